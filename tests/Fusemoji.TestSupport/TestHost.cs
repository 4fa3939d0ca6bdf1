using Fusemoji.Engine;

namespace Fusemoji.TestSupport;

/// <summary>Records what the game played, instead of sounding it.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private int next;
    private readonly Dictionary<int, (AudioClip clip, bool loop)> playing = new();

    public List<(string clip, float volume, bool loop)> Played { get; } = new();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add((clip.name, volume, loop));
        playing[++next] = (clip, loop);
        return next;
    }

    public void Stop(int voice) => playing.Remove(voice);
    public bool IsPlaying(int voice) => playing.ContainsKey(voice);
    public void SetVolume(int voice, float volume) { }
    public IEnumerable<string> Looping => playing.Values.Where(v => v.loop).Select(v => v.clip.name);

    /// <summary>
    /// Forgets what was played and the one-shot voices, which a recorder never ends; a long run (the
    /// soak) would otherwise keep every sound it ever played.
    /// </summary>
    public void Forget()
    {
        Played.Clear();
        foreach (var voice in playing.Where(p => !p.Value.loop).Select(p => p.Key).ToList()) playing.Remove(voice);
    }
}

public sealed class TestHostOptions
{
    public IPreferenceStore? Preferences { get; set; }
    public IDictionary<string, string> Resources { get; } = new Dictionary<string, string>();
    public ITextResources? ResourceFallback { get; set; }
    public HttpMessageHandler? WebHandler { get; set; }
    public bool EchoLog { get; set; }
}

