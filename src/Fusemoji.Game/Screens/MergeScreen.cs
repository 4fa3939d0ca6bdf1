/*
 * Builds the merge screen in code: the studio with its two slots, the search field, the category
 * tabs, the emoji picker and the panel that shows a result. Build makes the parts from top to
 * bottom, then wires them into GameController and PickerSearch, which refer to each other. Tab
 * pages and emoji tiles are handed over as factory methods, and the search results page is made by
 * the same page factory. SlotHint is the one part with behaviour of its own here: it watches a
 * slot's text and hides the hint once an emoji is in it.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>
/// The merge studio: top bar, the two slots with ➕ between and Merge under them, one tab per category,
/// the picker's scroll view filling the rest, and the result panel above it all.
/// </summary>
public static class MergeScreen
{
    /// <summary>The shipped catalogue's categories in sorted order, each with the emoji on its tab.</summary>
    internal static readonly (string Category, string Icon)[] Tabs =
    [
        ("Activities", "⚽"), ("Animals", "🐶"), ("Food", "🍎"), ("Hearts", "❤️"), ("Nature", "🌸"),
        ("Objects", "💡"), ("People", "👋"), ("Smileys", "😀"), ("Symbols", "✨"), ("Travel", "🚗"),
    ];

    /// <summary>
    /// Used for both the slot's rectangle and the sprites drawn for it, so the rounded edge isn't
    /// stretched.
    /// </summary>
    public const float SlotSize = 320;
    /// <summary>
    /// Cell and column count belong together: 6 × 150 and 5 × 180 both come to 900 px before
    /// spacing, so the normal and the large tiles fill the same width. Change one and the other has
    /// to follow.
    /// </summary>
    public const float EmojiCell = 150;
    public const int EmojiColumns = 6;
    public const float EmojiSize = 112;
    /// <summary>The picker's tiles with the larger-tiles setting on: five to a row.</summary>
    public const float LargeEmojiCell = 180;
    public const int LargeEmojiColumns = 5;
    public const float LargeEmojiSize = 140;
    /// <summary>The banner strip's height at the foot of the canvas, kept clear.</summary>
    private const float BannerClearance = 204;

    public static void Build(Scene scene)
    {
        var root = new GameObject(ScreenName.Merge);
        // The back button is nullable in TopBar's result but present here, because withBack is
        // true; the BackKey call further down relies on that.
        var (back, _) = TopBar(root, "Merge", withBack: true);
        var surprise = Secondary(root.Find("TopBar")!, "BtnSurprise", "🎲 Surprise me", 440, -220, 0, 1f, 0.5f);

        // The studio: two slot squares with ➕ between and the Merge button under them.
        var studio = At("Studio", root, 0.5f, 1f, 0, -510, 1000, 600);
        // The blocks are stacked by hand: studio 210 to 810 px below the top, search field 830 to
        // 934, tabs 948 to 1068, picker from 1088. Growing one means moving those after it,
        // including the picker's top margin.
        Card(studio);
        // Two faces of equal size, so swapping them marks the chosen slot without moving anything.
        // The controller gets the same pair further down.
        var normal = Ui.RoundedSprite((int)SlotSize, (int)SlotSize, 56, Theme.Wash, Theme.CardEdge, 6);
        var select = Ui.RoundedSprite((int)SlotSize, (int)SlotSize, 56, Theme.Card, Theme.Accent, 12);
        // The first slot opens with the selected face and the second with the normal one.
        var (slot1, txt1) = Slot(studio, "BtnEmoji1Choose", "First emoji", -250, select);
        var (slot2, txt2) = Slot(studio, "BtnEmoji2Choose", "Second emoji", 250, normal);
        // The slots cover 90 to 410 px on either side of the centre, which leaves 180 px between
        // them for this 120 px box. Its y of -200 is also the slots' centre line (-40 - 320 / 2).
        Label(At("Plus", studio, 0.5f, 1f, 0, -200, 120, 120), Theme.PlusSign, TextStyle.Title).fontSize = 80;
        // Adding half the button's height keeps its lower edge 40 px above the card's foot even if
        // the theme's height changes.
        var btnMerge = Primary(studio, "BtnMerge", "✨ Merge", 560, 0, 40 + Theme.ButtonHeight / 2, 0.5f, 0f);
        var partners = Label(At("TxtPartners", studio, 0.5f, 1f, 0, -404, 900, 44), "", TextStyle.Small, color: Theme.MutedInk);
        partners.wrapping = false;

        // The search field above the tabs: typing anywhere on the screen fills it.
        var field = At("Search", root, 0.5f, 1f, 0, -882, 1000, 104);
        var fieldFace = field.AddComponent<Image>();
        fieldFace.color = Theme.Card;
        fieldFace.cornerRadius = 52;
        fieldFace.edgeHeight = 4;
        fieldFace.edgeColor = Theme.CardEdge;
        Label(At("Icon", field, 0f, 0.5f, 62, 0, 80, 80), "🔍", TextStyle.Body).fontSize = 50;
        // The margins clear what sits at both ends: the magnifier's box ends at 102 px (62 + 40),
        // and the clear button begins 98 px from the right (56 + 42).
        var query = Label(Fill("TxtQuery", field, 116, 0, 120, 0), PickerSearch.Placeholder, TextStyle.Body, TextAnchor.MiddleLeft, Theme.MutedInk);
        query.wrapping = false;
        var clear = Icon(field, "BtnClear", "✖️", -56, 0, 1f, 0.5f, 84);
        // Hidden at first, since the field opens with just its placeholder and there is nothing to
        // clear.
        clear.gameObject.SetActive(false);

        // One tab per category on a white strip.
        var strip = At("Tabs", root, 0.5f, 1f, 0, -1008, 1000, 120);
        Card(strip);
        // Ten tabs of 88 px take 880, and the padding 24, which leaves 96 of the strip's 1000 px
        // for the nine gaps. An eleventh tab would leave only 8 px for ten gaps, so it needs
        // narrower tabs.
        Ui.Row(strip, 8).padding = new RectOffset(12, 12, 12, 12);
        var tabOn = Ui.RoundedSprite(88, 96, 28, Theme.Accent.WithAlpha(0.28f), Theme.Accent, 5);
        // Fully transparent but as large as the other sprite, so a tab keeps its shape when it is
        // switched off.
        var tabOff = Ui.RoundedSprite(88, 96, 28, Color.clear, Color.clear, 0);
        var tabBtns = new List<TabBtn>();
        foreach (var (category, icon) in Tabs) tabBtns.Add(Tab(strip, category, icon, tabOn, tabOff));

        // The picker: a scroll view whose content stacks the pages (one shown at a time).
        var pickerCard = Node("Picker", root, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        // Left, bottom, right and top margins. The picker takes whatever height is left between
        // the tabs, with a 20 px gap, and the banner strip.
        pickerCard.rectTransform.Stretch(40, BannerClearance, 40, 1088);
        Card(pickerCard);
        var scroll = Ui.ScrollView(pickerCard, "ScrollView");
        scroll.rectTransform.Fill(10);
        var content = scroll.content!.gameObject;
        var column = Ui.Column(content, 0, 0);
        // The column sets the width and height of its pages, so each page spans the scroll view
        // and is as tall as its grid asks for.
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        // Expected to be on the content already; the controller receives this component, not the
        // object it sits on.
        var fitter = content.GetComponent<ContentSizeFitter>()!;
        // Made by the same method as the tab pages, so search results use the same grid; the new
        // name tells it apart from them in the hierarchy.
        var results = PageTemplate(content).gameObject;
        results.name = "SearchResults";
        // Results fill from the first column, however few there are.
        results.GetComponent<GridLayoutGroup>()!.childAlignment = TextAnchor.UpperLeft;
        var noMatch = Label(Node("TxtNoMatch", results, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 200)), "", TextStyle.BodyStrong, color: Theme.MutedInk);
        noMatch.wrapping = true;
        // The message is a child of the results grid. Without this the grid would place it as one
        // more emoji cell.
        noMatch.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        noMatch.gameObject.SetActive(false);
        // Inactive until a search needs it, so that it takes no room in the column beside the
        // tab's page.
        results.SetActive(false);

        var panels = Fill("Panels", root);
        var panel = BuildNewEmojiPanel(panels);

        var controller = root.AddComponent<GameController>();
        controller.scrollRect = scroll;
        controller.tabEmojiContainer = fitter;
        controller.tabBtns = tabBtns;
        controller.btnEmoji1Choose = slot1;
        controller.btnEmoji2Choose = slot2;
        controller.normalBtnEmojiSprite = normal;
        controller.selectBtnEmojiSprite = select;
        controller.txtEmoji1 = txt1;
        controller.txtEmoji2 = txt2;
        controller.btnMerge = btnMerge;
        controller.btnBack = back;
        controller.newEmojiPanel = panel;
        controller.btnSurprise = surprise;
        controller.txtPartners = partners;
        // Each tuple is cell size, columns and font size, in that order. Both sets are passed so
        // the controller can choose between them.
        controller.normalTiles = (EmojiCell, EmojiColumns, EmojiSize);
        controller.largeTiles = (LargeEmojiCell, LargeEmojiColumns, LargeEmojiSize);
        var search = field.AddComponent<PickerSearch>();
        search.controller = controller;
        search.txtQuery = query;
        search.btnClear = clear;
        search.resultsPage = results;
        search.txtNoMatch = noMatch;
        // The same count PageTemplate gives the results grid; the two have to agree for a step of
        // one row to land in the same column.
        search.columns = EmojiColumns;
        controller.search = search;
        // Escape is offered to the search first. Only when TakeBack answers false does it press
        // the back button and leave the screen.
        BackKey(back!, search.TakeBack);
        controller.tabTemplate = new Template<TabEmoji>("TabEmoji", PageTemplate);
        // The corner radius is scaled from a 160 px tile to this cell: a radius of 32 would become
        // 32 × 150 / 160 = 30. One ring sprite is made here and shared by the tiles through the
        // closure.
        var focusRing = Ui.RoundedSprite((int)EmojiCell, (int)EmojiCell, Theme.TileRadius * EmojiCell / 160, Color.clear, Theme.Secondary, 8);
        controller.btnTemplate = new Template<BtnEmoji>("BtnEmoji", parent => EmojiTemplate(parent, focusRing));
    }

    /// <summary>
    /// Builds one slot and returns its button with the text that will hold the emoji. The hint and
    /// the emoji lie over each other in the same square, and SlotHint shows the hint only while the
    /// emoji text is empty.
    /// </summary>
    private static (Button slot, Text emoji) Slot(GameObject studio, string name, string hint, float x, Sprite face)
    {
        var go = At(name, studio, 0.5f, 1f, x, -40 - SlotSize / 2, SlotSize, SlotSize);
        var img = go.AddComponent<Image>();
        img.sprite = face;
        img.cornerRadius = 56;
        var button = go.AddComponent<Button>();
        button.targetGraphic = img;
        button.colors = Theme.ButtonTint;
        var hintText = Label(Fill("Hint", go, 24, 0, 24, 0), hint, TextStyle.Muted);
        hintText.wrapping = true;
        var emoji = Label(Fill("TxtEmoji", go, 0, 0, 0, 0), "", TextStyle.Title);
        // Both sizes are set together so that a lower best-fit limit from the style can't hold the
        // emoji under 210.
        emoji.fontSize = emoji.resizeTextMaxSize = 210;
        emoji.wrapping = false;
        go.AddComponent<SlotHint>().Bind(emoji, hintText);
        return (button, emoji);
    }

    /// <summary>
    /// Makes a tab in its off state; no tab is selected by this builder. Its size matches the 88 ×
    /// 96 sprites drawn for it, and authoredFor carries the category it stands for.
    /// </summary>
    private static TabBtn Tab(GameObject strip, string category, string icon, Sprite on, Sprite off)
    {
        var go = new GameObject("Tab" + category, strip);
        go.rectTransform.sizeDelta = new Vector2(88, 96);
        var img = go.AddComponent<Image>();
        img.sprite = off;
        img.cornerRadius = 28;
        var button = go.AddComponent<Button>();
        button.targetGraphic = img;
        button.colors = Theme.ButtonTint;
        button.pressDepth = 3;
        var t = Label(Fill("Icon", go), icon, TextStyle.Title);
        t.fontSize = 58;
        var tab = go.AddComponent<TabBtn>();
        tab.enableSprite = on;
        tab.disableSprite = off;
        tab.authoredFor = category;
        return tab;
    }

    /// <summary>
    /// Anchored along the parent's top edge with the pivot at the top, so a page spans the full
    /// width and grows downwards as rows are added.
    /// </summary>
    private static TabEmoji PageTemplate(GameObject? parent)
    {
        var go = new GameObject("TabEmoji", parent);
        go.rectTransform.anchorMin = new Vector2(0, 1);
        go.rectTransform.anchorMax = new Vector2(1, 1);
        go.rectTransform.pivot = new Vector2(0.5f, 1);
        Ui.Grid(go, EmojiColumns, EmojiCell, 14, 12);
        return go.AddComponent<TabEmoji>();
    }

    /// <summary>
    /// Makes a tile without an emoji, which is why its text component is looked up and kept in
    /// txtEmoji. The lookup includes inactive children, so it also works if the tile hides an empty
    /// label.
    /// </summary>
    private static BtnEmoji EmojiTemplate(GameObject? parent, Sprite focusRing)
    {
        var button = Ui.EmojiTile(parent!, "", EmojiCell, "BtnEmoji");
        var text = button.GetComponentInChildren<Text>(includeInactive: true)!;
        text.fontSize = EmojiSize;
        text.wrapping = false;
        // The ring a search result wears while the arrow keys have put the focus on it.
        var ring = Fill(PickerSearch.FocusName, button.gameObject).AddComponent<Image>();
        ring.sprite = focusRing;
        // The ring covers the whole tile, so it has to let presses through to the button beneath
        // it.
        ring.raycastTarget = false;
        ring.gameObject.SetActive(false);
        var item = button.gameObject.AddComponent<BtnEmoji>();
        item.txtEmoji = text;
        return item;
    }

    /// <summary>The size chips for save and share, one per preset, with a line under them.</summary>
    internal static SizePresets SizeChips(GameObject card, float y)
    {
        // y is the centre of the chip row, measured from the card's top; the note is centred 80 px
        // below it. The 860 px row has room for four chips of 200 px and their gaps, but not for a
        // fifth.
        var row = At("Sizes", card, 0.5f, 1f, 0, y, 860, 84);
        Ui.Row(row, 14);
        var on = Ui.RoundedSprite(200, 84, 42, Theme.Accent, Theme.AccentEdge, 4);
        var off = Ui.RoundedSprite(200, 84, 42, Theme.Wash, Theme.CardEdge, 3);
        var presets = row.AddComponent<SizePresets>();
        presets.onSprite = on;
        presets.offSprite = off;
        foreach (var (size, label) in PictureSizes.Presets)
        {
            var go = new GameObject("Size" + size, row);
            go.rectTransform.sizeDelta = new Vector2(200, 84);
            var img = go.AddComponent<Image>();
            // Each chip starts with the off face; marking the chosen one is left to SizePresets,
            // which gets both sprites.
            img.sprite = off;
            var b = go.AddComponent<Button>();
            b.targetGraphic = img;
            b.colors = Theme.ButtonTint;
            b.pressDepth = 3;
            var t = Label(Fill("Text", go, 10, 0, 10, 0), label, TextStyle.Small);
            t.wrapping = false;
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 32;
            // Chips are added in the order of PictureSizes.Presets, so a chip's index is also its
            // preset's index. Keep the two in step.
            presets.chips.Add(b);
        }
        var note = Label(At("TxtSizeNote", card, 0.5f, 1f, 0, y - 80, 860, 80), "", TextStyle.Small, color: Theme.Wrong);
        note.resizeTextForBestFit = true;
        note.resizeTextMinSize = 32;
        note.wrapping = true;
        presets.txtNote = note;
        return presets;
    }

    /// <summary>
    /// Builds the result panel and returns it with its fields set and its root still inactive. The
    /// picture, sparkles and status line share one 520 px frame; the name, sources, action buttons
    /// and size chips follow below it by fixed offsets.
    /// </summary>
    private static NewEmojiPanel BuildNewEmojiPanel(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "NewEmojiPanel", 920, 1470);
        // Half of the 112 px button plus 40 puts its edges 40 px in from the card's left and top.
        var btnBack = Icon(card, "BtnBack", "◀️", 40 + 56, -40 - 56, 0f, 1f, 112);
        Label(At("Title", card, 0.5f, 1f, 0, -96, 560, 100), "New emoji!", TextStyle.Title);

        // The picture, its sparkles and the line shown while it loads or when it can't.
        var frame = At("Frame", card, 0.5f, 1f, 0, -460, 520, 520);
        var pictureGo = At("NewEmoji", frame, 0.5f, 0.5f, 0, 0, 512, 512);
        var picture = pictureGo.AddComponent<Image>();
        picture.preserveAspect = true;
        picture.cornerRadius = 40;
        picture.raycastTarget = false;
        picture.sprite = Ui.RoundedSprite(256, 256, 40, Theme.Wash, Theme.CardEdge, 4);
        // The plain face made above is kept, so the panel can put it back in place of a picture.
        var waiting = picture.sprite;
        // Pops when a mix arrives, not each time the panel opens.
        var pop = Ui.PopIn(pictureGo);
        pop.defaultState = null;

        var sparkles = Fill("Sparkles", frame);
        foreach (var (x, y, size) in new[] { (-250f, 210f, 76f), (250f, 170f, 60f), (-230f, -220f, 56f), (240f, -200f, 80f) })
            Label(At("Sparkle", sparkles, 0.5f, 0.5f, x, y, size + 10, size + 10), "✨", TextStyle.Title).fontSize = size;
        var sparkle = sparkles.AddComponent<Animator>();
        sparkle.AddState(new AnimatorState("Pop",
            new Tween(TweenProperty.Alpha, 0f, 1f, 0.12f, Ease.OutQuad),
            new Tween(TweenProperty.Scale, 0.7f, 1.08f, 0.45f, Ease.OutBack),
            new Tween(TweenProperty.Alpha, 1f, 0f, 0.5f, Ease.InQuad, 0.55f)));
        // The sparkles start invisible. The Pop state raises alpha to 1 and brings it back to 0,
        // so they are also gone once it has played.
        sparkles.AddComponent<CanvasGroup>().alpha = 0;

        var status = Label(At("TxtStatus", frame, 0.5f, 0.5f, 0, 0, 440, 200), "", TextStyle.BodyStrong);
        status.color = Theme.MutedInk;
        status.wrapping = true;

        var name = Label(At("TxtName", card, 0.5f, 1f, 0, -770, 840, 70), "", TextStyle.Heading);
        name.wrapping = false;
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 32;
        var sources = Label(At("TxtSources", card, 0.5f, 1f, 0, -862, 840, 100), "", TextStyle.Title);
        sources.fontSize = 80;

        var heart = Icon(card, "BtnHeart", "", -190, -1010, 0.5f, 1f);
        // A soft pink face, so the white heart of a mix that isn't a favourite still reads.
        heart.GetComponent<Image>()!.color = Theme.BackgroundBottom;
        // The button is made without an emoji and gets an image instead, so its heart can change
        // by swapping a sprite. The 36 px bottom margin against 30 at the top lifts the mark by 3
        // px.
        var heartMark = Fill("Mark", heart.gameObject, 30, 36, 30, 30).AddComponent<Image>();
        heartMark.preserveAspect = true;
        heartMark.raycastTarget = false;
        var srHeart = Ui.EmojiSprite("❤️", 128);
        var srUnheart = Ui.EmojiSprite("🤍", 128);
        // Starts as the heart of a mix that isn't a favourite; both sprites go to the panel for
        // later swaps.
        heartMark.sprite = srUnheart;
        var download = Icon(card, "BtnDownload", "⬇️", 0, -1010, 0.5f, 1f);
        var share = Icon(card, "BtnShare", "📤", 190, -1010, 0.5f, 1f);
        var presets = SizeChips(card, -1135);
        var again = Primary(card, "BtnMergeAgain", "Merge again", 620, 0, 40 + Theme.ButtonHeight / 2, 0.5f, 0f);

        var panel = root.AddComponent<NewEmojiPanel>();
        panel.animator = safe.GetComponent<Animator>();
        panel.newEmoji = picture;
        panel.btnMergeAgain = again;
        panel.btnBack = btnBack;
        panel.btnDownload = download;
        panel.btnHeart = heart;
        panel.btnShare = share;
        panel.srHeart = srHeart;
        panel.srUnheart = srUnheart;
        panel.imgHeart = heartMark;
        panel.srWaiting = waiting;
        panel.txtSources = sources;
        panel.txtName = name;
        panel.txtStatus = status;
        panel.popPicture = pop;
        panel.popSparkles = sparkle;
        panel.sizePresets = presets;
        // While this panel is open it covers the screen's own back button, which BackKeyPress then
        // skips, so Escape closes the result and doesn't leave the screen.
        BackKey(btnBack);
        return panel;
    }
}

/// <summary>Shows a slot's hint while the slot is empty.</summary>
internal sealed class SlotHint : Behaviour
{
    private Text? emoji;
    private Text? hint;

    /// <summary>
    /// Has to be called once after the component is added; until then Update does nothing.
    /// </summary>
    public void Bind(Text emojiText, Text hintText)
    {
        emoji = emojiText;
        hint = hintText;
    }

    /// <summary>
    /// Compares the text on each frame, so code that fills or clears a slot needn't tell the hint
    /// about it.
    /// </summary>
    protected override void Update()
    {
        if (emoji is null || hint is null) return;
        var empty = emoji.text.Length == 0;
        // Written only when the state changes, so an unchanged slot doesn't touch the text
        // component on every frame.
        if (hint.enabled != empty) hint.enabled = empty;
    }
}
