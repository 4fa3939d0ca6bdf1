using System.Collections;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>Told by a tab button that the player tapped it.</summary>
public interface TabBtnInterface
{
    void OnChangeTab(TabBtn tabbtn);
}

/// <summary>
/// The merge studio: builds the picker (one page per category), keeps the two slots, narrows the
/// picker to the partners of the first pick, and hands the pair's combination to the result panel.
/// </summary>
public class GameController : Behaviour, TabBtnInterface
{
    /// <summary>The controller of the current engine's loaded "Merge" screen; null once that screen is gone.</summary>
    public static GameController? Instance => GameEngine.CurrentOrNull?.Singletons.Get<GameController>() is { IsDestroyed: false } c ? c : null;

    internal ScrollRect? scrollRect;
    internal ContentSizeFitter? tabEmojiContainer;
    internal List<TabBtn> tabBtns = new();
    internal Button? btnEmoji1Choose;
    internal Button? btnEmoji2Choose;
    internal Sprite? normalBtnEmojiSprite;
    internal Sprite? selectBtnEmojiSprite;
    internal Text? txtEmoji1;
    internal Text? txtEmoji2;
    internal Button? btnMerge;
    internal Button? btnBack;
    internal NewEmojiPanel? newEmojiPanel;
    internal PickerSearch? search;
    internal Button? btnSurprise;
    /// <summary>How many of the first emoji's partners the player has found.</summary>
    internal Text? txtPartners;
    public Template<TabEmoji>? tabTemplate;
    public Template<BtnEmoji>? btnTemplate;
    public Dictionary<string, TabEmoji> tabs = new(StringComparer.Ordinal);
    public List<string> listCanMerge = new();
    private TabBtn? curTabBtn;
    private EmojiData? emoji1;
    private EmojiData? emoji2;
    private SelectState state;

    /// <summary>Set once every page and button exists and the first page is shown.</summary>
    internal bool PickerBuilt { get; private set; }
    internal SelectState State => state;
    internal EmojiData? Emoji1 => emoji1;
    internal EmojiData? Emoji2 => emoji2;
    internal TabBtn? CurrentTab => curTabBtn;
    /// <summary>True from a first pick until slot 1 is chosen again: the picker then offers only that pick's partners.</summary>
    internal bool Filtering { get; private set; }
    private SurprisePairs? surprisePairs;
    /// <summary>The picker's tiles, normal and larger (screen-wired): cell, columns, emoji size.</summary>
    internal (float Cell, int Columns, float Emoji) normalTiles = (150, 6, 112);
    internal (float Cell, int Columns, float Emoji) largeTiles = (180, 5, 140);
    private bool? tilesLarge;

    /// <summary>Draws the index of a surprise pair below the bound; tests set it to see the draws.</summary>
    internal Func<int, int> surpriseRandom = n => System.Security.Cryptography.RandomNumberGenerator.GetInt32(n);

    protected override void Awake()
    {
        GameEngine.Current.Singletons.Set(this);
        if (btnMerge != null)
        {
            btnMerge!.onClick.AddListener(Merge);
            btnMerge.interactable = false;
        }
        btnEmoji1Choose?.onClick.AddListener(OnChooseEmoji1);
        btnEmoji2Choose?.onClick.AddListener(OnChooseEmoji2);
        btnBack?.onClick.AddListener(OnBack);
        btnSurprise?.onClick.AddListener(SurpriseMe);
        Application.targetFrameRate = 1000;
    }

    protected override void Start() => StartTask(IGenerateEmojies());

    protected override void OnDestroy()
    {
        var engine = GameEngine.CurrentOrNull;
        if (engine is not null && ReferenceEquals(engine.Singletons.Get<GameController>(), this)) engine.Singletons.Set<GameController>(null);
    }

