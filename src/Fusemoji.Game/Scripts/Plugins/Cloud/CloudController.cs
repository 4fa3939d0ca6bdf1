using Fusemoji.Engine;
using Fusemoji.Platform.Cloud;

namespace Fusemoji.Game;

/// <summary>One default of remote configuration: a key and its value as text (JSON for typed reads).</summary>
public sealed record DefaultRemoteConfigItem
{
    public string key = "";
    public string value = "";

    public DefaultRemoteConfigItem() { }

    public DefaultRemoteConfigItem(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}

/// <summary>
/// The one object between the game and the remote-configuration and analytics service. Before its
/// first frame it hands the start screen's defaults to the service and fetches the server's values;
/// once the fetch has ended (and, on success, the values are activated) it fills
/// <see cref="remoteConfigs"/> and raises <see cref="OnGeneratedKeys"/>. Lives on the start screen
/// with <see cref="corvane.Singleton{T}.dontDestroyOnLoad"/> set, for the whole run.
/// </summary>
public sealed partial class CloudController : corvane.Singleton<CloudController>
{
    public delegate void OnGeneratedKeysDelegate();

    /// <summary>Defaults handed to the service at start; set by the start screen.</summary>
    internal List<DefaultRemoteConfigItem> defaultParams = new();

    /// <summary>Every key the service knows after the fetch, with its value as text.</summary>
    public Dictionary<string, string> remoteConfigs = new();

    /// <summary>Raised once <see cref="remoteConfigs"/> has been filled (while keysGenerated is still false).</summary>
    public OnGeneratedKeysDelegate? OnGeneratedKeys;

    /// <summary>True once <see cref="remoteConfigs"/> has been filled.</summary>
    public bool keysGenerated;

    private IRemoteConfigService? remoteConfig;
    private IAnalyticsService? analytics;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        // Asked for now, so a missing registration shows at once and values kept from the last run are in force from the first read.
        _ = RemoteConfig;
        _ = Analytics;
    }

    protected override void Start()
    {
        SetDefault();
        // The defaults are not waited for: the fetch starts on the same step.
        _ = FetchDataAsync();
    }

    private IRemoteConfigService RemoteConfig => remoteConfig ??= GameEngine.Current.Services.Require<IRemoteConfigService>(nameof(CloudController), GameServices.Hint);
    private IAnalyticsService Analytics => analytics ??= GameEngine.Current.Services.Require<IAnalyticsService>(nameof(CloudController), GameServices.Hint);
}
