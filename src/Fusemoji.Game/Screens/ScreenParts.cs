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

    public static Image Card(GameObject go, Color? color = null, float radius = Theme.CardRadius)
    {
        var img = go.AddComponent<Image>();
        img.color = color ?? Theme.Card;
        img.cornerRadius = radius;
        img.shadow = Theme.CardShadow;
        return img;
    }

    public static Text Label(GameObject go, string text, TextStyle style, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var (size, weight, ink) = Theme.Type(style);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.fontWeight = weight;
        t.color = color ?? ink;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A pill button with a darker lower edge; pressing moves it down onto the edge.</summary>
    public static Button Pill(GameObject parent, string name, string label, Color face, Color edge, float width, float height, float x, float y, float anchorX = 0.5f, float anchorY = 0.5f, Color? ink = null)
    {
        var go = At(name, parent, anchorX, anchorY, x, y, width, height);
        var img = go.AddComponent<Image>();
        img.color = face;
        img.cornerRadius = height / 2;
        img.edgeHeight = Theme.ButtonEdge;
        img.edgeColor = edge;
        img.shadow = Theme.ButtonShadow;
        var button = go.AddComponent<Button>();
        button.targetGraphic = img;
        button.colors = Theme.ButtonTint;
        button.pressDepth = Theme.PressDepth;
        var text = Fill("Label", go, 24, Theme.ButtonEdge, 24, 0);
        Label(text, label, TextStyle.Button, TextAnchor.MiddleCenter, ink ?? Color.white);
        return button;
    }

    public static Button Primary(GameObject parent, string name, string label, float width, float x, float y, float anchorX = 0.5f, float anchorY = 0.5f) =>
        Pill(parent, name, label, Theme.Primary, Theme.PrimaryEdge, width, Theme.ButtonHeight, x, y, anchorX, anchorY);

    public static Button Secondary(GameObject parent, string name, string label, float width, float x, float y, float anchorX = 0.5f, float anchorY = 0.5f) =>
        Pill(parent, name, label, Theme.Secondary, Theme.SecondaryEdge, width, Theme.SecondaryButtonHeight, x, y, anchorX, anchorY);

    /// <summary>A round white button showing one emoji (◀️, ⚙️, ⏸️ …).</summary>
    public static Button Icon(GameObject parent, string name, string emoji, float x, float y, float anchorX, float anchorY, float size = Theme.IconButtonSize)
    {
        var go = At(name, parent, anchorX, anchorY, x, y, size, size);
        var img = go.AddComponent<Image>();
        img.color = Theme.Card;
        img.cornerRadius = size / 2;
        img.shadow = Theme.ButtonShadow;
        var button = go.AddComponent<Button>();
        button.targetGraphic = img;
        button.colors = Theme.ButtonTint;
        var face = Fill("Emoji", go, 20, 20, 20, 20);
        var t = Label(face, emoji, TextStyle.Body);
        t.fontSize = size * 0.5f;
        return button;
    }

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
        var dim = root.AddComponent<Image>();
        dim.color = Theme.Dim;
        var safe = Fill("SafeArea", root);
        var card = At("Card", safe, 0.5f, 0.5f, 0, 0, cardWidth, cardHeight);
        Card(card);
        var animator = safe.AddComponent<Animator>();
        animator.AddState(new AnimatorState(Theme.OpenState,
            new Tween(TweenProperty.Scale, 0.85f, 1f, Theme.OpenSeconds, Ease.OutBack),
            new Tween(TweenProperty.Alpha, 0f, 1f, Theme.OpenSeconds, Ease.OutQuad)));
        animator.AddState(new AnimatorState(Theme.CloseState,
            new Tween(TweenProperty.Scale, 1f, 0.9f, Theme.CloseSeconds, Ease.InQuad),
            new Tween(TweenProperty.Alpha, 1f, 0f, Theme.CloseSeconds, Ease.InQuad)));
        animator.defaultState = Theme.OpenState;
        safe.AddComponent<CanvasGroup>();
        root.SetActive(false);
        return (root, safe, card);
    }

    /// <summary>Makes Escape press a button while its screen is the one shown.</summary>
    public static void BackKey(Button button) => button.gameObject.AddComponent<BackKeyPress>().button = button;
}

/// <summary>Presses a button when the back key goes down and the button's screen is the active one.</summary>
internal sealed class BackKeyPress : Behaviour
{
    internal Button? button;

    protected override void Update()
    {
        if (button is null || !Input.BackPressed) return;
        if (!ReferenceEquals(gameObject.scene, SceneManager.GetActiveScene())) return;
        if (button.IsInteractable()) button.onClick.Invoke();
    }
}
