using Fusemoji.Engine;

namespace Fusemoji.Game.Art;

/// <summary>
/// The looks of the Guess Word screen: the clock chip that turns urgent in its last ten seconds, the
/// two pick slots, the candidate tiles with their key hints, the right/wrong tag, the win confetti and
/// the lose shake. Built from <see cref="Theme"/> and <see cref="Ui"/>.
/// </summary>
public static class GuessUi
{
    /// <summary>Seconds left at which the clock turns urgent.</summary>
    public const int UrgentSeconds = 10;
    /// <summary>Scale at the top of the urgent clock's once-a-second pulse.</summary>
    public const float PulseScale = 1.12f;
    public const float PulseSeconds = 0.32f;
    /// <summary>Largest candidate tile; fewer candidates get bigger tiles up to this.</summary>
    public const float MaxTile = 280;
    public const float HintSize = 44;
    /// <summary>The larger-tiles setting: tiles this much larger than their plain fit, and their key hints.</summary>
    public const float LargeTileGrow = 1.25f;
    public const float LargeHintSize = 56;
    public const float HintKeySize = 32;
    public const float LargeHintKeySize = 40;
    /// <summary>The emoji's margin inside its tile, a share of the side: the plain tile, and the fuller one of Evolution's larger tiles.</summary>
    public const float EmojiMargin = 0.13f;
    public const float FullerEmojiMargin = 0.09f;

    /// <summary>The clock chip: ⏱️ and the seconds; the returned text is the one the game writes "{0}s" into.</summary>
    public static (Chip chip, Text time) ClockChip(GameObject parent, string name = "ClockChip")
    {
        var chip = Ui.Chip(parent, "60s", null, name);
        var icon = Ui.Label(chip.gameObject, "⏱️", TextStyle.Small, "Icon");
        icon.wrapping = false;
        icon.gameObject.SetSiblingIndex(0);
        chip.gameObject.GetComponent<HorizontalLayoutGroup>()!.spacing = 12;
        chip.Label.name = "TxtTime";
        chip.Label.fontSize = chip.Label.resizeTextMaxSize = 40;
        chip.Label.fontWeight = Theme.ExtraBold;
        var urgency = chip.gameObject.AddComponent<ClockUrgency>();
        urgency.background = chip.Background;
        urgency.label = chip.Label;
        return (chip, chip.Label);
    }

    /// <summary>A white chip for "Level N".</summary>
    public static Chip LevelChip(GameObject parent, string name = "LevelChip")
    {
        var chip = Ui.Chip(parent, "Level 1", null, name);
        chip.Label.name = "TxtLevel";
        chip.Label.fontSize = chip.Label.resizeTextMaxSize = 40;
        chip.Label.fontWeight = Theme.ExtraBold;
        return chip;
    }

    /// <summary>A pick slot: a soft well showing "?" until an emoji fills it, then a white tile with the emoji.</summary>
    public static Text Slot(GameObject parent, string name, float size)
    {
        var go = Ui.Node(parent, name);
        go.rectTransform.sizeDelta = new Vector2(size, size);
        var bg = go.AddComponent<Image>();
        bg.cornerRadius = Theme.CardRadius * size / 240;
        bg.raycastTarget = false;
        var t = Ui.Label(go, "?", TextStyle.Title, "Emoji");
        t.wrapping = false;
        t.rectTransform.Stretch(0, 6, 0, 0);
        var look = go.AddComponent<PickSlotLook>();
        look.background = bg;
        look.label = t;
        look.emojiSize = MathF.Round(size * 0.64f);
        look.markSize = MathF.Round(size * 0.5f);
        return t;
    }

    /// <summary>Gives a pick text the slot's two looks without a tile: a muted "?" while empty, the emoji otherwise.</summary>
    public static void PickLook(Text pick, float emojiSize, float markSize)
    {
        var look = pick.gameObject.AddComponent<PickSlotLook>();
        look.label = pick;
        look.emojiSize = emojiSize;
        look.markSize = markSize;
    }

