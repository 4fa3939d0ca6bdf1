using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>
/// The Emoji Evolution screen: the level and clock chips between back and pause, the combined picture
/// with its two "?" slots on a card, two labelled rows of four candidates, the notice shown when the
/// catalogue offers no level, and the win, lose and pause panels.
/// </summary>
public static class EvolutionScreen
{
    public const float TileSize = 204;
    public const float TileSpacing = 232;
    /// <summary>
    /// The larger-tiles setting: four tiles still fill the 1000-wide row (the gaps narrow to the theme's),
    /// and the emoji take more of each tile, so they grow by about a quarter.
    /// </summary>
    public const float LargeTileSize = 232;
    public const float LargeTileSpacing = 256;
    /// <summary>Centres (from the top) of the row labels and rows: plain, then larger; the rows end above the banner's strip.</summary>
    private static readonly float[] PlainRowYs = [-1158, -1306, -1436, -1588];
    private static readonly float[] LargeRowYs = [-1146, -1294, -1437, -1585];
    public const float SlotSize = 190;
    /// <summary>Twice the pictures' 256 pixels: drawn pixel for pixel at the window's default size, sharp and cheap.</summary>
    public const float PictureSize = 512;
    private static readonly Key[] Row1Keys = [Key.D1, Key.D2, Key.D3, Key.D4];
    private static readonly Key[] Row2Keys = [Key.Q, Key.W, Key.E, Key.R];

