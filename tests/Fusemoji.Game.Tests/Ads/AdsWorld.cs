using Fusemoji.Engine;
using Fusemoji.Platform.Ads;
using Fusemoji.Platform.Cloud;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Ads;

/// <summary>Remote configuration that holds what the test puts in it; fetches end at once, with nothing new.</summary>
public sealed class FixedRemoteConfig(MainThreadQueue queue) : IRemoteConfigService, IAnalyticsService
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    public LastFetchStatus LastFetchStatus => LastFetchStatus.Success;
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults) => Task.CompletedTask;
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
    public Task<bool> ActivateAsync() => Task.FromResult(false);
    public IReadOnlyList<string> GetKeys() => Values.Keys.Order(StringComparer.Ordinal).ToList();
    public ConfigValue GetValue(string key) => Values.TryGetValue(key, out var v) ? new ConfigValue(v, ConfigValueSource.Remote) : ConfigValue.Missing;

    public Task ContinueWithOnMainThread(Task task, Action<Task> handler)
    {
        return MainThreadContinuation.Run(queue, task, handler);
    }

    public void LogEvent(string name) { }
    public void LogEvent(string name, string parameterName, long parameterValue) { }
    public void LogEvent(string name, string parameterName, string parameterValue) { }
    public void LogEvent(string name, AnalyticsParameter[] parameters) { }
}

/// <summary>
/// The services of a start screen, for the ad controller: the cloud controller over fixed remote
/// values, the ad controller over the scripted network, and a recording attribution library.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public AdsWorld(string? adsConfig = "{\"time\":30,\"bannerTime\":13}")
    {
        Host = new TestHost();
        Remote = new FixedRemoteConfig(Host.Engine.Queue);
        if (adsConfig is not null) Remote.Values[CloudController.AdsConfigKey] = adsConfig;
        Host.Services.Register<IRemoteConfigService>(Remote);
        Host.Services.Register<IAnalyticsService>(Remote);
        Host.Services.Register<IAdNetwork>(Network);
        Host.Services.Register<IAdRevenueReporter>(Revenue);
        Host.Engine.Scenes.Register("Start", _ =>
        {
            var cloud = new GameObject("CloudController").AddComponent<CloudController>();
            cloud.dontDestroyOnLoad = true;
            cloud.defaultParams = [new DefaultRemoteConfigItem(CloudController.AdsConfigKey, CloudController.DefaultAdsConfig)];
            var ads = new GameObject("AdsController").AddComponent<AdsController>();
            ads.dontDestroyOnLoad = true;
            AdsSetup.Author(ads);
        });
        Host.Engine.Scenes.LoadImmediate("Start");
        Ads = AdsController.Instance;
        Host.Step(); // Start: the consent sequence begins
    }

    public TestHost Host { get; }
    public FixedRemoteConfig Remote { get; }
    public ScriptedAdNetwork Network { get; } = new();
    public RecordingRevenue Revenue { get; } = new();
    public AdsController Ads { get; }

    /// <summary>Consent answered and the network initialised: the first requests are out.</summary>
    public AdsWorld Running(ConsentChoice choice = ConsentChoice.Personalised)
    {
        Network.ScriptedConsent.CompleteUpdate();
        Network.ScriptedConsent.Answer(choice);
        Network.CompleteInitialize();
        return this;
    }

    /// <summary>Steps frames of 0.5 s until the game clock has moved on by <paramref name="seconds"/>.</summary>
    public void Wait(float seconds) => Host.StepSeconds(seconds, 0.5f);

    public float Clock => Time.time;

    public void Dispose() => Host.Dispose();
}
