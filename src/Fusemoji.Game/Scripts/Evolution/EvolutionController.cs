using System.Collections;
using System.Globalization;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// The "Evolution" screen: lays the stored level out (the combined picture, two rows of four
/// candidates), takes one pick from each row, runs the clock and judges the pair.
/// </summary>
public class EvolutionController : Behaviour, BtnEmojiChooseEvolutionInterface, IHintTarget
{
    internal HintGiver? hint;
    /// <summary>Held while a rewarded ad for a hint is on screen.</summary>
    private bool clockHeld;

    public const float MaxTime = 60;
    public const float MinTime = 15;
    public const float SecondsPerLevel = 2;
    public const string Empty = "?";

    internal Image? imgEmoji;
    internal Text? txtLevel;
    internal Text? txtEmojiChoose1;
    internal Text? txtEmojiChoose2;
    internal BtnEmojiChooseEvolution[] emojiPack1 = [];
    internal BtnEmojiChooseEvolution[] emojiPack2 = [];
    internal Button? btnBack;
    internal Button? btnPause;
    internal Text? txtTime;
    internal EvolutionWinPanel? winPanel;
    internal EvolutionLosePanel? losePanel;
    internal EvolutionPausePanel? pausePanel;
    /// <summary>Shown instead of the board when the catalogue offers no level to play.</summary>
    internal GameObject? noLevelNotice;
    /// <summary>What only makes sense during play (board, rows, clock, pause), hidden with the notice.</summary>
    internal GameObject[] playOnly = [];
    /// <summary>Lays the rows out for the larger-tiles setting (true) or the plain one; wired by the screen.</summary>
    internal Action<bool>? sizeTiles;
    private bool? tilesLarge;

    /// <summary>The controller of the current engine's loaded "Evolution" screen; none once the screen is unloaded.</summary>
    public static EvolutionController? Instance => GameEngine.CurrentOrNull?.Singletons.Get<EvolutionController>();

    private EmojiData? emojiRight1;
    private EmojiData? emojiRight2;
    private readonly List<EmojiData> emojiList1 = new();
    private readonly List<EmojiData> emojiList2 = new();
    private SelectState state;
    private bool checking;
    /// <summary>The clock stands still while true; true until the first level is laid out.</summary>
    public bool pause = true;
    private float time;
    // The picture of the level laid out, and the one imgEmoji shows: a late fetch for another level is dropped.
    private string? pictureUrl;
    private string? shownPictureUrl;

    internal float TimeLeft => time;
    internal bool Checking => checking;
    internal SelectState State => state;
    internal IReadOnlyList<EmojiData> Row1 => emojiList1;
    internal IReadOnlyList<EmojiData> Row2 => emojiList2;
    internal EmojiData? RightPick1 => emojiRight1;
    internal EmojiData? RightPick2 => emojiRight2;

    protected override void Awake()
    {
        gameObject.Engine.Singletons.Set(this);
        for (var k = 0; k < 4 && k < emojiPack1.Length; k++) emojiPack1[k].SetInterface(this, 1);
        for (var k = 0; k < 4 && k < emojiPack2.Length; k++) emojiPack2[k].SetInterface(this, 2);
        btnBack?.onClick.AddListener(OnBack);
        btnPause?.onClick.AddListener(OnPause);
        if (emojiPack1.Length < 4 || emojiPack2.Length < 4)
            Log.Error($"EvolutionController: each row needs four candidate buttons (row 1 has {emojiPack1.Length}, row 2 has {emojiPack2.Length}).");
    }

    protected override void Start() => StartTask(IStart());

    private IEnumerator IStart()
    {
        var data = DataManager.Instance;
        while (!data.initialized) yield return null;
        InitLevel();
    }

    /// <summary>The time limit of a level: 60 s less 2 s per level won, never under 15 s.</summary>
    public static float TimeLimit(int evolutionLevel) =>
        Math.Clamp(MaxTime - SecondsPerLevel * (float)evolutionLevel, MinTime, MaxTime);

