namespace Fusemoji.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, OutBack }

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            default: return t;
        }
    }
}

public enum TweenProperty
{
    /// <summary>Uniform local scale.</summary>
    Scale,
    /// <summary>The alpha of the object's <see cref="CanvasGroup"/> (added when missing).</summary>
    Alpha,
    /// <summary>Offset from the object's resting position, canvas pixels.</summary>
    OffsetX,
    OffsetY,
}

/// <summary>One property going from <paramref name="From"/> to <paramref name="To"/> over a time span of its state.</summary>
public sealed record Tween(TweenProperty Property, float From, float To, float Duration, Ease Ease = Ease.Linear, float Delay = 0)
{
    public float End => Delay + Duration;
    public float ValueAt(float time) =>
        Duration <= 0 ? (time >= Delay ? To : From)
        : From + (To - From) * Easing.Evaluate(Ease, (time - Delay) / Duration);
}

/// <summary>A named animation: tweens that start together; its length is the end of the last one unless set.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, params Tween[] tweens) : this(name, -1, tweens) { }

    public AnimatorState(string name, float length, params Tween[] tweens)
    {
        this.name = name;
        this.tweens = tweens;
        this.length = length >= 0 ? length : tweens.Length == 0 ? 0 : tweens.Max(t => t.End);
    }

    public string name { get; }
    public float length { get; }
    public IReadOnlyList<Tween> tweens { get; }
}

/// <summary>What an animator is playing on a layer.</summary>
public readonly record struct AnimatorStateInfo(string shortName, float length, float time)
{
    /// <summary>Progress through the state: 0 at its start, 1 at its end (and above after it).</summary>
    public float normalizedTime => length > 0 ? time / length : 1;
    public bool IsName(string name) => shortName == name;
}

/// <summary>
/// Plays named states of scale, alpha and position tweens on its object, on game time (a time scale of 0
/// holds it). The <see cref="defaultState"/> (a panel's opening) plays from its start whenever the object
/// becomes active. <see cref="Play"/> switches state at the animator's next frame, so the state info read
/// on the frame of the call is still the previous state's. A finished state holds its end values.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private AnimatorState? current;
    private AnimatorState? pending;
    private float time;
    private Vector2 appliedOffset;

    /// <summary>The state played when the object becomes active; none when null.</summary>
    public string? defaultState { get; set; }

    public float speed { get; set; } = 1f;

    public IReadOnlyCollection<AnimatorState> States => states.Values;

    public Animator AddState(AnimatorState state)
    {
        states[state.name] = state;
        return this;
    }

    public Animator AddState(string name, params Tween[] tweens) => AddState(new AnimatorState(name, tweens));

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Plays a state from its start, from the animator's next frame on.</summary>
    public void Play(string stateName)
    {
        if (!states.TryGetValue(stateName, out var s))
        {
            Log.Warning($"Animator on '{name}' has no state '{stateName}'; add it with AddState. States: {string.Join(", ", states.Keys)}.");
            return;
        }
        pending = s;
    }

    /// <summary>The state being played (layer 0 is the only layer).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0) throw new ArgumentOutOfRangeException(nameof(layerIndex), "The animator has one layer, 0.");
        return current is null ? new AnimatorStateInfo("", 0, 0) : new AnimatorStateInfo(current.name, current.length, time);
    }

    /// <summary>Whether a state is running and not yet at its end.</summary>
    public bool isPlaying => pending is not null || (current is not null && time < current.length);

    protected override void OnEnable()
    {
        pending = null;
        if (defaultState is not null && states.TryGetValue(defaultState, out var s))
        {
            // Start right away so the first frame drawn is the state's first pose, not the resting one.
            current = s;
            time = 0;
            Apply();
        }
    }

    protected override void Update()
    {
        if (pending is not null)
        {
            current = pending;
            pending = null;
            time = 0;
        }
        if (current is null) return;
        if (time < current.length) time = MathF.Min(current.length, time + GameEngine.Current.Time.deltaTime * speed);
        Apply();
    }

    private void Apply()
    {
        if (current is null) return;
        var rt = rectTransform;
        var offset = appliedOffset;
        var offsetTouched = false;
        foreach (var tw in current.tweens)
        {
            // A delayed tween takes over its property only once it starts; before that an earlier one holds it.
            if (tw.Delay > 0 && time < tw.Delay) continue;
            var v = tw.ValueAt(time);
            switch (tw.Property)
            {
                case TweenProperty.Scale: rt.localScale = new Vector3(v, v, 1); break;
                case TweenProperty.Alpha:
                    var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
                    group.alpha = v;
                    break;
                case TweenProperty.OffsetX: offset = offset with { x = v }; offsetTouched = true; break;
                case TweenProperty.OffsetY: offset = offset with { y = v }; offsetTouched = true; break;
            }
        }
        if (offsetTouched && offset != appliedOffset)
        {
            rt.anchoredPosition = rt.anchoredPosition - appliedOffset + offset;
            appliedOffset = offset;
        }
    }
}
