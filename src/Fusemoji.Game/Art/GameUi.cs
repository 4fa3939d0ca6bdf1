using System.Globalization;
using Fusemoji.Engine;

namespace Fusemoji.Game.Art;

/// <summary>The game clock of a level screen: its background, the "{0}s" text and the look that watches it.</summary>
public sealed record ClockChip(Image Background, Text Time, ClockChipLook Look)
{
    public GameObject gameObject => Background.gameObject;
}

/// <summary>
/// The pieces the two level games share: the clock chip with its urgent last seconds, the "?" slots,
/// the picture box, key hints on tiles, and the result cards' badge, confetti and shake. Like
/// <see cref="Ui"/>, each factory makes styled objects under a parent and returns what a builder wires.
/// </summary>
public static class GameUi
{
    public const float HudHeight = 96;
    public const float ClockWidth = 232;
    /// <summary>From this many seconds left down, the clock reads as urgent.</summary>
    public const int UrgentSeconds = 10;
    public const float PulseSeconds = 0.36f;
    public const float PulseScale = 1.14f;
    public static readonly Color SlotWash = Color.FromHex("#FBF7FD");
    public static readonly Color SlotLine = Color.FromHex("#DCCFE8");
    public static readonly Color PickOutline = Theme.Accent;
    public static readonly Color[] ConfettiColours =
        [Theme.Primary, Theme.Secondary, Theme.Accent, Theme.Right, Theme.Wrong, Color.FromHex("#B07CFF")];

