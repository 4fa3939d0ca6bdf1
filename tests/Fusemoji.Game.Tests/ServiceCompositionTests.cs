/*
 * Checks how services reach the controllers, from both sides. The theory registers all but one of
 * the services two controllers need, loads a scene holding one controller, and reads the first
 * error logged. The fact lets GameServices.RegisterDesktop fill the container around a service
 * that is already there, then starts the game and looks for complaints about missing ones.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.Game.Tests.Ads;
using Fusemoji.Platform.Ads;
using Fusemoji.Platform.Cloud;
using Fusemoji.Platform.Sharing;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests;

/// <summary>The host composes the services; a controller never builds its own and says what is missing.</summary>
public class ServiceCompositionTests
{
    /// <summary>
    /// Each controller appears once for each of its two services, so either one missing alone must
    /// be reported.
    /// </summary>
    public static TheoryData<string, string, string> Missing => new()
    {
        // controller, service left out, its interface
        { nameof(AdsController), "network", nameof(IAdNetwork) },
        { nameof(AdsController), "reporter", nameof(IAdRevenueReporter) },
        { nameof(CloudController), "remote", nameof(IRemoteConfigService) },
        { nameof(CloudController), "analytics", nameof(IAnalyticsService) },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_controller_started_without_its_service_names_the_missing_registration(string controller, string leftOut, string service)
    {
        using var host = new TestHost();
        // One object stands in for both remote config and analytics, yet it is registered under
        // each interface separately, so either can be left out alone.
        var remote = new FixedRemoteConfig(host.Engine.Queue);
        if (leftOut != "network") host.Services.Register<IAdNetwork>(new ScriptedAdNetwork());
        if (leftOut != "reporter") host.Services.Register<IAdRevenueReporter>(new RecordingRevenue());
        if (leftOut != "remote") host.Services.Register<IRemoteConfigService>(remote);
        if (leftOut != "analytics") host.Services.Register<IAnalyticsService>(remote);
        // The controller is added inside the scene's factory, which runs at load, after the
        // registrations above. Its Awake therefore sees the container with just one gap.
        host.Engine.Scenes.Register("Start", _ =>
        {
            var go = new GameObject(controller);
            if (controller == nameof(AdsController)) go.AddComponent<AdsController>();
            else go.AddComponent<CloudController>();
        });
        host.Engine.Scenes.LoadImmediate("Start");
        host.Step(2);

        // Said in its creation step, the first moment it asks.
        var error = host.LogCapture.Texts(LogLevel.Error).First();
        // For the first row this expects "Awake of 'AdsController'", "AdsController needs the
        // IAdNetwork service" and "Services.Register<IAdNetwork>": who asked, what is missing and
        // how to supply it.
        Assert.StartsWith($"Awake of '{controller}'", error);
        Assert.Contains($"{controller} needs the {service} service", error);
        Assert.Contains($"Services.Register<{service}>", error);
        Assert.Contains("GameServices.RegisterDesktop", error);
    }

    [Fact]
    public void The_desktop_composition_registers_every_service_the_start_screen_asks_for_and_keeps_what_is_there()
    {
        using var host = new TestHost(o => o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly));
        // Both addresses point at the local machine, so starting the game here doesn't depend on
        // an outside service.
        host.Services.Register(new GameSettings { PictureOrigin = "http://127.0.0.1:9", ProbeUrl = "http://127.0.0.1:9/healthz" });
        var mine = new ScriptedAdNetwork();
        // Must come before RegisterDesktop: the test is that an existing registration survives it,
        // while the services not yet there get the desktop types checked below.
        host.Services.Register<IAdNetwork>(mine);
        GameServices.RegisterDesktop(host.Engine);

        Assert.Same(mine, host.Services.Get<IAdNetwork>());
        Assert.IsType<AdLook>(host.Services.Get<IAdTheme>());
        Assert.IsType<AdRevenueLog>(host.Services.Get<IAdRevenueReporter>());
        Assert.IsType<RemoteConfigService>(host.Services.Get<IRemoteConfigService>());
        Assert.IsType<AnalyticsService>(host.Services.Get<IAnalyticsService>());
        // Pictures are saved in albums of the folder that holds the settings' album, and shared through our
        // sheet. Unset, as here, the album is inside the engine's data folder, never the machine's own pictures.
        Assert.Equal(Path.Combine(host.Services.DataPath, "Pictures"), Assert.IsType<DesktopGalleryWriter>(host.Services.Get<IGalleryWriter>()).PicturesFolder);
        Assert.IsType<OverlayShareSheet>(host.Services.Get<IShareSheet>());
        // Three steps let the start screen ask for its services; one that is asked for later would
        // not show up in this check.
        GameBootstrap.Start(host.Engine);
        host.Step(3);
        Assert.DoesNotContain(host.LogCapture.Texts(LogLevel.Error), l => l.Contains("none is registered", StringComparison.Ordinal));
    }
}
