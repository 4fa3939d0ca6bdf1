using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>
/// The collection of the home screen: a full-height panel with All / Favourites, a grid of the player's
/// pictures and a friendly empty state, and above it the detail panel of one picture.
/// </summary>
internal static class CollectionScreenPanel
{
    private const float TileSize = 280;
    private const float TileGap = 26;
    /// <summary>Room between a tile's edge and its picture, so round faces keep clear of the edge.</summary>
    private const float TileInset = 34;
    private const float CardMargin = 36;
    private const float GridWidth = 3 * TileSize + 2 * TileGap;
    /// <summary>Room inside the viewport's clip around the grid, so the tiles' edges are not cut.</summary>
    private const float GridBleed = 8;

    /// <summary>Builds the collection panel and, after it (drawn above), its detail panel.</summary>
    public static CollectionPanel Build(GameObject parent)
    {
        // As tall as the band under the top bar: the whole bar shows above the card, never a sliver of it
        // (the panel parts keep it there, and scale it down when the banner takes room).
        var (root, safe, card) = Panel(parent, "CollectionPanel", CanvasFrame.ReferenceWidth - 2 * CardMargin,
            CanvasFrame.ReferenceHeight - ClearOfTopBar.TopClearance - Theme.Gap);
        // On the dimmed screen a shadow would barely show at the edges, and re-blurring a card this
        // size on every frame of the opening scale costs more than the rest of the panel.
        card.GetComponent<Image>()!.shadow = null;
        Label(At("Title", card, 0.5f, 1f, 0, -100, 800, 100), "Collection", TextStyle.Title);

        // Segmented control: the selected tab is a white pill on a soft track.
        var track = At("Tabs", card, 0.5f, 1f, 0, -230, 700, 112);
        var trackImage = track.AddComponent<Image>();
        trackImage.color = Theme.Wash;
        trackImage.cornerRadius = 56;
        var selected = TabSprite(Theme.Card);
        var unselected = TabSprite(Theme.Wash);
        var all = Tab(track, "BtnAll", "All", -172, selected);
        var fav = Tab(track, "BtnFavourite", "❤️ Favourites", 172, selected);

        // The scroll view is as wide as three tiles, and rows fill from the left: a lone favourite
        // starts its row the way the first picture of the all view does.
        var scroll = Ui.ScrollView(card, "ItemScroll");
        var side = (CanvasFrame.ReferenceWidth - 2 * CardMargin - GridWidth) / 2;
        scroll.rectTransform.Stretch(side - GridBleed, 196, side - GridBleed, 300);
        var content = scroll.content!.gameObject;
        var grid = Ui.Grid(content, 3, TileSize, TileGap, 0);
        grid.padding = new RectOffset(GridBleed, GridBleed, 16, 32);
        grid.childAlignment = TextAnchor.UpperLeft;

        var (nothing, nothingTitle, nothingHint, btnMerge) = EmptyState(card);

        var back = Pill(card, "BtnBack", "Back", Theme.Wash, Theme.CardEdge, 420, Theme.SecondaryButtonHeight, 0, 100, 0.5f, 0f, Theme.Ink);

        var detail = BuildDetail(parent);

        var panel = root.AddComponent<CollectionPanel>();
        var found = Label(At("TxtFound", card, 0.5f, 0f, 0, 176, 840, 40), "", TextStyle.Small, color: Theme.MutedInk);
        found.wrapping = false;
        panel.txtFound = found;
        panel.btnAll = all;
        panel.btnFavourite = fav;
        panel.srDisable = unselected;
        panel.btnBack = back;
        panel.holder = content;
        panel.itemScroll = scroll.gameObject;
        panel.nothing = nothing;
        panel.btnTemplate = new Template<BtnCollectionItem>("CollectionItem", p => ItemTemplate(p, detail));
        panel.btnMerge = btnMerge;
        panel.txtNothingTitle = nothingTitle;
        panel.txtNothingHint = nothingHint;
        panel.animator = safe.GetComponent<Animator>();
        BackKey(back);
        return panel;
    }

