using System.Diagnostics;
using Fusemoji.Game;
using SkiaSharp;

namespace Fusemoji.Soak;

/// <summary>
/// The game's frame on its busiest screen, the merge studio with its picker, while a picture service at
/// <c>origin</c> is under load: the game steps and scrolls the picker between frames, as a player does,
/// and only update plus draw at 540 × 960 is timed, for the given seconds.
/// </summary>
public static class FrameTimeRun
{
    public static int Run(string origin, double seconds, double budgetMs)
    {
        using var game = new SoakGame(origin, seed: 1);
        var host = game.Host;
        game.UntilHome();
        SceneController.Instance.LoadScene(ScreenName.Merge);
        host.StepUntil(() => game.ActiveName == ScreenName.Merge, 600, "the merge screen");
        host.Step(30);
        // The window's own colour type: an RGBA surface would time a conversion the game never makes.
        using var surface = SKSurface.Create(Fusemoji.EmojiArt.Pixels.Info(540, 960));
        var scroll = host.Engine.Scenes.ActiveScene!.GetRootGameObjects()
            .SelectMany(r => r.GetComponentsInChildren<Fusemoji.Engine.ScrollRect>()).First();
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        var frame = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Back and forth through the page, a little every frame.
            scroll.verticalNormalizedPosition = (float)(0.5 + 0.5 * Math.Sin(frame++ / 40.0));
            var sw = Stopwatch.StartNew();
            host.Step();
            host.Engine.Render(surface.Canvas, 540, 960);
            surface.Canvas.Flush();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        var median = times[times.Count / 2];
        var p95 = times[(int)(times.Count * 0.95)];
        Console.WriteLine($"frame on Merge at 540 x 960 beside the loaded service: median {median:0.000} ms, p95 {p95:0.000} ms over {times.Count} frames; budget <= {budgetMs} ms: {(median <= budgetMs ? "within" : "OVER")}");
        return 0;
    }
}