    /// <summary>
    /// The clock: a white pill with ⏱️ and the seconds in ExtraBold, a fixed width so it does not jump as
    /// the digits change. In the last <see cref="UrgentSeconds"/> it turns #FF5A6E with white text and
    /// pulses once a second, each time the shown second changes.
    /// </summary>
    public static ClockChip Clock(GameObject parent, string name = "ClockChip")
    {
        var go = Ui.Node(parent, name);
        go.rectTransform.sizeDelta = new Vector2(ClockWidth, HudHeight);
        var bg = go.AddComponent<Image>();
        bg.color = Theme.Card;
        bg.cornerRadius = HudHeight / 2;
        bg.shadow = Theme.ButtonShadow;
        bg.raycastTarget = false;
        var icon = Ui.Label(go, "⏱️", TextStyle.Body, "Icon");
        icon.fontSize = 48;
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(60, 60));
        var time = Ui.Label(go, "", TextStyle.Heading, "TxtTime");
        time.wrapping = false;
        time.rectTransform.Stretch(92, 0, 24, 0);
        var look = go.AddComponent<ClockChipLook>();
        look.background = bg;
        look.time = time;
        return new ClockChip(bg, time, look);
    }

    /// <summary>The "Level N" tag beside the clock: a white pill as tall as the clock, growing with its text.</summary>
    public static Text LevelChip(GameObject parent, string name = "LevelChip")
    {
        var chip = Ui.Chip(parent, "Level 1", name: name);
        chip.gameObject.rectTransform.sizeDelta = new Vector2(220, HudHeight);
        chip.Background.cornerRadius = HudHeight / 2;
        Ui.Style(chip.Label, TextStyle.BodyStrong);
        chip.Label.fontWeight = Theme.ExtraBold;
        chip.Label.name = "TxtLevel";
        return chip.Label;
    }

    /// <summary>
    /// A pick slot: a soft square showing a muted "?" while empty; once it holds an emoji it turns white
    /// with an accent outline and pops. Returns the slot's text, which the game sets.
    /// </summary>
    public static Text Slot(GameObject parent, string name, float size, string textName = "Text")
    {
        var go = Ui.Node(parent, name);
        go.rectTransform.sizeDelta = new Vector2(size, size);
        var bg = go.AddComponent<Image>();
        bg.cornerRadius = Theme.TileRadius * size / 160;
        bg.raycastTarget = false;
        var t = Ui.Label(go, "?", TextStyle.Title, textName);
        t.fontSize = MathF.Round(size * 0.62f);
        t.wrapping = false;
        t.rectTransform.Fill();
        var look = go.AddComponent<SlotLook>();
        look.background = bg;
        look.text = t;
        look.Apply();
        return t;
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

    /// <summary>A small key label in a tile's top-left corner ("1", "Q"), for keyboard play.</summary>
    public static Text KeyHint(GameObject tile, string key, float tileSize)
    {
        var go = Ui.Node(tile, "KeyHint");
        var s = MathF.Round(tileSize * 0.2f);
        go.rectTransform.Place(new Vector2(0, 1), new Vector2(10, -10), new Vector2(s, s));
        var bg = go.AddComponent<Image>();
        bg.color = Theme.Wash;
        bg.cornerRadius = s * 0.3f;
        bg.raycastTarget = false;
        var t = Ui.Label(go, key, TextStyle.Small, "Text");
        t.fontSize = MathF.Round(s * 0.58f);
        t.fontWeight = Theme.ExtraBold;
        t.color = Theme.MutedInk;
        t.wrapping = false;
        t.rectTransform.Fill();
        return t;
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

    /// <summary>The pair on a result card: two slots with ➕ between; returns their texts.</summary>
    public static (Text first, Text second) PairRow(GameObject parent, string name, float slot = 176)
    {
        var row = Ui.Node(parent, name);
        row.rectTransform.sizeDelta = new Vector2(slot * 2 + 140, slot);
        var first = Slot(row, "Slot1", slot, "TxtEmoji1");
        first.gameObject.Parent!.rectTransform.Place(new Vector2(0, 0.5f), Vector2.zero, new Vector2(slot, slot));
        var plus = Ui.Label(row, "➕", TextStyle.Title, "Plus");
        plus.fontSize = 64;
        plus.rectTransform.Place(Vector2.half, Vector2.zero, new Vector2(120, 120));
        var second = Slot(row, "Slot2", slot, "TxtEmoji2");
        second.gameObject.Parent!.rectTransform.Place(new Vector2(1, 0.5f), Vector2.zero, new Vector2(slot, slot));
        return (first, second);
    }

    /// <summary>A burst of confetti from the top of <paramref name="parent"/>, played each time it becomes active.</summary>
    public static Confetti Confetti(GameObject parent, int pieces = 36)
    {
        var go = Ui.Node(parent, "Confetti");
        go.rectTransform.Fill();
        var c = go.AddComponent<Confetti>();
        for (var i = 0; i < pieces; i++)
        {
            var piece = Ui.Node(go, "Piece" + i.ToString(CultureInfo.InvariantCulture));
            var img = piece.AddComponent<Image>();
            img.raycastTarget = false;
            img.color = ConfettiColours[i % ConfettiColours.Length];
            var round = i % 3 == 0;
            var w = round ? 22 : 16 + Hash(i, 1) * 14;
            var h = round ? 22 : 30 + Hash(i, 2) * 16;
            img.cornerRadius = round ? 11 : 5;
            piece.rectTransform.Place(new Vector2(0.5f, 1), Vector2.zero, new Vector2(w, h));
            c.pieces.Add(piece.rectTransform);
        }
        return c;
    }

    /// <summary>A short side-to-side shake, played each time the object becomes active (a lost level).</summary>
    public static Animator Shake(GameObject go)
    {
        var a = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        const float step = 0.07f;
        float[] at = [0, -28, 24, -16, 10, 0];
        var tweens = new Tween[at.Length - 1];
        for (var i = 0; i < tweens.Length; i++)
            tweens[i] = new Tween(TweenProperty.OffsetX, at[i], at[i + 1], step, Ease.InOutQuad, Theme.OpenSeconds * 0.5f + i * step);
        a.AddState("Shake", tweens);
        a.defaultState = "Shake";
        return a;
    }

    /// <summary>A fixed pseudo-random value in [0, 1) for a piece and a channel, so the burst looks the same each time.</summary>
    internal static float Hash(int i, int channel)
    {
        var h = (uint)(i * 374761393 + channel * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65536f;
    }
}

/// <summary>Turns the clock chip urgent in the last seconds and pulses it as each second goes.</summary>
public sealed class ClockChipLook : Behaviour
{
    internal Image? background;
    internal Text? time;
    private string? shown;
    private float pulse = -1;

    /// <summary>True while the clock shows <see cref="GameUi.UrgentSeconds"/> or fewer.</summary>
    public bool Urgent { get; private set; }

    protected override void OnEnable() => Watch(force: true);

    protected override void Update()
    {
        Watch(force: false);
        if (pulse < 0) return;
        pulse += Time.deltaTime;
        var t = pulse / GameUi.PulseSeconds;
        var s = t >= 1 ? 1 : 1 + (GameUi.PulseScale - 1) * MathF.Sin(MathF.PI * t);
        rectTransform.SetUniformScale(s);
        if (t >= 1) pulse = -1;
    }

    private void Watch(bool force)
    {
        if (time is null || background is null) return;
        var text = time.text;
        if (!force && text == shown) return;
        shown = text;
        var urgent = Seconds(text) is { } s && s <= GameUi.UrgentSeconds;
        if (urgent && !force) pulse = 0;
        if (urgent == Urgent && !force) return;
        Urgent = urgent;
        background.color = urgent ? Theme.Wrong : Theme.Card;
        time.color = urgent ? Color.white : Theme.Ink;
        if (!urgent)
        {
            pulse = -1;
            rectTransform.SetUniformScale(1);
        }
    }

    /// <summary>The whole seconds a "{0}s" text shows; null for any other text.</summary>
    internal static int? Seconds(string text) =>
        text.Length > 1 && text[^1] == 's' && int.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : null;
}

/// <summary>An empty slot is a soft square with a muted "?"; a filled one is white, outlined, and pops in.</summary>
public sealed class SlotLook : Behaviour
{
    internal Image? background;
    internal Text? text;
    private string? shown;
    private float pop = -1;

    protected override void Update()
    {
        if (text is not null && text.text != shown)
        {
            var filled = Apply();
            if (filled) pop = 0;
        }
        if (pop < 0) return;
        pop += Time.deltaTime;
        var t = pop / Theme.PopSeconds;
        rectTransform.SetUniformScale(t >= 1 ? 1 : 1 + 0.1f * MathF.Sin(MathF.PI * t));
        if (t >= 1) pop = -1;
    }

    /// <summary>Shows the text's state; true when the slot holds an emoji.</summary>
    internal bool Apply()
    {
        if (text is null || background is null) return false;
        shown = text.text;
        var filled = shown.Length > 0 && shown != "?";
        background.color = filled ? Theme.Card : GameUi.SlotWash;
        background.outlineWidth = 6;
        background.outlineColor = filled ? GameUi.PickOutline : GameUi.SlotLine;
        text.color = filled ? Theme.Ink : Theme.MutedInk;
        return filled;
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

/// <summary>Confetti pieces flung up and out from the top centre, falling and fading, on game time.</summary>
public sealed class Confetti : Behaviour
{
    public const float Seconds = 1.6f;
    internal readonly List<RectTransform> pieces = new();
    private float t = -1;

    protected override void OnEnable()
    {
        t = 0;
        Place();
    }

    protected override void Update()
    {
        if (t < 0) return;
        t += Time.deltaTime;
        Place();
        if (t >= Seconds) t = -1;
    }

    private void Place()
    {
        var done = t < 0 || t >= Seconds;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (done)
            {
                if (p.gameObject.activeSelf) p.gameObject.SetActive(false);
                continue;
            }
            if (!p.gameObject.activeSelf) p.gameObject.SetActive(true);
            var angle = MathF.PI * (0.1f + 0.8f * GameUi.Hash(i, 3));
            var speed = 520 + 620 * GameUi.Hash(i, 4);
            var vx = MathF.Cos(angle) * speed;
            var vy = MathF.Sin(angle) * speed;
            const float gravity = 1700;
            p.anchoredPosition = new Vector2(vx * t, vy * t - 0.5f * gravity * t * t);
            var fade = Math.Clamp((Seconds - t) / 0.5f, 0, 1);
            if (p.gameObject.GetComponent<Image>() is { } img)
                img.color = GameUi.ConfettiColours[i % GameUi.ConfettiColours.Length].WithAlpha(fade);
        }
    }
}
