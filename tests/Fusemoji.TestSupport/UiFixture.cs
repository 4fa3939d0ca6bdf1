using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.TestSupport;

/// <summary>Small trees for UI tests: rectangles placed by their top-left corner on the canvas (y down).</summary>
public static class UiFixture
{
    /// <summary>An object under <paramref name="parent"/> whose rectangle is (x, y, w, h) from the parent's top-left, y down.</summary>
    public static GameObject Box(GameObject? parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var rt = go.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, -y);
        return go;
    }

    public static Image Panel(GameObject? parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).AddComponent<Image>();

    public static Button ButtonAt(GameObject? parent, string name, float x, float y, float w, float h, Action? onClick = null)
    {
        var img = Panel(parent, name, x, y, w, h);
        var b = img.gameObject.AddComponent<Button>();
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    public static SKPoint Center(GameObject go)
    {
        var r = go.rectTransform.worldRect;
        return new SKPoint(r.MidX, r.MidY);
    }
}