    /// <summary>
    /// A candidate tile: a white rounded tile whose emoji grows with the cell a layout gives it, and a
    /// small key hint in its corner. The emoji text is the tile's first text, the hint comes after it.
    /// </summary>
    public static Button CandidateTile(GameObject parent, string name = "BtnEmojiChooseGuess")
    {
        var btn = Ui.EmojiTile(parent, "", 200, name);
        var go = btn.gameObject;
        go.GetComponent<Image>()!.shadow = Theme.ButtonShadow;
        var emoji = go.GetComponentInChildren<Text>(includeInactive: true)!;
        emoji.wrapping = false;
        emoji.resizeTextForBestFit = true;
        emoji.resizeTextMinSize = 32;
        emoji.resizeTextMaxSize = MathF.Round(MaxTile * LargeTileGrow);

        var hint = Ui.Node(go, "KeyHint");
        var badge = hint.AddComponent<Image>();
        badge.color = Theme.Wash;
        badge.raycastTarget = false;
        var key = Ui.Label(hint, "", TextStyle.Small, "Key");
        key.fontWeight = Theme.ExtraBold;
        key.color = Theme.MutedInk;
        key.wrapping = false;
        key.rectTransform.Fill();
        // Shown once the screen gives the tile its key.
        hint.SetActive(false);
        SizeCandidate(go, large: false);
        return btn;
    }

    /// <summary>
    /// Sizes a candidate tile's key hint and emoji for the plain or the larger-tiles setting (the tile's
    /// own size comes from its layout). <paramref name="fuller"/> lets the emoji take more of the tile,
    /// for rows whose tiles cannot grow much wider.
    /// </summary>
    public static void SizeCandidate(GameObject tile, bool large, bool fuller = false)
    {
        if (tile.Find("Emoji")?.GetComponent<Text>() is { } emoji)
        {
            var m = fuller ? FullerEmojiMargin : EmojiMargin;
            var ert = emoji.rectTransform;
            // A touch above the middle: the tile's lower edge takes a few pixels of its face.
            ert.anchorMin = new Vector2(m, m - 0.01f);
            ert.anchorMax = new Vector2(1 - m, 1 - m - 0.01f);
            ert.offsetMin = new Vector2(0, 3);
            ert.offsetMax = new Vector2(0, 3);
        }
        if (tile.Find("KeyHint") is { } hint)
        {
            var size = large ? LargeHintSize : HintSize;
            hint.rectTransform.Place(new Vector2(0, 1), new Vector2(8, -8), new Vector2(size, size));
            if (hint.GetComponent<Image>() is { } badge) badge.cornerRadius = size / 2;
            if (hint.Find("Key")?.GetComponent<Text>() is { } key) key.fontSize = key.resizeTextMaxSize = large ? LargeHintKeySize : HintKeySize;
        }
    }

    /// <summary>
    /// A thin thumb just outside a scroll view's right edge that shows how much of its content is in view
    /// and where; hidden while everything fits (Guess Word's candidates, with larger tiles).
    /// </summary>
    public static ScrollThumb ScrollThumb(ScrollRect scroll)
    {
        var go = Ui.Node(scroll.gameObject, "ScrollThumb");
        var rt = go.rectTransform;
        rt.anchorMin = new Vector2(1, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(ScrollThumbWidth, 0);
        var img = go.AddComponent<Image>();
        img.color = Theme.MutedInk.WithAlpha(0.6f);
        img.cornerRadius = ScrollThumbWidth / 2;
        img.raycastTarget = false;
        var thumb = go.AddComponent<ScrollThumb>();
        thumb.scroll = scroll;
        go.SetActive(true);
        return thumb;
    }

    public const float ScrollThumbWidth = 8;
    /// <summary>Between the view's edge and the thumb: the tiles' shadows stay clear of it.</summary>
    public const float ScrollThumbGap = 2;

    /// <summary>"✓ …" on the right colour or "✗ …" on the wrong one, as a small tag; the deep shades, so its small white text reads.</summary>
    public static Chip VerdictTag(GameObject parent, bool right, string text, string name = "Verdict")
    {
        var chip = Ui.Chip(parent, (right ? "✓ " : "✗ ") + text, right ? Theme.RightDeep : Theme.WrongDeep, name);
        chip.Background.shadow = null;
        return chip;
    }

    /// <summary>Words a lose tag by what happened: <paramref name="timeOut"/> while the second slot still shows "?", else <paramref name="wrong"/>.</summary>
    public static void TimeOutWording(Chip tag, Text secondSlot, string wrong, string timeOut)
    {
        var w = tag.gameObject.AddComponent<VerdictWording>();
        w.tag = tag.Label;
        w.secondSlot = secondSlot;
        w.wrong = "✗ " + wrong;
        w.timeOut = "✗ " + timeOut;
    }

    /// <summary>A short side-to-side shake, played on the object each time it becomes active, after the panel's opening.</summary>
    public static Animator Shake(GameObject go, float delay = 0.16f)
    {
        var a = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        float[] stops = [0, -28, 24, -16, 10, -4, 0];
        var tweens = new Tween[stops.Length - 1];
        const float step = 0.055f;
        for (var i = 0; i < tweens.Length; i++)
            tweens[i] = new Tween(TweenProperty.OffsetX, stops[i], stops[i + 1], step, Ease.InOutQuad, delay + i * step);
        a.AddState(new AnimatorState("Shake", tweens));
        a.defaultState = "Shake";
        return a;
    }

    /// <summary>A burst of confetti over <paramref name="parent"/>, thrown each time it becomes active.</summary>
    public static ConfettiBurst Confetti(GameObject parent, string name = "Confetti")
    {
        var go = Ui.Node(parent, name);
        go.rectTransform.Fill();
        return go.AddComponent<ConfettiBurst>();
    }
}

/// <summary>Sizes and places a scroll view's thumb from its content's height and position; shows it only while the content overflows.</summary>
public sealed class ScrollThumb : Behaviour
{
    internal ScrollRect? scroll;
    private Image? image;
    private (float top, float height) shown = (-1, -1);

