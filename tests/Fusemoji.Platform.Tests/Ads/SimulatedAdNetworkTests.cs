/*
 * Tests the simulated ad network, its consent flow and the revenue log, without real waiting.
 * NetworkWorld builds a test host, registers a theme, then creates the network on top; tests start
 * a load or a form, step frames until its callback has run, and look at the overlays in the host's
 * scene. Two clocks are in play: stepped frames drive latency, countdowns and ad expiry, while
 * SettableCalendar supplies the date by which consent ages. Consent tests pass one preference
 * store to two worlds in turn to imitate a restart.
 */
using System.Text.Json;
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;

namespace Fusemoji.Platform.Tests.Ads;

/// <summary>
/// Time stands still here until a test sets Now, so stepping frames doesn't move the date.
/// </summary>
internal sealed class SettableCalendar(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A look of plain, telling colours, as a host game's theme would give.</summary>
internal sealed class PlainAdTheme : IAdTheme
{
    public string AppName => "Testgame";
    public Color Ink { get; } = Color.FromHex("#101010");
    public Color MutedInk { get; } = Color.FromHex("#606060");
    public Color Card { get; } = Color.FromHex("#FFFFFF");
    public Color Primary { get; } = Color.FromHex("#FF0000");
    public Color PrimaryEdge { get; } = Color.FromHex("#800000");
    public Color Secondary { get; } = Color.FromHex("#0000FF");
    public Color SecondaryEdge { get; } = Color.FromHex("#000080");
    public Color Accent { get; } = Color.FromHex("#FFFF00");
    /// <summary>
    /// Both ends of the background are the same colour, so any blend between them is flat and a
    /// test can compare a single pixel exactly.
    /// </summary>
    public Color BackgroundTop { get; } = Color.FromHex("#00FF00");
    public Color BackgroundBottom { get; } = Color.FromHex("#00FF00");
    public Shadow CardShadow { get; } = new(8, 24, Color.FromHex("#000000").WithAlpha(0.1f));
}

/// <summary>A host with our network over its real overlays; loads take exactly one second unless told otherwise.</summary>
internal sealed class NetworkWorld : IDisposable
{
    /// <summary>
    /// The defaults give a world where a valid load is filled after one second and the ad outlives
    /// the test. Tests override just the value they are about; passing a store lets a later world
    /// read what an earlier one saved.
    /// </summary>
    public NetworkWorld(double fillRate = 1, float latency = 1f, float lifetime = 3600f, IPreferenceStore? store = null)
    {
        Host = new TestHost(o => o.Preferences = store);
        // The theme has to be registered before the network is constructed, because the network's
        // constructor throws when it finds no IAdTheme.
        Host.Services.Register<IAdTheme>(Theme);
        Calendar = new SettableCalendar(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        // Equal minimum and maximum latency takes the chance out of load times, and the fixed seed
        // makes the fill draws repeat from run to run.
        Network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings
        {
            MinLatency = latency,
            MaxLatency = latency,
            FillRate = fillRate,
            FullScreenLifetime = lifetime,
            Seed = 7,
        }, calendar: Calendar);
    }

    public TestHost Host { get; }
    public PlainAdTheme Theme { get; } = new();
    public SettableCalendar Calendar { get; }
    public SimulatedAdNetwork Network { get; }

    /// <summary>
    /// Time moves in frames of 0.05 seconds, so 1.1 seconds is about 22 frames; waits in the tests
    /// keep a margin around a limit instead of landing right on it.
    /// </summary>
    public void Seconds(float s) => Host.StepSeconds(s, 0.05f);

    /// <summary>
    /// Turns a callback-style load into a plain call by stepping the host until the callback has
    /// run. An unfilled load returns null and sets the error, so check both.
    /// </summary>
    public T? Loaded<T>(Action<Action<T?, LoadAdError?>> load, out LoadAdError? error) where T : class
    {
        T? ad = null;
        LoadAdError? e = null;
        // A separate flag is needed because a null ad is also a valid answer. The error goes
        // through a local since a lambda can't capture an out parameter.
        var done = false;
        load((a, err) => { ad = a; e = err; done = true; });
        Host.StepUntil(() => done, 200, "the load");
        error = e;
        return ad;
    }

    /// <summary>
    /// Meant for worlds that fill the request: the error is dropped, and a failed load would return
    /// null in spite of the return type.
    /// </summary>
    public IInterstitialAd Interstitial() =>
        Loaded<IInterstitialAd>(cb => Network.LoadInterstitialAd(AdUnits.TestInterstitial, new AdRequest(), cb), out _)!;

    public void Dispose()
    {
        // The network goes first because its overlays and callbacks live on the host.
        Network.Dispose();
        Host.Dispose();
    }
}

public sealed class SimulatedAdNetworkTests
{
    [Fact]
    public void A_load_completes_after_its_latency_on_real_time_even_while_game_time_stands_still()
    {
        using var world = new NetworkWorld(latency: 1f);
        // With the scale at zero, game time stays at 0 while frames go on, as the last assertion
        // confirms. A load timed by game time would never finish.
        Time.timeScale = 0;
        IInterstitialAd? ad = null;
        world.Network.LoadInterstitialAd(AdUnits.TestInterstitial, null, (a, _) => ad = a);

        // 0.9 seconds is short of the one-second latency; the further 0.2 brings the total to 1.1
        // and past it.
        world.Seconds(0.9f);
        Assert.Null(ad);
        world.Seconds(0.2f);
        Assert.NotNull(ad);
        Assert.True(ad!.CanShowAd());
        Assert.Equal(0f, Time.time);
    }

    public static TheoryData<string, double, string, bool, int?> LoadOutcomes => new()
    {
        // case, fill rate, unit, online, expected error code (null: filled)
        { "filled", 1, AdUnits.TestRewarded, true, null },
        { "never filled", 0, AdUnits.TestRewarded, true, LoadAdError.NoFill },
        { "malformed unit", 1, "ca-pub-123/456", true, LoadAdError.InvalidRequest },
        { "offline", 1, AdUnits.TestRewarded, false, LoadAdError.NetworkError },
    };

    /// <summary>
    /// The rows are read when the test runs rather than listed one by one at discovery.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadOutcomes), DisableDiscoveryEnumeration = true)]
    public void Loads_fill_or_fail_with_a_reason(string name, double fill, string unit, bool online, int? code)
    {
        using var world = new NetworkWorld(fillRate: fill);
        if (!online) world.Host.Reachability.Current = NetworkReachability.NotReachable;
        var ad = world.Loaded<IRewardedAd>(cb => world.Network.LoadRewardedAd(unit, new AdRequest(), cb), out var error);
        // Exactly one of ad and error may be set: a null code demands an ad with no error, any
        // other demands no ad and that very code.
        Assert.True(code is null ? ad is not null && error is null : ad is null && error!.Code == code, $"{name}: {error}");
    }

    [Fact]
    public void About_the_fill_rate_of_many_loads_are_filled()
    {
        using var world = new NetworkWorld(fillRate: 0.9, latency: 0.1f);
        var filled = 0;
        var answered = 0;
        for (var i = 0; i < 400; i++)
            world.Network.LoadInterstitialAd(AdUnits.TestInterstitial, null, (a, _) => { answered++; if (a is not null) filled++; });
        world.Host.StepUntil(() => answered == 400, 50, "every load");
        // 400 loads at 0.9 should fill about 360. The standard deviation is the root of 400 × 0.9
        // × 0.1, which is 6, so the band reaches five of them to either side and rejects a rate
        // that is clearly off.
        Assert.InRange(filled, 330, 390);
    }

    [Fact]
    public void A_loaded_ad_can_be_shown_once_and_not_after_it_expires()
    {
        using var world = new NetworkWorld(lifetime: 5f);
        var shown = world.Interstitial();
        // Both ads are loaded before either is shown, so the second can be seen to stay usable
        // while the first is spent.
        var kept = world.Interstitial();
        shown.Show();
        Assert.False(shown.CanShowAd());
        Assert.True(kept.CanShowAd());
        // The lifetime is five seconds and the kept ad was loaded before this wait began, so it is
        // over age afterwards.
        world.Seconds(5f);
        Assert.False(kept.CanShowAd());

        AdError? failure = null;
        kept.OnAdFullScreenContentFailed += e => failure = e;
        kept.Show();
        world.Host.Step(2);
        // Nothing here has closed the first ad, so there are two grounds for failing; the message
        // must name expiry, not the ad already up.
        Assert.Contains("expired", failure!.Message);
    }

    [Fact]
    public void An_interstitial_covers_every_screen_and_closes_by_its_button_after_the_countdown()
    {
        using var world = new NetworkWorld();
        var ad = world.Interstitial();
        var closed = 0;
        var paid = new List<AdValue>();
        // The handlers are attached before Show, as the payment is expected within the first frame
        // after it.
        ad.OnAdFullScreenContentClosed += () => closed++;
        ad.OnAdPaid += paid.Add;

        ad.Show();
        world.Host.Step();
        var overlay = world.Host.Get("AdFullScreen");
        Assert.True(overlay.scene.IsPersistent);
        // The overlay must be in the persistent scene, so that changing screens doesn't remove it,
        // and last among its roots.
        Assert.Same(overlay, world.Host.Engine.Scenes.Persistent.GetRootGameObjects()[^1]);
        Assert.Equal("5", overlay.Find("Countdown/Seconds")!.GetComponent<Text>()!.text);
        Assert.False(overlay.Find("Close")!.activeSelf);
        var value = Assert.Single(paid);
        Assert.Equal(("USD", AdFormat.Interstitial), (value.CurrencyCode, value.Format));
        Assert.InRange(value.Value, 2_000, 12_000);

        // The countdown starts at 5 and the close button is hidden until it ends; 5.1 seconds gets
        // just past that.
        world.Seconds(5.1f);
        Assert.True(overlay.Find("Close")!.activeSelf);
        world.Host.Click("AdFullScreen/Close");

        Assert.Equal(1, closed);
        Assert.Null(world.Host.Find("AdFullScreen"));
    }

    /// <summary>
    /// Both times are long enough for the close button to work, so the ad closes either way. Only
    /// the longer one reaches the end of the ad, which shows that closing and earning the reward
    /// are separate events.
    /// </summary>
    [Theory]
    [InlineData(6f, false)]
    [InlineData(16f, true)]
    public void A_rewarded_ad_grants_its_reward_only_when_watched_to_the_end(float watched, bool rewarded)
    {
        using var world = new NetworkWorld();
        var ad = world.Loaded<IRewardedAd>(cb => world.Network.LoadRewardedAd(AdUnits.TestRewarded, null, cb), out _)!;
        Reward? reward = null;
        var closed = false;
        ad.OnAdFullScreenContentClosed += () => closed = true;

        ad.Show(r => reward = r);
        world.Seconds(watched);
        world.Host.Click("AdFullScreen/Close");

        Assert.True(closed);
        Assert.Equal(rewarded, reward is not null);
    }

    [Fact]
    public void A_second_full_screen_ad_fails_while_one_is_up()
    {
        using var world = new NetworkWorld();
        var first = world.Interstitial();
        var second = world.Interstitial();
        AdError? failure = null;
        second.OnAdFullScreenContentFailed += e => failure = e;
        first.Show();
        second.Show();
        // The refusal comes as an event on the second ad, not as an exception from Show, and two
        // frames are allowed for it to arrive.
        world.Host.Step(2);
        Assert.NotNull(failure);
    }

    [Fact]
    public void A_loaded_banner_is_a_full_width_strip_a_sixth_as_high_at_the_bottom()
    {
        using var world = new NetworkWorld();
        // The full width is 1080 units here, and a sixth of that is 180.
        var size = world.Network.GetAnchoredAdaptiveBannerSize(AdSize.FullWidth);
        Assert.Equal(new AdSize(1080, 180), size);
        var banner = world.Network.CreateBannerView(AdUnits.TestBanner, size, AdPosition.Bottom);
        var loaded = false;
        banner.OnBannerAdLoaded += () => loaded = true;

        banner.LoadAd(new AdRequest());
        // Starting the load must not put an empty strip on the screen; it appears once the load is
        // done.
        Assert.Null(world.Host.Find("AdBanner"));
        world.Host.StepUntil(() => loaded, 200, "the banner");
        world.Host.Step();

        var strip = world.Host.Get("AdBanner").rectTransform.worldRect;
        // The screen is 1920 units high with y growing downwards, so a strip of 180 at the bottom
        // starts at 1920 - 180 = 1740.
        Assert.Equal((0f, 1740f, 1080f, 1920f), (strip.Left, strip.Top, strip.Right, strip.Bottom));
        Assert.StartsWith("fmr-", banner.GetResponseInfo()!.ResponseId);
        banner.Hide();
        // Hide keeps the object and only deactivates it, so Show can bring back the same loaded
        // banner; Destroy removes it altogether.
        Assert.False(world.Host.Get("AdBanner").activeSelf);
        banner.Show();
        Assert.True(world.Host.Get("AdBanner").activeSelf);
        banner.Destroy();
        Assert.Null(world.Host.Find("AdBanner"));
    }

    [Fact]
    public void A_native_ad_carries_every_asset_and_its_first_view_counts_as_the_impression()
    {
        using var world = new NetworkWorld();
        var loader = world.Network.CreateNativeAdLoader(AdUnits.TestNative, NativeAdFormat.Native);
        INativeAd? ad = null;
        loader.OnNativeAdLoaded += (sender, e) => { Assert.Same(loader, sender); ad = e.nativeAd; };
        loader.LoadAd(new AdRequest());
        world.Host.StepUntil(() => ad is not null, 200, "the native ad");

        Assert.False(string.IsNullOrEmpty(ad!.GetHeadlineText()));
        Assert.False(string.IsNullOrEmpty(ad.GetCallToActionText()));
        Assert.NotNull(ad.GetIconTexture());
        Assert.NotNull(ad.GetAdTagTexture());
        Assert.All(ad.GetImageTextures()!, t => Assert.True(t.width > t.height));
        var paid = 0;
        ad.OnPaidEvent += (_, _) => paid++;
        var view = new GameObject("View");
        Assert.True(ad.RegisterIconImageGameObject(view));
        // Registering the same object again must succeed yet not pay twice: the handler has
        // counted two registrations by the end but one payment.
        Assert.True(ad.RegisterIconImageGameObject(view));
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Told_to_use_the_main_thread_every_callback_is_queued_for_the_next_frame()
    {
        using var world = new NetworkWorld(latency: 0.5f);
        world.Network.RaiseAdEventsOnMainThread = true;
        // No frame has the number -1, so it stands for a callback that hasn't run.
        var loadedAtFrame = -1;
        world.Network.LoadInterstitialAd(AdUnits.TestInterstitial, null, (_, _) => loadedAtFrame = world.Host.Engine.FrameCount);
        // An empty pending list means the load has come due, not that its callback has run. That
        // gap is what the test measures: still -1 in the due frame, then run in the frame right
        // after it.
        world.Host.StepUntil(() => world.Network.PendingCount == 0, 100, "the load to be due");
        var dueFrame = world.Host.Engine.FrameCount;
        Assert.Equal(-1, loadedAtFrame);
        world.Host.Step();
        Assert.Equal(dueFrame + 1, loadedAtFrame);
    }
}

public sealed class SimulatedConsentTests
{
    /// <summary>
    /// Steps the host until a consent call reports back and returns its error, null meaning
    /// success. It presses no button, so it suits calls that finish without an answer from the
    /// player.
    /// </summary>
    private static FormError? Run(NetworkWorld world, Action<Action<FormError?>> step)
    {
        FormError? error = null;
        var done = false;
        step(e => { error = e; done = true; });
        world.Host.StepUntil(() => done, 100, "the consent step");
        return error;
    }

    /// <summary>
    /// Consent has to be updated before a form is asked for, so this fails the test at once if the
    /// update reports an error.
    /// </summary>
    private static void Update(NetworkWorld world, ConsentDebugSettings? debug = null) =>
        Assert.Null(Run(world, cb => world.Network.Consent.Update(new ConsentRequestParameters { ConsentDebugSettings = debug }, cb)));

    /// <summary>
    /// Opens a form through the given call, presses the named button and returns the error the form
    /// reports. The caller picks the call, so the first request and the privacy options share these
    /// steps.
    /// </summary>
    private static FormError? AnswerForm(NetworkWorld world, string button, Action<Action<FormError?>> show)
    {
        FormError? error = null;
        var done = false;
        show(e => { error = e; done = true; });
        // The card has to be built before its button can be found and clicked.
        world.Host.Step(2);
        world.Host.Click("AdConsent/Card/" + button);
        // No further frames are stepped after the click, so the form must report by the time Click
        // returns.
        Assert.True(done);
        return error;
    }

    [Fact]
    public void The_form_is_drawn_in_the_host_games_look()
    {
        using var world = new NetworkWorld();
        Update(world);
        world.Network.Consent.LoadAndShowConsentFormIfRequired(_ => { });
        world.Host.Step(2);
        // The frame is drawn at a tenth of the 1080 by 1920 layout, which is why positions are
        // divided by 10 below.
        using var shot = FrameCapture.RenderToBitmap(world.Host.Engine, 108, 192);
        // The screen behind the card is the theme's background; the allow button its primary colour.
        Assert.Equal(world.Theme.BackgroundTop.ToSK(), shot.GetPixel(3, 3));
        var allow = world.Host.Get("AdConsent/Card/Allow").rectTransform.worldRect;
        // Samples the middle of the button's width, 20 units or two pixels below its top edge.
        Assert.Equal(world.Theme.Primary.ToSK(), shot.GetPixel((int)(allow.MidX / 10), (int)((allow.Top + 20) / 10)));
    }

    [Fact]
    public void Without_a_look_registered_the_network_says_what_to_register()
    {
        // A bare host is used because NetworkWorld would register a theme. The message must name
        // both the type and the call, so that a host game's developer can act on it.
        using var host = new TestHost();
        var e = Assert.Throws<InvalidOperationException>(() => new SimulatedAdNetwork());
        Assert.Contains("IAdTheme", e.Message);
        Assert.Contains("Services.Register<IAdTheme>", e.Message);
    }

    [Theory]
    [InlineData("Allow", ConsentChoice.Personalised)]
    [InlineData("Refuse", ConsentChoice.NonPersonalised)]
    public void The_form_asks_once_and_either_answer_allows_requests(string button, ConsentChoice choice)
    {
        var store = new MemoryPreferenceStore();
        // The first world is disposed before the next one opens, so the answer can reach the
        // second run only through the shared store.
        using (var first = new NetworkWorld(store: store))
        {
            Assert.False(first.Network.Consent.CanRequestAds());
            Update(first);
            Assert.Equal(ConsentStatus.Required, first.Network.Consent.Status);
            Assert.Null(AnswerForm(first, button, cb => first.Network.Consent.LoadAndShowConsentFormIfRequired(cb)));
            Assert.Equal(choice, first.Network.Consent.Choice);
            Assert.True(first.Network.Consent.CanRequestAds());
            Assert.Null(first.Host.Find("AdConsent"));
        }

        using var next = new NetworkWorld(store: store);
        Update(next);
        Assert.Equal((ConsentStatus.Obtained, choice), (next.Network.Consent.Status, next.Network.Consent.Choice));
        // Nothing clicks here: with an answer on record the call must complete by itself and leave
        // no form behind.
        Assert.Null(Run(next, cb => next.Network.Consent.LoadAndShowConsentFormIfRequired(cb)));
        Assert.Null(next.Host.Find("AdConsent"));
    }

    [Fact]
    public void An_answer_the_disk_refuses_to_keep_still_holds_for_this_run()
    {
        using var disk = DiskFault.Create(DiskFaultKind.ReadOnly, kilobytes: 64);
        var store = disk.Attach(new FilePreferenceStore(Path.Combine(disk.Folder, "preferences.json")));
        // The store is created and attached while the disk still works; the fault begins here,
        // ahead of the answer that has to be saved.
        disk.Apply();
        using var world = new NetworkWorld(store: store);
        Update(world);

        Assert.Null(AnswerForm(world, "Allow", cb => world.Network.Consent.LoadAndShowConsentFormIfRequired(cb)));

        // The answer must take effect in memory although saving it fails. The form reports no
        // error to the player, and the failure shows up as a warning in the log.
        Assert.Equal((ConsentStatus.Obtained, ConsentChoice.Personalised), (world.Network.Consent.Status, world.Network.Consent.Choice));
        Assert.True(world.Network.Consent.CanRequestAds());
        Assert.Contains(world.Host.LogCapture.Texts(LogLevel.Warning), t => t.Contains("could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void An_expired_answer_asks_again()
    {
        var store = new MemoryPreferenceStore();
        using (var first = new NetworkWorld(store: store))
        {
            Update(first);
            AnswerForm(first, "Allow", cb => first.Network.Consent.LoadAndShowConsentFormIfRequired(cb));
        }
        using var later = new NetworkWorld(store: store);
        // Each world starts at the same fixed date, so the second has to be moved on by hand, and
        // before Update, which judges the age of the stored answer. 400 days is beyond the time an
        // answer is kept.
        later.Calendar.Now = later.Calendar.Now.AddDays(400);
        Update(later);
        Assert.Equal(ConsentStatus.Required, later.Network.Consent.Status);
        Assert.False(later.Network.Consent.CanRequestAds());
    }

    [Fact]
    public void The_privacy_form_changes_the_answer()
    {
        using var world = new NetworkWorld();
        Update(world);
        AnswerForm(world, "Allow", cb => world.Network.Consent.LoadAndShowConsentFormIfRequired(cb));
        // By now the status is obtained and the required form would no longer open; the privacy
        // form opens regardless and its answer replaces the stored one.
        Assert.Null(AnswerForm(world, "Refuse", cb => world.Network.Consent.ShowPrivacyOptionsForm(cb)));
        Assert.Equal(ConsentChoice.NonPersonalised, world.Network.Consent.Choice);
        Assert.False(world.Network.Consent.AllowsPersonalisedAds());
    }

    [Fact]
    public void Offline_the_update_fails_and_the_form_refuses_to_show()
    {
        using var world = new NetworkWorld();
        world.Host.Reachability.Current = NetworkReachability.NotReachable;
        // The connection is cut before the first update, so there is no earlier consent status to
        // fall back on and both calls must report an error.
        Assert.NotNull(Run(world, cb => world.Network.Consent.Update(new ConsentRequestParameters(), cb)));
        Assert.NotNull(Run(world, cb => world.Network.Consent.LoadAndShowConsentFormIfRequired(cb)));
        Assert.False(world.Network.Consent.CanRequestAds());
    }

    [Fact]
    public void The_debug_geography_holds_only_for_listed_test_devices()
    {
        using var world = new NetworkWorld();
        // Both updates ask for the same geography and differ only in the device list. Without this
        // device's id the setting is ignored and consent stays required; with it, consent isn't
        // required and ads may be requested with no form shown.
        Update(world, new ConsentDebugSettings { DebugGeography = DebugGeography.NotEEA, TestDeviceHashedIds = ["00000000000000000000000000000000"] });
        Assert.Equal(ConsentStatus.Required, world.Network.Consent.Status);
        Update(world, new ConsentDebugSettings { DebugGeography = DebugGeography.NotEEA, TestDeviceHashedIds = [SimulatedAdNetwork.DeviceHashedId] });
        Assert.Equal(ConsentStatus.NotRequired, world.Network.Consent.Status);
        Assert.True(world.Network.Consent.CanRequestAds());
    }
}

public sealed class AdRevenueLogTests
{
    [Fact]
    public void Each_report_is_one_json_line_with_source_amount_currency_kind_and_time()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusemoji-revenue-" + Guid.NewGuid().ToString("N"));
        // The folder is only named here, not created, so the log has to make it.
        var path = Path.Combine(dir, AdRevenueLog.FileName);
        var clock = new SettableCalendar(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        try
        {
            // The log is disposed before the file is read, so that its lines are written out and
            // the file is released.
            using (var log = new AdRevenueLog(path, clock))
            {
                for (var i = 0; i < 3; i++)
                {
                    var r = new AdRevenue(AdRevenue.HouseNetworkSource) { Format = i == 0 ? AdFormat.Banner : AdFormat.Rewarded };
                    // The amounts are 1.5, 3.0 and 4.5, so the last line shows that reports are
                    // appended in order and don't overwrite each other.
                    r.SetRevenue(1.5 * (i + 1), "EUR");
                    log.TrackAdRevenue(r);
                }
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            var e = first.RootElement;
            // The time is in the round-trip format, with seven decimals and the offset, and comes
            // from the settable clock, so it can be compared as text.
            Assert.Equal(("fmhouse", 1.5, "EUR", "banner", "2025-03-01T12:00:00.0000000+00:00"),
                (e.GetProperty("source").GetString(), e.GetProperty("amount").GetDouble(), e.GetProperty("currency").GetString(),
                 e.GetProperty("adKind").GetString(), e.GetProperty("time").GetString()));
            Assert.Equal(4.5, JsonDocument.Parse(lines[2]).RootElement.GetProperty("amount").GetDouble());
        }
        finally
        {
            // If the log failed before making the folder, deleting it unchecked would throw and
            // hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