    internal IEnumerator IGenerateEmojies()
    {
        if (btnMerge != null) btnMerge!.interactable = false;
        // Built out of sight: the pages appear at once, already filled.
        var view = scrollRect?.rectTransform;
        var home = view?.localPosition ?? new Vector3(0, 0, 0);
        if (view is not null) view.localPosition = new Vector3(10000, home.y, 0);
        var data = DataManager.Instance;
        while (!data.initialized) yield return null;

        var container = tabEmojiContainer?.gameObject ?? gameObject;
        var groups = data.EmojiDatas
            .GroupBy(e => e.category)
            .OrderBy(g => g.Key, StringComparer.CurrentCulture)
            .ToList();
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            if (tabTemplate is null)
            {
                Log.Error("The picker has no page template; wire tabTemplate on the \"Merge\" screen.");
                break;
            }
            var page = tabTemplate.Instantiate(container);
            page.InitEmojies(group);
            tabs[group.Key] = page;
            if (i < tabBtns.Count)
            {
                tabBtns[i].InitTabBtn(group.Key, this);
                if (tabBtns[i].authoredFor is { } drawn && drawn != group.Key)
                    Log.Warning($"The picker's tab {i + 1} shows the icon of '{drawn}' but opens '{group.Key}'; author the tabs in the catalogue's sorted category order.");
            }
            else Log.Warning($"The picker has no tab button for the category '{group.Key}'; its emoji can't be picked. Author one tab button per category on the \"Merge\" screen.");
        }
        search?.Build(data.EmojiDatas);
        surprisePairs = data.Discovery.Pairs;
        // Tab buttons beyond the catalogue's categories would lead nowhere.
        for (var i = groups.Count; i < tabBtns.Count; i++) tabBtns[i].gameObject.SetActive(false);
        yield return null;

