/*
 * Components that size and place UI objects, and the settings they read. A changed setting, or a
 * component switched on or off, marks the layout dirty, and the engine's layout step later calls
 * Fit on content size fitters from the leaves up and then Arrange on groups from the top down.
 * Measuring recurses: a group asks LayoutGroup.PreferredSize about a child, which may in turn ask
 * that child's own group. Arranging does not recurse; a group writes only its direct children's
 * rectangles, from its own rectangle as it stands at that moment. Axis arguments are 0 for
 * horizontal and 1 for vertical throughout.
 */
namespace Fusemoji.Engine;

/// <summary>An element that knows the size it would like (text, a sprite's native size).</summary>
public interface ILayoutElement
{
    /// <summary>
    /// A negative value counts as no answer: the readers start from -1, keep the largest value
    /// found and fall back to the current rectangle if nothing reached 0.
    /// </summary>
    float preferredWidth { get; }
    float preferredHeight { get; }
}

/// <summary>Overrides what layouts read for this object; negative values mean "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    private bool ignore;
    /// <summary>
    /// Preferred sizes start unset, while the flexible shares start at 0, so adding this component
    /// alone changes no measurement.
    /// </summary>
    private float width = -1, height = -1, flexWidth, flexHeight;

    /// <summary>
    /// While this is set and the component is enabled, groups neither measure nor place the object,
    /// so it keeps the rectangle it has.
    /// </summary>
    public bool ignoreLayout { get => ignore; set { if (ignore != value) { ignore = value; SetLayoutSettingDirty(); } } }
    public float preferredWidth { get => width; set { if (width != value) { width = value; SetLayoutSettingDirty(); } } }
    public float preferredHeight { get => height; set { if (height != value) { height = value; SetLayoutSettingDirty(); } } }
    /// <summary>Share of the spare room along a group's axis (0: none).</summary>
    public float flexibleWidth { get => flexWidth; set { if (flexWidth != value) { flexWidth = value; SetLayoutSettingDirty(); } } }
    public float flexibleHeight { get => flexHeight; set { if (flexHeight != value) { flexHeight = value; SetLayoutSettingDirty(); } } }

    protected override void OnEnable() => SetLayoutSettingDirty();
    /// <summary>
    /// Switching off matters as much as switching on, because PreferredSize, Flexible and IsLaidOut
    /// disregard a disabled element and so give other results.
    /// </summary>
    protected override void OnDisable() => SetLayoutSettingDirty();
}

