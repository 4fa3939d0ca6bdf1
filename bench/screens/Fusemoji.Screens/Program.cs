/*
 * Starts a picture service on a loopback port, then walks the game in a headless host and saves a
 * PNG per window size at each stop. Main owns the service and its temporary data folder; Walk owns
 * the route and the running index that orders the files. The steps depend on each other: the
 * privacy dialog is answered before Home can be waited for, a panel is closed before the next one
 * opens, and a game screen goes back to Home before another is loaded. Shots follow a wait for a
 * condition, a fixed stretch of game time, or both.
 */
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.Game.Art;
using Fusemoji.Pictures.Hosting;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Fusemoji.Screens;

/// <summary>
/// Walks the game as a new player does, headlessly through the TestHost with the real picture service
/// on loopback and the house-ad network, and writes one PNG per screen, panel, ad and notice at each
/// window size. Run it through bench/screens/capture.sh.
/// </summary>
public static class Program
{
    /// <summary>
    /// Each stop is rendered once per entry, so "home" gives three files, ending in 540x960,
    /// 1080x1920 and 1280x800.
    /// </summary>
    private static readonly (int w, int h)[] Sizes = [(540, 960), (1080, 1920), (1280, 800)];

    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Fusemoji.Screens OUTDIR");
            return 2;
        }
        var outDir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(outDir);
        // The fresh GUID keeps runs from sharing service data, and lets the clean-up delete the
        // whole folder without touching anything else.
        var serviceData = Path.Combine(Path.GetTempPath(), "fusemoji-screens-" + Guid.NewGuid().ToString("N"));
        await using var app = PictureServer.Build(new PictureServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataDirectory = serviceData,
            Log = _ => { },
        });
        await app.StartAsync();
        // Has to follow StartAsync: the service was given port 0, so the real port is known only
        // once it listens. The trailing slash goes because paths such as "/healthz" are appended
        // to this origin.
        var origin = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        try
        {
            var walk = new Walk(outDir, origin);
            walk.Run();
            Console.WriteLine($"{walk.Written} pictures in {outDir}");
            return 0;
        }
        finally
        {
            // The service stops before its folder is deleted, so it is no longer working in there.
            // An IOException from the delete is swallowed, so a leftover temporary folder does not
            // turn a finished capture into a failure.
            await app.StopAsync();
            try { Directory.Delete(serviceData, recursive: true); }
            catch (IOException) { }
        }
    }

    private sealed class Walk(string outDir, string origin)
    {
        /// <summary>
        /// Goes up once per stop, not per file, so the sizes of one screen share a number and the
        /// names sort in walking order.
        /// </summary>
        private int index;
        public int Written { get; private set; }

        public void Run()
        {
            using var host = new TestHost(o => o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly));
            host.RealTimeCap = TimeSpan.FromSeconds(60);
            var engine = host.Engine;
            engine.MakeCurrent();
            // These registrations come before GameBootstrap.Start, so the game finds the loopback
            // addresses, the set clock and the ad network from its first step.
            host.Services.Register(new GameSettings
            {
                PictureOrigin = origin,
                ProbeUrl = origin + "/healthz",
                PicturesFolder = Path.Combine(host.Services.DataPath, "Pictures"),
            });
            host.Services.Web.MapOrigin(GameSettings.CatalogueOrigin, origin);
            // A set clock in place of the machine's, so what depends on the day does not change
            // from one run to the next.
            host.Services.Register<TimeProvider>(new SetClock(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero)));
            host.Services.Register<IAdTheme>(new AdLook());
            // Every load fills, quickly and always with the same creatives, so two runs look alike.
            var network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings { MinLatency = 0.1f, MaxLatency = 0.2f, FillRate = 1, Seed = 19, CloseDelay = 5 });
            host.Services.Register<IAdNetwork>(network);
            GameServices.RegisterDesktop(engine);
            GameBootstrap.Start(engine);

            host.StepUntil(() => host.Find("AdConsent") is not null, 1200, "the privacy dialog");
            host.Step(10);
            Shot(host, "consent");
            host.Click("AdConsent/Card/Allow");
            // The start screen goes on loading beneath the dialog; once answered it shows.
            host.StepSeconds(1);
            // The start screen may already be gone after that second. Then this shot is left out
            // and the later ones are numbered one lower.
            if (engine.Scenes.ActiveScene?.name == GameBootstrap.StartScreenName) Shot(host, "start-loading");
            // Both conditions are needed: Home can be the active scene while the start screen is
            // still loaded.
            host.StepUntil(() => engine.Scenes.ActiveScene?.name == "Home" && engine.Scenes.GetByName(GameBootstrap.StartScreenName) is null, 3000, "Home");
            // The featured mix's picture, the native ad and the banner arrive over a few frames.
            host.StepSeconds(3);
            host.StepUntil(() => host.Find("AdBanner") is not null, 1200, "the banner");
            host.StepSeconds(1);
            Shot(host, "home");

            Panel(host, "Home/BtnGames", "home-games", "Home/Panels/GamesPanel/SafeArea/Card/BtnBack");
            Panel(host, "Home/BtnCollection", "home-collection", "Home/Panels/CollectionPanel/SafeArea/Card/BtnBack");
            Panel(host, "Home/TopBar/BtnSetting", "home-settings", "Home/Panels/SettingsPanel/SafeArea/Card/BtnClose");

            host.Reachability.Current = NetworkReachability.NotReachable;
            NoInternetConnection.Instance.CheckInternet();
            host.StepUntil(() => host.Find("NoInternetConnection/BG")?.activeSelf == true, 1200, "the no-connection notice");
            host.StepSeconds(0.5f);
            Shot(host, "notice-no-connection");
            // The connection comes back before Retry is clicked, so that the retry can succeed and
            // the notice can go.
            host.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
            host.Click("NoInternetConnection/BG/Card/BtnRetry");
            // "Not true" also accepts a notice object that is no longer found, where the wait for
            // it to appear needed one that exists and is active.
            host.StepUntil(() => host.Find("NoInternetConnection/BG")?.activeSelf != true, 1200, "the notice to go");

            // The callback calls done even when ad is null, so a load that brings no ad ends the
            // wait in FullScreen too.
            FullScreen(host, "ad-interstitial", done => network.LoadInterstitialAd(AdUnits.TestInterstitial, null, (ad, _) => { ad?.Show(); done(); }));
            FullScreen(host, "ad-rewarded", done => network.LoadRewardedAd(AdUnits.TestRewarded, null, (ad, _) => { ad?.Show(_ => { }); done(); }));
            FullScreen(host, "ad-app-open", done => network.LoadAppOpenAd(AdUnits.TestAppOpen, null, (ad, _) => { ad?.Show(); done(); }));

            foreach (var screen in GameBootstrap.ScreenNames.Where(s => s != "Home"))
            {
                SceneController.Instance.LoadScene(screen);
                host.StepUntil(() => engine.Scenes.ActiveScene?.name == screen, 1200, $"screen '{screen}'");
                // Time passes before the queue is looked at, because nothing in flight right after
                // the load can also mean that nothing has been asked for yet.
                host.StepSeconds(1);
                // Pictures the screen fetches (a level's mix) come before the shot.
                host.StepUntil(() => engine.Queue.InFlight == 0, 1200, $"the pictures of '{screen}'");
                host.StepSeconds(1);
                // An ad that came up with the scene change would otherwise cover the shot.
                CloseFullScreenAds(host);
                Shot(host, "screen-" + screen.ToLowerInvariant());
                foreach (var (panel, show) in PanelsOf(host, screen))
                {
                    // A panel that throws one of these three kinds is reported and skipped, and
                    // the rest are still captured. The waits and the shot lie outside the try, so
                    // a failure there ends the walk.
                    try { show(); }
                    catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
                    {
                        Console.Error.WriteLine($"capture: {screen} panel {panel.name} would not open: {e.Message}");
                        continue;
                    }
                    // The picture a result panel fetches has time to come.
                    host.StepSeconds(0.5f);
                    host.StepUntil(() => host.Engine.Queue.InFlight == 0, 1200, $"{panel.name}'s picture");
                    host.StepSeconds(1f);
                    Shot(host, $"screen-{screen.ToLowerInvariant()}-{Short(panel.name)}");
                    panel.Hide();
                    host.StepSeconds(0.6f);
                }
                SceneController.Instance.LoadScene("Home");
                host.StepUntil(() => engine.Scenes.ActiveScene?.name == "Home", 1200, "Home again");
                host.StepSeconds(1);
                CloseFullScreenAds(host);
            }

            // Comes last because it changes the level, the theme and the tile size, which would
            // alter the shots before it. Only largeTiles is put back.
            GamesAsAsked(host);
        }

        // Both games again with larger tiles on and the day's hint lit, in the light palette and the dark one;
        // Guess Word at its twentieth word, so its candidates scroll.
        private void GamesAsAsked(TestHost host)
        {
            var engine = host.Engine;
            var data = DataManager.Instance;
            var theme = engine.Services.Get<ThemeChoice>();
            data.extras.largeTiles = true;
            data.playerData.guessLevel = 8;
            foreach (var palette in new[] { ThemeChoice.LightName, ThemeChoice.DarkName })
            {
                data.extras.theme = palette;
                theme?.Use(palette);
                // Read after the palette is switched, so the area behind the scene goes with the
                // palette in use.
                engine.Backdrop = Theme.Backdrop;
                foreach (var (screen, hint) in new[] { (ScreenName.Guess, "Guess/Play/HintButton/BtnHint"), (ScreenName.Evolution, "Evolution/Board/HintButton/BtnHint") })
                {
                    // Cleared before each of the four loads, since the hint click of an earlier
                    // pass may have used up the day's hint.
                    data.extras.freeHintDay = "";
                    SceneController.Instance.LoadScene(screen);
                    host.StepUntil(() => engine.Scenes.ActiveScene?.name == screen, 1200, $"screen '{screen}'");
                    host.StepSeconds(1);
                    host.StepUntil(() => engine.Queue.InFlight == 0, 1200, $"the pictures of '{screen}'");
                    CloseFullScreenAds(host);
                    host.Click(hint);
                    host.StepSeconds(0.5f);
                    Shot(host, $"screen-{screen.ToLowerInvariant()}-larger-hint-{palette}");
                    SceneController.Instance.LoadScene("Home");
                    host.StepUntil(() => engine.Scenes.ActiveScene?.name == "Home", 1200, "Home again");
                    host.StepSeconds(1);
                    CloseFullScreenAds(host);
                }
            }
            data.extras.largeTiles = false;
        }

        // "EvolutionPausePanel" → "pause"
        private static string Short(string panel)
        {
            // "NewEmojiPanel" has neither prefix and becomes "newemoji". The length test keeps a
            // name that is nothing but a prefix: "GuessPanel" gives "guess", not an empty text.
            var n = panel.EndsWith("Panel", StringComparison.Ordinal) ? panel[..^5] : panel;
            foreach (var prefix in new[] { "Evolution", "Guess" })
                if (n.StartsWith(prefix, StringComparison.Ordinal) && n.Length > prefix.Length) n = n[prefix.Length..];
            return n.ToLowerInvariant();
        }

        // The panels of a game screen, each with the call that opens it as play would, with a sample pair.
        private static List<(BasePanel panel, Action show)> PanelsOf(TestHost host, string screen)
        {
            var list = new List<(BasePanel, Action)>();
            var scene = host.Engine.Scenes.GetByName(screen);
            if (scene is null) return list;
            // Looks through inactive objects as well, since a panel waiting to be opened may be
            // inactive. A type the scene lacks gives null and its line below adds nothing, so one
            // list of checks serves all the screens.
            T? Find<T>() where T : class => scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).FirstOrDefault();
            var data = DataManager.Instance;
            // The sample pair comes from the catalogue: the first emoji with a combination, and
            // the one its first combination names by id. First throws if there is none, and that
            // ends the walk.
            var first = data.EmojiDatas.First(e => e.combinations.Count > 0);
            var combo = first.combinations[0];
            var second = data.EmojiDatas.First(e => e.id == combo.id);
            if (Find<NewEmojiPanel>() is { } result) list.Add((result, () => result.ShowNewEmoji(combo, first.emoji, second.emoji)));
            if (Find<EvolutionPausePanel>() is { } ep) list.Add((ep, ep.Show));
            if (Find<EvolutionWinPanel>() is { } ew) list.Add((ew, () => ew.Show(null, first.emoji, second.emoji)));
            if (Find<EvolutionLosePanel>() is { } el) list.Add((el, () => el.Show(first.emoji, second.emoji)));
            if (Find<GuessPausePanel>() is { } gp) list.Add((gp, gp.Show));
            if (Find<GuessWinPanel>() is { } gw) list.Add((gw, () => gw.Show("🧑‍🚒", "🔥", "🚒")));
            if (Find<GuessLosePanel>() is { } gl) list.Add((gl, () => gl.Show("🧑‍🚒", "🔥", "🚒")));
            return list;
        }

        /// <summary>
        /// Expects the button to be reachable with no other panel open, and closes its own panel
        /// again so that the next call finds the same state.
        /// </summary>
        private void Panel(TestHost host, string button, string name, string close)
        {
            host.Click(button);
            host.StepSeconds(0.6f);
            Shot(host, name);
            host.Click(close);
            host.StepSeconds(0.6f);
        }

        /// <summary>
        /// Starts the load and waits for its callback, then takes two shots. The first is half a
        /// second in, the second 6 seconds later, at about 6.5 and so past the network's CloseDelay
        /// of 5.
        /// </summary>
        private void FullScreen(TestHost host, string name, Action<Action> load)
        {
            var shown = false;
            load(() => shown = true);
            host.StepUntil(() => shown, 1200, name);
            host.StepSeconds(0.5f);
            Shot(host, name + "-countdown");
            host.StepSeconds(6);
            Shot(host, name);
            CloseFullScreenAds(host);
        }

        private static void CloseFullScreenAds(TestHost host)
        {
            // Returns at once when no ad is up. Otherwise it makes up to four rounds of 16
            // seconds, clicking Close only once it is active, and returns without an error if the
            // ad is still there.
            for (var tries = 0; tries < 4 && host.Find("AdFullScreen") is not null; tries++)
            {
                host.StepSeconds(16);
                if (host.Find("AdFullScreen/Close") is { activeSelf: true }) host.Click("AdFullScreen/Close");
                host.Step(2);
            }
        }

        private void Shot(TestHost host, string name)
        {
            // The first shot is written as "01-consent-540x960.png" and so on. Two digits keep the
            // names in order up to 99 stops.
            index++;
            foreach (var (w, h) in Sizes)
            {
                host.Screenshot(Path.Combine(outDir, $"{index:00}-{name}-{w}x{h}.png"), w, h);
                Written++;
            }
        }
    }
}
