using Fusemoji.Engine;
using Fusemoji.Game.Art;

namespace Fusemoji.Game.Screens;

/// <summary>
/// Small builders the screen authors share: placing rectangles and making the themed pieces of the
/// game's screens. Layout numbers stay in the screen builders; looks come from <see cref="Theme"/>.
/// </summary>
internal static class ScreenParts
{
    /// <summary>An object under a parent, placed by anchors (0..1), pivot, position and size in canvas pixels.</summary>
    public static GameObject Node(string name, GameObject? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.rectTransform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>An object that fills its parent, less the given margins.</summary>
    public static GameObject Fill(string name, GameObject? parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new GameObject(name, parent);
        go.rectTransform.Stretch(left, bottom, right, top);
        return go;
    }

    /// <summary>An object at a point of its parent (anchor), centred on it.</summary>
    public static GameObject At(string name, GameObject? parent, float anchorX, float anchorY, float x, float y, float width, float height) =>
        Node(name, parent, new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), Vector2.half, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Places an existing object at a point of its parent (anchor), centred on it.</summary>
    public static T Placed<T>(T part, float anchorX, float anchorY, float x, float y, float width, float height) where T : Behaviour
    {
        var rt = part.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(anchorX, anchorY);
        rt.pivot = Vector2.half;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
        return part;
    }

    public static Image Card(GameObject go, Color? color = null)
    {
        var img = Ui.CardLook(go.AddComponent<Image>());
        if (color is { } c) img.color = c;
        return img;
    }

    public static Text Label(GameObject go, string text, TextStyle style, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Ui.Style(go.AddComponent<Text>(), style);
        t.text = text;
        t.alignment = align;
        t.raycastTarget = false;
        if (color is { } c) t.color = c;
        return t;
    }

    public static Button Pill(GameObject parent, string name, string label, Color face, Color edge, float width, float height, float x, float y, float anchorX = 0.5f, float anchorY = 0.5f, Color? ink = null) =>
        Placed(Ui.Pill(parent, label, name, width, height, face, edge, TextStyle.Button, ink), anchorX, anchorY, x, y, width, height);

    public static Button Primary(GameObject parent, string name, string label, float width, float x, float y, float anchorX = 0.5f, float anchorY = 0.5f) =>
        Placed(Ui.PrimaryButton(parent, label, name, width), anchorX, anchorY, x, y, width, Theme.ButtonHeight);

    public static Button Secondary(GameObject parent, string name, string label, float width, float x, float y, float anchorX = 0.5f, float anchorY = 0.5f) =>
        Placed(Ui.SecondaryButton(parent, label, name, width), anchorX, anchorY, x, y, width, Theme.SecondaryButtonHeight);

    /// <summary>A quiet pill (Back, Cancel) at a point of its parent.</summary>
    public static Button Ghost(GameObject parent, string name, string label, float width, float x, float y, float anchorX = 0.5f, float anchorY = 0.5f) =>
        Placed(Ui.GhostButton(parent, label, name, width), anchorX, anchorY, x, y, width, Theme.SecondaryButtonHeight);

    /// <summary>A round white button showing one emoji (◀️, ⚙️, ⏸️ …).</summary>
    public static Button Icon(GameObject parent, string name, string emoji, float x, float y, float anchorX, float anchorY, float size = Theme.IconButtonSize) =>
        Placed(Ui.IconButton(parent, emoji, name, size), anchorX, anchorY, x, y, size, size);

    /// <summary>The top bar of a screen: an optional back button, the title, an optional right-hand icon.</summary>
    public static (Button? back, Text title) TopBar(GameObject root, string title, bool withBack)
    {
        var bar = Node("TopBar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 160));
        Button? back = withBack ? Icon(bar, "BtnBack", "◀️", 64, 0, 0, 0.5f) : null;
        var titleGo = Fill("Title", bar, withBack ? 170 : 20, 0, 170, 0);
        var t = Label(titleGo, title, TextStyle.Title, withBack ? TextAnchor.MiddleLeft : TextAnchor.MiddleLeft);
        return (back, t);
    }

    /// <summary>A full-screen dimmed panel with its content card in the "SafeArea" child, animated open and closed.</summary>
    public static (GameObject root, GameObject safeArea, GameObject card) Panel(GameObject parent, string name, float cardWidth, float cardHeight)
    {
        var root = Fill(name, parent);
        Ui.Dimmer(root);
        var safe = Fill("SafeArea", root);
        var card = At("Card", safe, 0.5f, 0.5f, 0, 0, cardWidth, cardHeight);
        Card(card);
        card.AddComponent<ClearOfTopBar>();
        Ui.PanelMotion(safe);
        root.SetActive(false);
        return (root, safe, card);
    }

    /// <summary>Makes Escape press a button while its screen is the one shown.</summary>
    public static void BackKey(Button button) => button.gameObject.AddComponent<BackKeyPress>().button = button;

    /// <summary>Makes Escape press a button, unless <paramref name="takeFirst"/> takes it first (answering true).</summary>
    public static void BackKey(Button button, Func<bool> takeFirst)
    {
        var press = button.gameObject.AddComponent<BackKeyPress>();
        press.button = button;
        press.takeFirst = takeFirst;
    }
}

/// <summary>
/// Keeps a panel's card in the band between the screen's top bar and the foot of its safe area (which
/// the banner fitter lifts above the strip): centred in it, and scaled down when it is taller than the band.
/// </summary>
internal sealed class ClearOfTopBar : Behaviour
{
    /// <summary>The top bar's foot below the canvas top (its 40 px inset and 160 px height) and a gap.</summary>
    public const float TopClearance = 40 + 160 + Theme.Gap;

    protected override void Update()
    {
        var rt = rectTransform;
        var band = rt.parentRect.height - TopClearance - Theme.Gap;
        var height = rt.sizeDelta.y;
        var scale = height > band && band > 0 ? band / height : 1f;
        if (MathF.Abs(rt.localScale.x - scale) > 1e-4f) rt.SetUniformScale(scale);
        var y = (Theme.Gap - TopClearance) / 2;
        if (MathF.Abs(rt.anchoredPosition.y - y) > 0.01f) rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, y);
    }
}

/// <summary>Presses a button when the back key goes down and the button's screen is the active one.</summary>
internal sealed class BackKeyPress : Behaviour
{
    internal Button? button;
    /// <summary>Something on the screen that takes the back key before the button (a search field with text).</summary>
    internal Func<bool>? takeFirst;

    protected override void Update()
    {
        if (button is null || !Input.BackPressed) return;
        if (!ReferenceEquals(gameObject.scene, SceneManager.GetActiveScene())) return;
        if (!button.IsInteractable() || IsCovered(button)) return;
        if (takeFirst?.Invoke() == true) return;
        button.onClick.Invoke();
    }

    // The back key belongs to what is on top: a button under an open panel or overlay stays put.
    private static bool IsCovered(Button button)
    {
        var r = button.rectTransform.worldRect;
        var hit = GameEngine.Current.Raycast(new SkiaSharp.SKPoint(r.MidX, r.MidY));
        for (var o = hit?.gameObject; o is not null; o = o.Parent)
            if (ReferenceEquals(o, button.gameObject)) return false;
        return hit is not null;
    }
}
