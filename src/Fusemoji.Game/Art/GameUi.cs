using Fusemoji.Engine;

namespace Fusemoji.Game.Art;

/// <summary>
/// Pieces of the level games' looks beyond <see cref="GuessUi"/>'s chips, slots, tiles, confetti and
/// shake (which both games use): the picture box, the result cards' badge and pair, the pause curtain,
/// and the outline on a picked candidate. Like <see cref="Ui"/>, each factory makes styled objects
/// under a parent and returns what a builder wires.
/// </summary>
public static class GameUi
{
    public static readonly Color PickOutline = Theme.Accent;

    /// <summary>Name of the 💡 mark a hinted candidate wears.</summary>
    public const string HintMarkName = "HintMark";

    /// <summary>The 💡 mark's round badge, as a share of its tile's side, and its inset from the tile's edges.</summary>
    public const float HintMarkShare = 0.34f;
    public const float HintMarkInset = 10;
    /// <summary>The bulb fills this share of its badge: an icon, read at a glance, never cut by the round.</summary>
    public const float HintMarkEmojiShare = 0.75f;

    /// <summary>
    /// Lights a candidate tile as the hint: a 💡 on a round badge in its top-right corner (the key hint's
    /// corner is the other one) and a warm face, so it reads without colour too. The badge keeps its share
    /// of the tile as the tile grows or shrinks.
    /// </summary>
    public static void LightHint(GameObject tile, bool on)
    {
        var mark = tile.Find(HintMarkName);
        if (mark is null && on)
        {
            mark = new GameObject(HintMarkName, tile);
            var rt = mark.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(1, 1);
            rt.anchoredPosition = new Vector2(-HintMarkInset, -HintMarkInset);
            var badge = mark.AddComponent<Image>();
            badge.color = Theme.Card;
            badge.cornerRadius = 1000;
            badge.outlineWidth = 4;
            badge.outlineColor = Theme.AccentEdge;
            badge.raycastTarget = false;
            var t = Ui.Label(mark, "💡", TextStyle.Body, "Icon");
            t.wrapping = false;
            t.rectTransform.Fill();
            var le = mark.AddComponent<LayoutElement>();
            le.ignoreLayout = true;
            var look = mark.AddComponent<HintMarkLook>();
            look.tile = tile.rectTransform;
            look.icon = t;
            look.Apply();
        }
        mark?.SetActive(on);
        var face = tile.GetComponent<Image>();
        if (face != null) face!.color = on ? Theme.Accent.WithAlpha(0.45f) : Theme.Card;
    }

    /// <summary>
    /// A square box for a combined picture. The returned image is sized to its picture's own pixels
    /// (native size); the box scales it to fill <paramref name="size"/>, shows a soft placeholder while
    /// there is no picture, and (with <paramref name="pop"/>) pops each new picture in.
    /// </summary>
    public static Image PictureBox(GameObject parent, string name, float size, string imageName = "ImgEmoji", bool pop = true)
    {
        var box = Ui.Node(parent, name);
        box.rectTransform.sizeDelta = new Vector2(size, size);
        var placeholder = Ui.Node(box, "Placeholder");
        placeholder.rectTransform.Fill(size * 0.06f);
        var wash = placeholder.AddComponent<Image>();
        wash.color = Theme.Wash;
        wash.cornerRadius = size * 0.16f;
        wash.raycastTarget = false;
        var hint = Ui.Label(placeholder, "✨", TextStyle.Title, "Icon");
        hint.fontSize = MathF.Round(size * 0.3f);
        hint.rectTransform.Fill();
        var frame = Ui.Node(box, "Frame");
        frame.rectTransform.Place(Vector2.half, Vector2.zero, new Vector2(256, 256));
        var img = Ui.Node(frame, imageName).AddComponent<Image>();
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform.Place(Vector2.half, Vector2.zero, new Vector2(256, 256));
        var look = box.AddComponent<PictureBoxLook>();
        look.picture = img;
        look.frame = frame.rectTransform;
        look.placeholder = placeholder;
        look.size = size;
        if (pop) Ui.PopIn(box).defaultState = null;
        return img;
    }

    /// <summary>
    /// Turns a panel's dimmer into an opaque curtain in the colour of the dimmed backdrop, so the puzzle
    /// beneath cannot be studied while the clock is held (a pause panel). One flat opaque colour: a
    /// full-screen gradient or blend costs a few milliseconds a frame.
    /// </summary>
    public static Image Curtain(Image dimmer)
    {
        dimmer.color = Color.Lerp(Color.Lerp(Theme.BackgroundTop, Theme.BackgroundBottom, 0.5f), Theme.Ink, Theme.Dim.a).WithAlpha(1);
        return dimmer;
    }