/// <summary>Insets of a layout group's content from its rectangle.</summary>
public readonly record struct RectOffset(float left, float right, float top, float bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>
/// Arranges the active children of its object. Children are placed by their top-left corner
/// (anchors (0, 1)); their pivots are kept. Recomputed in the layout step only when something a layout
/// reads has changed.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private RectOffset paddingValue;
    private TextAnchor alignment = TextAnchor.UpperLeft;

    public RectOffset padding { get => paddingValue; set { paddingValue = value; SetLayoutSettingDirty(); } }
    public TextAnchor childAlignment { get => alignment; set { alignment = value; SetLayoutSettingDirty(); } }

    protected override void OnEnable() => SetLayoutSettingDirty();
    protected override void OnDisable() => SetLayoutSettingDirty();

    /// <summary>The size this group needs for its children along an axis (0 horizontal, 1 vertical).</summary>
    public abstract float GetPreferredSize(int axis);

    /// <summary>Places the children in the current rectangle.</summary>
    public abstract void Arrange();

    /// <summary>
    /// Counts without building a list; it has to use the same test as LaidOutChildren, or a grid
    /// would be measured for a different number of cells than it places.
    /// </summary>
    internal int CountActiveChildren()
    {
        var n = 0;
        foreach (var c in gameObject.Children) if (IsLaidOut(c)) n++;
        return n;
    }

    protected static bool IsLaidOut(GameObject c)
    {
        // Tests the child's own switch and not its ancestors', so the answer does not depend on
        // whether the group itself is currently showing.
        if (c.IsDestroyed || !c.activeSelf) return false;
        var le = c.GetComponent<LayoutElement>();
        return le is null || !le.enabled || !le.ignoreLayout;
    }

    /// <summary>
    /// The order of the children in the tree is kept, and it is the order in which groups place
    /// them.
    /// </summary>
    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in gameObject.Children) if (IsLaidOut(c)) list.Add(c.rectTransform);
        return list;
    }

    /// <summary>Puts a child's top-left corner at (x, y) from the group's top-left (y down) with a size.</summary>
    protected void Place(RectTransform child, float x, float y, float w, float h)
    {
        // Both anchors sit on the same point, so sizeDelta below is the size itself and not a
        // difference from the parent's size.
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        var p = child.pivot;
        // The anchored position locates the pivot, so the corner is shifted by the pivot's share
        // of the size, and y is negated because it grows upward here. With x 10, y 20, size 100 by
        // 40 and pivot (0.5, 0.5) the result is (60, -40).
        child.anchoredPosition = new Vector2(x + w * p.x, -(y + h * (1 - p.y)));
    }

    protected float AlignOffset(float spare, int axis)
    {
        var a = (int)alignment;
        // Relies on the anchor values running row by row, three to a row, from the upper left.
        // Value 5 gives 5 % 3 = 2, so factor 1 horizontally, and 5 / 3 = 1, so factor 0.5
        // vertically.
        var f = axis == 0 ? (a % 3) / 2f : (a / 3) / 2f;
        return spare * f;
    }

    /// <summary>What a layout reads as an object's preferred size along an axis.</summary>
    public static float PreferredSize(RectTransform rt, int axis)
    {
        var go = rt.gameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le is { enabled: true })
        {
            var v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            // An explicit 0 is a set value and wins over everything below; only a negative one
            // falls through to the group, then to the other elements, then to the current
            // rectangle.
            if (v >= 0) return v;
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group is { enabled: true }) return group.GetPreferredSize(axis);
        float best = -1;
        foreach (var c in go.Components)
        {
            if (c is ILayoutElement e && c.enabled && !c.IsDestroyed)
                best = MathF.Max(best, axis == 0 ? e.preferredWidth : e.preferredHeight);
        }
        if (best >= 0) return best;
        var r = rt.rect;
        return axis == 0 ? r.width : r.height;
    }

    /// <summary>
    /// Only an enabled LayoutElement gives a share; a nested group does not pass up the shares of
    /// its own children.
    /// </summary>
    internal static float Flexible(RectTransform rt, int axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le is { enabled: true } ? (axis == 0 ? le.flexibleWidth : le.flexibleHeight) : 0;
    }
}