    protected override void Awake() => image = GetComponent<Image>();

    protected override void Update()
    {
        if (scroll?.content is null || image is null) return;
        var view = (scroll.viewport ?? scroll.rectTransform).rect.height;
        var content = scroll.content.rect.height;
        var over = content - view;
        if (over <= 0.5f || view <= 0)
        {
            if (image.enabled) image.enabled = false;
            return;
        }
        if (!image.enabled) image.enabled = true;
        var height = MathF.Max(48, view * view / content);
        var top = (1 - scroll.verticalNormalizedPosition) * (view - height);
        if ((top, height) == shown) return;
        shown = (top, height);
        rectTransform.sizeDelta = new Vector2(GuessUi.ScrollThumbWidth, height);
        rectTransform.anchoredPosition = new Vector2(GuessUi.ScrollThumbGap, -top);
    }
}

/// <summary>Reads the clock's "{0}s" and turns the chip urgent (the wrong colour, a pulse each second) in its last ten seconds.</summary>
public sealed class ClockUrgency : Behaviour
{
    internal Image? background;
    internal Text? label;
    private string shown = "";
    private bool urgent;
    private float pulse = -1;

    public bool IsUrgent => urgent;

    protected override void Update()
    {
        if (label == null) return;
        var text = label!.text;
        if (text != shown)
        {
            shown = text;
            var seconds = ParseSeconds(text);
            var now = seconds is { } s && s <= GuessUi.UrgentSeconds;
            if (now != urgent) Apply(now);
            // One pulse for each second shown while urgent; none once the clock is through.
            if (now && seconds > 0) pulse = 0;
        }
        if (pulse < 0) return;
        pulse += Time.deltaTime;
        var t = Math.Clamp(pulse / GuessUi.PulseSeconds, 0f, 1f);
        var up = t < 0.35f ? Easing.Evaluate(Ease.OutQuad, t / 0.35f) : 1 - Easing.Evaluate(Ease.InOutQuad, (t - 0.35f) / 0.65f);
        rectTransform.SetUniformScale(1 + (GuessUi.PulseScale - 1) * up);
        if (t >= 1) pulse = -1;
    }

    protected override void OnDisable()
    {
        pulse = -1;
        rectTransform.SetUniformScale(1);
    }

    private void Apply(bool value)
    {
        urgent = value;
        if (background != null) background!.color = value ? Theme.Wrong : Theme.Card;
        var ink = value ? Color.white : Theme.Ink;
        foreach (var t in gameObject.GetComponentsInChildren<Text>(includeInactive: true)) t.color = ink;
    }

    private static int? ParseSeconds(string text) =>
        text.EndsWith('s') && int.TryParse(text.AsSpan(0, text.Length - 1), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : null;
}

/// <summary>
/// A pick slot's look: a soft well with a muted "?" while empty, a white tile once an emoji is in it,
/// which pops in (0.8 → 1.08 → 1) as it lands.
/// </summary>
public sealed class PickSlotLook : Behaviour
{
    internal Image? background;
    internal Text? label;
    internal float emojiSize = 150;
    internal float markSize = 120;
    private string shown = "\0";
    private float pop = -1;
    private const float PopSeconds = 0.24f;

