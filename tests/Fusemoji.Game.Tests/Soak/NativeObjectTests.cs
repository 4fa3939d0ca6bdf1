using Fusemoji.Engine;
using Fusemoji.Platform.Ads;
using Fusemoji.Soak;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Soak;

/// <summary>The drawing library's table of live objects is one for the whole process: nothing else may run beside it.</summary>
[CollectionDefinition(nameof(LiveNativeObjects), DisableParallelization = true)]
public sealed class LiveNativeObjects;

/// <summary>
/// Panels opened and closed and screens left and come back to, again and again, drawn every time: once
/// the first rounds have filled what is cached, the drawing library's live objects stay level. A panel or
/// screen that kept an image, picture, surface, shader or filter for every opening would add to them each
/// round. (The library's table leaves out the types it never shares: bitmaps, paints and paths.)
/// </summary>
[Collection(nameof(LiveNativeObjects))]
public class NativeObjectTests
{
    private static readonly string[] HomePanels =
    [
        "Home/Panels/SettingsPanel",
        "Home/Panels/CollectionPanel",
        "Home/Panels/GamesPanel",
    ];

    [Fact]
    public void Opening_and_closing_panels_and_screens_again_and_again_keeps_the_live_native_objects_level()
    {
        using var service = new SoakService();
        // No ads fill: an ad's overlay would come and go on its own timers, not with the rounds.
        using var game = new SoakGame(service.Origin, seed: 3, new SimulatedAdNetworkSettings { Seed = 3, FillRate = 0, Region = DebugGeography.NotEEA });
        game.UntilHome();
        var host = game.Host;
        using var surface = SKSurface.Create(Fusemoji.EmojiArt.Pixels.Info(540, 960));

        void Draw()
        {
            host.Engine.LayoutNow();
            host.Engine.Render(surface.Canvas, 540, 960);
        }

        void Round()
        {
            foreach (var path in HomePanels)
            {
                var panel = host.Get(path).GetComponent<BasePanel>()!;
                panel.Show();
                host.Step(30);
                Draw();
                panel.Hide();
                host.Step(30);
                Draw();
            }
            foreach (var screen in new[] { ScreenName.Merge, ScreenName.Evolution, ScreenName.Guess, ScreenName.Home })
            {
                SceneController.Instance.LoadScene(screen);
                host.StepUntil(() => host.Engine.Scenes.ActiveScene?.name == screen && SceneController.Instance.LoadedScenes.Count == 1, 600, $"{screen} to be the only screen");
                host.Step(30);
                Draw();
            }
        }

        for (var i = 0; i < 3; i++) Round();
        var before = Settled();
        for (var i = 0; i < 12; i++) Round();
        var after = Settled();

        var grown = after
            .Select(p => (Type: p.Key, By: p.Value - before.GetValueOrDefault(p.Key)))
            .Where(g => g.By > 2)
            .ToList();
        Assert.True(grown.Count == 0,
            "live objects grew over 12 rounds: " + string.Join(", ", grown.Select(g => $"{g.Type} +{g.By}")) +
            $" (before: {string.Join(" ", before.Select(p => $"{p.Key}={p.Value}"))})");
    }

    // Objects only their finalizer would free are not kept: they cost memory only until the next full collection.
    // The art set's own caches grow with every emoji met for the first time, within their bounds.
    private static Dictionary<string, int> Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return NativeMemory.LiveSkiaObjectsBesideArt();
    }
}