/// <summary>A row (<see cref="HorizontalLayoutGroup"/>) or a column (<see cref="VerticalLayoutGroup"/>) of children.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacingValue;

    public float spacing { get => spacingValue; set { spacingValue = value; SetLayoutSettingDirty(); } }
    private bool controlWidth, controlHeight, expandWidth, expandHeight;

    /// <summary>Set each child's size along each axis (preferred, or stretched when forced to expand).</summary>
    public bool childControlWidth { get => controlWidth; set { if (controlWidth != value) { controlWidth = value; SetLayoutSettingDirty(); } } }
    public bool childControlHeight { get => controlHeight; set { if (controlHeight != value) { controlHeight = value; SetLayoutSettingDirty(); } } }
    public bool childForceExpandWidth { get => expandWidth; set { if (expandWidth != value) { expandWidth = value; SetLayoutSettingDirty(); } } }
    public bool childForceExpandHeight { get => expandHeight; set { if (expandHeight != value) { expandHeight = value; SetLayoutSettingDirty(); } } }

    /// <summary>
    /// The axis children are lined up on, 0 or 1; Arrange takes the other one as 1 - MainAxis, so
    /// no other value works.
    /// </summary>
    protected abstract int MainAxis { get; }

    /// <summary>
    /// Sizes add up along the main axis, but only the largest counts across it. Children of 50 and
    /// 30 with spacing 5 and padding 10 on each side need 20 + 80 + 5 = 105 along a row's width;
    /// the same widths in a column need 20 + 50 = 70.
    /// </summary>
    public override float GetPreferredSize(int axis)
    {
        var kids = LaidOutChildren();
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        // A child whose size the group doesn't control counts with the size it has.
        var controlled = axis == 0 ? childControlWidth : childControlHeight;
        float SizeOf(RectTransform k) => controlled ? PreferredSize(k, axis) : (axis == 0 ? k.rect.width : k.rect.height);
        if (axis == MainAxis)
        {
            float sum = 0;
            foreach (var k in kids) sum += SizeOf(k);
            // The clamp keeps an empty group at its padding alone instead of subtracting one
            // spacing.
            return pad + sum + spacing * Math.Max(0, kids.Count - 1);
        }
        float max = 0;
        foreach (var k in kids) max = MathF.Max(max, SizeOf(k));
        return pad + max;
    }

    public override void Arrange()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        var own = rectTransform.rect;
        var main = MainAxis;
        var cross = 1 - main;
        var innerMain = (main == 0 ? own.width - padding.horizontal : own.height - padding.vertical);
        var innerCross = (cross == 0 ? own.width - padding.horizontal : own.height - padding.vertical);
        var controlMain = main == 0 ? childControlWidth : childControlHeight;
        var controlCross = cross == 0 ? childControlWidth : childControlHeight;
        var expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        var expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;

        var sizes = new float[kids.Count];
        float total = 0, flexTotal = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            var r = kids[i].rect;
            sizes[i] = controlMain ? PreferredSize(kids[i], main) : (main == 0 ? r.width : r.height);
            total += sizes[i];
            // Shares count only when the group controls the main size, so forced expansion has no
            // effect along it otherwise. When forced, each child gets an equal share of 1 and its
            // flexible value is not read.
            flexTotal += controlMain ? (expandMain ? 1 : Flexible(kids[i], main)) : 0;
        }
        total += spacing * (kids.Count - 1);
        var spare = innerMain - total;
        // Only spare room is shared out; when the children need more than there is, they keep
        // their sizes and overflow.
        if (spare > 0 && flexTotal > 0)
        {
            for (var i = 0; i < kids.Count; i++)
            {
                var f = expandMain ? 1 : Flexible(kids[i], main);
                // With 300 inside, sizes 50 and 100 and spacing 10, the spare is 140. Shares 1 and
                // 3 add 35 and 105, giving 85 + 10 + 205 = 300.
                sizes[i] += spare * f / flexTotal;
            }
            // The room is used up now, so the alignment below must not shift the children by it as
            // well.
            spare = 0;
        }
        // Clamped at 0, so a row or column that overflows starts at the padding edge whatever its
        // alignment.
        var pos = (main == 0 ? padding.left : padding.top) + AlignOffset(Math.Max(0, spare), main);
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var r = k.rect;
            // A controlled child either fills the inner size or takes its preferred size capped to
            // it; an uncontrolled one keeps its own size, even if that is larger.
            var crossSize = controlCross
                ? (expandCross ? innerCross : MathF.Min(PreferredSize(k, cross), innerCross))
                : (cross == 0 ? r.width : r.height);
            // Not clamped, unlike the main axis: a centred child 20 larger than the inner size
            // starts 10 before the padding edge.
            var crossPos = (cross == 0 ? padding.left : padding.top) + AlignOffset(innerCross - crossSize, cross);
            if (main == 0) Place(k, pos, crossPos, sizes[i], crossSize);
            else Place(k, crossPos, pos, crossSize, sizes[i]);
            pos += sizes[i] + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Cells of one size in rows, left to right and top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 cell = new(100, 100);
    private Vector2 gap;
    private Constraint constraintValue;
    private int count = 2;

    public Vector2 cellSize { get => cell; set { cell = value; SetLayoutSettingDirty(); } }
    public Vector2 spacing { get => gap; set { gap = value; SetLayoutSettingDirty(); } }
    public Constraint constraint { get => constraintValue; set { constraintValue = value; SetLayoutSettingDirty(); } }
    /// <summary>
    /// Kept at 1 or more because Columns divides by it or returns it as the column count, which is
    /// itself a divisor.
    /// </summary>
    public int constraintCount { get => count; set { count = Math.Max(1, value); SetLayoutSettingDirty(); } }

    /// <summary>Columns for <paramref name="n"/> children at the current width.</summary>
    public int Columns(int n)
    {
        switch (constraintValue)
        {
            case Constraint.FixedColumnCount: return count;
            // Rounding up keeps the rows within the set count, though fewer may be used: 4
            // children with a count of 3 give 2 columns and so 2 rows.
            case Constraint.FixedRowCount: return Math.Max(1, (int)Math.Ceiling(n / (double)count));
            default:
                var inner = rectTransform.rect.width - padding.horizontal;
                // k columns need k cells and k - 1 gaps, so adding one gap to the width lets it be
                // divided by cell plus gap: 320 inside with cells of 100 and gaps of 10 gives 330
                // / 110 = 3. The small addend keeps rounding errors from losing a column that just
                // fits, and a width too narrow for one cell still gives 1.
                return Math.Max(1, (int)MathF.Floor((inner + gap.x + 0.001f) / (cell.x + gap.x)));
        }
    }

    public override float GetPreferredSize(int axis)
    {
        var n = CountActiveChildren();
        var cols = Columns(n);
        if (axis == 0)
        {
            // Here the column count follows from the width, so the grid has no width of its own to
            // ask for and reports the current one; its preferred height then depends on that width
            // too.
            if (constraintValue == Constraint.Flexible) return rectTransform.rect.width;
            // Counts every configured column, even when there are fewer children than columns.
            return padding.horizontal + cols * cell.x + Math.Max(0, cols - 1) * gap.x;
        }
        var rows = n == 0 ? 0 : (int)Math.Ceiling(n / (double)cols);
        return padding.vertical + rows * cell.y + Math.Max(0, rows - 1) * gap.y;
    }

    public override void Arrange()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        var own = rectTransform.rect;
        // Capped to the children present so that alignment works on the cells really used: 2
        // children where 5 columns fit are centred as a block of 2.
        var cols = Math.Min(Columns(kids.Count), kids.Count);
        var rows = (int)Math.Ceiling(kids.Count / (double)cols);
        var blockW = cols * cell.x + (cols - 1) * gap.x;
        var blockH = rows * cell.y + (rows - 1) * gap.y;
        // The offset may be negative: a block larger than the room overflows on both sides when
        // centred, and before the padding edge when aligned to the far side.
        var x0 = padding.left + AlignOffset(own.width - padding.horizontal - blockW, 0);
        var y0 = padding.top + AlignOffset(own.height - padding.vertical - blockH, 1);
        for (var i = 0; i < kids.Count; i++)
        {
            // Cells fill row by row: with 3 columns, child 4 lands in column 1 of row 1, counting
            // from 0.
            var col = i % cols;
            var row = i / cols;
            Place(kids[i], x0 + col * (cell.x + gap.x), y0 + row * (cell.y + gap.y), cell.x, cell.y);
        }
    }
}

