/*
 * Checks the way from launch to Home: Home and Merge load behind the start screen, the first good
 * connectivity check starts the countdown, and Home becomes active when it ends. GameRun supplies
 * the probe, whose status or reachability a test changes while the game runs. Waits are limited in
 * frames, although the probe is answered in real time, hence the generous limits of 3000. The last
 * test sets up its own host, as it needs a broken catalogue.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Shell;

public class StartUpTests
{
    [Fact]
    public void First_launch_with_a_connection_counts_for_the_loading_time_then_shows_home()
    {
        using var run = new GameRun();
        var host = run.Host;
        host.StepUntil(() => run.IsLoaded(ScreenName.Home) && run.IsLoaded(ScreenName.Merge), 60, "both screens to load");
        // Being loaded is not enough to leave: the start screen stays active until the countdown
        // has run.
        Assert.Equal(GameBootstrap.StartScreenName, run.ActiveName);
        host.StepUntil(() => NoInternetConnection.Instance.haveInternet, 3000, "the first check");
        var label = host.Get("Start/TxtLoading").GetComponent<Text>()!;
        // The opening bracket appears in the label only once the countdown runs, so the frames
        // counted next cover the loading time and not the wait for the probe.
        host.StepUntil(() => label.text.StartsWith("Loading... (", StringComparison.Ordinal), 10, "the countdown to start");
        // The authored loading time is 2 s: at 60 fps the label reaches 100 % after about 120 frames.
        var framesLeft = host.StepUntil(() => run.ActiveName == ScreenName.Home, 400, "the start screen to go");
        Assert.InRange(framesLeft, 110, 135);
        Assert.Null(host.Engine.Scenes.Loaded.FirstOrDefault(s => s.name == GameBootstrap.StartScreenName));
        Assert.True(run.IsLoaded(ScreenName.Merge));
        Assert.True(SceneController.Instance.LoadedScenes.ContainsKey(ScreenName.Home));
        Assert.True(DataManager.Instance.initialized);
    }

    [Fact]
    public void A_probe_that_answers_after_300_ms_of_real_time_still_brings_home_on_the_loading_time()
    {
        var slow = new SlowWebHandler(TimeSpan.FromMilliseconds(300));
        using var run = new GameRun(webHandler: slow);
        var host = run.Host;
        host.StepUntil(() => NoInternetConnection.Instance.haveInternet, 60, "the first check");
        Assert.False(host.Get("NoInternetConnection/BG").activeSelf);
        var frames = host.StepUntil(() => run.ActiveName == ScreenName.Home && !run.IsLoaded(GameBootstrap.StartScreenName), 400, "Home after the loading time");
        // Counting starts after the slow check, so its 300 ms are not included. The wait also
        // covers the start screen's unloading, which the first test's count leaves out, and the
        // upper limit is a little higher.
        Assert.InRange(frames, 110, 140);
        Assert.True(slow.Requests >= 1);
    }

    [Fact]
    public void Without_a_connection_the_notice_shows_and_the_countdown_waits_for_the_first_good_check()
    {
        using var run = new GameRun(online: false);
        var host = run.Host;
        host.StepUntil(() => run.IsLoaded(ScreenName.Merge), 60, "both screens to load");
        var notice = host.Get("NoInternetConnection/BG");
        host.StepUntil(() => notice.activeSelf, 60, "the notice");
        var label = host.Get("Start/TxtLoading").GetComponent<Text>()!;
        // Twelve seconds are six times the 2 s loading time, so a countdown that ignored the
        // missing connection would be long finished.
        host.StepSeconds(12);
        Assert.Equal("Loading...", label.text);
        Assert.False(NoInternetConnection.Instance.haveInternet);

        host.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Nobody presses retry here; the game has to check again by itself after the network
        // returns.
        host.StepUntil(() => NoInternetConnection.Instance.haveInternet, 3000, "a recheck to succeed");
        Assert.False(notice.activeSelf);
        var frames = host.StepUntil(() => run.ActiveName == ScreenName.Home, 400, "the start screen to go");
        // The same range as on a normal launch shows that the time spent offline is not taken off
        // the loading time.
        Assert.InRange(frames, 110, 135);
    }

    [Fact]
    public void A_probe_answered_with_an_http_error_counts_as_no_connection()
    {
        // The server can be reached and does answer, so this covers the status code and not a
        // failed connection.
        using var run = new GameRun(probeStatus: 503);
        var host = run.Host;
        var notice = host.Get("NoInternetConnection/BG");
        host.StepUntil(() => notice.activeSelf, 3000, "the notice");
        Assert.False(NoInternetConnection.Instance.haveInternet);
        Assert.True(host.LogCapture.Contains("503", LogLevel.Error));
        // The status changes before the click so that the check started by the retry meets a 200.
        run.Probe.Status = 200;
        host.Click("NoInternetConnection/BG/Card/BtnRetry");
        host.StepUntil(() => !notice.activeSelf, 3000, "the retry to hide the notice");
        Assert.True(NoInternetConnection.Instance.haveInternet);
    }

    [Fact]
    public void Two_chains_at_once_the_first_success_hides_the_notice_for_good()
    {
        using var run = new GameRun(probeStatus: 500);
        var host = run.Host;
        var notice = host.Get("NoInternetConnection/BG");
        host.StepUntil(() => notice.activeSelf, 3000, "the notice");
        NoInternetConnection.Instance.CheckInternet(); // a second chain beside the first
        // Two requests must have reached the server while it still answers 500; only then does the
        // probe recover.
        host.StepUntil(() => run.Probe.Hits >= 2, 3000, "the second chain's probe");
        run.Probe.Status = 200;
        host.StepUntil(() => !notice.activeSelf, 3000, "a chain to succeed");
        // A check already under way when the probe recovered may still report its failure, which shows
        // the notice again until that chain's next check; past both chains' recheck time all is well.
        host.StepSeconds(12);
        host.StepUntil(() => !notice.activeSelf, 3000, "every chain to have succeeded");
        Assert.True(NoInternetConnection.Instance.haveInternet);
    }

    [Fact]
    public void A_catalogue_that_cannot_be_parsed_keeps_the_start_screen_with_a_message()
    {
        var probe = new ProbeServer();
        using var host = new TestHost(o =>
        {
            // The JSON breaks off inside its first object, so parsing fails although the resource
            // itself is found.
            o.Resources["EmojiData"] = "[{\"id\": \"1f600\", broken";
            o.Resources["GuessData"] = "[]";
        });
        try
        {
            host.Services.Register(new GameSettings { ProbeUrl = probe.Url, PictureOrigin = $"http://127.0.0.1:{probe.Port}" });
            GameTestServices.Register(host);
            GameBootstrap.Start(host.Engine);
            var error = host.Get("Start/TxtError");
            host.StepUntil(() => error.activeSelf, 600, "the catalogue error to show");
            Assert.Contains("catalogue", error.GetComponent<Text>()!.text);
            // Three seconds outlast the 2 s loading time, so a countdown that ran despite the
            // error would have left the start screen by now.
            host.StepSeconds(3);
            Assert.Equal(GameBootstrap.StartScreenName, host.Engine.Scenes.ActiveScene?.name);
        }
        finally { probe.Dispose(); }
    }
}