    /// <summary>Relaxed play (a setting): the clock stands still and shows that it does; nothing else changes.</summary>
    internal static bool Relaxed => DataManager.Instance.extras.relaxedEvolution;

    protected override void Update()
    {
        // The settings panel may change the setting while the screen waits.
        if (tilesLarge != DataManager.Instance.extras.largeTiles)
        {
            tilesLarge = DataManager.Instance.extras.largeTiles;
            sizeTiles?.Invoke(tilesLarge.Value);
        }
        if (pause || clockHeld || Relaxed || txtTime == null || txtTime!.text.Length == 0) return;
        time -= Time.deltaTime;
        var s = (int)time;
        txtTime.text = string.Format(CultureInfo.InvariantCulture, "{0}s", s);
        if (s <= 0 && !IsOpen(losePanel) && !IsOpen(winPanel)) Lose();
    }

    private static bool IsOpen(BasePanel? panel) => panel != null && panel!.gameObject.activeSelf;

    private void InitLevel()
    {
        var data = DataManager.Instance;
        // A level stored before a catalogue update may no longer fit it: this draws a fresh one (and logs it).
        data.GenerateEvolutionLevel(false);
        var p = data.playerData;
        if (p.evolutionEmojiMatchIndexes.Count == 0 || data.EvolutionLevelMisfit() is not null)
        {
            ShowNoLevel();
            return;
        }
        ShowBoard(true);

        emojiList1.Clear();
        emojiList2.Clear();
        SetSlots(Empty, Empty);
        state = SelectState.Emoji1;
        checking = false;
        time = TimeLimit(p.evolutionLevel);
        if (txtTime != null) txtTime!.text = Relaxed ? PlayerExtras.RelaxedClock : string.Format(CultureInfo.InvariantCulture, "{0}s", (int)time);
        pause = false;
        if (txtLevel != null) txtLevel!.text = "Level " + (p.evolutionLevel + 1).ToString(CultureInfo.InvariantCulture);

        var list = data.EmojiDatas;
        var baseEmoji = list[p.evolutionEmojiChooseIndex];
        var match = p.evolutionEmojiMatchIndexes;
        emojiRight1 = baseEmoji;
        emojiList1.Add(baseEmoji);
        for (var i = 1; i <= 3; i++) emojiList1.Add(Partner(data, baseEmoji, match[i]));
        emojiRight2 = Partner(data, baseEmoji, match[0]);
        emojiList2.Add(emojiRight2);
        for (var i = 4; i <= 6; i++) emojiList2.Add(Partner(data, baseEmoji, match[i]));
        Tools.ShuffleList(emojiList1);
        Tools.ShuffleList(emojiList2);
        foreach (var tile in emojiPack1.Concat(emojiPack2)) Art.GameUi.LightHint(tile.gameObject, false);
        hint?.NewLevel();
        for (var k = 0; k < 4; k++)
        {
            if (k < emojiPack1.Length) emojiPack1[k].SetText(emojiList1[k].emoji);
            if (k < emojiPack2.Length) emojiPack2[k].SetText(emojiList2[k].emoji);
        }

        var url = baseEmoji.combinations[match[0]].gStaticUrl;
        pictureUrl = url;
        // Another level's picture must not stand for this one while this one's is on its way.
        if (shownPictureUrl != url && imgEmoji != null)
        {
            imgEmoji!.sprite = null;
            shownPictureUrl = null;
        }
        StartTask(Tools.LoadImage(url, sprite => OnPicture(url, sprite)));
    }

    // The level was checked to fit the catalogue, so the partner exists.
    private static EmojiData Partner(DataManager data, EmojiData baseEmoji, int position) =>
        data.FindEmoji(baseEmoji.combinations[position].id)!;