/// <summary>
/// Drives the real engine headlessly: scripted services, frames stepped by hand with an explicit dt,
/// waits by frames with a limit. Tests read as a player's steps: build, step, tap, wait until, assert.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly string root;

    public TestHost(Action<TestHostOptions>? configure = null)
    {
        var options = new TestHostOptions();
        configure?.Invoke(options);
        root = Path.Combine(Path.GetTempPath(), "fusemoji-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        LogCapture = new CaptureLogSink();
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        Resources = new DictionaryTextResources(options.Resources, options.ResourceFallback);
        Reachability = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        Audio = new RecordingAudioDevice();
        Services = new EngineServices
        {
            DataPath = Path.Combine(root, "data"),
            TempPath = Path.Combine(root, "tmp"),
            Preferences = Preferences,
            Resources = Resources,
            Web = new WebClient(options.WebHandler, TimeSpan.FromSeconds(5)),
            Reachability = Reachability,
            Audio = Audio,
        };
        Directory.CreateDirectory(Services.DataPath);
        Directory.CreateDirectory(Services.TempPath);
        Engine = new GameEngine(Services)
        {
            LogSinks = options.EchoLog ? [LogCapture, new ConsoleLogSink()] : [LogCapture],
        };
    }

    public GameEngine Engine { get; }
    public EngineServices Services { get; }
    public CaptureLogSink LogCapture { get; }
    public IPreferenceStore Preferences { get; }
    public DictionaryTextResources Resources { get; }
    public FixedReachability Reachability { get; }
    public RecordingAudioDevice Audio { get; }
    public float FrameTime { get; set; } = 1f / 60f;

    public void Step(int frames = 1, float? dt = null)
    {
        for (var i = 0; i < frames; i++)
        {
            if (IoTakesNoFrames) WaitForInFlight(new System.Diagnostics.Stopwatch(), "the frame after it", i);
            Engine.Step(dt ?? FrameTime);
        }
    }

    /// <summary>
    /// When set, every frame <see cref="Step"/> steps first waits for the requests and background loads in
    /// flight as <see cref="StepUntil"/> does (at most <see cref="RealTimeCap"/> a frame): a scripted run of
    /// many frames then meets each answer at the same frame however busy the machine is, so a seed plays
    /// the same game every time. Off, frames never wait and answers land wherever real time puts them.
    /// </summary>
    public bool IoTakesNoFrames { get; set; }

    /// <summary>Steps frames until a number of seconds of real (unscaled) frame time has passed.</summary>
    public void StepSeconds(float seconds, float? dt = null)
    {
        var d = dt ?? FrameTime;
        var frames = (int)Math.Ceiling(seconds / d - 1e-4);
        Step(frames, d);
    }

    /// <summary>
    /// Real time one <see cref="StepUntil"/> may spend waiting for requests and background loads in
    /// flight. Frames never wait on real time otherwise.
    /// </summary>
    public TimeSpan RealTimeCap { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; fails with a clear message when
    /// <paramref name="maxFrames"/> frames have passed without it. While requests or background loads
    /// are in flight and none of their outcomes has arrived, it waits for them on real time before the
    /// next frame (at most <see cref="RealTimeCap"/> in all), so I/O takes no frames however busy the
    /// machine is; with nothing in flight it never waits.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null, float? dt = null)
    {
        var waited = new System.Diagnostics.Stopwatch();
        for (var frames = 0; ; frames++)
        {
            if (condition()) return frames;
            if (frames >= maxFrames) throw NeverCameTrue(what, $"{maxFrames} frames");
            WaitForInFlight(waited, what, frames);
            Engine.Step(dt ?? FrameTime);
        }
    }

    // Until an outcome of the work in flight is queued or none is in flight; `waited` adds up the real
    // time spent over the calls that share it.
    private void WaitForInFlight(System.Diagnostics.Stopwatch waited, string? what, int frames)
    {
        var queue = Engine.Queue;
        waited.Start();
        while (!queue.WaitForBackground(TimeSpan.FromMilliseconds(100)))
        {
            if (waited.Elapsed >= RealTimeCap)
                throw NeverCameTrue(what, $"{frames} frames and {RealTimeCap.TotalSeconds:0.#} s of real time for {queue.InFlight} request(s) or load(s) in flight");
        }
        waited.Stop();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, never waiting on real time: for a test that holds
    /// a request back on purpose and wants the frames that pass meanwhile (<see cref="StepUntil"/> would
    /// wait for the held request first).
    /// </summary>
    public int StepFramesUntil(Func<bool> condition, int maxFrames = 600, string? what = null, float? dt = null)
    {
        for (var frames = 0; ; frames++)
        {
            if (condition()) return frames;
            if (frames >= maxFrames) throw NeverCameTrue(what, $"{maxFrames} frames");
            Engine.Step(dt ?? FrameTime);
        }
    }

    /// <summary>
    /// Counts a task the test started (a flush, a service call) as background work, so
    /// <see cref="StepUntil"/> waits for it on real time instead of spending frames.
    /// </summary>
    public T Track<T>(T task) where T : Task
    {
        Engine.Queue.PostWhenDone(task, static _ => { });
        return task;
    }

    private TimeoutException NeverCameTrue(string? what, string spent) =>
        new($"Waited {spent} for {what ?? "the condition"}, which never came true. Last log lines: {string.Join(" | ", LogCapture.Lines.TakeLast(5).Select(l => l.Text))}");

    /// <summary>Finds an object by path: "Screen/Root/Child", or "Root/Child" searched in every loaded screen.</summary>
    public GameObject? Find(string path)
    {
        foreach (var scene in Engine.Scenes.AllWithPersistent())
        {
            if (path.StartsWith(scene.name + "/", StringComparison.Ordinal))
            {
                var inScene = scene.Find(path[(scene.name.Length + 1)..]);
                if (inScene is not null) return inScene;
            }
        }
        foreach (var scene in Engine.Scenes.AllWithPersistent())
        {
            var found = scene.Find(path);
            if (found is not null) return found;
        }
        return null;
    }

    public GameObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"No object at '{path}'. Roots: {string.Join(", ", Engine.Scenes.AllWithPersistent().SelectMany(s => s.GetRootGameObjects().Select(r => s.name + "/" + r.name)))}");

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
