using System.Diagnostics;
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Soak;

/// <summary>
/// A restless player on a game running headlessly in a <see cref="TestHost"/>: taps whatever button it
/// can really reach (the topmost thing under its finger), presses back, scrolls, types the Guess keys,
/// pauses and resumes the application, looks away for a few seconds and looks at the screen again.
/// It finds the buttons itself, so every screen and panel the game can reach is played. A failure is an
/// error line nobody expected, or an exception out of a frame.
/// </summary>
public sealed class AutoPlayer : IDisposable
{
    private readonly TestHost host;
    private readonly Random random;
    private int logRead;

    public AutoPlayer(TestHost host, int seed)
    {
        this.host = host;
        random = new Random(seed);
    }

    /// <summary>Error lines that are the expected outcome of something done on purpose (an injected fault).</summary>
    public Func<LogLine, bool> IsExpected { get; set; } = _ => false;

    /// <summary>Sees every log line as it is read, any level.</summary>
    public Action<LogLine>? Watch { get; set; }

    /// <summary>
    /// Buttons the player may press. By default every one but the backup dialog's "Up": the player keeps to
    /// the folders the run gave the game, and never writes a backup into the machine's own folders.
    /// </summary>
    public Func<Button, bool> IsAllowed { get; set; } = b => !(b.gameObject.name == "BtnUp" && PathOf(b.gameObject).Contains("Backup", StringComparison.Ordinal));

    /// <summary>Draws a frame every so many actions, so drawing's caches and textures are exercised too; 0: never.</summary>
    public int DrawEvery { get; set; } = 10;

