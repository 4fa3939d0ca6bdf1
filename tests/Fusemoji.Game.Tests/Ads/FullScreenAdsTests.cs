/*
 * Checks when the ad controller shows, holds back and reloads interstitial, app open and rewarded
 * ads. Each test builds an AdsWorld and calls Running, after which one load per format is waiting.
 * Fill or Fail answers that load, a Show call or an application resume triggers the controller,
 * and Close or FailToShow ends the ad. The pacing rules depend on the game clock, so tests either
 * set the interval to 0 or move the clock with Wait.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game.Tests.Ads;

public sealed class FullScreenAdsTests
{
    /// <summary>
    /// Counts loads whether answered or still open. Running leaves one per format, so 2 means that
    /// the step under test asked for one more.
    /// </summary>
    private static int LoadsOf(AdsWorld w, AdFormat f) => w.Network.LoadsOf(f).Count();

    [Fact]
    public void The_first_switch_of_a_run_may_show_an_interstitial()
    {
        // The 60 s interval is far from over at this point, so the show below proves that the
        // pacing does not hold back the first ad of a run.
        using var world = new AdsWorld("{\"time\":60}");
        world.Running();
        var ad = world.Network.Fill(AdFormat.Interstitial);

        world.Ads.ShowInterstitial(null);

        Assert.Equal(1, ad.Shows);
        Assert.Equal(1, world.Ads.showInterstitialCount);
        Assert.True(world.Ads.firstLoadInterstitial);
        Assert.Equal(2, LoadsOf(world, AdFormat.Interstitial)); // the next one loads while this one is up
    }

    /// <summary>
    /// In the first row 30 s have passed since the ad was shown (20 + 10) but only 10 since it
    /// closed, so counting from the show would wrongly let it through. The second row sits exactly
    /// on the limit: 30 s is already enough.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(30f, true)]
    public void With_time_30_a_switch_counts_from_the_close(float afterClose, bool shows)
    {
        using var world = new AdsWorld("{\"time\":30,\"bannerTime\":13}");
        world.Running();
        var first = world.Network.Fill(AdFormat.Interstitial);
        var callbacks = 0;
        world.Ads.ShowInterstitial(() => callbacks++);
        world.Wait(20); // the ad stays up a while; the interval counts from its close
        first.Close();
        Assert.Equal(1, callbacks);
        Assert.Contains("After show interstitial", world.Host.LogCapture.Texts());
        // This fills the load that was requested when the first ad went up; Fill would throw if
        // none were waiting.
        var next = world.Network.Fill(AdFormat.Interstitial);
        var loadsBefore = LoadsOf(world, AdFormat.Interstitial);

        world.Wait(afterClose);
        world.Ads.ShowInterstitial(() => callbacks++);

        Assert.Equal(shows ? 1 : 0, next.Shows);
        // A switch that comes too early must neither show nor request, so the ad already loaded
        // stays ready for a later one.
        Assert.Equal(loadsBefore + (shows ? 1 : 0), LoadsOf(world, AdFormat.Interstitial));
        if (!shows) return;
        next.Close();
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void Nothing_loaded_requests_one_and_never_runs_the_callback()
    {
        // With an interval of 0 the pacing cannot be what stops the ad; only the failed load can.
        using var world = new AdsWorld("{\"time\":0}");
        world.Running();
        world.Network.Fail(AdFormat.Interstitial);
        var ran = false;

        world.Ads.ShowInterstitial(() => ran = true);

        Assert.Equal(2, LoadsOf(world, AdFormat.Interstitial));
        // The callback belongs to the close of an ad. A caller cannot count on it running when
        // nothing was shown.
        Assert.False(ran);
    }

    /// <summary>
    /// The two rows cover a missing value and a value that does not parse; both must be treated as
    /// no record.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not a record")]
    public void Without_a_pacing_record_a_switch_shows_and_requests_nothing(string? config)
    {
        using var world = new AdsWorld(config);
        world.Running();
        var ad = world.Network.Fill(AdFormat.Interstitial);

        world.Ads.ShowInterstitial(null);

        Assert.Equal(0, ad.Shows);
        Assert.Equal(1, LoadsOf(world, AdFormat.Interstitial));
        // The log line shows that the call did arrive and was stopped after it, not that it was
        // skipped.
        Assert.Contains("Show interstitial", world.Host.LogCapture.Texts());
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_runs_the_close_step()
    {
        using var world = new AdsWorld("{\"time\":0}");
        world.Running();
        var ad = world.Network.Fill(AdFormat.Interstitial);
        var ran = 0;
        world.Ads.ShowInterstitial(() => ran++);
        ad.FailToShow();
        // The callback must run on failure as well, or a caller that waits for it to go on would
        // hang.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Resuming_without_an_app_open_ad_shows_nothing_and_requests_one()
    {
        using var world = new AdsWorld();
        world.Running();
        world.Network.Fail(AdFormat.AppOpen, "no fill today");
        Assert.Contains("no fill today", world.Host.LogCapture.Texts(LogLevel.Error));

        // True stands for the application going to the background and false for its return; only
        // the return may bring up an app open ad.
        world.Host.Engine.SendApplicationPause(true);
        Assert.Equal(1, LoadsOf(world, AdFormat.AppOpen)); // pausing asks for nothing
        world.Host.Engine.SendApplicationPause(false);

        Assert.Equal(2, LoadsOf(world, AdFormat.AppOpen));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void An_app_open_ad_holds_game_time_until_it_closes()
    {
        using var world = new AdsWorld();
        world.Running();
        var ad = world.Network.Fill(AdFormat.AppOpen);

        world.Host.Engine.SendApplicationPause(false);
        Assert.Equal(1, ad.Shows);
        Assert.Equal(2, LoadsOf(world, AdFormat.AppOpen));
        Assert.Equal(0f, Time.timeScale);
        var clock = world.Clock;
        // With the time scale at 0, thirty frames must leave the clock exactly where it was, hence
        // the comparison without a tolerance.
        world.Host.Step(30);
        Assert.Equal(clock, world.Clock);

        ad.Close();
        Assert.Equal(1f, Time.timeScale);
        world.Host.Step();
        Assert.True(world.Clock > clock);
    }

    /// <summary>
    /// A failed show raises no close event, so the controller has to restore the time scale on this
    /// path too, or the game would stay frozen.
    /// </summary>
    [Fact]
    public void An_app_open_ad_that_fails_to_show_gives_game_time_back()
    {
        using var world = new AdsWorld();
        world.Running();
        var ad = world.Network.Fill(AdFormat.AppOpen);
        world.Host.Engine.SendApplicationPause(false);
        ad.FailToShow();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_resume_after_an_interstitial_shows_nothing_and_a_later_one_does()
    {
        using var world = new AdsWorld("{\"time\":0}");
        world.Running();
        var appOpen = world.Network.Fill(AdFormat.AppOpen);
        world.Network.Fill(AdFormat.Interstitial);
        world.Ads.ShowInterstitial(null);

        // The first resume after an interstitial is passed over. It uses up the block, so the next
        // resume shows the ad that was loaded all along, although no game time has gone by.
        world.Host.Engine.SendApplicationPause(false);
        Assert.Equal(0, appOpen.Shows);
        Assert.Equal(1, LoadsOf(world, AdFormat.AppOpen)); // re-armed, not requested

        world.Host.Engine.SendApplicationPause(false);
        Assert.Equal(1, appOpen.Shows);
    }

    /// <summary>
    /// The rows lie on either side of the ten seconds. The only resume after the close is the one
    /// being tested, so here it is the clock that re-arms the ad and not an earlier resume.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(11f, true)]
    public void Ten_seconds_of_game_clock_after_an_app_open_ad_re_arm_it(float later, bool shows)
    {
        using var world = new AdsWorld();
        world.Running();
        var first = world.Network.Fill(AdFormat.AppOpen);
        world.Host.Engine.SendApplicationPause(false);
        first.Close();
        var second = world.Network.Fill(AdFormat.AppOpen);

        world.Wait(later);
        world.Host.Engine.SendApplicationPause(false);

        Assert.Equal(shows ? 1 : 0, second.Shows);
    }

    [Fact]
    public void ShowRewarded_with_nothing_loaded_runs_neither_callback_and_requests_nothing()
    {
        using var world = new AdsWorld();
        world.Running();
        world.Network.Fail(AdFormat.Rewarded);
        var calls = new List<string>();

        world.Ads.ShowRewarded(() => calls.Add("complete"), () => calls.Add("skip"));
        // A few frames are run so that a callback put off to a later frame would be caught as
        // well.
        world.Host.Step(5);

        Assert.Empty(calls);
        // Unlike ShowInterstitial, which requests a load when it has none, this leaves the count
        // at the one failed load.
        Assert.Equal(1, LoadsOf(world, AdFormat.Rewarded));
    }

    /// <summary>
    /// EarnReward is never raised, so "complete" comes from the close alone. A show that fails
    /// gives "skip" instead.
    /// </summary>
    [Theory]
    [InlineData(true, "complete")]
    [InlineData(false, "skip")]
    public void A_shown_rewarded_ad_completes_on_close_and_skips_on_failure(bool closes, string expected)
    {
        using var world = new AdsWorld("{\"time\":30}");
        world.Running();
        var ad = world.Network.Fill(AdFormat.Rewarded);
        var calls = new List<string>();

        world.Ads.ShowRewarded(() => calls.Add("complete"), () => calls.Add("skip"));
        Assert.Equal(1, ad.Shows);
        Assert.Equal(2, LoadsOf(world, AdFormat.Rewarded));
        if (closes) ad.Close();
        else ad.FailToShow();

        Assert.Equal([expected], calls);
        // A rewarded ad counts as a full-screen ad for the interstitial pacing.
        var inter = world.Network.Fill(AdFormat.Interstitial);
        // No game time has passed since the rewarded ad, so the 30 s interval blocks the
        // interstitial. Both rows reach this point, so a rewarded ad that failed to show holds it
        // back too.
        world.Ads.ShowInterstitial(null);
        Assert.Equal(0, inter.Shows);
    }
}
