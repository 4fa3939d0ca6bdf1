using Fusemoji.Engine;
using Fusemoji.Game.Art;

namespace Fusemoji.Game.Screens.Gallery;

/// <summary>
/// A developer screen with every element of the theme in each of its states, for judging the look on
/// real screenshots: buttons normal, pressed and disabled, the type scale, emoji text (a ZWJ family, a
/// flag, a keycap), chips with their fitter on and off, a card, and a scrolling grid of emoji tiles.
/// </summary>
public static class GalleryScreen
{
    public const string Name = ScreenName.Gallery;

    /// <summary>The big grinning face, at a fixed place so a screenshot test can look for its yellow.</summary>
    public const string MarkerPath = "Canvas/Header/Marker";

    private static readonly string[] GridEmoji =
    [
        "😀", "😂", "🥰", "😎", "🤔", "😴", "🥳", "😡", "🤖", "👻", "💩", "🐶",
        "🐱", "🦊", "🐼", "🐸", "🦄", "🐙", "🌵", "🌸", "🍕", "🍩", "🍓", "🥑",
        "⚽", "🎸", "🚀", "🌈", "🔥", "💎", "🎁", "🧁", "🍉", "🐢", "🦋", "🌻",
        "🍔", "🍟", "🌮", "🍣", "🍪", "🍭", "🎈", "🎉", "🧸", "🪐", "⭐", "🌙",
    ];

    public static void Build(Scene scene)
    {
        var root = Ui.Background(scene);

        var header = Ui.Node(root, "Header");
        header.rectTransform.PlaceRow(56, 140);
        var marker = Ui.Label(header, "😀", TextStyle.Title, "Marker");
        marker.fontSize = 120;
        marker.rectTransform.Place(new Vector2(0, 0.5f), Vector2.zero, new Vector2(140, 140));
        var title = Ui.Label(header, "Widget gallery", TextStyle.Title, "Title");
        title.alignment = TextAnchor.MiddleLeft;
        title.rectTransform.Stretch(170, 0, 150, 0);
        Ui.IconButton(header, "⚙️", "BtnSettings").rectTransform.Place(new Vector2(1, 0.5f), Vector2.zero, new Vector2(128, 128));

        // Buttons in their states.
        var states = Ui.Node(root, "Buttons");
        states.rectTransform.PlaceRow(236, Theme.ButtonHeight);
        Ui.Row(states, 24);
        Ui.PrimaryButton(states, "Merge", "BtnNormal", 320);
        Ui.PrimaryButton(states, "Pressed", "BtnPressed", 320).ShowPressed(true);
        Ui.PrimaryButton(states, "Disabled", "BtnDisabled", 320).interactable = false;

        var second = Ui.Node(root, "Secondary");
        second.rectTransform.PlaceRow(420, Theme.SecondaryButtonHeight);
        Ui.Row(second, 20);
        Ui.SecondaryButton(second, "Games", "BtnGames", 260);
        Ui.GhostButton(second, "Collection", "BtnCollection", 320);
        Ui.IconButton(second, "❤️", "BtnHeart", 112);
        Ui.IconButton(second, "⏸️", "BtnPause", 112);
        var offIcon = Ui.IconButton(second, "📤", "BtnShareOff", 112);
        offIcon.interactable = false;

        // The type scale and emoji text on a card.
        var card = Ui.Card(root, "TypeCard");
        card.rectTransform.PlaceRow(580, 600);
        var column = card.gameObject;
        var col = Ui.Column(column, 6, Theme.CardPadding);
        col.childControlWidth = true;
        col.childControlHeight = true;
        col.childForceExpandWidth = true;
        Left(Ui.Label(column, "Fusemoji", TextStyle.Logo, "Logo"));
        Left(Ui.Label(column, "Screen title 72", TextStyle.Title, "Title"));
        Left(Ui.Label(column, "Button label 52", TextStyle.Heading, "Heading"));
        Left(Ui.Label(column, "Body text 40 — merge two emoji into one new picture.", TextStyle.Body, "Body"));
        Left(Ui.Label(column, "Family 👨‍👩‍👧‍👦  flag 🇯🇵  keycap #️⃣  love ❤️", TextStyle.BodyStrong, "Emoji"));
        Left(Ui.Label(column, "Small label 32 · muted caption below", TextStyle.Small, "Small"));
        Left(Ui.Label(column, "✓ right and ✗ wrong always carry a mark", TextStyle.Muted, "Muted"));

        // Chips, with the fitter on (grows with its text) and off (keeps its authored width).
        var chips = Ui.Node(root, "Chips");
        chips.rectTransform.PlaceRow(1216, Theme.ChipHeight);
        Ui.Row(chips, 20);
        Ui.Chip(chips, "Level 12", null, "ChipLevel");
        Ui.Chip(chips, "⏱️ 0:42", Theme.Secondary, "ChipClock");
        Ui.Chip(chips, "⏱️ 0:07", Theme.Wrong, "ChipHurry");
        var fixedChip = Ui.Chip(chips, "fit off", Theme.Accent, "ChipFitOff");
        fixedChip.gameObject.GetComponent<ContentSizeFitter>()!.enabled = false;
        fixedChip.gameObject.rectTransform.sizeDelta = new Vector2(150, Theme.ChipHeight);
        fixedChip.Label.color = Theme.Ink;

        // A scrolling grid of emoji tiles on a card; every fifth tile is disabled.
        var gridCard = Ui.Card(root, "GridCard");
        gridCard.rectTransform.anchorMin = new Vector2(0, 0);
        gridCard.rectTransform.anchorMax = new Vector2(1, 0);
        gridCard.rectTransform.pivot = new Vector2(0.5f, 0);
        gridCard.rectTransform.sizeDelta = new Vector2(-2 * Theme.CardPadding, 560);
        gridCard.rectTransform.anchoredPosition = new Vector2(0, 48);
        var scroll = Ui.ScrollView(gridCard.gameObject, "ScrollView");
        scroll.rectTransform.Fill(16);
        Ui.Grid(scroll.content!.gameObject, 6, 136, 14, 14);
        for (var i = 0; i < GridEmoji.Length; i++)
        {
            var tile = Ui.EmojiTile(scroll.content.gameObject, GridEmoji[i], 136, "Tile" + i);
            if (i % 5 == 3) tile.interactable = false;
        }
    }

    private static void Left(Text t)
    {
        t.alignment = TextAnchor.MiddleLeft;
        t.wrapping = false;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 20;
    }
}
