using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>The collection panel of the home screen: All / Favourites, a grid of the player's pictures, a friendly empty state.</summary>
internal static class CollectionScreenPanel
{
    public static CollectionPanel Build(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "CollectionPanel", 980, 1560);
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

        var scrollGo = Node("ItemScroll", card, new Vector2(0, 0), new Vector2(1, 1), Vector2.half, new Vector2(0, 10), new Vector2(-60, -560));
        scrollGo.rectTransform.anchoredPosition = new Vector2(0, 10 - 140 + 120);
        var viewport = Fill("Viewport", scrollGo);
        viewport.AddComponent<RectMask>();
        var content = Node("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 0));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(276, 276);
        grid.spacing = new Vector2(24, 24);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectOffset(0, 0, 12, 12);
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = scrollGo.AddComponent<ScrollRect>();
        scroll.content = content.rectTransform;
        scroll.viewport = viewport.rectTransform;

        var nothing = At("Nothing", card, 0.5f, 0.5f, 0, -40, 820, 560);
        Label(At("Emoji", nothing, 0.5f, 1f, 0, -110, 300, 200), "🫙", TextStyle.Title).fontSize = 170;
        Label(At("Heading", nothing, 0.5f, 1f, 0, -270, 800, 80), "Nothing here yet", TextStyle.Heading);
        var hint = Label(At("Hint", nothing, 0.5f, 1f, 0, -380, 760, 120), "Merge two emoji and every new picture you make lands here.", TextStyle.Body);
        hint.wrapping = true;
        hint.color = Theme.MutedInk;

        var back = Pill(card, "BtnBack", "Back", Theme.Wash, Theme.CardEdge, 420, Theme.SecondaryButtonHeight, 0, 100, 0.5f, 0f, Theme.Ink);

        var panel = root.AddComponent<CollectionPanel>();
        panel.btnAll = all;
        panel.btnFavourite = fav;
        panel.srDisable = unselected;
        panel.btnBack = back;
        panel.holder = content;
        panel.itemScroll = scrollGo;
        panel.nothing = nothing;
        panel.btnTemplate = new Template<BtnCollectionItem>("CollectionItem", ItemTemplate);
        panel.animator = safe.GetComponent<Animator>();
        BackKey(back);
        return panel;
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

    private static BtnCollectionItem ItemTemplate(GameObject? parent)
    {
        var go = new GameObject("CollectionItem", parent);
        go.rectTransform.sizeDelta = new Vector2(276, 276);
        var bg = go.AddComponent<Image>();
        bg.color = Theme.Card;
        bg.cornerRadius = Theme.TileRadius;
        bg.outlineWidth = 3;
        bg.outlineColor = Theme.CardEdge;
        var button = go.AddComponent<Button>();
        button.targetGraphic = bg;
        button.colors = Theme.ButtonTint;
        var pic = Fill("Picture", go, 22, 22, 22, 22).AddComponent<Image>();
        pic.preserveAspect = true;
        pic.raycastTarget = false;
        var item = go.AddComponent<BtnCollectionItem>();
        item.imgEmoji = pic;
        go.SetActive(false);
        return item;
    }
}