    private void OnPicture(string url, Sprite sprite)
    {
        if (url != pictureUrl || imgEmoji == null)
        {
            if (url != pictureUrl) Log.Info($"Evolution: a picture for an earlier level arrived late and was dropped ({url}).");
            // Never shown: its pixels go now, not at the collector's finalizer.
            sprite.texture.Dispose();
            return;
        }
        imgEmoji!.sprite = sprite;
        imgEmoji.SetNativeSize();
        shownPictureUrl = url;
        lastPicture = sprite.texture;
    }

    // The last level's picture, which the win panel may still show as it closes: freed with the screen.
    private Texture2D? lastPicture;

    protected override void OnDestroy()
    {
        lastPicture?.Dispose();
        lastPicture = null;
    }

    private void ShowNoLevel()
    {
        Log.Warning("Emoji Evolution has no level to play: no emoji of the catalogue has 7 or more combinations with other catalogue emoji.");
        pause = true;
        checking = true;
        emojiRight1 = emojiRight2 = null;
        emojiList1.Clear();
        emojiList2.Clear();
        if (txtTime != null) txtTime!.text = "";
        ShowBoard(false);
    }

    private void ShowBoard(bool playing)
    {
        foreach (var go in playOnly)
            if (go != null) go.SetActive(playing);
        if (noLevelNotice != null) noLevelNotice!.SetActive(!playing);
    }

    private void SetSlots(string first, string second)
    {
        if (txtEmojiChoose1 != null) txtEmojiChoose1!.text = first;
        if (txtEmojiChoose2 != null) txtEmojiChoose2!.text = second;
    }

    private string Slot1 => txtEmojiChoose1 != null ? txtEmojiChoose1!.text : "";
    private string Slot2 => txtEmojiChoose2 != null ? txtEmojiChoose2!.text : "";

    public void OnEmojiChooseEvolution(BtnEmojiChooseEvolution btn)
    {
        // Before the first level is laid out the buttons show nothing worth picking.
        if (emojiRight1 is null) return;
        if (state == SelectState.Emoji1)
        {
            if (btn.index == 1) txtEmojiChoose1!.text = btn.Emoji;
            else txtEmojiChoose2!.text = btn.Emoji;
            state = SelectState.Emoji2;
            return;
        }
        if (checking) return;
        if (btn.index == 2 && Slot1 == Empty) return;
        if (btn.index == 1 && Slot2 == Empty) return;
        if (btn.index == 1) txtEmojiChoose1!.text = btn.Emoji;
        else txtEmojiChoose2!.text = btn.Emoji;
        checking = true;
        Check();
    }

    private void Check()
    {
        if (emojiRight1 is not null && emojiRight2 is not null && Slot1 == emojiRight1.emoji && Slot2 == emojiRight2.emoji)
            winPanel?.Show(imgEmoji != null ? imgEmoji!.sprite : null, Slot1, Slot2);
        else Lose();
    }

    private void Lose() => losePanel?.Show(Slot1, Slot2);

    /// <summary>Lays the stored level out again: the next one after a win, the same one after a loss.</summary>
    public void OnNextLevel() => InitLevel();

    public EmojiData? HintEmoji()
    {
        if (pause || checking || emojiRight1 is null || emojiRight2 is null) return null;
        return Slot1 == Empty ? emojiRight1 : Slot2 == Empty ? emojiRight2 : null;
    }

    public void LightHint(EmojiData emoji)
    {
        // The row of the slot still to fill (a pair of one emoji with itself has it in both rows).
        var row = Slot1 == Empty ? emojiPack1 : emojiPack2;
        foreach (var tile in row)
            if (tile.Emoji == emoji.emoji) Art.GameUi.LightHint(tile.gameObject, true);
    }

    public void HoldClock(bool hold) => clockHeld = hold;

    private void OnBack() => SceneController.Instance.LoadScene(ScreenName.Home);

    private void OnPause() => pausePanel?.Show();

    // A player who leaves the window mid-level comes back to the pause panel, the clock held.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || pause || checking || pausePanel == null || IsOpen(pausePanel) || IsOpen(winPanel) || IsOpen(losePanel)) return;
        OnPause();
    }
}
