/*
 * Follows the ads start-up from the consent update through initialisation to the first ad
 * requests, and the revenue reports that come later. Each test builds an AdsWorld whose scripted
 * consent and network stand in for the real services and record the calls made to them. Running
 * carries the consent sequence through with a given choice, while the stopped cases drive the
 * scripted consent themselves. The order matters: partners hear the consent before the network is
 * initialised, and the shared request goes out only after that.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game.Tests.Ads;

public sealed class AdsStartUpTests
{
    /// <summary>
    /// Log lines of the consent sequence carry this run of 37 dashes in front, and the checks
    /// compare the whole text.
    /// </summary>
    private static readonly string Rule = new('-', 37);

    [Fact]
    public void Consent_then_initialisation_sends_the_first_requests_in_order_with_the_shared_request()
    {
        using var world = new AdsWorld();
        var consent = world.Network.ScriptedConsent;
        // Building the world has already started the consent update, so its log line and
        // parameters can be checked before anything is answered.
        Assert.Contains(Rule + "Start update consent", world.Host.LogCapture.Texts(LogLevel.Info));
        var debug = consent.UpdateParameters!.ConsentDebugSettings!;
        Assert.Equal(DebugGeography.EEA, debug.DebugGeography);
        // Exactly one test device is expected, given as 32 upper-case hexadecimal digits.
        Assert.Matches("^[0-9A-F]{32}$", Assert.Single(debug.TestDeviceHashedIds));

        world.Running();

        Assert.Contains(Rule + "OnConsentInfoUpdated", world.Host.LogCapture.Texts(LogLevel.Info));
        Assert.True(world.Ads.initialized);
        Assert.True(world.Network.RaiseAdEventsOnMainThread);
        // Loads holds the full-screen formats only; banners and native ads are recorded in their
        // own lists.
        Assert.Equal([AdFormat.AppOpen, AdFormat.Interstitial, AdFormat.Rewarded], world.Network.Loads.Select(l => l.Format));
        var shared = world.Network.Loads[0].Request;
        Assert.NotNull(shared);
        // Identity is checked, not equality: the three loads must carry the very same request
        // object.
        Assert.All(world.Network.Loads, l => Assert.Same(shared, l.Request));
        Assert.Equal([AdUnits.TestAppOpen, AdUnits.TestInterstitial, AdUnits.TestRewarded], world.Network.Loads.Select(l => l.AdUnitId));
        var banner = Assert.Single(world.Network.Banners);
        Assert.Equal((AdUnits.TestBanner, AdPosition.Bottom), (banner.AdUnitId, banner.Position));
        // The banner asks once, with a request of its own, and so does each of the three native
        // loaders below.
        Assert.NotSame(shared, Assert.Single(banner.LoadRequests));
        Assert.Equal(3, world.Network.NativeLoaders.Count);
        Assert.All(world.Network.NativeLoaders, l => Assert.NotSame(shared, Assert.Single(l.Requests)));
    }

    [Fact]
    public void Test_mode_off_uses_the_configured_units()
    {
        // The flag is switched on a living instance, so the unit ids must follow it at each
        // reading and not be fixed at start-up.
        using var world = new AdsWorld();
        world.Ads.isTestAds = false;
        Assert.Equal(
            new[] { AdsSetup.AppOpenUnit, AdsSetup.BannerUnit, AdsSetup.InterstitialUnit, AdsSetup.RewardedUnit, AdsSetup.NativeUnit },
            new[] { world.Ads.AppOpenId, world.Ads.BannerId, world.Ads.InterstitialId, world.Ads.RewardedId, world.Ads.NativeId });
        world.Ads.isTestAds = true;
        Assert.All([world.Ads.AppOpenId, world.Ads.BannerId, world.Ads.InterstitialId, world.Ads.RewardedId, world.Ads.NativeId],
            id => Assert.True(AdUnits.IsTestUnit(id) && AdUnits.IsWellFormed(id), id));
    }

    /// <summary>
    /// Each case gives a name, the steps that halt consent and the one error expected in the log. A
    /// null error means the player's answer is an ordinary outcome and nothing is logged as an
    /// error.
    /// </summary>
    public static TheoryData<string, Action<ScriptedConsent>, string?> Stops => new()
    {
        { "consent update fails", c => c.CompleteUpdate(new FormError(2, "offline at first start")), "offline at first start" },
        { "consent form fails", c => { c.CompleteUpdate(); c.FailForm("form broke"); }, "form broke" },
        { "consent does not allow requests", c => { c.CanRequest = false; c.CompleteUpdate(); c.Answer(ConsentChoice.NonPersonalised); }, null },
    };

    /// <summary>
    /// Discovery enumeration is off because the cases hold delegates, which the test runner cannot
    /// serialise.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stops), DisableDiscoveryEnumeration = true)]
    public void A_stopped_consent_sequence_sends_no_initial_requests_but_later_requests_are_still_made(string name, Action<ScriptedConsent> script, string? error)
    {
        using var world = new AdsWorld("{\"time\":0,\"bannerTime\":13}");
        script(world.Network.ScriptedConsent);
        // The step gives the start-up a chance to react, so that the empty lists below mean
        // something.
        world.Host.Step();

        Assert.True(world.Network.InitializeCalls.Count == 0, name);
        Assert.Empty(world.Network.Loads);
        Assert.Empty(world.Network.Banners);
        Assert.Empty(world.Network.NativeLoaders);
        var errors = world.Host.LogCapture.Texts(LogLevel.Error).ToList();
        if (error is null) Assert.Empty(errors);
        else Assert.Equal([error], errors);

        // A screen switch, a resume and a panel still ask; the full-screen loads carry no request yet.
        world.Ads.ShowInterstitial(null);
        // The interstitial call and the resume each add one load, in that order; the banner and
        // native calls show up in their own lists.
        world.Ads.RequestBanner();
        world.Host.Engine.SendApplicationPause(false);
        world.Ads.ShowNativeAd(NativeAdTemplates.Advance(new GameObject("Slot")));

        Assert.Equal([AdFormat.Interstitial, AdFormat.AppOpen], world.Network.Loads.Select(l => l.Format));
        Assert.All(world.Network.Loads, l => Assert.Null(l.Request));
        Assert.Single(world.Network.Banners);
        Assert.NotEmpty(world.Network.NativeLoaders);
        // Asking for ads later does not make up for the initialisation that was skipped.
        Assert.False(world.Ads.initialized);
    }

    /// <summary>
    /// The flags are those the network recorded at the moment of initialisation, one for each of
    /// four partners, so telling them afterwards would fail.
    /// </summary>
    [Theory]
    [InlineData(ConsentChoice.Personalised, true)]
    [InlineData(ConsentChoice.NonPersonalised, false)]
    public void Every_partner_is_told_the_players_real_choice_before_initialisation(ConsentChoice choice, bool told)
    {
        using var world = new AdsWorld();
        world.Running(choice);

        // Told before the network started, and a refusal still starts it (non-personalised ads).
        Assert.Equal([told, told, told, told], world.Network.PartnersAtInitialize!);
        Assert.True(world.Ads.initialized);
        Assert.Equal(told, world.Network.Mediation.Orchardly.Metadata[ConsentMetadataAdapter.GdprConsentKey]);
    }

    /// <summary>
    /// The second answer must reach the partners without a second initialisation, and the callback
    /// must run exactly once.
    /// </summary>
    [Fact]
    public void Reopening_the_consent_form_tells_the_partners_the_new_answer()
    {
        using var world = new AdsWorld();
        world.Running(ConsentChoice.Personalised);
        var closed = 0;

        world.Ads.ShowPrivacyOptions(() => closed++);
        world.Network.ScriptedConsent.Answer(ConsentChoice.NonPersonalised);

        Assert.Equal(1, closed);
        Assert.All(world.Network.Mediation.All, p => Assert.False(p.Consent));
        Assert.Single(world.Network.InitializeCalls);
    }

    [Theory]
    [InlineData(1_500_000L, "EUR", 1.5f)]
    [InlineData(1L, "USD", 1e-6f)]
    [InlineData(123_456_789L, "JPY", 123.4567947f)] // the micro-units lose digits as a float first
    public void Paid_events_are_reported_in_currency_units_with_the_source_constant(long micros, string currency, float expected)
    {
        using var world = new AdsWorld();
        world.Running();
        var ad = world.Network.Fill(AdFormat.Interstitial);

        // As a float 123,456,789 becomes 123,456,792, and a millionth of that rounds to
        // 123.4567947. Dividing before narrowing would give 123.4567871 and fail the comparison.
        ad.Pay(micros, currency);

        var report = Assert.Single(world.Revenue.Reports);
        // Worked out in 32-bit floats, then widened.
        Assert.Equal((AdRevenue.HouseNetworkSource, (double)expected, currency, (AdFormat?)AdFormat.Interstitial), (report.Source, report.Revenue, report.Currency, report.Format));
    }

    [Fact]
    public void Banner_and_native_paid_events_are_reported_too()
    {
        using var world = new AdsWorld();
        world.Running();
        world.Network.Banners[0].Pay(250_000);
        var native = new ScriptedNativeAd();
        // The native ad exists for the game only once its loader delivers it, so delivery has to
        // come before the payment.
        world.Network.NativeLoaders[0].Deliver(native);
        native.Pay(2_000_000);

        // The amounts 0.25 and 2.0 are exact in binary, so they can be compared without a
        // tolerance; the reports keep the order of payment.
        Assert.Equal([(0.25, AdFormat.Banner), (2.0, AdFormat.Native)], world.Revenue.Reports.Select(r => (r.Revenue, r.Format!.Value)));
    }
}
