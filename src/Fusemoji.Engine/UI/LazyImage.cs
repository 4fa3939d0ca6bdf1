using System.Collections.Concurrent;
using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>Where a <see cref="LazyImage"/> is on its way to showing its picture.</summary>
public enum LazyImageState
{
    /// <summary>No source set.</summary>
    Empty,
    /// <summary>A source is set; decoding starts when the image comes into view.</summary>
    Waiting,
    /// <summary>Decoding on a worker thread.</summary>
    Decoding,
    /// <summary>The picture is on the target image.</summary>
    Shown,
    /// <summary>The source gave no picture.</summary>
    Failed,
}

/// <summary>
/// A picture that is decoded off the frame loop the first time its rectangle comes into view: inside
/// the nearest <see cref="RectMask"/> above it (a scroll view's viewport) or the canvas, widened by
/// <see cref="lookAhead"/> so that pictures just out of sight are ready when they scroll in. Until
/// then the <see cref="target"/> image stays switched off, so whatever is drawn behind it (a tile's
/// placeholder) shows. The decoded texture belongs to this component and is freed with it.
/// </summary>
public sealed class LazyImage : Behaviour
{
    private Func<int, Texture2D?>? source;
    private Texture2D? texture;
    private RectTransform? clip;
    private int trustFromFrame;
    private int nextCheckFrame;
    private int generation;

    /// <summary>The image that shows the picture; the image on this object when not set.</summary>
    public Image? target { get; set; }

    /// <summary>How far beyond the visible area, in heights of it, a picture already starts decoding.</summary>
    public float lookAhead { get; set; } = 0.5f;

    /// <summary>
    /// A shown picture this many heights of the visible area away from it is dropped, and decoded again
    /// if it comes back, so a long list holds only the pictures near the view (0: kept for good). Set, a
    /// picture out of view is also dropped when the image is switched off (its panel closed), since it is
    /// no longer looked at to be dropped later; those in view stay, so the panel opens again as it was.
    /// </summary>
    public float releaseBeyond { get; set; }

    public LazyImageState state { get; private set; }

    /// <summary>Called on the main thread once the picture is shown.</summary>
    public Action<Sprite>? onShown { get; set; }

    /// <summary>Called on the main thread when the source gave no picture.</summary>
    public Action? onFailed { get; set; }

    /// <summary>The texture shown, once decoded (owned by this component).</summary>
    public Texture2D? shownTexture => texture;

    /// <summary>
    /// Sets the picture to show. <paramref name="decode"/> runs once, on a worker thread, the first time
    /// the image is in view; it gets the largest side the image is drawn at, in window pixels, and
    /// returns null when its data holds no picture. A picture shown before is dropped.
    /// </summary>
    public void SetSource(Func<int, Texture2D?> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        Drop();
        source = decode;
        state = LazyImageState.Waiting;
        nextCheckFrame = 0;
        var image = Target;
        if (image is not null) image.enabled = false;
    }

    private Image? Target => target ??= GetComponent<Image>();

    protected override void OnEnable()
    {
        clip = FindClip();
        // Its rectangle is only known once a layout pass has placed it: at the end of this frame, or
        // of the next one when it became active between frames or after this frame's layout.
        trustFromFrame = GameEngine.Current.FrameCount + 2;
        nextCheckFrame = 0;
    }

    protected override void OnDisable()
    {
        if (releaseBeyond > 0 && state == LazyImageState.Shown && !InView()) Release();
    }

    private RectTransform? FindClip()
    {
        for (var o = gameObject.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<RectMask>() is { enabled: true }) return o.rectTransform;
        return null;
    }

    protected override void Update()
    {
        if (state is not (LazyImageState.Waiting or LazyImageState.Shown)) return;
        var engine = GameEngine.Current;
        var frame = engine.FrameCount;
        if (frame < trustFromFrame || frame < nextCheckFrame) return;
        if (state == LazyImageState.Waiting)
        {
            if (InView()) Begin(engine);
            // Far from the view it can't come into it within a few frames: look again later, each
            // image on its own frame, so a long list spreads its checks.
            else if (!Within(lookAhead + 2)) nextCheckFrame = frame + Stagger;
        }
        else if (releaseBeyond > 0)
        {
            if (!Within(Math.Max(releaseBeyond, lookAhead + 1))) Release();
            else nextCheckFrame = frame + Stagger;
        }
    }

