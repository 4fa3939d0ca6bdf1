using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>
/// Base of everything drawn in the interface. Drawn in tree order (a later sibling is above an earlier
/// one, a child above its parent), in the object's <see cref="RectTransform.worldRect"/>.
/// <see cref="raycastTarget"/> decides whether the pointer can land on it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color colorValue = Color.white;
    private Color tintValue = Color.white;

    /// <summary>The element's own colour; multiplied with the tint of a button that targets it.</summary>
    public Color color
    {
        get => colorValue;
        set { if (colorValue != value) { colorValue = value; SetDirty(); } }
    }

    /// <summary>Whether the pointer can hit this element (and so block what is below it).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The tint a button puts on its target graphic (white when none).</summary>
    public Color tintColor
    {
        get => tintValue;
        internal set { if (tintValue != value) { tintValue = value; SetDirty(); } }
    }

    /// <summary>Colour × tint, as drawn (before inherited alpha).</summary>
    public Color drawnColor => colorValue * tintValue;

    /// <summary>Marks the look as changed (redraw).</summary>
    public void SetDirty() => OwnerEngine.visualVersion++;

    /// <summary>Marks the element's preferred size as changed (layout and redraw).</summary>
    protected void SetLayoutDirty()
    {
        OwnerEngine.visualVersion++;
        if (IsAttached) rectTransform.SetLayoutDirty();
        else RectTransform.MarkLayoutDirty();
    }

    protected override void OnEnable() => SetLayoutDirty();
    protected override void OnDisable() => SetLayoutDirty();

    /// <summary>Draws into <paramref name="rect"/> (canvas units, y down) with the context's alpha.</summary>
    protected internal abstract void OnDraw(DrawContext ctx, SKRect rect);

    /// <summary>Whether a canvas point lands on the element; the rectangle unless a graphic says otherwise.</summary>
    protected internal virtual bool HitTest(SKPoint canvasPoint, SKRect rect) => rect.Contains(canvasPoint);
}

/// <summary>
/// Fades and gates a subtree: <see cref="alpha"/> multiplies everything drawn below it,
/// <see cref="interactable"/> false makes its buttons ignore taps, <see cref="blocksRaycasts"/>
/// false lets the pointer pass through the subtree.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alphaValue = 1f;

    public float alpha
    {
        get => alphaValue;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (alphaValue != v) { alphaValue = v; OwnerEngine.visualVersion++; }
        }
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer of its children to its own rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Behaviour
{
    protected override void OnEnable() => OwnerEngine.visualVersion++;
    protected override void OnDisable() => OwnerEngine.visualVersion++;
}