        foreach (var page in tabs.Values) page.gameObject.SetActive(false);
        if (tabBtns.Count > 0) StartTask(IOnChangeTab(tabBtns[0], fromTap: false));
        if (view is not null) view.localPosition = home;
        PickerBuilt = true;
        ApplyTileSize();
        // The picker's buttons came after the screen loaded: give them the tap sound too.
        SoundController.Instance.AssignAllTapSound();
    }

    protected override void Update()
    {
        // The setting may change on Home while this screen waits beneath it.
        if (PickerBuilt && tilesLarge != DataManager.Instance.extras.largeTiles) ApplyTileSize();
    }

    /// <summary>Sizes every page's tiles (and the search results') as the larger-tiles setting says.</summary>
    internal void ApplyTileSize()
    {
        var large = DataManager.Instance.extras.largeTiles;
        tilesLarge = large;
        var (cell, columns, emoji) = large ? largeTiles : normalTiles;
        var pages = tabs.Values.Select(p => p.gameObject).ToList();
        if (search?.resultsPage is { } results) pages.Add(results);
        foreach (var page in pages)
        {
            var grid = page.GetComponent<GridLayoutGroup>();
            if (grid != null)
            {
                grid!.cellSize = new Vector2(cell, cell);
                grid.constraintCount = columns;
            }
            foreach (var b in page.GetComponentsInChildren<BtnEmoji>(includeInactive: true))
                if (b.txtEmoji != null) b.txtEmoji!.fontSize = emoji;
        }
        if (search != null) search!.columns = columns;
    }

    public void OnChangeTab(TabBtn tabbtn)
    {
        // Choosing a category ends the search.
        search?.Clear();
        StartTask(IOnChangeTab(tabbtn, fromTap: true));
    }

    private IEnumerator IOnChangeTab(TabBtn tabbtn, bool fromTap)
    {
        // A switch before the picker exists (or to a tab without a category) finds no page and changes nothing.
        if (tabbtn.category is null || !tabs.TryGetValue(tabbtn.category, out var page)) yield break;
        if (curTabBtn != null && curTabBtn.category is { } shown && tabs.TryGetValue(shown, out var old))
        {
            old.gameObject.SetActive(false);
            // A tab re-shown by its own tap stays marked, so its further taps are ignored.
            if (!(fromTap && ReferenceEquals(curTabBtn, tabbtn))) curTabBtn.SetEnable(false);
        }
        if (tabEmojiContainer != null) tabEmojiContainer!.enabled = false;
        page.gameObject.SetActive(search is not { Active: true });
        tabbtn.SetEnable(true);
        curTabBtn = tabbtn;
        yield return null;
        if (tabEmojiContainer != null) tabEmojiContainer!.enabled = true;
        if (scrollRect != null) scrollRect!.normalizedPosition = new Vector2(0, 1);
    }

    public void OnChooseEmoji(EmojiData eDataSelect)
    {
        // A pick ends the search, so the next one starts from an empty field.
        search?.Clear();
        if (state == SelectState.Emoji1)
        {
            if (txtEmoji1 != null) txtEmoji1!.text = eDataSelect.emoji;
            if (txtPartners != null) txtPartners!.text = DataManager.Instance.Discovery.PartnersLine(eDataSelect, DataManager.Instance.playerData.collection);
            GenerateListCanMerge(eDataSelect);
            emoji1 = eDataSelect;
            OnChooseEmoji2();
        }
        else
        {
            if (txtEmoji2 != null) txtEmoji2!.text = eDataSelect.emoji;
            emoji2 = eDataSelect;
            CheckBtnMerge();
        }
    }

    private void GenerateListCanMerge(EmojiData eDataSelect)
    {
        listCanMerge.Clear();
        var id = eDataSelect.id;
        foreach (var data in DataManager.Instance.EmojiDatas)
        {
            if (string.Equals(data.id, id, StringComparison.Ordinal)) continue;
            foreach (var c in data.combinations)
            {
                if (!string.Equals(c.id, id, StringComparison.Ordinal)) continue;
                listCanMerge.Add(data.id);
                break;
            }
        }
        foreach (var c in eDataSelect.combinations)
            if (!listCanMerge.Contains(c.id)) listCanMerge.Add(c.id);
        Filtering = true;
        foreach (var page in tabs.Values) page.CheckAllBtns();
    }

    internal void OnChooseEmoji1()
    {
        SetSlotSprites(selected: 1);
        state = SelectState.Emoji1;
        CheckBtnMerge();
        Filtering = false;
        foreach (var page in tabs.Values) page.EnableAllBtns();
        search?.Refresh();
    }

    private void OnChooseEmoji2()
    {
        SetSlotSprites(selected: 2);
        state = SelectState.Emoji2;
        CheckBtnMerge();
    }

    private void SetSlotSprites(int selected)
    {
        SetSprite(btnEmoji1Choose, selected == 1 ? selectBtnEmojiSprite : normalBtnEmojiSprite);
        SetSprite(btnEmoji2Choose, selected == 2 ? selectBtnEmojiSprite : normalBtnEmojiSprite);
    }

    private static void SetSprite(Button? button, Sprite? sprite)
    {
        var img = button?.GetComponent<Image>();
        if (img != null) img!.sprite = sprite;
    }

    private void CheckBtnMerge()
    {
        if (btnMerge != null) btnMerge!.interactable = emoji1 is not null && emoji2 is not null;
    }

    private void Merge()
    {
        if (emoji1 is null || emoji2 is null) return;
        var record = Find(emoji1.combinations, emoji2.id) ?? Find(emoji2.combinations, emoji1.id);
        if (record is not null) CountDailyMix(emoji1, emoji2);
        newEmojiPanel?.ShowNewEmoji(record, emoji1.emoji, emoji2.emoji);
    }

    // A merge of the day's mix keeps the streak going (once a day).
    private static void CountDailyMix(EmojiData a, EmojiData b)
    {
        if (DailyMix.TodayIfKnown("The daily mix's streak") is not { } today) return;
        var data = DataManager.Instance;
        if (!DailyMix.IsPairOfDay(today, data.EmojiDatas, a, b)) return;
        DailyMix.CountMerge(data.extras, today);
        data.extras.Save();
        Log.Info($"Merged the day's mix: a streak of {data.extras.streak} day(s).");
    }

    private static EmojiDataCombination? Find(List<EmojiDataCombination> list, string id)
    {
        foreach (var c in list)
            if (string.Equals(c.id, id, StringComparison.Ordinal)) return c;
        return null;
    }

    public void Clear()
    {
        search?.Clear();
        if (txtEmoji1 != null) txtEmoji1!.text = "";
        if (txtEmoji2 != null) txtEmoji2!.text = "";
        if (txtPartners != null) txtPartners!.text = "";
        emoji1 = null;
        emoji2 = null;
        foreach (var page in tabs.Values) page.EnableAllBtns();
        OnChooseEmoji1();
        if (tabBtns.Count > 0) StartTask(IOnChangeTab(tabBtns[0], fromTap: false));
    }

    /// <summary>Shows the search results in place of the tab page, or the tab page again.</summary>
    internal void ShowSearch(bool active)
    {
        if (curTabBtn?.category is { } shown && tabs.TryGetValue(shown, out var page) && page.gameObject.activeSelf == active)
            page.gameObject.SetActive(!active);
        var results = search?.resultsPage;
        if (results != null && results!.activeSelf != active) results.SetActive(active);
        if (active && scrollRect != null) scrollRect!.normalizedPosition = new Vector2(0, 1);
    }

    /// <summary>
    /// Fills both slots with a pair drawn uniformly from every pair that combines, as two picks would,
    /// and leaves Merge to the player.
    /// </summary>
    internal void SurpriseMe()
    {
        var drawn = PickerBuilt ? surprisePairs?.Draw(surpriseRandom) : null;
        if (drawn is not { } pair) return;
        var (first, second) = pair;
        search?.Clear();
        OnChooseEmoji1();
        OnChooseEmoji(first);
        OnChooseEmoji(second);
    }

    private void OnBack() => SceneController.Instance.LoadScene(ScreenName.Home);
}