/// <summary>
/// Sizes its own rectangle to its content's preferred size (its layout group's, or its text's).
/// Switched off (<c>enabled = false</c>) it leaves the size as it is, which a builder uses while it
/// swaps pages under it.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, PreferredSize }

    private FitMode horizontal;
    private FitMode vertical;

    public FitMode horizontalFit { get => horizontal; set { horizontal = value; SetLayoutSettingDirty(); } }
    public FitMode verticalFit { get => vertical; set { vertical = value; SetLayoutSettingDirty(); } }

    protected override void OnEnable() => SetLayoutSettingDirty();
    protected override void OnDisable() => SetLayoutSettingDirty();

    /// <summary>
    /// The width is set before the height is measured, so content whose preferred height follows
    /// from its width is measured at the fitted width.
    /// </summary>
    internal void Fit()
    {
        var rt = rectTransform;
        if (horizontal == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, OwnPreferred(rt, 0));
        if (vertical == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, OwnPreferred(rt, 1));
    }

    /// <summary>
    /// Differs from LayoutGroup.PreferredSize in not reading LayoutElement: an override there
    /// changes what a parent group sees, not the size fitted here. With neither an enabled group
    /// nor a usable element, the current size comes back and the rectangle stays as it is.
    /// </summary>
    private static float OwnPreferred(RectTransform rt, int axis)
    {
        var group = rt.gameObject.GetComponent<LayoutGroup>();
        if (group is { enabled: true }) return group.GetPreferredSize(axis);
        float best = -1;
        foreach (var c in rt.gameObject.Components)
            if (c is ILayoutElement e && c.enabled && !c.IsDestroyed)
                best = MathF.Max(best, axis == 0 ? e.preferredWidth : e.preferredHeight);
        return best >= 0 ? best : (axis == 0 ? rt.rect.width : rt.rect.height);
    }
}
