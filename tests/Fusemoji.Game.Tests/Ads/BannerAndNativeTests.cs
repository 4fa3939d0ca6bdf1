/*
 * Drives the ad controller's banner and native paths through AdsWorld, with ScriptedAdNetwork
 * recording what is asked for and the tests raising the answers. The banner tests never call
 * Running, so consent stays pending and the recorded banners come from the tests' own calls. The
 * native tests call Running first, because that puts out the initial native loaders which they
 * answer by index. Request counts are read just before the step under test, so that the assertions
 * measure only what that step adds.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game.Tests.Ads;

public sealed class BannerAndNativeTests
{
    /// <summary>
    /// The interval runs from the last request: 5 s after the first is under 13 and is refused, 14
    /// s after it is enough. The refused call at 5 s does not restart the wait, or 14 would fail
    /// too, being only 9 s later.
    /// </summary>
    [Fact]
    public void With_bannerTime_13_switches_at_0_5_and_14_seconds_request_at_0_and_14()
    {
        // Consent left pending, so only the switches ask for banners.
        using var world = new AdsWorld("{\"bannerTime\":13}");
        var requestedAt = new List<float>();
        foreach (var at in new[] { 0f, 5f, 14f })
        {
            // The AdsWorld constructor has already stepped one frame, so 1/60 s is taken off to
            // make that moment count as 0. The waits then come to 0, 5 and 9 s.
            world.Wait(at - (world.Clock - 1f / 60f));
            var before = world.Network.Banners.Count;
            world.Ads.RequestBanner();
            // A longer list is the sign that a request went out, since RequestBanner itself
            // reports nothing. Rounding removes the float error left by the summed frames.
            if (world.Network.Banners.Count > before) requestedAt.Add(MathF.Round(world.Clock - 1f / 60f));
        }
        Assert.Equal([0f, 14f], requestedAt);
        Assert.Equal(2, world.Host.LogCapture.Texts().Count(t => t == "Requesting banner id: " + AdUnits.TestBanner));
    }

    [Fact]
    public void A_new_banner_replaces_the_old_one_when_it_loads_and_a_failure_keeps_it()
    {
        // A bannerTime of 0 lets calls at the same clock time each send a request, so the test
        // needs no waiting.
        using var world = new AdsWorld("{\"bannerTime\":0}");
        var loaded = 0;
        world.Ads.OnBannerLoaded = () => loaded++;
        world.Ads.RequestBanner();
        var first = world.Network.Banners[0];
        first.Loaded("resp-1");
        Assert.True(world.Ads.isBannerShown);

        world.Ads.RequestBanner();
        var second = world.Network.Banners[1];
        Assert.False(first.Destroyed); // on screen while the next one loads
        // The second argument becomes the inner error of the load error; the log line asserted
        // below joins both messages.
        second.Failed("No fill.", "partner timed out");
        Assert.False(first.Destroyed);
        Assert.True(world.Ads.isBannerShown);
        Assert.Contains("Banner load failed: No fill. partner timed out", world.Host.LogCapture.Texts());

        // The failed view is now the one replaced, yet the banner on screen still goes when the next loads.
        world.Ads.RequestBanner();
        var third = world.Network.Banners[2];
        third.Loaded("resp-3");
        // The first banner was no longer the newest view when the third loaded, so the controller
        // has to keep track of the one on screen apart from the one last requested.
        Assert.True(first.Destroyed);
        Assert.True(second.Destroyed);
        Assert.False(third.Destroyed);
        // Only the first and third banners loaded; the failure must not run OnBannerLoaded.
        Assert.Equal(2, loaded);
        Assert.Contains("Banner loaded successfully resp-3", world.Host.LogCapture.Texts());
    }

    [Fact]
    public void Hide_show_and_destroy_act_on_the_current_banner()
    {
        using var world = new AdsWorld("{\"bannerTime\":0}");
        world.Ads.ShowBanner(); // none yet: requests one
        var banner = Assert.Single(world.Network.Banners);
        banner.Loaded();
        world.Ads.HideBanner();
        // Visible starts as null, so false proves that Hide reached the view.
        Assert.Equal((false, false), (banner.Visible, world.Ads.isBannerShown));
        world.Ads.ShowBanner();
        Assert.Equal((true, true), (banner.Visible, world.Ads.isBannerShown));
        world.Ads.DestroyBanner();
        Assert.True(banner.Destroyed);
        Assert.False(world.Ads.isBannerShown);
    }

    [Fact]
    public void No_pacing_record_requests_no_banner()
    {
        // With null the ads key is left out of the remote values, and FixedRemoteConfig keeps no
        // defaults, so the controller finds no record to pace by.
        using var world = new AdsWorld(null);
        world.Ads.RequestBanner();
        Assert.Empty(world.Network.Banners);
    }

    private static NativeAdItemAdvance View(string name) => NativeAdTemplates.Advance(new GameObject(name));

    [Fact]
    public void The_stack_hands_out_the_later_loaded_ad_first_and_asks_for_a_replacement()
    {
        using var world = new AdsWorld();
        world.Running();
        Assert.False(world.Ads.IsNativeAdReady());
        var early = new ScriptedNativeAd { Name = "early", Headline = "Early" };
        var late = new ScriptedNativeAd { Name = "late", Headline = "Late" };
        world.Network.NativeLoaders[0].Deliver(early);
        world.Network.NativeLoaders[1].Deliver(late);
        Assert.Contains("Native loaded successfully (2)", world.Host.LogCapture.Texts());
        // Counted after both deliveries, so the one extra loader below can only come from the
        // hand-out.
        var loaders = world.Network.NativeLoaders.Count;
        var view = View("Slot");

        world.Ads.ShowNativeAd(view);

        Assert.Same(late, view.nativeAd);
        // The early ad is still on the stack, so handing one out takes just one.
        Assert.True(world.Ads.IsNativeAdReady());
        Assert.Equal(loaders + 1, world.Network.NativeLoaders.Count);
        Assert.Equal("Late", view.txtTitle!.text);
        Assert.Equal([view.gameObject], late.Registered);
    }

    [Fact]
    public void Views_waiting_on_an_empty_stack_each_get_a_different_ad_within_a_frame_of_its_load()
    {
        using var world = new AdsWorld();
        world.Running();
        // One of the initial loaders fails and is left out of the rest of the test; its message
        // must reach the error log.
        world.Network.NativeLoaders[2].Fail("nothing to show");
        Assert.Contains("nothing to show", string.Join("|", world.Host.LogCapture.Texts(LogLevel.Error)));
        var a = View("A");
        var b = View("B");
        var loaders = world.Network.NativeLoaders.Count;

        world.Ads.ShowNativeAd(a);
        world.Ads.ShowNativeAd(b);
        Assert.Null(a.nativeAd);
        Assert.Equal(loaders + 2, world.Network.NativeLoaders.Count); // each wait adds a request
        Assert.Contains("Adscontroller Wait Native", world.Host.LogCapture.Texts());

        var first = new ScriptedNativeAd { Name = "1" };
        var second = new ScriptedNativeAd { Name = "2" };
        world.Network.NativeLoaders[0].Deliver(first);
        // A waiting view takes its ad during a frame, not inside Deliver, so each delivery is
        // followed by a step.
        world.Host.Step();
        world.Network.NativeLoaders[1].Deliver(second);
        world.Host.Step();

        Assert.NotNull(a.nativeAd);
        Assert.NotNull(b.nativeAd);
        Assert.NotSame(a.nativeAd, b.nativeAd);
        Assert.False(world.Ads.IsNativeAdReady());
        Assert.Equal(loaders + 4, world.Network.NativeLoaders.Count); // and each hand-out one more
    }

    [Fact]
    public void A_view_unloaded_while_waiting_leaves_the_ad_on_the_stack()
    {
        using var world = new AdsWorld();
        world.Running();
        var view = View("Gone");
        world.Ads.ShowNativeAd(view);
        // Destroys the parent of the view's object while its wait is still pending, as unloading a
        // screen would.
        EngineObject.Destroy(view.gameObject.Parent);
        world.Network.NativeLoaders[0].Deliver(new ScriptedNativeAd());
        // These frames give the abandoned wait a chance to run; it must not take the ad for a view
        // that is gone.
        world.Host.Step(2);
        Assert.True(world.Ads.IsNativeAdReady());
    }
}
