namespace Fusemoji.Engine;

/// <summary>
/// The listeners of a button's tap. <see cref="Invoke"/> calls every listener that was present when the
/// tap happened, in the order added, even if one of them removes the others; a listener that throws is
/// logged and the rest still run.
/// </summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the last-added occurrence of <paramref name="listener"/>; nothing if absent.</summary>
    public void RemoveListener(Action listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public bool HasListener(Action listener) => listeners.Contains(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"A click listener failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}

/// <summary>The tints of a button's target graphic in each state.</summary>
public readonly record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor)
{
    /// <summary>White when idle, a touch darker under the pointer and when pressed; 35 % opacity when disabled.</summary>
    public static readonly ColorBlock Default = new(
        Color.white,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.86f, 0.86f, 0.86f),
        new Color(1f, 1f, 1f, 0.35f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A tappable element. A tap is a press and a release on the same button without a drag; it runs
/// <see cref="onClick"/>. The <see cref="targetGraphic"/> (its own graphic unless set) takes the tint of the
/// state. A disabled button (not <see cref="interactable"/>, or under a non-interactable canvas group)
/// ignores taps and draws its whole subtree faded to the disabled alpha and desaturated. Pressing
/// scales the button to <see cref="pressScale"/> and nudges it down by <see cref="pressDepth"/>.
/// </summary>
public sealed class Button : Behaviour
{
    private bool interactableValue = true;
    private ColorBlock colorsValue = ColorBlock.Default;
    private Graphic? target;
    private bool pressed, hovered;
    private float scaleAtRelease = 1f;
    private float releaseTime = -1f;

    public ButtonClickedEvent onClick { get; } = new();

    public bool interactable
    {
        get => interactableValue;
        set { if (interactableValue != value) { interactableValue = value; if (!value) pressed = false; ApplyState(); } }
    }

    public ColorBlock colors { get => colorsValue; set { colorsValue = value; ApplyState(); } }

    /// <summary>The graphic that shows the state's tint.</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            if (ReferenceEquals(target, value)) return;
            if (target is not null) target.tintColor = Color.white;
            target = value;
            ApplyState();
        }
    }

    /// <summary>Scale while pressed (ART: 0.96 in 0.06 s, springing back on release).</summary>
    public float pressScale { get; set; } = 0.96f;
    /// <summary>Canvas pixels the button moves down while pressed (onto a pill's lower edge).</summary>
    public float pressDepth { get; set; }

    public const float PressSeconds = 0.06f;
    public const float ReleaseSeconds = 0.2f;

    /// <summary>Interactable, and no canvas group above it says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactableValue) return false;
        for (var o = gameObject; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake()
    {
        target ??= GetComponent<Graphic>();
        ApplyState();
    }

    protected override void OnDisable()
    {
        pressed = false;
        hovered = false;
        rectTransform.feedbackScale = 1f;
        rectTransform.feedbackOffset = Vector2.zero;
        ApplyState();
    }

    internal void SetPressed(bool value)
    {
        if (pressed == value) return;
        pressed = value && IsInteractable();
        if (!pressed)
        {
            scaleAtRelease = rectTransform.feedbackScale;
            releaseTime = 0f;
        }
        ApplyState();
    }

    internal void SetHovered(bool value)
    {
        if (hovered == value) return;
        hovered = value;
        ApplyState();
    }

    /// <summary>Shows (or stops showing) the pressed look without a pointer, for previews and galleries.</summary>
    public void ShowPressed(bool down) => SetPressed(down);

    /// <summary>Runs the tap as the input step does: listeners only when interactable.</summary>
    internal bool Press()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return false;
        onClick.Invoke();
        return true;
    }

    private SelectionState shownState = (SelectionState)(-1);

    internal void ApplyState()
    {
        var state = currentState;
        shownState = state;
        if (target is null) return;
        target.tintColor = state switch
        {
            SelectionState.Disabled => colorsValue.disabledColor,
            SelectionState.Pressed => colorsValue.pressedColor,
            SelectionState.Highlighted => colorsValue.highlightedColor,
            _ => colorsValue.normalColor,
        };
    }

    /// <summary>Drawn faded and desaturated, with the disabled alpha.</summary>
    internal bool DrawsDisabled => shownState == SelectionState.Disabled;

    protected override void Update()
    {
        // A canvas group above may have changed without telling the button.
        if (currentState != shownState) ApplyState();
        var rt = rectTransform;
        var dt = GameEngine.Current.Time.unscaledDeltaTime;
        if (pressed)
        {
            var step = (1f - pressScale) / PressSeconds * dt;
            rt.feedbackScale = MathF.Max(pressScale, rt.feedbackScale - step);
            rt.feedbackOffset = new Vector2(0, -pressDepth);
        }
        else if (releaseTime >= 0f)
        {
            releaseTime += dt;
            var t = Math.Clamp(releaseTime / ReleaseSeconds, 0f, 1f);
            rt.feedbackScale = scaleAtRelease + (1f - scaleAtRelease) * Easing.Evaluate(Ease.OutBack, t);
            rt.feedbackOffset = Vector2.zero;
            if (t >= 1f) { releaseTime = -1f; rt.feedbackScale = 1f; }
        }
    }
}