    public static void Build(Scene scene)
    {
        var root = new GameObject(ScreenName.Evolution);
        // The engine backdrop draws the theme gradient under every screen; no second full-screen pass.

        var bar = Node("TopBar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 160));
        var btnBack = Icon(bar, "BtnBack", "◀️", 64, 0, 0, 0.5f);
        // Escape goes back from play and from the result panels; on the pause panel it carries on instead.
        GameObject? pauseRoot = null;
        KeyShortcut.Bind(btnBack, Key.Escape).ThroughPanels(() => pauseRoot is not null && pauseRoot.activeSelf);
        // The same chips as Guess Word's: "Level N" and the clock that turns urgent in its last ten seconds.
        var chips = At("Chips", bar, 0.5f, 0.5f, 0, 0, 640, Theme.ChipHeight);
        Ui.Row(chips, 20);
        var txtLevel = GuessUi.LevelChip(chips).Label;
        var (_, txtTime) = GuessUi.ClockChip(chips);
        var btnPause = Icon(bar, "BtnPause", "⏸️", -64, 0, 1f, 0.5f);
        KeyShortcut.Bind(btnPause, Key.Space, Key.P);

        var board = At("Board", root, 0.5f, 1f, 0, -670, 960, 880);
        Card(board);
        Label(At("Caption", board, 0.5f, 1f, 0, -62, 880, 50), "Which two emoji made this?", TextStyle.Muted);
        var imgEmoji = GameUi.PictureBox(board, "Picture", PictureSize);
        Put(imgEmoji.gameObject.Parent!.Parent!, 0.5f, 1f, 0, -350, PictureSize, PictureSize);
        var slot1 = GameUi.Slot(board, "Slot1", SlotSize, "TxtEmojiChoose1");
        var slot2 = GameUi.Slot(board, "Slot2", SlotSize, "TxtEmojiChoose2");
        Put(slot1.gameObject.Parent!, 0.5f, 1f, -160, -712, SlotSize, SlotSize);
        Put(slot2.gameObject.Parent!, 0.5f, 1f, 160, -712, SlotSize, SlotSize);
        Label(At("Plus", board, 0.5f, 1f, 0, -712, 110, 110), Theme.PlusSign, TextStyle.Title).fontSize = 64;

        var row1Label = RowLabel(root, "Row1Label", "First emoji", -1158);
        var row1 = At("Row1", root, 0.5f, 1f, 0, -1306, 1000, TileSize);
        var pack1 = Row(row1, Row1Keys, ["1", "2", "3", "4"], slot1);
        var row2Label = RowLabel(root, "Row2Label", "Mixed with", -1436);
        var row2 = At("Row2", root, 0.5f, 1f, 0, -1588, 1000, TileSize);
        var pack2 = Row(row2, Row2Keys, ["Q", "W", "E", "R"], slot2);

        var noLevel = BuildNoLevelNotice(root);

        var panels = Fill("Panels", root);
        var win = BuildWinPanel(panels);
        var lose = BuildLosePanel(panels);
        var pausePanel = BuildPausePanel(panels);
        pauseRoot = pausePanel.gameObject;

        var game = root.AddComponent<EvolutionController>();
        game.imgEmoji = imgEmoji;
        game.txtLevel = txtLevel;
        game.txtEmojiChoose1 = slot1;
        game.txtEmojiChoose2 = slot2;
        game.emojiPack1 = pack1;
        game.emojiPack2 = pack2;
        game.btnBack = btnBack;
        game.btnPause = btnPause;
        game.txtTime = txtTime;
        game.winPanel = win;
        game.losePanel = lose;
        game.pausePanel = pausePanel;
        game.noLevelNotice = noLevel;
        game.hint = HintParts.Build(board, 375, -700, game);
        game.playOnly = [chips, btnPause.gameObject, board, row1Label, row1, row2Label, row2];
        GameObject[] rows = [row1Label, row1, row2Label, row2];
        var tiles = pack1.Concat(pack2).Select(c => c.gameObject).ToArray();
        game.sizeTiles = large => LayRows(rows, tiles, large);
    }

    /// <summary>Places the row labels, the rows and their tiles for the plain or the larger-tiles setting.</summary>
    private static void LayRows(GameObject[] rows, GameObject[] tiles, bool large)
    {
        var ys = large ? LargeRowYs : PlainRowYs;
        var size = large ? LargeTileSize : TileSize;
        var spacing = large ? LargeTileSpacing : TileSpacing;
        for (var i = 0; i < rows.Length; i++)
        {
            var rt = rows[i].rectTransform;
            rt.anchoredPosition = rt.anchoredPosition with { y = ys[i] };
            if (i % 2 == 1) rt.sizeDelta = rt.sizeDelta with { y = size };
        }
        for (var i = 0; i < tiles.Length; i++)
        {
            var k = i % 4;
            Put(tiles[i], 0.5f, 0.5f, (k - 1.5f) * spacing, 0, size, size);
            GuessUi.SizeCandidate(tiles[i], large, fuller: large);
        }
    }

    /// <summary>Centres an object at a point of its parent.</summary>
    private static void Put(GameObject go, float anchorX, float anchorY, float x, float y, float width, float height)
    {
        var rt = go.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(anchorX, anchorY);
        rt.pivot = Vector2.half;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
    }

    private static GameObject RowLabel(GameObject root, string name, string text, float y)
    {
        var go = At(name, root, 0.5f, 1f, 0, y, 928, 50);
        Label(go, text, TextStyle.Small, TextAnchor.MiddleLeft, Theme.MutedInk);
        return go;
    }

    private static BtnEmojiChooseEvolution[] Row(GameObject row, Key[] keys, string[] hints, Text slot)
    {
        var pack = new BtnEmojiChooseEvolution[4];
        for (var k = 0; k < 4; k++)
        {
            // Guess Word's candidate tile, with its key hint shown.
            var button = GuessUi.CandidateTile(row, "BtnEmoji" + (k + 1));
            Placed(button, 0.5f, 0.5f, (k - 1.5f) * TileSpacing, 0, TileSize, TileSize);
            var tile = button.GetComponent<Image>()!;
            var emoji = button.gameObject.Find("Emoji")!.GetComponent<Text>()!;
            var hint = button.gameObject.Find("KeyHint")!;
            hint.Find("Key")!.GetComponent<Text>()!.text = hints[k];
            hint.SetActive(true);
            GameUi.OutlineWhenPicked(tile, emoji, slot);
            KeyShortcut.Bind(button, keys[k]);
            var candidate = button.gameObject.AddComponent<BtnEmojiChooseEvolution>();
            candidate.txtEmoji = emoji;
            pack[k] = candidate;
        }
        return pack;
    }

    private static GameObject BuildNoLevelNotice(GameObject root)
    {
        var card = At("NoLevel", root, 0.5f, 0.5f, 0, 120, 920, 940);
        Card(card);
        Label(At("Emoji", card, 0.5f, 1f, 0, -190, 300, 220), "🧬", TextStyle.Title).fontSize = 180;
        Label(At("Title", card, 0.5f, 1f, 0, -380, 820, 90), "No levels to play yet", TextStyle.Heading);
        var body = Label(At("Body", card, 0.5f, 1f, 0, -540, 800, 200),
            "Emoji Evolution needs an emoji that mixes with at least seven others, and this emoji set has none. Merge and Guess Word still work.", TextStyle.Body);
        body.wrapping = true;
        body.color = Theme.MutedInk;
        var home = Primary(card, "BtnHome", "Back home", 560, 0, 120, 0.5f, 0f);
        home.onClick.AddListener(() => SceneController.Instance.LoadScene(ScreenName.Home));
        KeyShortcut.Bind(home, Key.Enter);
        card.SetActive(false);
        return card;
    }

    private static EvolutionWinPanel BuildWinPanel(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "EvolutionWinPanel", 900, 1264);
        GameUi.Badge(card, "✅", Theme.Right).rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 88), new Vector2(176, 176));
        Label(At("Title", card, 0.5f, 1f, 0, -170, 820, 100), "You got it!", TextStyle.Title);
        var level = Label(At("TxtLevel", card, 0.5f, 1f, 0, -245, 820, 56), "", TextStyle.BodyStrong, color: Theme.MutedInk);
        // The card's own opening carries the picture in; a second pop would only blur it longer.
        var picture = GameUi.PictureBox(card, "Picture", PictureSize, "Emoji", pop: false);
        Put(picture.gameObject.Parent!.Parent!, 0.5f, 1f, 0, -546, PictureSize, PictureSize);
        var (first, second) = GameUi.PairRow(card, "Pair", 150);
        Put(first.gameObject.Parent!.Parent!, 0.5f, 1f, 0, -905, 440, 150);
        var next = Primary(card, "BtnNextLevel", "Next level", 620, 0, 120, 0.5f, 0f);
        KeyShortcut.Bind(next, Key.Enter);
        GuessUi.Confetti(card);

        var panel = root.AddComponent<EvolutionWinPanel>();
        panel.emoji = picture;
        panel.txtEmoji1 = first;
        panel.txtEmoji2 = second;
        panel.txtLevel = level;
        panel.btnNextLevel = next;
        panel.animator = safe.GetComponent<Animator>();
        return panel;
    }

    private static EvolutionLosePanel BuildLosePanel(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "EvolutionLosePanel", 900, 880);
        GameUi.Badge(card, "❌", Theme.Wrong).rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 88), new Vector2(176, 176));
        Label(At("Title", card, 0.5f, 1f, 0, -170, 820, 100), "Not this time", TextStyle.Title);
        var level = Label(At("TxtLevel", card, 0.5f, 1f, 0, -245, 820, 56), "", TextStyle.BodyStrong, color: Theme.MutedInk);
        Label(At("Caption", card, 0.5f, 1f, 0, -325, 820, 50), "Your pick", TextStyle.Muted);
        var (first, second) = GameUi.PairRow(card, "Pair", 176);
        Put(first.gameObject.Parent!.Parent!, 0.5f, 1f, 0, -458, 492, 176);
        Label(At("Hint", card, 0.5f, 1f, 0, -600, 820, 50), "Same picture, a fresh clock", TextStyle.Muted);
        var retry = Primary(card, "BtnRetry", "Try again", 620, 0, 120, 0.5f, 0f);
        KeyShortcut.Bind(retry, Key.Enter);
        GuessUi.Shake(card);

        var panel = root.AddComponent<EvolutionLosePanel>();
        panel.txtEmoji1 = first;
        panel.txtEmoji2 = second;
        panel.txtLevel = level;
        panel.btnRetry = retry;
        panel.animator = safe.GetComponent<Animator>();
        return panel;
    }

    private static EvolutionPausePanel BuildPausePanel(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "EvolutionPausePanel", 820, 600);
        // The board hides while the clock is held: no studying the picture for free.
        GameUi.Curtain(root.Find("Dim")!.GetComponent<Image>()!);
        GameUi.Badge(card, "⏸️", Theme.Secondary).rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 88), new Vector2(176, 176));
        Label(At("Title", card, 0.5f, 1f, 0, -170, 740, 100), "Paused", TextStyle.Title);
        Label(At("Body", card, 0.5f, 1f, 0, -255, 740, 56), "The clock waits for you", TextStyle.Body, color: Theme.MutedInk);
        Label(At("Keys", card, 0.5f, 1f, 0, -320, 740, 50), "Enter, Space, P or Esc to carry on", TextStyle.Muted);
        var carryOn = Primary(card, "BtnContinue", "Continue", 560, 0, 120, 0.5f, 0f);
        KeyShortcut.Bind(carryOn, Key.Enter, Key.Space, Key.P, Key.Escape);

        var panel = root.AddComponent<EvolutionPausePanel>();
        panel.btnContinue = carryOn;
        panel.animator = safe.GetComponent<Animator>();
        return panel;
    }
}
