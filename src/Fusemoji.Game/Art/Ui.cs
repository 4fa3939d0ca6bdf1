using Fusemoji.Engine;

namespace Fusemoji.Game.Art;

/// <summary>A pill-shaped tag: its background (recolour it for warnings) and its label.</summary>
public sealed record Chip(Image Background, Text Label)
{
    public GameObject gameObject => Background.gameObject;
}

/// <summary>
/// Factories for styled elements, the building blocks of every screen builder. Each makes an object
/// under <c>parent</c>, styled from <see cref="Theme"/>, and returns its main component so the builder
/// can wire it. Sizes come from the theme; place the result with <see cref="Place"/>,
/// <see cref="PlaceTop"/> or <see cref="Fill"/> (or let a layout group place it).
/// </summary>
public static class Ui
{
    /// <summary>A bare object with a rectangle.</summary>
    public static GameObject Node(GameObject? parent, string name) => new(name, parent);

    /// <summary>
    /// The root of a screen: a full-canvas object, with the theme's gradient set as the backdrop behind
    /// the canvas (drawn as one cached opaque picture, so it costs a copy per frame).
    /// </summary>
    public static GameObject Background(Scene scene, string name = "Canvas")
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Engine.Backdrop = Theme.Backdrop;
        return new GameObject(name);
    }

    // --- placement ---

    /// <summary>
    /// Anchors and pivots at <paramref name="anchor"/> (fractions of the parent, y up: (0.5, 1) is the
    /// top centre), moves the pivot by <paramref name="position"/> (y up) and sets the size.
    /// </summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>Centred horizontally, its top <paramref name="top"/> pixels below the parent's top.</summary>
    public static RectTransform PlaceTop(this RectTransform rt, float top, float width, float height) =>
        rt.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(width, height));

    /// <summary>Full width minus <paramref name="sideInset"/> on each side, its top <paramref name="top"/> below the parent's top.</summary>
    public static RectTransform PlaceRow(this RectTransform rt, float top, float height, float sideInset = Theme.CardPadding)
    {
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-2 * sideInset, height);
        rt.anchoredPosition = new Vector2(0, -top);
        return rt;
    }

    /// <summary>Fills the parent with an inset on every side.</summary>
    public static RectTransform Fill(this RectTransform rt, float inset = 0)
    {
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    // --- surfaces ---

    /// <summary>A white card: radius 40 with the soft card shadow. Children go inside with <see cref="Theme.CardPadding"/>.</summary>
    public static Image Card(GameObject parent, string name = "Card") => CardLook(Node(parent, name).AddComponent<Image>());

    /// <summary>Gives an image the card look (white, radius 40, the soft card shadow).</summary>
    public static Image CardLook(Image img)
    {
        img.color = Theme.Card;
        img.cornerRadius = Theme.CardRadius;
        img.shadow = Theme.CardShadow;
        return img;
    }

    /// <summary>The screen dimmed to 50 % behind a panel; it catches taps so nothing below reacts.</summary>
    public static Image Dimmer(GameObject parent, string name = "Dim")
    {
        var img = Node(parent, name).AddComponent<Image>();
        img.color = Theme.Dim;
        img.rectTransform.Fill();
        img.gameObject.AddComponent<CoversBanner>();
        return img;
    }

    // --- text ---

    /// <summary>A text in one of the theme's styles, centred, wrapping; emoji in it draw as art.</summary>
    public static Text Label(GameObject parent, string text, TextStyle style = TextStyle.Body, string name = "Label")
    {
        var t = Node(parent, name).AddComponent<Text>();
        Style(t, style);
        t.text = text;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Applies a style's size, weight and colour to a text.</summary>
    public static Text Style(Text t, TextStyle style)
    {
        var (size, weight, color) = Theme.Type(style);
        t.fontSize = size;
        t.resizeTextMaxSize = size;
        t.fontWeight = weight;
        t.color = color;
        t.avoidLoneWord = style is TextStyle.Logo or TextStyle.Title or TextStyle.Heading or TextStyle.Button;
        return t;
    }

    // --- buttons ---

    /// <summary>The main action of a screen: an orange pill, 144 high, with its darker lower edge and a white Bold 52 label.</summary>
    public static Button PrimaryButton(GameObject parent, string label, string name = "BtnPrimary", float width = 720) =>
        Pill(parent, label, name, width, Theme.ButtonHeight, Theme.Primary, Theme.PrimaryEdge, TextStyle.Button);

    /// <summary>A second action: a blue pill, 112 high.</summary>
    public static Button SecondaryButton(GameObject parent, string label, string name = "BtnSecondary", float width = 560) =>
        Pill(parent, label, name, width, Theme.SecondaryButtonHeight, Theme.Secondary, Theme.SecondaryEdge, TextStyle.Button);

    /// <summary>A quiet action: a white pill with ink text, 112 high.</summary>
    public static Button GhostButton(GameObject parent, string label, string name = "BtnGhost", float width = 560) =>
        Pill(parent, label, name, width, Theme.SecondaryButtonHeight, Theme.Card, Theme.CardEdge, TextStyle.Button, Theme.Ink);

    /// <summary>A pill button of any colour: <paramref name="fill"/> with its darker lower <paramref name="edge"/>.</summary>
    public static Button Pill(GameObject parent, string label, string name, float width, float height, Color fill, Color edge, TextStyle style = TextStyle.Button, Color? ink = null)
    {
        var go = Node(parent, name);
        go.rectTransform.sizeDelta = new Vector2(width, height);
        var img = go.AddComponent<Image>();
        img.color = fill;
        img.cornerRadius = height / 2;
        img.edgeHeight = Theme.ButtonEdge;
        img.edgeColor = edge;
        img.shadow = Theme.ButtonShadow;
        var text = Label(go, label, style, "Text");
        if (ink is { } c) text.color = c;
        text.wrapping = false;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 32;
        text.rectTransform.Stretch(32, Theme.ButtonEdge, 32, 0);
        var btn = go.AddComponent<Button>();
        btn.targetGraphic = img;
        btn.colors = Theme.ButtonTint;
        btn.pressDepth = Theme.PressDepth;
        return btn;
    }

    /// <summary>A round white button showing one emoji (⚙️, ⏸️, ◀️, ❤️…), <paramref name="size"/> across.</summary>
    public static Button IconButton(GameObject parent, string emoji, string name = "BtnIcon", float size = Theme.IconButtonSize)
    {
        var go = Node(parent, name);
        go.rectTransform.sizeDelta = new Vector2(size, size);
        var img = go.AddComponent<Image>();
        img.color = Theme.Card;
        img.cornerRadius = size / 2;
        img.edgeHeight = 6;
        img.edgeColor = Theme.CardEdge;
        img.shadow = Theme.ButtonShadow;
        var t = Label(go, emoji, TextStyle.Body, "Icon");
        t.fontSize = MathF.Round(size * 0.5f);
        t.rectTransform.Stretch(0, 6, 0, 0);
        var btn = go.AddComponent<Button>();
        btn.targetGraphic = img;
        btn.colors = Theme.ButtonTint;
        btn.pressDepth = 4;
        return btn;
    }

    /// <summary>
    /// An emoji button for pickers and candidate rows: a rounded white tile with the emoji large in it.
    /// The emoji text is the graphic the button tints, so a disabled tile shows its emoji faded and grey.
    /// </summary>
    public static Button EmojiTile(GameObject parent, string emoji, float size = 160, string name = "BtnEmoji")
    {
        var go = Node(parent, name);
        go.rectTransform.sizeDelta = new Vector2(size, size);
        var tile = go.AddComponent<Image>();
        tile.color = Theme.Card;
        tile.cornerRadius = Theme.TileRadius * size / 160;
        tile.edgeHeight = 6;
        tile.edgeColor = Theme.CardEdge;
        var t = Label(go, emoji, TextStyle.Body, "Emoji");
        t.fontSize = MathF.Round(size * 0.7f);
        t.rectTransform.Stretch(0, 6, 0, 0);
        var btn = go.AddComponent<Button>();
        btn.targetGraphic = t;
        btn.colors = Theme.ButtonTint;
        btn.pressDepth = 4;
        return btn;
    }

    /// <summary>A pill tag ("Level 3", the clock) that grows with its text; white unless <paramref name="fill"/> is given.</summary>
    public static Chip Chip(GameObject parent, string text, Color? fill = null, string name = "Chip")
    {
        var go = Node(parent, name);
        go.rectTransform.sizeDelta = new Vector2(200, Theme.ChipHeight);
        var bg = go.AddComponent<Image>();
        bg.color = fill ?? Theme.Card;
        bg.cornerRadius = Theme.ChipHeight / 2;
        bg.shadow = Theme.ButtonShadow;
        bg.raycastTarget = false;
        var row = go.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(36, 36, 0, 0);
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandHeight = true;
        var fit = go.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = Label(go, text, TextStyle.Small, "Text");
        label.fontWeight = Theme.Bold;
        label.wrapping = false;
        if (fill is { } f && f != Theme.Card) label.color = Color.white;
        return new Chip(bg, label);
    }

    // --- painted pictures ---

    /// <summary>
    /// A sprite of a rounded square painted once: <paramref name="fill"/> with a ring of <paramref name="ring"/>
    /// inside its edge. For elements that show their state by picture (slots, tabs).
    /// </summary>
    public static Sprite RoundedSprite(int width, int height, float radius, Color fill, Color ring, float ringWidth)
    {
        var tex = new Texture2D(width, height);
        using (var canvas = new SkiaSharp.SKCanvas(tex.Bitmap))
        {
            canvas.Clear(SkiaSharp.SKColors.Transparent);
            using var paint = new SkiaSharp.SKPaint { IsAntialias = true, Color = fill.ToSK() };
            var rect = new SkiaSharp.SKRect(0, 0, width, height);
            canvas.DrawRoundRect(rect, radius, radius, paint);
            if (ringWidth > 0 && ring.a > 0)
            {
                paint.Style = SkiaSharp.SKPaintStyle.Stroke;
                paint.StrokeWidth = ringWidth;
                paint.Color = ring.ToSK();
                var inset = SkiaSharp.SKRect.Inflate(rect, -ringWidth / 2, -ringWidth / 2);
                canvas.DrawRoundRect(inset, radius - ringWidth / 2, radius - ringWidth / 2, paint);
            }
        }
        return Sprite.FromTexture(tex);
    }

    /// <summary>An emoji of the engine's art set as a sprite of <paramref name="pixels"/> square; null when the art lacks it.</summary>
    public static Sprite? EmojiSprite(string emoji, int pixels)
    {
        var art = GameEngine.Current.EmojiArt;
        var id = art?.Resolve(emoji);
        // The raster belongs to the art set's cache; the sprite keeps a copy of its pixels.
        using var raster = id is null ? null : art!.LeaseRaster(id, pixels);
        if (raster is null) return null;
        return Sprite.FromTexture(new Texture2D(SkiaSharp.SKBitmap.FromImage(raster.Image), emoji));
    }

    // --- containers ---

    /// <summary>
    /// A vertical scroll view: a clipping viewport and a content object anchored to the top whose height
    /// fits what a layout group on it needs (add a <see cref="Grid"/> or a column to it).
    /// </summary>
    public static ScrollRect ScrollView(GameObject parent, string name = "ScrollView")
    {
        var go = Node(parent, name);
        var scroll = go.AddComponent<ScrollRect>();
        var viewport = Node(go, "Viewport");
        viewport.rectTransform.Fill();
        viewport.AddComponent<RectMask>();
        // Clear but hit: drags and the wheel work in the gaps between items.
        var hit = viewport.AddComponent<Image>();
        hit.color = Color.clear;
        var content = Node(viewport, "Content");
        var crt = content.rectTransform;
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = new Vector2(1, 1);
        crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = new Vector2(0, 0);
        crt.anchoredPosition = Vector2.zero;
        var fit = content.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport.rectTransform;
        scroll.content = crt;
        return scroll;
    }

    /// <summary>A grid of <paramref name="columns"/> square cells of <paramref name="cell"/> on an object (a scroll view's content), centred.</summary>
    public static GridLayoutGroup Grid(GameObject content, int columns, float cell, float spacing = Theme.Gap, float padding = Theme.Gap)
    {
        var g = content.AddComponent<GridLayoutGroup>();
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = columns;
        g.cellSize = new Vector2(cell, cell);
        g.spacing = new Vector2(spacing, spacing);
        g.padding = RectOffset.All(padding);
        g.childAlignment = TextAnchor.UpperCenter;
        return g;
    }

    /// <summary>A column of children with even spacing, each as wide as the column.</summary>
    public static VerticalLayoutGroup Column(GameObject go, float spacing = Theme.Gap, float padding = 0)
    {
        var v = go.AddComponent<VerticalLayoutGroup>();
        v.spacing = spacing;
        v.padding = RectOffset.All(padding);
        v.childAlignment = TextAnchor.UpperCenter;
        return v;
    }

    /// <summary>A row of children with even spacing, centred.</summary>
    public static HorizontalLayoutGroup Row(GameObject go, float spacing = Theme.Gap)
    {
        var h = go.AddComponent<HorizontalLayoutGroup>();
        h.spacing = spacing;
        h.childAlignment = TextAnchor.MiddleCenter;
        return h;
    }

    // --- motion ---

    /// <summary>
    /// A panel's motion: "Open" (played whenever the panel becomes active: scale 0.85 → 1 with a slight
    /// overshoot and alpha 0 → 1 in 0.22 s) and "Close" (scale 1 → 0.9 and alpha → 0 in 0.18 s, easing in).
    /// Put it on the panel's visible content so the dimmer behind only fades.
    /// </summary>
    public static Animator PanelMotion(GameObject panel)
    {
        var a = panel.GetComponent<Animator>() ?? panel.AddComponent<Animator>();
        a.AddState(Theme.OpenState,
            new Tween(TweenProperty.Scale, 0.85f, 1f, Theme.OpenSeconds, Ease.OutBack),
            new Tween(TweenProperty.Alpha, 0f, 1f, Theme.OpenSeconds, Ease.OutQuad));
        a.AddState(Theme.CloseState,
            new Tween(TweenProperty.Scale, 1f, 0.9f, Theme.CloseSeconds, Ease.InCubic),
            new Tween(TweenProperty.Alpha, 1f, 0f, Theme.CloseSeconds, Ease.InQuad));
        a.defaultState = Theme.OpenState;
        return a;
    }

    /// <summary>A new picture popping in: 0 → 1.1 → 1 in 0.35 s.</summary>
    public static Animator PopIn(GameObject go)
    {
        var a = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        var up = Theme.PopSeconds * 0.6f;
        a.AddState(new AnimatorState("Pop", Theme.PopSeconds,
            new Tween(TweenProperty.Scale, 0f, 1.1f, up, Ease.OutCubic),
            new Tween(TweenProperty.Scale, 1.1f, 1f, Theme.PopSeconds - up, Ease.InOutQuad, up)));
        a.defaultState = "Pop";
        return a;
    }
}