    /// <summary>Outlines a candidate tile in the accent colour while a slot holds that tile's emoji.</summary>
    public static void OutlineWhenPicked(Image tile, Text tileText, Text slot)
    {
        var o = tile.gameObject.AddComponent<PickedOutline>();
        o.tile = tile;
        o.tileText = tileText;
        o.slot = slot;
    }

    /// <summary>A round white badge that sits on a result card's top edge, ringed in the state's colour (right, wrong, pause).</summary>
    public static Image Badge(GameObject parent, string emoji, Color ring, float size = 176, string name = "Badge")
    {
        var go = Ui.Node(parent, name);
        go.rectTransform.sizeDelta = new Vector2(size, size);
        var bg = go.AddComponent<Image>();
        bg.color = Theme.Card;
        bg.cornerRadius = size / 2;
        bg.outlineWidth = 12;
        bg.outlineColor = ring;
        bg.shadow = Theme.ButtonShadow;
        bg.raycastTarget = false;
        var t = Ui.Label(go, emoji, TextStyle.Title, "Icon");
        t.fontSize = MathF.Round(size * 0.5f);
        t.color = Color.white;
        t.rectTransform.Fill();
        return bg;
    }

    /// <summary>The pair on a result card: two of the games' slots with ➕ between; returns their texts (TxtEmoji1, TxtEmoji2).</summary>
    public static (Text first, Text second) PairRow(GameObject parent, string name, float slot = 176)
    {
        var row = Ui.Node(parent, name);
        row.rectTransform.sizeDelta = new Vector2(slot * 2 + 140, slot);
        var first = Slot(row, "Slot1", slot, "TxtEmoji1");
        first.gameObject.Parent!.rectTransform.Place(new Vector2(0, 0.5f), Vector2.zero, new Vector2(slot, slot));
        var plus = Ui.Label(row, Theme.PlusSign, TextStyle.Title, "Plus");
        plus.fontSize = 64;
        plus.rectTransform.Place(Vector2.half, Vector2.zero, new Vector2(120, 120));
        var second = Slot(row, "Slot2", slot, "TxtEmoji2");
        second.gameObject.Parent!.rectTransform.Place(new Vector2(1, 0.5f), Vector2.zero, new Vector2(slot, slot));
        return (first, second);
    }

    /// <summary>One of the games' pick slots (<see cref="GuessUi.Slot"/>) with its text named for the wiring.</summary>
    public static Text Slot(GameObject parent, string name, float size, string textName)
    {
        var t = GuessUi.Slot(parent, name, size);
        t.name = textName;
        return t;
    }
}

/// <summary>Sizes a picture box's frame so the native-size picture fills the box; placeholder until a picture comes; pops new pictures in.</summary>
public sealed class PictureBoxLook : Behaviour
{
    internal Image? picture;
    internal RectTransform? frame;
    internal GameObject? placeholder;
    internal float size;
    private Sprite? shown;
    private bool first = true;

    protected override void Update()
    {
        if (picture is null || frame is null) return;
        var s = picture.sprite;
        if (!first && ReferenceEquals(s, shown)) return;
        first = false;
        var arrived = s is not null && !ReferenceEquals(s, shown);
        shown = s;
        placeholder?.SetActive(s is null);
        picture.color = s is null ? Color.clear : Color.white;
        var r = picture.rectTransform.sizeDelta;
        var longest = MathF.Max(r.x, r.y);
        frame.SetUniformScale(longest > 0 ? size / longest : 1);
        if (arrived) GetComponent<Animator>()?.Play("Pop");
    }
}

/// <summary>Keeps the 💡 mark's badge and bulb at their share of the tile, whatever size the layout gives it.</summary>
public sealed class HintMarkLook : Behaviour
{
    internal RectTransform? tile;
    internal Text? icon;
    private float side = -1;

    protected override void Update() => Apply();

    internal void Apply()
    {
        if (tile is null || icon is null) return;
        var w = tile.rect.width;
        if (w == side) return;
        side = w;
        var badge = MathF.Round(w * GameUi.HintMarkShare);
        rectTransform.sizeDelta = new Vector2(badge, badge);
        icon.fontSize = icon.resizeTextMaxSize = MathF.Round(badge * GameUi.HintMarkEmojiShare);
    }
}

/// <summary>An accent outline on a candidate tile while a slot holds its emoji.</summary>
public sealed class PickedOutline : Behaviour
{
    internal Image? tile;
    internal Text? tileText;
    internal Text? slot;
    private bool on;

    protected override void Update()
    {
        if (tile is null || tileText is null || slot is null) return;
        var picked = tileText.text.Length > 0 && tileText.text == slot.text;
        if (picked == on) return;
        on = picked;
        tile.outlineWidth = picked ? 8 : 0;
        tile.outlineColor = GameUi.PickOutline;
    }
}
