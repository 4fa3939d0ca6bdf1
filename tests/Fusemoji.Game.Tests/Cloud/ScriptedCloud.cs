using Fusemoji.Engine;
using Fusemoji.Platform.Cloud;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Cloud;

/// <summary>
/// The remote-configuration and analytics service, scripted: the test says what the server holds,
/// how the fetch ends and when the fetch and the activation complete; every call is recorded.
/// </summary>
internal sealed class ScriptedCloud(MainThreadQueue queue) : IRemoteConfigService, IAnalyticsService
{
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? fetched;

    public List<string> Calls { get; } = new();
    public Dictionary<string, string>? DefaultsGiven { get; private set; }
    /// <summary>What a successful fetch brings.</summary>
    public Dictionary<string, string> Server { get; } = new(StringComparer.Ordinal);
    /// <summary>The activated values in force.</summary>
    public Dictionary<string, string> Active { get; } = new(StringComparer.Ordinal);
    /// <summary>The status the next fetch ends with.</summary>
    public LastFetchStatus Outcome { get; set; } = LastFetchStatus.Success;
    /// <summary>When set, the fetch ends only once the test completes it.</summary>
    public TaskCompletionSource? FetchGate { get; set; }
    public TaskCompletionSource? ActivationGate { get; set; }
    /// <summary>The set-defaults task; it never ends unless the test ends it.</summary>
    public TaskCompletionSource DefaultsStored { get; } = new();
    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Pending;
    public List<(string Name, AnalyticsParameter[] Parameters)> Events { get; } = new();

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> given)
    {
        Calls.Add("set defaults");
        DefaultsGiven = new Dictionary<string, string>(given);
        defaults = new Dictionary<string, string>(given, StringComparer.Ordinal);
        return DefaultsStored.Task;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Calls.Add($"fetch {cacheExpiration}");
        LastFetchStatus = LastFetchStatus.Pending;
        return (FetchGate?.Task ?? Task.CompletedTask).ContinueWith(_ =>
        {
            LastFetchStatus = Outcome;
            if (Outcome == LastFetchStatus.Success) fetched = new Dictionary<string, string>(Server);
        }, System.Threading.Tasks.TaskScheduler.Default);
    }

    public Task<bool> ActivateAsync()
    {
        Calls.Add("activate");
        return (ActivationGate?.Task ?? Task.CompletedTask).ContinueWith(_ =>
        {
            if (fetched is null) return false;
            Active.Clear();
            foreach (var (k, v) in fetched) Active[k] = v;
            fetched = null;
            return true;
        }, System.Threading.Tasks.TaskScheduler.Default);
    }

    public IReadOnlyList<string> GetKeys() => Active.Keys.Union(defaults.Keys).Order(StringComparer.Ordinal).ToList();

    public ConfigValue GetValue(string key) =>
        Active.TryGetValue(key, out var a) ? new ConfigValue(a, ConfigValueSource.Remote)
        : defaults.TryGetValue(key, out var d) ? new ConfigValue(d, ConfigValueSource.Default)
        : ConfigValue.Missing;

    public Task ContinueWithOnMainThread(Task task, Action<Task> handler) => MainThreadContinuation.Run(queue, task, handler);

    public void LogEvent(string name) => Events.Add((name, []));
    public void LogEvent(string name, string parameterName, long parameterValue) => Events.Add((name, [new AnalyticsParameter(parameterName, parameterValue)]));
    public void LogEvent(string name, string parameterName, string parameterValue) => Events.Add((name, [new AnalyticsParameter(parameterName, parameterValue)]));
    public void LogEvent(string name, AnalyticsParameter[] parameters) => Events.Add((name, parameters));
}

/// <summary>
/// One launch with a cloud controller made the way the start screen makes it: a scripted service
/// registered first (unless the test wants the desktop's own), the flag and the defaults set before
/// the creation step.
/// </summary>
internal sealed class CloudWorld : IDisposable
{
    public CloudWorld(bool scripted = true)
    {
        Host = new TestHost();
        if (scripted)
        {
            Cloud = new ScriptedCloud(Host.Engine.Queue);
            Host.Services.Register<IRemoteConfigService>(Cloud);
            Host.Services.Register<IAnalyticsService>(Cloud);
        }
    }

    public TestHost Host { get; }
    public ScriptedCloud Cloud { get; } = null!;
    public CloudController Controller { get; private set; } = null!;

    public CloudController Launch(params DefaultRemoteConfigItem[] defaults)
    {
        var go = Host.Engine.Build(() =>
        {
            var g = new GameObject("CloudController");
            var c = g.AddComponent<CloudController>();
            c.dontDestroyOnLoad = true;
            c.defaultParams = [.. defaults];
            return g;
        });
        Host.Engine.Awaken(go);
        Controller = go.GetComponent<CloudController>()!;
        Assert.True(Controller, "the cloud controller did not register: one from an earlier launch is still alive");
        Assert.Same(Controller, CloudController.Instance);
        return Controller;
    }

    public void WaitForKeys() => Host.StepUntil(() => Controller.keysGenerated, 600, "the keys to be generated");

    public void Dispose() => Host.Dispose();
}