    protected override void Update()
    {
        if (label != null && label!.text != shown) Apply(label.text);
        if (pop < 0) return;
        pop += Time.deltaTime;
        var t = Math.Clamp(pop / PopSeconds, 0f, 1f);
        var s = t < 0.6f ? 0.8f + 0.28f * Easing.Evaluate(Ease.OutCubic, t / 0.6f) : 1.08f - 0.08f * Easing.Evaluate(Ease.InOutQuad, (t - 0.6f) / 0.4f);
        rectTransform.SetUniformScale(s);
        if (t >= 1) pop = -1;
    }

    private void Apply(string text)
    {
        var wasEmpty = shown is "\0" or "" or "?";
        shown = text;
        var empty = text is "" or "?";
        if (background != null)
        {
            background!.color = empty ? Theme.Wash : Theme.Card;
            background.outlineWidth = empty ? 4 : 0;
            background.outlineColor = Theme.CardEdge;
            background.shadow = empty ? null : Theme.ButtonShadow;
        }
        label!.color = empty ? Theme.MutedInk : Theme.Ink;
        label.fontSize = label.resizeTextMaxSize = empty ? markSize : emojiSize;
        // Only a pick landing in the play screen's slot pops; result panels show theirs at rest.
        if (!empty && wasEmpty && background != null) pop = 0;
        else { pop = -1; rectTransform.SetUniformScale(1); }
    }

    protected override void OnDisable()
    {
        pop = -1;
        rectTransform.SetUniformScale(1);
    }

    protected override void Awake()
    {
        if (label != null) Apply(label!.text);
    }
}

/// <summary>Bits of colour thrown up from the middle that fall and fade, each time the object becomes active.</summary>
public sealed class ConfettiBurst : Behaviour
{
    public int count = 36;
    public float seconds = 1.8f;
    private static readonly Color[] Colors = [Theme.Primary, Theme.Secondary, Theme.Accent, Theme.Right, Theme.Wrong, Color.FromHex("#B58CFF")];
    private sealed class Bit(RectTransform rt, Image img)
    {
        public readonly RectTransform rt = rt;
        public readonly Image img = img;
        public Vector2 velocity, start;
    }

    private readonly List<Bit> bits = new();
    private float t = -1;

    protected override void Awake()
    {
        for (var i = 0; i < count; i++)
        {
            var go = Ui.Node(gameObject, "Bit");
            var img = go.AddComponent<Image>();
            img.raycastTarget = false;
            img.color = Colors[i % Colors.Length];
            var w = i % 3 == 0 ? 22f : 16f;
            var h = i % 3 == 0 ? 22f : 34f;
            img.cornerRadius = i % 3 == 0 ? w / 2 : 5;
            go.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(w, h));
            bits.Add(new Bit(go.rectTransform, img));
        }
    }

    protected override void OnEnable()
    {
        var rng = new Random(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
        foreach (var b in bits)
        {
            var angle = (float)(Math.PI * (0.12 + 0.76 * rng.NextDouble()));
            var speed = 900 + 900 * (float)rng.NextDouble();
            var start = new Vector2((float)(rng.NextDouble() - 0.5) * 200, 260 + (float)rng.NextDouble() * 80);
            b.velocity = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            b.start = start;
            b.rt.anchoredPosition = start;
            b.img.color = b.img.color.WithAlpha(1);
        }
        t = 0;
    }

    protected override void Update()
    {
        if (t < 0) return;
        t += Time.deltaTime;
        const float gravity = 2200;
        var fade = Math.Clamp((seconds - t) / 0.5f, 0f, 1f);
        foreach (var b in bits)
        {
            b.rt.anchoredPosition = new Vector2(b.start.x + b.velocity.x * t, b.start.y + b.velocity.y * t - 0.5f * gravity * t * t);
            b.img.color = b.img.color.WithAlpha(fade);
        }
        if (t >= seconds) t = -1;
    }
}

/// <summary>Keeps a lose tag's words in step with the second pick: a time-out leaves it at "?".</summary>
public sealed class VerdictWording : Behaviour
{
    internal Text? tag;
    internal Text? secondSlot;
    internal string wrong = "";
    internal string timeOut = "";

    protected override void Update()
    {
        if (tag == null || secondSlot == null) return;
        var words = secondSlot!.text is "" or "?" ? timeOut : wrong;
        if (tag!.text != words) tag.text = words;
    }
}
