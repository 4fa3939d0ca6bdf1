using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.Platform.Ads;
using Fusemoji.Platform.Cloud;
using Fusemoji.Platform.Sharing;

namespace Fusemoji.Game;

/// <summary>
/// The platform services the game's controllers ask for, composed in one place: the desktop host
/// calls <see cref="RegisterDesktop"/>; tests register scripted ones on their host instead.
/// The controllers never build their own: a missing one is an error that names its registration.
/// </summary>
public static class GameServices
{
    /// <summary>Where the usual registration is made, for the controllers' error messages.</summary>
    public const string Hint = "the desktop host calls GameServices.RegisterDesktop; a test registers a scripted one on its TestHost's Services";

    /// <summary>
    /// Registers the desktop's services on <paramref name="engine"/>: the house-ad network drawn in the
    /// game's theme, the revenue log, remote configuration fetched from the picture service, the
    /// analytics log, all in the engine's data folder, and the gallery writer and share sheet. A
    /// service already registered is kept.
    /// </summary>
    public static void RegisterDesktop(GameEngine engine)
    {
        engine.MakeCurrent();
        var services = engine.Services;
        var settings = services.Get<GameSettings>() ?? new GameSettings();
        if (services.Get<GameSettings>() is null) services.Register(settings);
        if (services.Get<TimeProvider>() is null) services.Register(TimeProvider.System);
        if (services.Get<ThemeChoice>() is null) services.Register(new ThemeChoice());
        if (services.Get<IAdTheme>() is null) services.Register<IAdTheme>(new AdLook());
        if (services.Get<IAdNetwork>() is null) services.Register<IAdNetwork>(new SimulatedAdNetwork());
        if (services.Get<IAdRevenueReporter>() is null)
            services.Register<IAdRevenueReporter>(new AdRevenueLog(Path.Combine(services.DataPath, AdRevenueLog.FileName)));
        if (services.Get<IRemoteConfigService>() is null)
            services.Register<IRemoteConfigService>(new RemoteConfigService(settings.RemoteConfigUrl, services.DataPath, engine.Queue));
        if (services.Get<IAnalyticsService>() is null)
            services.Register<IAnalyticsService>(new AnalyticsService(services.DataPath));
        // The settings name the album folder itself; the gallery writer is given the folder of albums.
        if (services.Get<IGalleryWriter>() is null)
        {
            var album = settings.PicturesFolderOr(services.DataPath);
            services.Register<IGalleryWriter>(new DesktopGalleryWriter(Path.GetDirectoryName(album) ?? album));
        }
        if (services.Get<IShareSheet>() is null)
            services.Register<IShareSheet>(new OverlayShareSheet(ShareTargets.ForThisMachine(), new ProcessShareRunner(), services.Get<IAdTheme>()!));
    }
}
