/*
 * Builds the Guess Word screen's object tree in code and wires it to the components that run it.
 * Build lays out the bar, the play area, the all-solved card and the three panels first, because
 * the GuessController and GuessKeys added at the end take references to those finished pieces. The
 * private builders each return either the Text objects to be filled later or a component whose
 * fields are already set. No game rule lives here, and the class keeps no state beyond its size
 * constants, so the texts that depend on the level start out empty.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>
/// The Guess Word screen: the level and clock chips between back and pause, the word on a card, the two
/// pick slots, the candidates in a grid that fits 4 to 20 of them (in a scroll view for when larger tiles
/// do not fit), the every-word-solved state, and the win, lose and pause panels.
/// </summary>
public static class GuessScreen
{
    /// <summary>The area the candidates share, in canvas pixels; the banner strip stays clear below it.</summary>
    public const float HolderWidth = 1000;
    /// <summary>
    /// The area starts 250 above the bottom edge, so 750 makes it end at 1000. Build derives the
    /// scroll view's centre and height, and the grid's view height, from this value.
    /// </summary>
    public const float HolderHeight = 750;

    public static void Build(Scene scene)
    {
        var root = Ui.Background(scene, ScreenName.Guess);

        // Top bar: back, the chips, pause.
        var bar = Node("TopBar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 160));
        // No click handler is attached here to back or pause; both buttons go to the controller
        // and to GuessKeys below.
        var btnBack = Icon(bar, "BtnBack", "◀️", 64, 0, 0, 0.5f);
        var btnPause = Icon(bar, "BtnPause", "⏸️", -64, 0, 1f, 0.5f);
        var chips = At("Chips", bar, 0.5f, 0.5f, 0, 0, 640, Theme.ChipHeight);
        Ui.Row(chips, 20);
        var level = GuessUi.LevelChip(chips);
        var (_, txtTime) = GuessUi.ClockChip(chips);

        // The word, the slots and the candidates.
        var play = Fill("Play", root);
        // Whatever should vanish when every word is solved belongs under Play, since that node is
        // hidden as a whole.
        var wordCard = At("WordCard", play, 0.5f, 1f, 0, -380, 960, 300);
        Card(wordCard);
        Label(At("Caption", wordCard, 0.5f, 1f, 0, -62, 880, 50), "Which two emoji make this word?", TextStyle.Muted);
        var txtWord = Label(At("TxtWord", wordCard, 0.5f, 0f, 0, 115, 880, 170), "", TextStyle.Title);
        // With wrapping off and best fit on, a long word stays on one line and shrinks from 120
        // towards 48 instead of breaking.
        txtWord.wrapping = false;
        txtWord.fontSize = 120;
        txtWord.resizeTextForBestFit = true;
        txtWord.resizeTextMinSize = 48;
        txtWord.resizeTextMaxSize = 120;

        var slots = At("Slots", play, 0.5f, 1f, 0, -700, 760, 240);
        var txtEmojiChoose1 = GuessUi.Slot(slots, "Slot1", 240);
        // The slot helper returns the inner Text, so its parent, the slot's frame, is what gets
        // placed. Centres at -210 and 210 with a width of 240 leave -90 to 90 free, which holds
        // the 120-wide plus with 30 to spare on each side.
        txtEmojiChoose1.gameObject.Parent!.rectTransform.Place(Vector2.half, new Vector2(-210, 0), new Vector2(240, 240));
        Label(At("Plus", slots, 0.5f, 0.5f, 0, 0, 120, 120), Theme.PlusSign, TextStyle.Title).fontSize = 72;
        var txtEmojiChoose2 = GuessUi.Slot(slots, "Slot2", 240);
        txtEmojiChoose2.gameObject.Parent!.rectTransform.Place(Vector2.half, new Vector2(210, 0), new Vector2(240, 240));
        Label(At("Hint", play, 0.5f, 1f, 0, -870, 960, 50), "Pick the first emoji, then the second", TextStyle.Muted);

        // The candidates scroll only with larger tiles on and more of them than the view holds.
        // The view reaches a margin past the tiles' area so their shadows are not cut at rest.
        const float margin = 16;
        // The centre is 250 + 375 = 625 and the height 750 + 32 = 782, so the view spans 234 to
        // 1016 above the bottom edge. The key hint, 40 high and centred at 214, ends exactly at
        // 234; a larger margin would run into it.
        var scroll = Placed(Ui.ScrollView(play, "Candidates"), 0.5f, 0f, 0, 250 + HolderHeight / 2, HolderWidth + 2 * margin, HolderHeight + 2 * margin);
        var holder = scroll.content!.gameObject;
        holder.name = "BtnHolder";
        var grid = holder.AddComponent<CandidateGrid>();
        // Takes the margin back inside the view: 1032 - 2 * 16 leaves the tiles the full
        // HolderWidth of 1000.
        grid.padding = RectOffset.All(margin);
        grid.maxCell = GuessUi.MaxTile;
        grid.spacing = Theme.Gap;
        // Must equal the height given to the scroll view above, padding included, so change the
        // two together.
        grid.viewHeight = HolderHeight + 2 * margin;
        grid.childAlignment = TextAnchor.UpperCenter;
        GuessUi.ScrollThumb(scroll);
        var keysHint = Label(At("KeysHint", play, 0.5f, 0f, 0, 214, 1000, 40), "", TextStyle.Muted);
        keysHint.fontSize = 32;

        var allSolved = BuildAllSolved(root);
        // The back button is left out of this list, so it stays available while the card is shown.
        allSolved.hideWhileShown = [play, chips, btnPause.gameObject];

        var panels = Fill("Panels", root);
        var win = BuildWinPanel(panels);
        var lose = BuildLosePanel(panels);
        var pause = BuildPausePanel(panels);

        var game = root.AddComponent<GuessController>();
        game.txtWord = txtWord;
        game.txtLevel = level.Label;
        game.txtEmojiChoose1 = txtEmojiChoose1;
        game.txtEmojiChoose2 = txtEmojiChoose2;
        // Passes the factory method itself, not a finished tile, so candidates are made through
        // CandidateTemplate.
        game.btnTemplate = new Template<BtnEmojiChooseGuess>("BtnEmojiChooseGuess", CandidateTemplate);
        game.btnHolder = holder;
        game.btnScroll = scroll;
        game.grid = grid;
        game.btnBack = btnBack;
        game.btnPause = btnPause;
        game.txtTime = txtTime;
        game.winPanel = win;
        game.losePanel = lose;
        game.pausePanel = pause;
        game.allSolved = allSolved;
        // The hint needs the controller as an argument, so this can only run once the component
        // has been added.
        game.hint = HintParts.Build(play, 440, -690, game);

        // Shares the same buttons and panels with the controller; a control replaced above has to
        // reach both.
        var keys = root.AddComponent<GuessKeys>();
        keys.controller = game;
        keys.btnBack = btnBack;
        keys.btnPause = btnPause;
        keys.pausePanel = pause;
        keys.winPanel = win;
        keys.losePanel = lose;
        keys.allSolved = allSolved;
        keys.txtKeys = keysHint;
    }

    /// <summary>
    /// The parameter is nullable, but the "!" only quiets the compiler and checks nothing at run
    /// time.
    /// </summary>
    private static BtnEmojiChooseGuess CandidateTemplate(GameObject? parent) =>
        GuessUi.CandidateTile(parent!).gameObject.AddComponent<BtnEmojiChooseGuess>();

    /// <summary>
    /// SceneController.Instance is read at the click, not while the screen is being built. Home
    /// buttons that use this load the scene directly, without going through the controller or a
    /// panel.
    /// </summary>
    private static void GoHome() => SceneController.Instance.LoadScene("Home");

    /// <summary>The quiet way out of a card: a soft pill at its foot.</summary>
    private static void HomeButton(GameObject card) =>
        Pill(card, "BtnHome", "Home", Theme.Wash, Theme.CardEdge, 420, Theme.SecondaryButtonHeight, 0, 100, 0.5f, 0f, Theme.Ink).onClick.AddListener(GoHome);

    /// <summary>
    /// Returns the card's component with the card switched off. The list of objects to hide is not
    /// known here, so the caller must set it afterwards.
    /// </summary>
    private static GuessAllSolved BuildAllSolved(GameObject root)
    {
        var card = At("AllSolved", root, 0.5f, 0.5f, 0, 80, 940, 1120);
        Card(card);
        Label(At("Trophy", card, 0.5f, 1f, 0, -190, 300, 240), "🏆", TextStyle.Title).fontSize = 200;
        Label(At("Title", card, 0.5f, 1f, 0, -390, 860, 100), "Every word solved!", TextStyle.Title);
        var count = Label(At("TxtCount", card, 0.5f, 1f, 0, -480, 840, 70), "", TextStyle.BodyStrong);
        var more = Label(At("More", card, 0.5f, 1f, 0, -600, 820, 150), "New words come with updates. Meanwhile, every word can be played again.", TextStyle.Body);
        more.wrapping = true;
        more.color = Theme.MutedInk;
        var again = Primary(card, "BtnPlayAgain", "Play again from the first", 760, 0, 270, 0.5f, 0f);
        HomeButton(card);
        var solved = card.AddComponent<GuessAllSolved>();
        solved.txtCount = count;
        solved.btnPlayAgain = again;
        card.SetActive(false);
        return solved;
    }

    /// <summary>
    /// Returns the two Text objects so that a result panel can fill them in. Each is 220 wide and
    /// centred 210 from the middle, leaving -100 to 100 for the plus.
    /// </summary>
    private static (Text first, Text second) Pair(GameObject card, float y)
    {
        var pair = At("Pair", card, 0.5f, 1f, 0, y, 720, 220);
        var first = Label(At("TxtEmoji1", pair, 0.5f, 0.5f, -210, 0, 220, 220), "", TextStyle.Title);
        first.fontSize = 160;
        first.wrapping = false;
        Label(At("Plus", pair, 0.5f, 0.5f, 0, 0, 120, 120), Theme.PlusSign, TextStyle.Title).fontSize = 64;
        var second = Label(At("TxtEmoji2", pair, 0.5f, 0.5f, 210, 0, 220, 220), "", TextStyle.Title);
        second.fontSize = 160;
        second.wrapping = false;
        // An empty pick ("?") reads as a muted mark, not as an answer.
        GuessUi.PickLook(first, 160, 120);
        GuessUi.PickLook(second, 160, 120);
        return (first, second);
    }

    /// <summary>
    /// Same one-line shrinking as the word on the play card, but from 96 down to 48 to suit the
    /// narrower panels.
    /// </summary>
    private static Text Word(GameObject card, float y)
    {
        var word = Label(At("TxtWord", card, 0.5f, 1f, 0, y, 800, 120), "", TextStyle.Title);
        word.fontSize = 96;
        word.wrapping = false;
        word.resizeTextForBestFit = true;
        word.resizeTextMinSize = 48;
        word.resizeTextMaxSize = 96;
        return word;
    }

    private static GuessWinPanel BuildWinPanel(GameObject parent)
    {
        // Panel yields three layers: the panel component goes on root, the animator is read from
        // safe, and the content sits on card.
        var (root, safe, card) = Panel(parent, "GuessWinPanel", 900, 1320);
        Label(At("Icon", card, 0.5f, 1f, 0, -140, 300, 190), "🎉", TextStyle.Title).fontSize = 150;
        Label(At("Title", card, 0.5f, 1f, 0, -300, 800, 90), "Solved!", TextStyle.Title);
        var txtLevel = Label(At("TxtLevel", card, 0.5f, 1f, 0, -375, 600, 50), "", TextStyle.Muted);
        var word = Word(card, -480);
        var (first, second) = Pair(card, -690);
        Placed(GuessUi.VerdictTag(card, true, "Right pair, in order").Background, 0.5f, 1f, 0, -870, 200, Theme.ChipHeight);
        // Anchored to the card's foot, while the texts hang from its top: 270 up in a 1320-high
        // card is 1050 down. A changed card height therefore shifts the buttons against the texts.
        var next = Primary(card, "BtnNextLevel", "Next word", 640, 0, 270, 0.5f, 0f);
        HomeButton(card);
        GuessUi.Confetti(safe);
        var panel = root.AddComponent<GuessWinPanel>();
        // Despite its name, this field receives the Text for the word; the two emoji go into the
        // fields below.
        panel.emoji = word;
        panel.txtEmoji1 = first;
        panel.txtEmoji2 = second;
        panel.txtLevel = txtLevel;
        panel.btnNextLevel = next;
        panel.animator = safe.GetComponent<Animator>();
        return panel;
    }

    private static GuessLosePanel BuildLosePanel(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "GuessLosePanel", 900, 1320);
        GuessUi.Shake(card);
        Label(At("Icon", card, 0.5f, 1f, 0, -140, 300, 190), "🙈", TextStyle.Title).fontSize = 150;
        Label(At("Title", card, 0.5f, 1f, 0, -300, 800, 90), "Not this time", TextStyle.Title);
        var txtLevel = Label(At("TxtLevel", card, 0.5f, 1f, 0, -375, 600, 50), "", TextStyle.Muted);
        var word = Word(card, -480);
        var (first, second) = Pair(card, -690);
        var verdict = GuessUi.VerdictTag(card, false, "Not the pair");
        Placed(verdict.Background, 0.5f, 1f, 0, -870, 200, Theme.ChipHeight);
        // Needs the second pick's Text, so it must follow Pair. "Not the pair" is also the tag's
        // starting text above; change both together.
        GuessUi.TimeOutWording(verdict, second, "Not the pair", "Time's up");
        var retry = Primary(card, "BtnRetry", "Try again", 640, 0, 270, 0.5f, 0f);
        HomeButton(card);
        var panel = root.AddComponent<GuessLosePanel>();
        panel.txtEmoji = word;
        panel.txtEmoji1 = first;
        panel.txtEmoji2 = second;
        panel.txtLevel = txtLevel;
        panel.btnRetry = retry;
        panel.animator = safe.GetComponent<Animator>();
        return panel;
    }

    /// <summary>
    /// Continue gets no click handler or key here; the button is only handed to the panel
    /// component, and GuessKeys receives that panel from Build.
    /// </summary>
    private static GuessPausePanel BuildPausePanel(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "GuessPausePanel", 860, 880);
        Label(At("Icon", card, 0.5f, 1f, 0, -150, 300, 190), "⏸️", TextStyle.Title).fontSize = 150;
        Label(At("Title", card, 0.5f, 1f, 0, -320, 760, 90), "Paused", TextStyle.Title);
        Label(At("Line", card, 0.5f, 1f, 0, -410, 760, 60), "The clock waits for you.", TextStyle.Muted);
        var cont = Primary(card, "BtnContinue", "Continue", 600, 0, 270, 0.5f, 0f);
        HomeButton(card);
        var panel = root.AddComponent<GuessPausePanel>();
        panel.btnContinue = cont;
        panel.animator = safe.GetComponent<Animator>();
        return panel;
    }
}