    private static (GameObject root, Text title, Text hint, Button merge) EmptyState(GameObject card)
    {
        var nothing = At("Nothing", card, 0.5f, 0.5f, 0, 40, 860, 900);
        var bubble = At("Art", nothing, 0.5f, 1f, 0, -170, 340, 340);
        var bubbleImage = bubble.AddComponent<Image>();
        bubbleImage.color = Theme.Wash;
        bubbleImage.cornerRadius = 170;
        var art = Label(Fill("Emoji", bubble, 0, 0, 0, 0), "😀➕🐱", TextStyle.Title);
        art.fontSize = 96;
        art.wrapping = false;
        var title = Label(At("Heading", nothing, 0.5f, 1f, 0, -420, 820, 90), CollectionPanel.NothingTitle, TextStyle.Heading);
        var hint = Label(At("Hint", nothing, 0.5f, 1f, 0, -540, 720, 130), CollectionPanel.NothingHint, TextStyle.Body);
        hint.wrapping = true;
        hint.color = Theme.MutedInk;
        var merge = Primary(nothing, "BtnMerge", "✨ Merge emoji", 600, 0, -730, 0.5f, 1f);
        return (nothing, title, hint, merge);
    }

    private static Button Tab(GameObject track, string name, string label, float x, Sprite face)
    {
        var go = At(name, track, 0.5f, 0.5f, x, 0, 336, 96);
        var img = go.AddComponent<Image>();
        img.sprite = face;
        img.cornerRadius = 48;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = Theme.ButtonTint;
        Label(Fill("Label", go), label, TextStyle.BodyStrong, TextAnchor.MiddleCenter, Theme.Ink);
        return b;
    }

    /// <summary>A one-colour sprite: the tabs show their state by picture, as the panel swaps them.</summary>
    private static Sprite TabSprite(Color c)
    {
        var tex = new Texture2D(4, 4);
        tex.Bitmap.Erase(c.ToSK());
        return Sprite.FromTexture(tex);
    }

    /// <summary>
    /// One picture tile: a tinted rounded square set apart from the card, the picture inset in it and
    /// decoded when it comes into view, a heart badge for favourites, and the stand-in of a damaged picture.
    /// </summary>
    private static BtnCollectionItem ItemTemplate(GameObject? parent, EmojiDetailPanel detail)
    {
        var go = new GameObject("CollectionItem", parent);
        go.rectTransform.sizeDelta = new Vector2(TileSize, TileSize);
        var bg = go.AddComponent<Image>();
        bg.color = Theme.TileFill;
        bg.cornerRadius = Theme.TileRadius;
        bg.edgeHeight = 6;
        bg.edgeColor = Theme.TileEdge;
        var button = go.AddComponent<Button>();
        button.targetGraphic = bg;
        button.colors = Theme.ButtonTint;
        button.pressDepth = 4;

        var picture = Fill("Picture", go, TileInset, TileInset + 3, TileInset, TileInset - 3);
        var pic = picture.AddComponent<Image>();
        pic.preserveAspect = true;
        pic.raycastTarget = false;
        var lazy = picture.AddComponent<LazyImage>();
        lazy.target = pic;
        // A long collection keeps only the pictures within a few screens of the view decoded.
        lazy.releaseBeyond = 3;

        var placeholder = Fill("Placeholder", go, 16, 22, 16, 10);
        var stand = Label(placeholder, "", TextStyle.Title);
        stand.fontSize = stand.resizeTextMaxSize = 84;
        stand.wrapping = false;
        stand.resizeTextForBestFit = true;
        stand.resizeTextMinSize = 40;
        placeholder.SetActive(false);

        var heart = At("Heart", go, 1f, 1f, -34, -34, 60, 60);
        var badge = heart.AddComponent<Image>();
        badge.color = Theme.Card;
        badge.cornerRadius = 30;
        badge.shadow = Theme.ButtonShadow;
        badge.raycastTarget = false;
        Label(Fill("Icon", heart, 0, 2, 0, 0), "❤️", TextStyle.Small).fontSize = 34;
        heart.SetActive(false);

        var item = go.AddComponent<BtnCollectionItem>();
        item.imgEmoji = pic;
        item.detailPanel = detail;
        item.lazyEmoji = lazy;
        item.heart = heart;
        item.placeholder = placeholder;
        item.txtPlaceholder = stand;
        go.SetActive(false);
        return item;
    }

