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
        // Tab buttons beyond the catalogue's categories would lead nowhere.
        for (var i = groups.Count; i < tabBtns.Count; i++) tabBtns[i].gameObject.SetActive(false);
        yield return null;

        foreach (var page in tabs.Values) page.gameObject.SetActive(false);
        if (tabBtns.Count > 0) StartTask(IOnChangeTab(tabBtns[0], fromTap: false));
        if (view is not null) view.localPosition = home;
        PickerBuilt = true;
        // The picker's buttons came after the screen loaded: give them the tap sound too.
        SoundController.Instance.AssignAllTapSound();
    }

    public void OnChangeTab(TabBtn tabbtn) => StartTask(IOnChangeTab(tabbtn, fromTap: true));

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
        page.gameObject.SetActive(true);
        tabbtn.SetEnable(true);
        curTabBtn = tabbtn;
        yield return null;
        if (tabEmojiContainer != null) tabEmojiContainer!.enabled = true;
        if (scrollRect != null) scrollRect!.normalizedPosition = new Vector2(0, 1);
    }

    public void OnChooseEmoji(EmojiData eDataSelect)
    {
        if (state == SelectState.Emoji1)
        {
            if (txtEmoji1 != null) txtEmoji1!.text = eDataSelect.emoji;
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
        foreach (var page in tabs.Values) page.CheckAllBtns();
    }

    internal void OnChooseEmoji1()
    {
        SetSlotSprites(selected: 1);
        state = SelectState.Emoji1;
        CheckBtnMerge();
        foreach (var page in tabs.Values) page.EnableAllBtns();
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
        newEmojiPanel?.ShowNewEmoji(record, emoji1.emoji, emoji2.emoji);
    }

    private static EmojiDataCombination? Find(List<EmojiDataCombination> list, string id)
    {
        foreach (var c in list)
            if (string.Equals(c.id, id, StringComparison.Ordinal)) return c;
        return null;
    }

    public void Clear()
    {
        if (txtEmoji1 != null) txtEmoji1!.text = "";
        if (txtEmoji2 != null) txtEmoji2!.text = "";
        emoji1 = null;
        emoji2 = null;
        foreach (var page in tabs.Values) page.EnableAllBtns();
        OnChooseEmoji1();
        if (tabBtns.Count > 0) StartTask(IOnChangeTab(tabBtns[0], fromTap: false));
    }

    private void OnBack() => SceneController.Instance.LoadScene(ScreenName.Home);
}
