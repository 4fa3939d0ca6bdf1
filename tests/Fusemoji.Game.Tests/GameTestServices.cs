using Fusemoji.Game.Art;
using Fusemoji.Game.Tests.Ads;
using Fusemoji.Platform.Ads;
using Fusemoji.Platform.Cloud;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests;

/// <summary>The tests' composition of the platform services the game's controllers ask for.</summary>
internal static class GameTestServices
{
    /// <summary>
    /// Registers scripted stand-ins for every service the start screen's controllers need (quiet ads,
    /// a revenue recorder, fixed remote values that also take the analytics events), keeping any the
    /// test registered first.
    /// </summary>
    public static void Register(TestHost host)
    {
        var s = host.Services;
        if (s.Get<TimeProvider>() is null) s.Register<TimeProvider>(new SetClock(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero)));
        if (s.Get<IAdTheme>() is null) s.Register<IAdTheme>(new AdLook());
        if (s.Get<IAdNetwork>() is null) s.Register<IAdNetwork>(new ScriptedAdNetwork());
        if (s.Get<IAdRevenueReporter>() is null) s.Register<IAdRevenueReporter>(new RecordingRevenue());
        var remote = new FixedRemoteConfig(host.Engine.Queue);
        if (s.Get<IRemoteConfigService>() is null) s.Register<IRemoteConfigService>(remote);
        if (s.Get<IAnalyticsService>() is null) s.Register<IAnalyticsService>(remote);
    }
}
