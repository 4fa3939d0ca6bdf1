using SkiaSharp;

namespace Fusemoji.Engine;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The rectangle of an object, placed in its parent's rectangle by anchors (fractions of the parent's
/// size), a pivot (a fraction of its own size), the offsets of its lower-left and upper-right corners
/// from their anchors, and the position of its pivot relative to the anchors' reference point.
/// Layout space is y-up with (0, 0) at the parent's lower-left; root objects sit in the
/// 1080 × 1920 canvas. <see cref="worldRect"/> and <see cref="GetWorldCorners()"/> answer in canvas
/// pixels with y down, the way drawing and the pointer see them.
/// </summary>
public sealed partial class RectTransform
{
    // The engine's rectangle version is bumped by any change that moves or resizes a rectangle (world
    // rectangles are cached against it); changes that can alter a layout (sizes, anchors, pivots, the
    // tree), not positions alone, also queue this object for the layout step.
    private readonly GameEngine engine;

    private Vector2 anchorMinValue = Vector2.half;
    private Vector2 anchorMaxValue = Vector2.half;
    private Vector2 pivotValue = Vector2.half;
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100, 100);
    private Vector3 localScaleValue = Vector3.one;
    private Vector2 feedbackOffsetValue;
    private float feedbackScaleValue = 1f;
    private bool placed;

    // cached world placement
    private int stamp;
    private Rect localRect;
    private Vector2 worldPivot;
    private Vector2 worldScale;

    internal RectTransform(GameObject owner)
    {
        gameObject = owner;
        engine = owner.Engine;
    }

    public GameObject gameObject { get; }
    public RectTransform? parent => gameObject.Parent?.rectTransform;
    public string name => gameObject.name;

    internal void OnParentChanged() => ParentChanged();

    /// <summary>Queues this object and everything below it for the layout step (it became active, or moved).</summary>
    internal void SetWholeLayoutDirty()
    {
        engine.rectVersion++;
        engine.QueueLayout(this, wholeSubtree: true);
    }

    private void ParentChanged()
    {
        // A new root is a full-canvas layer, the way a screen's top object is used.
        if (!placed && gameObject.Parent is null)
        {
            anchorMinValue = Vector2.zero;
            anchorMaxValue = Vector2.one;
            sizeDeltaValue = Vector2.zero;
        }
        placed = true;
        Touch(size: true);
    }

    /// <summary>Set while this object waits in its engine's layout queue.</summary>
    internal bool layoutQueued;
    internal bool layoutWholeSubtree;

    /// <summary>Whether this rectangle's size follows its parent's (its anchors are apart on some axis).</summary>
    internal bool StretchesWithParent => anchorMinValue.x != anchorMaxValue.x || anchorMinValue.y != anchorMaxValue.y;

    private void Touch(bool size)
    {
        engine.rectVersion++;
        if (size) engine.QueueLayout(this);
    }

    /// <summary>Queues this object's layout without a rectangle change (its text, activity, a layout setting).</summary>
    public void SetLayoutDirty() => Touch(size: true);

    /// <summary>Queues every layout of the current engine (a change whose object is not known).</summary>
    public static void MarkLayoutDirty()
    {
        var e = GameEngine.Current;
        e.rectVersion++;
        e.QueueAllLayouts();
    }

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { if (anchorMinValue != value) { anchorMinValue = value; Touch(true); } }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { if (anchorMaxValue != value) { anchorMaxValue = value; Touch(true); } }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set { if (pivotValue != value) { pivotValue = value; Touch(true); } }
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set { if (anchoredPositionValue != value) { anchoredPositionValue = value; Touch(false); } }
    }

    /// <summary>The size minus the span of the anchors in the parent.</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { if (sizeDeltaValue != value) { sizeDeltaValue = value; Touch(true); } }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - Vector2.Scale(sizeDeltaValue, pivotValue);
        set
        {
            var offsetMaxNow = offsetMax;
            SetOffsets(value, offsetMaxNow);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + Vector2.Scale(sizeDeltaValue, Vector2.one - pivotValue);
        set => SetOffsets(offsetMin, value);
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        sizeDelta = size;
        anchoredPosition = min + Vector2.Scale(size, pivotValue);
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { if (localScaleValue != value) { localScaleValue = value; Touch(false); } }
    }

    /// <summary>Sets the same scale on both axes.</summary>
    public void SetUniformScale(float s) => localScale = new Vector3(s, s, 1);

    /// <summary>The pivot's position in the parent's local space (relative to the parent's pivot).</summary>
    public Vector3 localPosition
    {
        get
        {
            var r = AnchorReference();
            return new Vector3(r.x + anchoredPositionValue.x, r.y + anchoredPositionValue.y, 0);
        }
        set => anchoredPosition = new Vector2(value.x, value.y) - AnchorReference();
    }

    /// <summary>Press feedback set by buttons: a scale about the pivot and a nudge, not part of the layout.</summary>
    internal float feedbackScale
    {
        get => feedbackScaleValue;
        set { if (feedbackScaleValue != value) { feedbackScaleValue = value; Touch(false); } }
    }

    internal Vector2 feedbackOffset
    {
        get => feedbackOffsetValue;
        set { if (feedbackOffsetValue != value) { feedbackOffsetValue = value; Touch(false); } }
    }

    /// <summary>The parent's rectangle in its own local space; the canvas for a root.</summary>
    public Rect parentRect => parent is { } p ? p.rect : new Rect(0, 0, CanvasFrame.ReferenceWidth, CanvasFrame.ReferenceHeight);

    public Vector2 parentSize => parentRect.size;

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var pr = parentRect;
            var w = pr.width * (anchorMaxValue.x - anchorMinValue.x) + sizeDeltaValue.x;
            var h = pr.height * (anchorMaxValue.y - anchorMinValue.y) + sizeDeltaValue.y;
            return new Rect(-pivotValue.x * w, -pivotValue.y * h, w, h);
        }
    }

    private Vector2 AnchorReference()
    {
        var pr = parentRect;
        var ax = anchorMinValue.x + (anchorMaxValue.x - anchorMinValue.x) * pivotValue.x;
        var ay = anchorMinValue.y + (anchorMaxValue.y - anchorMinValue.y) * pivotValue.y;
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    /// <summary>Sets the size along one axis, keeping the anchors and the pivot's place.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var ps = parentSize;
        var d = sizeDeltaValue;
        if (axis == RectAxis.Horizontal) d = d with { x = size - ps.x * (anchorMaxValue.x - anchorMinValue.x) };
        else d = d with { y = size - ps.y * (anchorMaxValue.y - anchorMinValue.y) };
        sizeDelta = d;
    }

    /// <summary>Anchors to the parent's corners with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.zero;
        anchorMax = Vector2.one;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    // --- world placement (canvas pixels, y down) ---

    private void EnsureWorld()
    {
        if (stamp == engine.rectVersion) return;
        Vector2 parentPivot, parentScale;
        if (parent is { } p)
        {
            p.EnsureWorld();
            parentPivot = p.worldPivot;
            parentScale = p.worldScale;
        }
        else
        {
            parentPivot = Vector2.zero;
            parentScale = Vector2.one;
        }
        localRect = rect;
        var lp = localPosition;
        worldPivot = new Vector2(
            parentPivot.x + parentScale.x * (lp.x + feedbackOffsetValue.x),
            parentPivot.y + parentScale.y * (lp.y + feedbackOffsetValue.y));
        worldScale = new Vector2(
            parentScale.x * localScaleValue.x * feedbackScaleValue,
            parentScale.y * localScaleValue.y * feedbackScaleValue);
        stamp = engine.rectVersion;
    }

    /// <summary>The rectangle on the canvas (pixels of the 1080 × 1920 canvas, y down).</summary>
    public SKRect worldRect
    {
        get
        {
            EnsureWorld();
            var left = worldPivot.x + worldScale.x * localRect.x;
            var right = worldPivot.x + worldScale.x * localRect.xMax;
            var bottomUp = worldPivot.y + worldScale.y * localRect.y;
            var topUp = worldPivot.y + worldScale.y * localRect.yMax;
            return new SKRect(
                MathF.Min(left, right), CanvasFrame.ReferenceHeight - MathF.Max(topUp, bottomUp),
                MathF.Max(left, right), CanvasFrame.ReferenceHeight - MathF.Min(topUp, bottomUp));
        }
    }

    /// <summary>The accumulated scale from the canvas down to this rectangle.</summary>
    public Vector2 lossyScale
    {
        get { EnsureWorld(); return worldScale; }
    }

    /// <summary>The four corners on the canvas (y down): lower-left, upper-left, upper-right, lower-right.</summary>
    public SKPoint[] GetWorldCorners()
    {
        var corners = new SKPoint[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<SKPoint> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs room for four corners.", nameof(corners));
        var r = worldRect;
        corners[0] = new SKPoint(r.Left, r.Bottom);
        corners[1] = new SKPoint(r.Left, r.Top);
        corners[2] = new SKPoint(r.Right, r.Top);
        corners[3] = new SKPoint(r.Right, r.Bottom);
    }

    /// <summary>The pivot on the canvas (y down).</summary>
    public SKPoint worldPivotPoint
    {
        get { EnsureWorld(); return new SKPoint(worldPivot.x, CanvasFrame.ReferenceHeight - worldPivot.y); }
    }

    /// <summary>Whether a canvas point (y down) lies in this rectangle.</summary>
    public bool ContainsCanvasPoint(SKPoint p) => worldRect.Contains(p);

    public override string ToString() => $"RectTransform '{name}' {rect}";
}