    private int Stagger => 4 + (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) & 7);

    /// <summary>Whether the rectangle is within the visible area widened by <see cref="lookAhead"/>.</summary>
    public bool InView() => Within(lookAhead);

    private bool Within(float heights)
    {
        var r = rectTransform.worldRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var view = new SKRect(0, 0, CanvasFrame.ReferenceWidth, CanvasFrame.ReferenceHeight);
        if (clip is not null && !view.IntersectsWith(clip.worldRect)) return false;
        if (clip is not null) view.Intersect(clip.worldRect);
        var reach = view.Height * Math.Max(0, heights);
        return r.Right > view.Left && r.Left < view.Right && r.Bottom > view.Top - reach && r.Top < view.Bottom + reach;
    }

    // Back to waiting with the same source: the picture is decoded again when it comes near.
    private void Release()
    {
        var decode = source;
        Drop();
        if (decode is null) return;
        source = decode;
        state = LazyImageState.Waiting;
        var image = Target;
        if (image is not null) image.enabled = false;
    }

    private void Begin(GameEngine engine)
    {
        var decode = source!;
        var r = (Target ?? (Behaviour)this).rectTransform.worldRect;
        var pixels = Math.Max(1, (int)MathF.Ceiling(Math.Max(r.Width, r.Height) * engine.DrawScale));
        var queue = engine.Queue;
        var ticket = ++generation;
        state = LazyImageState.Decoding;
        queue.BeginBackground();
        engine.PictureDecodes.Run(() =>
        {
            Texture2D? decoded = null;
            string? error = null;
            try { decoded = decode(pixels); }
            catch (Exception ex) { error = $"{ex.GetType().Name}: {ex.Message}"; }
            queue.EndBackground(() => Finish(ticket, decoded, error));
        });
    }

    private void Finish(int ticket, Texture2D? decoded, string? error)
    {
        if (IsDestroyed || ticket != generation)
        {
            decoded?.Dispose();
            return;
        }
        if (error is not null) Log.Error($"Decoding the picture of '{name}' failed: {error}");
        if (decoded is null)
        {
            state = LazyImageState.Failed;
            onFailed?.Invoke();
            return;
        }
        texture = decoded;
        var sprite = Sprite.FromTexture(decoded);
        var image = Target;
        if (image is not null)
        {
            image.sprite = sprite;
            image.enabled = true;
        }
        state = LazyImageState.Shown;
        onShown?.Invoke(sprite);
    }

    private void Drop()
    {
        generation++;
        if (texture is not null)
        {
            var image = Target;
            if (image is not null && ReferenceEquals(image.sprite?.texture, texture)) image.sprite = null;
            texture.Dispose();
            texture = null;
        }
        source = null;
        state = LazyImageState.Empty;
    }

    protected override void OnDestroy()
    {
        generation++;
        texture?.Dispose();
        texture = null;
    }
}

/// <summary>
/// Runs the picture decodes of one engine's lazy images on at most a couple of worker threads, the
/// newest request first: the pictures in view now go before those a fast scroll has already passed,
/// the frame loop keeps its cores, and the native heap does not grow an arena per pool thread.
/// </summary>
internal sealed class PictureDecodeQueue(int workers)
{
    private readonly ConcurrentStack<Action> work = new();
    private int running;

    public void Run(Action job)
    {
        work.Push(job);
        StartWorkerIfRoom();
    }

    private void StartWorkerIfRoom()
    {
        while (true)
        {
            var now = Volatile.Read(ref running);
            if (now >= workers) return;
            if (Interlocked.CompareExchange(ref running, now + 1, now) == now) break;
        }
        _ = Task.Run(Drain);
    }

    // Jobs catch their own failures.
    private void Drain()
    {
        while (work.TryPop(out var job)) job();
        Interlocked.Decrement(ref running);
        // A job pushed between the last pop and the decrement found no room: take it on.
        if (!work.IsEmpty) StartWorkerIfRoom();
    }
}

public sealed partial class GameEngine
{
    internal PictureDecodeQueue PictureDecodes { get; } = new(2);
}