    public List<string> Failures { get; } = new();
    public Dictionary<string, int> Tapped { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> ScreensSeen { get; } = new(StringComparer.Ordinal);
    /// <summary>Interactable buttons whose centre something else covers, with what covers it (last seen).</summary>
    public Dictionary<string, string> Covered { get; } = new(StringComparer.Ordinal);
    public int Actions { get; private set; }
    /// <summary>Log lines the player has read, every level.</summary>
    public long LogLinesRead { get; private set; }
    private const int KeptLines = 64;
    public int ExpectedErrors { get; private set; }
    /// <summary>The expected error lines by their first words, to tell a fault's outcome from a flood.</summary>
    public Dictionary<string, int> ExpectedByText { get; } = new(StringComparer.Ordinal);

    /// <summary>Acts until <paramref name="until"/> says stop or a failure is found; returns false on a failure.</summary>
    public bool Play(Func<bool> until)
    {
        while (!until() && Failures.Count == 0) Act();
        return Failures.Count == 0;
    }

    public void Act()
    {
        Actions++;
        try
        {
            var roll = random.Next(100);
            if (roll < 62) Tap();
            else if (roll < 70) Press(Key.Escape);
            else if (roll < 74) PauseAndResume();
            else if (roll < 80) Scroll();
            else if (roll < 86) TypeAKey();
            else host.StepSeconds(0.5f + (float)random.NextDouble() * 4f);
            host.Step(1 + random.Next(20));
            if (DrawEvery > 0 && Actions % DrawEvery == 0) Draw();
        }
        catch (Exception ex)
        {
            Failures.Add($"action {Actions} on {Screen}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        var name = Screen;
        ScreensSeen[name] = ScreensSeen.GetValueOrDefault(name) + 1;
        if (name == "Untitled" && Environment.GetEnvironmentVariable("FUSEMOJI_SOAK_NATIVE") == "1")
            Console.WriteLine($"untitled at action {Actions}: roots " + string.Join(", ", host.Engine.Scenes.ActiveScene!.GetRootGameObjects().Select(g => g.name)) + "; loaded " + string.Join(", ", host.Engine.Scenes.Loaded.Select(s => s.name)));
        ReadLog();
    }

    private string Screen => host.Engine.Scenes.ActiveScene?.name ?? "(none)";

    /// <summary>The screen and the panels open on it, for telling which of them a memory sample caught.</summary>
    public string Where()
    {
        var open = new List<string>();
        var scenes = new List<Scene> { host.Engine.Scenes.Persistent };
        if (host.Engine.Scenes.ActiveScene is { } active) scenes.Add(active);
        foreach (var scene in scenes)
        foreach (var root in scene.GetRootGameObjects())
        foreach (var panel in root.GetComponentsInChildren<Fusemoji.Game.BasePanel>())
            if (panel.gameObject.activeInHierarchy) open.Add(panel.GetType().Name);
        return open.Count == 0 ? Screen : $"{Screen}+{string.Join("+", open.Order())}";
    }

    // One surface for the whole run, drawn into as the desktop draws each frame into its window's.
    private SKSurface? surface;

    private void Draw()
    {
        const int width = 540, height = 960;
        surface ??= SKSurface.Create(Fusemoji.EmojiArt.Pixels.Info(width, height), width * 4)
            ?? throw new InvalidOperationException("no drawing surface");
        host.Engine.LayoutNow();
        host.Engine.Render(surface.Canvas, width, height);
        surface.Canvas.Flush();
    }

    private void ReadLog()
    {
        // Only the lines since the last read: copying the whole capture every action was most of the
        // run's large-object garbage.
        var fresh = host.LogCapture.LinesFrom(logRead);
        logRead += fresh.Count;
        LogLinesRead += fresh.Count;
        foreach (var line in fresh)
        {
            Watch?.Invoke(line);
            if (line.Level != LogLevel.Error) continue;
            if (IsExpected(line))
            {
                ExpectedErrors++;
                var key = line.Text.Length > 70 ? line.Text[..70] : line.Text;
                if (ExpectedByText.Count < 500 || ExpectedByText.ContainsKey(key)) ExpectedByText[key] = ExpectedByText.GetValueOrDefault(key) + 1;
            }
            else Failures.Add($"action {Actions} on {Screen}: unexpected error line: {line.Text}");
        }
        // The capture keeps every line and the recorder every sound; a long run would otherwise grow them
        // without end and measure the harness's memory rather than the game's. Lines read go soon, the last
        // few kept for a failure's message: thousands kept a while lived long enough to be promoted and
        // died in the old generation, a sawtooth of the harness's own in the resident memory measured.
        if (logRead > KeptLines * 4)
        {
            host.LogCapture.Forget(logRead - KeptLines);
            logRead = KeptLines;
        }
        if (Actions % 1000 == 0) host.Audio.Forget();
    }

    /// <summary>Every button the finger would really press: shown, interactable, and topmost at its centre.</summary>
    public List<(Button Button, SKPoint At)> Reachable()
    {
        var found = new List<(Button, SKPoint)>();
        var scenes = new List<Scene> { host.Engine.Scenes.Persistent };
        if (host.Engine.Scenes.ActiveScene is { } active) scenes.Add(active);
        foreach (var scene in scenes)
        foreach (var root in scene.GetRootGameObjects())
        foreach (var button in root.GetComponentsInChildren<Button>())
        {
            if (!button.enabled || !button.interactable || !button.gameObject.activeInHierarchy || !IsAllowed(button)) continue;
            var r = button.gameObject.rectTransform.worldRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            var at = new SKPoint(r.MidX, r.MidY);
            var hit = host.Engine.Raycast(at);
            if (hit is not null && IsWithin(hit.gameObject, button.gameObject)) found.Add((button, at));
            else Covered[$"{Screen}:{PathOf(button.gameObject)}"] = hit is null ? "nothing" : PathOf(hit.gameObject);
        }
        return found;
    }

    private static bool IsWithin(GameObject go, GameObject ancestor)
    {
        for (var g = go; g is not null; g = g.Parent)
            if (g == ancestor) return true;
        return false;
    }

    private void Tap()
    {
        var reachable = Reachable();
        if (reachable.Count == 0)
        {
            host.Step();
            return;
        }
        var (button, at) = reachable[random.Next(reachable.Count)];
        var name = $"{Screen}:{PathOf(button.gameObject)}";
        Tapped[name] = Tapped.GetValueOrDefault(name) + 1;
        host.ClickAt(at);
    }

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var g = go; g is not null; g = g.Parent) parts.Add(g.name);
        parts.Reverse();
        // Copies of a template differ only by position; one name for all of them.
        return string.Join("/", parts.Select(p => p.EndsWith("(Clone)", StringComparison.Ordinal) ? "(copy)" : p));
    }

    private void Press(Key key)
    {
        host.Engine.Input.PressKey(key);
        host.Step();
    }

    private static readonly Key[] PlayKeys = [Key.Space, Key.Enter, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.D0, Key.A, Key.B, Key.C];

    private void TypeAKey() => Press(PlayKeys[random.Next(PlayKeys.Length)]);

    private void PauseAndResume()
    {
        host.Engine.SendApplicationPause(true);
        host.Step(1 + random.Next(3));
        host.Engine.SendApplicationPause(false);
    }

    private void Scroll()
    {
        var scrolls = new List<ScrollRect>();
        if (host.Engine.Scenes.ActiveScene is { } active)
            foreach (var root in active.GetRootGameObjects())
                scrolls.AddRange(root.GetComponentsInChildren<ScrollRect>().Where(s => s.gameObject.activeInHierarchy));
        foreach (var root in host.Engine.Scenes.Persistent.GetRootGameObjects())
            scrolls.AddRange(root.GetComponentsInChildren<ScrollRect>().Where(s => s.gameObject.activeInHierarchy));
        if (scrolls.Count == 0)
        {
            host.Step();
            return;
        }
        var r = scrolls[random.Next(scrolls.Count)].gameObject.rectTransform.worldRect;
        var from = new SKPoint(r.MidX, r.MidY);
        var dy = (float)(random.NextDouble() - 0.5) * r.Height;
        if (random.Next(2) == 0) host.Drag(from, new SKPoint(from.X, from.Y + dy), 4 + random.Next(8));
        else host.Wheel(from, random.Next(-3, 4));
    }

    public void Dispose()
    {
        surface?.Dispose();
        surface = null;
    }

    /// <summary>Resident memory of this process, in bytes.</summary>
    public static long ResidentBytes()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