    /// <summary>The detail panel: the picture large with its name, the two source emoji, Save and Share.</summary>
    private static EmojiDetailPanel BuildDetail(GameObject parent)
    {
        // The collection's own size, so it covers the collection card whole and no edge of it peeks out.
        var (root, safe, card) = Panel(parent, "EmojiDetailPanel", CanvasFrame.ReferenceWidth - 2 * CardMargin,
            CanvasFrame.ReferenceHeight - ClearOfTopBar.TopClearance - Theme.Gap);
        card.GetComponent<Image>()!.shadow = null;
        var name = Label(At("TxtName", card, 0.5f, 1f, 0, -110, 880, 100), "", TextStyle.Title);
        name.wrapping = false;
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 32;

        var frame = At("PictureFrame", card, 0.5f, 1f, 0, -560, 680, 680);
        var frameImage = frame.AddComponent<Image>();
        frameImage.color = Theme.TileFill;
        frameImage.cornerRadius = 56;
        var pic = Fill("ImgEmoji", frame, 48, 48, 48, 48).AddComponent<Image>();
        pic.preserveAspect = true;
        pic.raycastTarget = false;

        var placeholder = Fill("Placeholder", frame, 40, 40, 40, 40);
        var stand = Label(At("Emoji", placeholder, 0.5f, 0.5f, 0, 50, 520, 220), "", TextStyle.Title);
        stand.fontSize = stand.resizeTextMaxSize = 180;
        stand.wrapping = false;
        stand.resizeTextForBestFit = true;
        stand.resizeTextMinSize = 60;
        var note = Label(At("Note", placeholder, 0.5f, 0.5f, 0, -140, 520, 110), "This picture can't be shown.", TextStyle.Muted);
        note.wrapping = true;
        placeholder.SetActive(false);

        // The two emoji it was made from, in slot order.
        var sources = At("Sources", card, 0.5f, 1f, 0, -1020, 600, 150);
        var emoji1 = Label(At("TxtEmoji1", sources, 0.5f, 0.5f, -170, 0, 160, 150), "", TextStyle.Title);
        emoji1.fontSize = 110;
        emoji1.wrapping = false;
        var plus = Label(At("Plus", sources, 0.5f, 0.5f, 0, 0, 100, 100), Theme.PlusSign, TextStyle.Title);
        plus.fontSize = 60;
        var emoji2 = Label(At("TxtEmoji2", sources, 0.5f, 0.5f, 170, 0, 160, 150), "", TextStyle.Title);
        emoji2.fontSize = 110;
        emoji2.wrapping = false;

        var download = ActionButton(card, "BtnDownload", "⬇️", "Save", -150, -1240);
        var share = ActionButton(card, "BtnShare", "📤", "Share", 150, -1240);

        var back = Pill(card, "BtnBack", "Back", Theme.Wash, Theme.CardEdge, 420, Theme.SecondaryButtonHeight, 0, 110, 0.5f, 0f, Theme.Ink);

        var panel = root.AddComponent<EmojiDetailPanel>();
        panel.imgEmoji = pic;
        panel.txtEmoji1 = emoji1;
        panel.txtEmoji2 = emoji2;
        panel.btnBack = back;
        panel.btnDownload = download;
        panel.btnShare = share;
        panel.txtName = name;
        var caption = Label(At("TxtCaption", card, 0.5f, 1f, 0, -186, 880, 50), "", TextStyle.Muted);
        caption.wrapping = false;
        caption.resizeTextForBestFit = true;
        caption.resizeTextMinSize = 32;
        panel.txtCaption = caption;
        var partners = Label(At("TxtPartners", card, 0.5f, 1f, 0, -1126, 900, 44), "", TextStyle.Small, color: Theme.MutedInk);
        partners.wrapping = false;
        partners.resizeTextForBestFit = true;
        partners.resizeTextMinSize = 32;
        panel.txtPartners = partners;
        panel.placeholder = placeholder;
        panel.txtPlaceholder = stand;
        panel.animator = safe.GetComponent<Animator>();
        BackKey(back);
        return panel;
    }

    /// <summary>A round icon button with its caption under it.</summary>
    private static Button ActionButton(GameObject card, string name, string emoji, string caption, float x, float y)
    {
        var b = Icon(card, name, emoji, x, y, 0.5f, 1f, 144);
        var label = Label(At("Caption", b.gameObject, 0.5f, 0f, 0, -44, 240, 50), caption, TextStyle.Small);
        label.color = Theme.MutedInk;
        return b;
    }
}
