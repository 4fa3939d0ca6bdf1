using System.Collections;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// The Guess Word game: lays out the level at the player's Guess counter (the word, two empty slots and
/// the right emoji among random decoys), takes two picks in order, judges them and runs the clock.
/// </summary>
public class GuessController : Behaviour, BtnEmojiChooseGuessInterface, IHintTarget
{
    internal HintGiver? hint;
    /// <summary>Held while a rewarded ad for a hint is on screen.</summary>
    private bool clockHeld;

    internal Text? txtWord;
    internal Text? txtLevel;
    internal Text? txtEmojiChoose1;
    internal Text? txtEmojiChoose2;
    internal Template<BtnEmojiChooseGuess>? btnTemplate;
    internal GameObject? btnHolder;
    /// <summary>The candidates' scroll view and grid: larger tiles may need more room than the view.</summary>
    internal ScrollRect? btnScroll;
    internal CandidateGrid? grid;
    internal Button? btnBack;
    internal Button? btnPause;
    internal Text? txtTime;
    internal GuessWinPanel? winPanel;
    internal GuessLosePanel? losePanel;
    internal GuessPausePanel? pausePanel;

    /// <summary>
    /// The controller of the loaded "Guess" screen of the current engine; empty once the screen is
    /// unloaded (a destroyed registration counts as none).
    /// </summary>
    public static GuessController? Instance => GameEngine.CurrentOrNull?.Singletons.Get<GuessController>();

    private readonly List<BtnEmojiChooseGuess> btns = new();
    private EmojiData? emojiRight1;
    private EmojiData? emojiRight2;
    private readonly List<EmojiData> emojiList = new();
    private SelectState state;
    private bool checking;
    public bool pause = true;
    private float time;

    /// <summary>What the screen shows once every word of the catalogue is solved; wired in the screen.</summary>
    internal GuessAllSolved? allSolved;

    internal IReadOnlyList<BtnEmojiChooseGuess> Buttons => btns;
    internal IReadOnlyList<EmojiData> Candidates => emojiList;
    internal EmojiData? RightFirst => emojiRight1;
    internal EmojiData? RightSecond => emojiRight2;
    internal float TimeLeft => time;
    internal bool Checking => checking;
    internal SelectState State => state;

    protected override void Awake()
    {
        gameObject.Engine.Singletons.Set(this);
        btnBack?.onClick.AddListener(OnBack);
        btnPause?.onClick.AddListener(OnPause);
    }

    protected override void OnDestroy()
    {
        var registry = gameObject.Engine.Singletons;
        if (ReferenceEquals(registry.Get<GuessController>(), this)) registry.Set<GuessController>(null);
    }

    protected override void Start() => StartTask(IStart());

    private IEnumerator IStart()
    {
        var data = DataManager.Instance;
        if (!data.initialized) yield return Wait.Until(() => data.initialized);
        InitLevel();
    }

    /// <summary>Relaxed play (a setting): the clock stands still and shows that it does; nothing else changes.</summary>
    internal static bool Relaxed => DataManager.Instance.extras.relaxedGuess;

    /// <summary>The larger-tiles setting the candidates are sized for; null until the first frame sizes them.</summary>
    private bool? tilesLarge;

    internal static bool LargeTiles => DataManager.Instance.extras.largeTiles;

    protected override void Update()
    {
        if (tilesLarge != LargeTiles) ApplyTileSize();
        if (pause || clockHeld || Relaxed || txtTime == null || txtTime!.text.Length == 0) return;
        time -= Time.deltaTime;
        var s = (int)time;
        txtTime.text = string.Format("{0}s", s);
        if (s <= 0 && !IsActive(losePanel) && !IsActive(winPanel)) Lose();
    }

    /// <summary>Sizes the grid and every candidate for the setting; the settings panel may change it while the screen waits.</summary>
    private void ApplyTileSize()
    {
        var large = LargeTiles;
        tilesLarge = large;
        if (grid != null) grid!.grow = large ? Art.GuessUi.LargeTileGrow : 1;
        foreach (var b in btns)
            if (b) Art.GuessUi.SizeCandidate(b.gameObject, large);
    }

    private static bool IsActive(BasePanel? panel) => panel != null && panel!.gameObject.activeSelf;

