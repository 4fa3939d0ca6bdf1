using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>
/// A vertical scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (which clips it, see
/// <see cref="RectMask"/>). The pointer drags it (past the tap threshold) and flings it with inertia; the
/// wheel scrolls it by <see cref="scrollSensitivity"/> canvas pixels a notch. It never scrolls past the ends.
/// <see cref="verticalNormalizedPosition"/> is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    private bool dragging;
    private SKPoint dragStartPointer;
    private float dragStartY;
    private float lastDragY;
    private float velocityY;

    public RectTransform? content { get; set; }
    /// <summary>The clipping rectangle; the scroll view's own when not set.</summary>
    public RectTransform? viewport { get; set; }
    public bool vertical { get; set; } = true;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 120f;

    public float velocity => velocityY;
    public bool isDragging => dragging;

    private RectTransform View => viewport ?? rectTransform;

    /// <summary>How far the content's top is below the viewport's top, and how far it can go (canvas pixels).</summary>
    private (float offset, float range) Measure()
    {
        var c = content!;
        var v = View.worldRect;
        var cr = c.worldRect;
        var s = Math.Max(1e-6f, c.lossyScale.y);
        var offset = (v.Top - cr.Top) / s;
        var range = Math.Max(0, (cr.Height - v.Height) / s);
        return (offset, range);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            if (content is null) return 1;
            var (offset, range) = Measure();
            return range <= 0.001f ? 1 : Math.Clamp(1 - offset / range, 0, 1);
        }
        set
        {
            if (content is null) return;
            var (offset, range) = Measure();
            var want = (1 - Math.Clamp(value, 0, 1)) * range;
            MoveBy(want - offset);
            velocityY = 0;
        }
    }

    /// <summary>(horizontal, vertical); the view scrolls vertically only, so x reads 0.</summary>
    public Vector2 normalizedPosition
    {
        get => new(0, verticalNormalizedPosition);
        set => verticalNormalizedPosition = value.y;
    }

    // content moves up (offset grows) for positive delta
    private void MoveBy(float delta)
    {
        if (content is null || delta == 0) return;
        content.anchoredPosition = content.anchoredPosition with { y = content.anchoredPosition.y + delta };
    }

    private void ClampToRange()
    {
        if (content is null) return;
        var (offset, range) = Measure();
        if (offset < 0) { MoveBy(-offset); velocityY = 0; }
        else if (offset > range) { MoveBy(range - offset); velocityY = 0; }
    }

    internal void BeginDrag(SKPoint pointer)
    {
        if (content is null || !vertical) return;
        dragging = true;
        dragStartPointer = pointer;
        dragStartY = content.anchoredPosition.y;
        lastDragY = dragStartY;
        velocityY = 0;
    }

    internal void Drag(SKPoint pointer, float dt)
    {
        if (!dragging || content is null) return;
        var s = Math.Max(1e-6f, content.lossyScale.y);
        var y = dragStartY + (dragStartPointer.Y - pointer.Y) / s;
        content.anchoredPosition = content.anchoredPosition with { y = y };
        ClampToRange();
        var moved = content.anchoredPosition.y - lastDragY;
        lastDragY = content.anchoredPosition.y;
        if (dt > 0) velocityY = velocityY * 0.4f + moved / dt * 0.6f;
    }

    internal void EndDrag()
    {
        dragging = false;
        if (!inertia) velocityY = 0;
    }

    /// <summary>Scrolls the least distance that brings <paramref name="target"/> (inside the content) wholly into view.</summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (content is null || target is null) return;
        var v = View.worldRect;
        var t = target.worldRect;
        var s = Math.Max(1e-6f, content.lossyScale.y);
        velocityY = 0;
        if (t.Top < v.Top) MoveBy((t.Top - v.Top) / s);
        else if (t.Bottom > v.Bottom) MoveBy((t.Bottom - v.Bottom) / s);
        ClampToRange();
    }

    /// <summary>Wheel notches: positive (away from the player) scrolls towards the top.</summary>
    public void Scroll(float notches)
    {
        if (content is null || !vertical) return;
        velocityY = 0;
        MoveBy(-notches * scrollSensitivity);
        ClampToRange();
    }

    protected override void Update()
    {
        if (dragging || content is null) return;
        if (velocityY != 0)
        {
            var dt = GameEngine.Current.Time.unscaledDeltaTime;
            MoveBy(velocityY * dt);
            velocityY *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(velocityY) < 2f) velocityY = 0;
        }
        ClampToRange();
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocityY = 0;
    }
}
