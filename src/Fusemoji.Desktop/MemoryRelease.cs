using System.Diagnostics;
using System.Globalization;
using Fusemoji.EmojiArt;

namespace Fusemoji.Desktop;

/// <summary>
/// Gives back what a burst of one-off work left behind. Start-up parses the catalogue and the screens,
/// and the picture service inside the game reads every emoji of the art set once for its likeness
/// table; the collector keeps the space those bursts used committed for allocations that never come on
/// a quiet screen, and the art's native pictures wait on their finalizers. A release is asked for when
/// a burst ends and runs a little later, once, off the frame loop, so whatever was still in flight is
/// done and the game does not pay for it frame after frame.
/// </summary>
public sealed class MemoryRelease(Func<double> now, Action<string> log, Action? release = null)
{
    /// <summary>How long after the first frame start-up counts as over (the screen's own loads have landed by then).</summary>
    public const double AfterStartUp = 5;

    /// <summary>How long after the likeness table is built (the renders that asked for it are finishing).</summary>
    public const double AfterLikeness = 1;

    private readonly Lock gate = new();
    private readonly Action release = release ?? GiveBack;
    private double? asked;
    private double? due;
    private string? reason;
    private Task running = Task.CompletedTask;

    /// <summary>How many releases have started.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Asks for a release <paramref name="delaySeconds"/> after the next frame; from any thread. Asks
    /// that arrive before one runs are folded into it, at the later time.
    /// </summary>
    public void Request(string why, double delaySeconds)
    {
        lock (gate)
        {
            asked = asked is { } a ? Math.Max(a, delaySeconds) : delaySeconds;
            reason = reason is null || reason.Contains(why, StringComparison.Ordinal) ? reason ?? why : reason + " and " + why;
        }
    }

    /// <summary>Called once a frame on the loop: starts a release that is due, unless one is still running.</summary>
    public void Tick()
    {
        string why;
        lock (gate)
        {
            var t = now();
            if (asked is { } delay)
            {
                due = due is { } d ? Math.Max(d, t + delay) : t + delay;
                asked = null;
            }
            if (due is not { } at || t < at || !running.IsCompleted) return;
            why = reason!;
            due = null;
            reason = null;
            Count++;
        }
        running = Task.Run(() => Run(why));
    }

    /// <summary>Done when no release is running.</summary>
    public Task Running => running;

    private void Run(string why)
    {
        var before = Environment.WorkingSet;
        var clock = Stopwatch.StartNew();
        try
        {
            release();
        }
        catch (Exception e)
        {
            log($"memory: the release after {why} failed: {e.Message}");
            return;
        }
        var after = Environment.WorkingSet;
        log(string.Create(CultureInfo.InvariantCulture,
            $"memory: released after {why} in {clock.Elapsed.TotalMilliseconds:0} ms; resident {before / (1024.0 * 1024):0} MB -> {after / (1024.0 * 1024):0} MB"));
    }

    /// <summary>What the process no longer uses, back to the system (<see cref="ProcessMemory.GiveBack"/>).</summary>
    public static void GiveBack() => ProcessMemory.GiveBack();
}