    private void InitLevel()
    {
        var data = DataManager.Instance;
        var record = data.playerData;
        if (record.guessLevel < 0)
        {
            Log.Warning($"The Guess Word counter was {record.guessLevel}; starting again from the first word.");
            record.guessLevel = 0;
        }
        SkipUnknownLevels(data);

        emojiList.Clear();
        SetText(txtEmojiChoose1, "?");
        SetText(txtEmojiChoose2, "?");
        state = SelectState.Emoji1;
        checking = false;
        var level = record.guessLevel;
        time = Math.Clamp(60 - 2 * (long)level, 15, 60);
        SetText(txtTime, Relaxed ? PlayerExtras.RelaxedClock : string.Format("{0}s", (int)time));
        pause = false;
        SetText(txtLevel, "Level " + (level + 1L).ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var b in btns)
            if (b) Destroy(b.gameObject);
        btns.Clear();
        hint?.NewLevel();

        if (level >= data.guessData.Count)
        {
            ShowAllSolved(data.guessData.Count);
            return;
        }
        if (allSolved != null && allSolved!.gameObject.activeSelf) allSolved.Hide();

        var guess = data.guessData[level];
        SetText(txtWord, guess.word);
        var emojis = data.EmojiDatas;
        emojiRight1 = FindEmoji(emojis, guess.Emo1);
        emojiRight2 = FindEmoji(emojis, guess.Emo2);
        var decoys = (int)Math.Clamp(2 * (long)level + 2, 2, 18);
        var avoid = new List<int> { emojis.IndexOf(emojiRight1!), emojis.IndexOf(emojiRight2!) };
        var drawn = Tools.GetRandomNumbers(decoys, 0, emojis.Count - 1, avoid);
        emojiList.Add(emojiRight1!);
        emojiList.Add(emojiRight2!);
        foreach (var i in drawn) emojiList.Add(emojis[i]);
        Tools.ShuffleList(emojiList);

        if (btnTemplate is null || btnHolder is null) return;
        var large = tilesLarge ?? LargeTiles;
        foreach (var e in emojiList)
        {
            var btn = btnTemplate.Instantiate(btnHolder);
            btn.gameObject.SetActive(true);
            btn.Init(e.emoji, this);
            Art.GuessUi.SizeCandidate(btn.gameObject, large);
            btns.Add(btn);
        }
        // A new level starts with its first candidates in view.
        if (btnScroll != null) btnScroll!.verticalNormalizedPosition = 1;
        // Buttons made after the screen loaded have no tap sound until the next attach.
        SoundController.Instance.AssignAllTapSound();
    }

    /// <summary>
    /// Moves the counter past entries whose answer names no emoji of the catalogue, so a broken entry
    /// is never played (nor replayed after the next win).
    /// </summary>
    private static void SkipUnknownLevels(DataManager data)
    {
        var record = data.playerData;
        while (record.guessLevel < data.guessData.Count)
        {
            var guess = data.guessData[record.guessLevel];
            var missing = FindEmoji(data.EmojiDatas, guess.Emo1) is null ? guess.emo1
                : FindEmoji(data.EmojiDatas, guess.Emo2) is null ? guess.emo2
                : null;
            if (missing is null) return;
            Log.Warning($"Guess Word level {record.guessLevel + 1} (\"{guess.word}\") skipped: '{missing}' names no emoji of the catalogue.");
            record.guessLevel++;
        }
    }

    private static EmojiData? FindEmoji(List<EmojiData> emojis, string plainId)
    {
        foreach (var e in emojis)
            if (string.Equals(e.id, plainId, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    private void ShowAllSolved(int count)
    {
        // An empty clock text holds the clock; nothing is left to pick.
        pause = true;
        SetText(txtTime, "");
        SetText(txtWord, "");
        emojiRight1 = emojiRight2 = null;
        if (allSolved != null) allSolved!.Show(count);
        else Log.Warning($"Every Guess Word level is solved ({count}), and the screen has no view to say so.");
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null) t!.text = value;
    }

    public void OnEmojiChooseGuess(BtnEmojiChooseGuess btn)
    {
        if (state == SelectState.Emoji1)
        {
            SetText(txtEmojiChoose1, btn.Emoji);
            state = SelectState.Emoji2;
            return;
        }
        if (checking) return;
        SetText(txtEmojiChoose2, btn.Emoji);
        checking = true;
        Check();
    }

    private void Check()
    {
        var word = txtWord?.text ?? "";
        var first = txtEmojiChoose1?.text ?? "";
        var second = txtEmojiChoose2?.text ?? "";
        var right = emojiRight1 is not null && emojiRight2 is not null
            && first == emojiRight1.emoji && second == emojiRight2.emoji;
        if (right) winPanel?.Show(word, first, second);
        else Lose();
    }

    private void Lose() => losePanel?.Show(txtWord?.text ?? "", txtEmojiChoose1?.text ?? "", txtEmojiChoose2?.text ?? "");

    public void OnNextLevel() => InitLevel();

    public EmojiData? HintEmoji()
    {
        if (pause || checking || emojiRight1 is null || emojiRight2 is null) return null;
        return state == SelectState.Emoji1 ? emojiRight1 : emojiRight2;
    }

    public void LightHint(EmojiData emoji)
    {
        foreach (var b in btns)
        {
            if (b.Emoji != emoji.emoji) continue;
            Art.GameUi.LightHint(b.gameObject, true);
            // With larger tiles the lit one may sit below the view.
            if (btnScroll != null)
            {
                gameObject.Engine.LayoutNow();
                btnScroll!.ScrollIntoView(b.rectTransform);
            }
        }
    }

    public void HoldClock(bool hold) => clockHeld = hold;

    private void OnBack() => SceneController.Instance.LoadScene(ScreenName.Home);

    private void OnPause() => ((BasePanel?)pausePanel)?.Show();
}
