using System.Globalization;
using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Game;

/// <summary>
/// The picker's search: typing anywhere on the merge screen fills the field, and while it holds text
/// its results (by the emoji's names, narrowed to the first pick's partners once one is made) replace
/// the tab page. The arrow keys move a visible focus, Enter picks the focused result (or the first),
/// Escape clears the field before it means back, and a pick clears it for the next search.
/// </summary>
public class PickerSearch : Behaviour
{
    public const int MaxLength = 32;
    public const string Placeholder = "Type to search emoji";

    internal GameController? controller;
    internal Text? txtQuery;
    internal Button? btnClear;
    /// <summary>The page that shows the results, in the picker's scroll content beside the tab pages.</summary>
    internal GameObject? resultsPage;
    /// <summary>Shown in place of the results when nothing matches.</summary>
    internal Text? txtNoMatch;
    /// <summary>How many results a row holds, for Up and Down.</summary>
    internal int columns = 6;
    /// <summary>Name of the child of a result button that rings it while it has the focus.</summary>
    internal const string FocusName = "Focus";

    private EmojiSearch? index;
    private readonly List<BtnEmoji> pool = new();
    private readonly List<EmojiData> found = new();
    private string query = "";
    private int focus = -1;
    private bool scrollToFocus;

    public string Query => query;
    public bool Active => query.Length > 0;
    public IReadOnlyList<EmojiData> Results => found;
    /// <summary>Which result has the focus; -1 while none has (Enter then picks the first).</summary>
    public int Focus => focus;

    protected override void Awake()
    {
        btnClear?.onClick.AddListener(Clear);
        ShowQuery();
    }

    /// <summary>Indexes the catalogue and makes one result button per emoji, out of sight, so a keystroke creates nothing.</summary>
    internal void Build(IReadOnlyList<EmojiData> catalogue)
    {
        index = new EmojiSearch(catalogue);
        var template = controller?.btnTemplate;
        if (template is null || resultsPage is null) return;
        for (var i = pool.Count; i < catalogue.Count; i++)
        {
            var btn = template.Instantiate(resultsPage);
            btn.gameObject.SetActive(false);
            pool.Add(btn);
        }
        resultsPage.SetActive(false);
    }

    /// <summary>The result buttons in shown order (the first <see cref="Results"/>.Count of the pool).</summary>
    internal IReadOnlyList<BtnEmoji> Buttons => pool;

    /// <summary>Replaces the query and shows its results.</summary>
    public void SetQuery(string text)
    {
        text ??= "";
        if (text.Length > MaxLength) text = text[..MaxLength];
        // A query of spaces alone isn't a search: the field stays empty, so Escape still means back.
        if (EmojiSearch.Normalise(text).Length == 0) text = "";
        query = text;
        focus = -1;
        Refresh();
    }

    /// <summary>Empties the field; the tab page comes back.</summary>
    public void Clear()
    {
        if (query.Length == 0 && (resultsPage == null || !resultsPage!.activeSelf)) return;
        SetQuery("");
    }

    /// <summary>Takes the back key while the field has text (clearing it); otherwise leaves it to Back.</summary>
    internal bool TakeBack()
    {
        if (!Active) return false;
        Clear();
        return true;
    }

    /// <summary>Runs the query again (the filter changed, or the query did) and lays the results out.</summary>
    internal void Refresh()
    {
        found.Clear();
        if (index is not null && query.Length > 0)
        {
            var c = controller;
            var filter = c is { Filtering: true } ? c.listCanMerge : null;
            index.Find(query, found, filter is null ? null : e => filter.Contains(e.id));
        }
        for (var i = 0; i < pool.Count; i++)
        {
            var on = i < found.Count;
            var btn = pool[i];
            if (on)
            {
                if (!ReferenceEquals(btn.Data, found[i])) btn.SetEmoji(found[i]);
                btn.SetInteractable(true);
            }
            if (btn.gameObject.activeSelf != on) btn.gameObject.SetActive(on);
            SetFocusRing(btn, on && i == focus);
        }
        if (txtNoMatch != null)
        {
            var none = query.Length > 0 && found.Count == 0;
            txtNoMatch!.text = none ? $"No emoji is called “{query.Trim()}”" : "";
            txtNoMatch.gameObject.SetActive(none);
        }
        ShowQuery();
        controller?.ShowSearch(Active);
    }

    private void ShowQuery()
    {
        if (txtQuery != null)
        {
            txtQuery!.text = query.Length > 0 ? query : Placeholder;
            txtQuery.color = query.Length > 0 ? Art.Theme.Ink : Art.Theme.MutedInk;
        }
        if (btnClear != null && btnClear!.gameObject.activeSelf != Active) btnClear.gameObject.SetActive(Active);
    }

    private static void SetFocusRing(BtnEmoji btn, bool on)
    {
        var ring = btn.gameObject.Find(FocusName);
        if (ring is not null && ring.activeSelf != on) ring.SetActive(on);
    }

    protected override void Update()
    {
        if (controller == null || !ReferenceEquals(gameObject.scene, SceneManager.GetActiveScene())) return;
        if (scrollToFocus)
        {
            // A frame after the move, once the results have been laid out.
            scrollToFocus = false;
            if (focus >= 0 && focus < found.Count) controller!.scrollRect?.ScrollIntoView(pool[focus].rectTransform);
        }
        var input = Input.State;
        var typed = input.TypedText;
        var back = input.WasKeyPressed(Key.Backspace);
        var enter = input.WasKeyPressed(Key.Enter);
        var step = input.WasKeyPressed(Key.Right) ? 1 : input.WasKeyPressed(Key.Left) ? -1
            : input.WasKeyPressed(Key.Down) ? columns : input.WasKeyPressed(Key.Up) ? -columns : 0;
        if (typed.Length == 0 && !back && !enter && step == 0) return;
        if (!controller!.PickerBuilt || Covered()) return;

        if (typed.Length > 0 || back)
        {
            var text = query;
            if (back) text = DropLast(text);
            SetQuery(text + typed);
            return;
        }
        if (!Active) return;
        if (step != 0) MoveFocus(step);
        else if (enter) PickFocused();
    }

    internal void MoveFocus(int step)
    {
        if (found.Count == 0) return;
        var from = focus;
        focus = focus < 0 ? 0 : Math.Clamp(focus + step, 0, found.Count - 1);
        if (from >= 0 && from < pool.Count) SetFocusRing(pool[from], false);
        SetFocusRing(pool[focus], true);
        scrollToFocus = true;
    }

    /// <summary>Picks the focused result, or the first when none has the focus, as a tap on it would.</summary>
    internal void PickFocused()
    {
        if (found.Count == 0) return;
        var btn = pool[focus < 0 ? 0 : focus];
        if (btn.Button is { } b && b.IsInteractable()) b.onClick.Invoke();
    }

    private static string DropLast(string text)
    {
        if (text.Length == 0) return text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        return text[..starts[^1]];
    }

    // Something above the field (the result panel, an ad, the no-connection notice) takes the keys.
    private bool Covered()
    {
        var target = txtQuery?.gameObject ?? gameObject;
        var r = target.rectTransform.worldRect;
        var hit = GameEngine.Current.Raycast(new SKPoint(r.MidX, r.MidY));
        if (hit is null) return false;
        for (var o = hit.gameObject; o is not null; o = o.Parent)
            if (ReferenceEquals(o, gameObject)) return false;
        return true;
    }
}
