namespace Fusemoji.Engine;

/// <summary>
/// The services the engine hands to game code. The desktop host fills them with the real ones;
/// tests fill them with in-memory stores, a loopback server and recorders. Higher layers register
/// their own services (ads, remote config, the share sheet) by type.
/// </summary>
public sealed class EngineServices : IDisposable
{
    private readonly Dictionary<Type, object> extra = new();

    public required string DataPath { get; init; }
    public required string TempPath { get; init; }
    public required IPreferenceStore Preferences { get; init; }
    public required ITextResources Resources { get; init; }
    public required WebClient Web { get; init; }
    public INetworkReachabilitySource Reachability { get; init; } = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
    public IAudioDevice Audio { get; init; } = new SilentAudioDevice();
    /// <summary>The emoji art to draw with; null: the restored art set, shared by every engine (it is read-only and thread-safe).</summary>
    public Fusemoji.EmojiArt.EmojiArtSet? Art { get; init; }

    /// <summary>In-memory services in a fresh temporary folder.</summary>
    public static EngineServices CreateDefault()
    {
        var root = Path.Combine(Path.GetTempPath(), "engine-" + Guid.NewGuid().ToString("N"));
        return new EngineServices
        {
            DataPath = Path.Combine(root, "data"),
            TempPath = Path.Combine(root, "tmp"),
            Preferences = new MemoryPreferenceStore(),
            Resources = new DictionaryTextResources(new Dictionary<string, string>()),
            Web = new WebClient(),
        };
    }

    public void Register<T>(T service) where T : class => extra[typeof(T)] = service;

    public T? Get<T>() where T : class => extra.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered; the host registers one with Services.Register<{typeof(T).Name}>(...) before the screens that use it load.");

    /// <summary>
    /// The registered <typeparamref name="T"/>; when there is none, fails with a message that names who
    /// needs it and what to register (<paramref name="hint"/>: where the usual registration is made).
    /// </summary>
    public T Require<T>(string who, string? hint = null) where T : class =>
        Get<T>() ?? throw new InvalidOperationException(
            $"{who} needs the {typeof(T).Name} service, and none is registered: register one with Services.Register<{typeof(T).Name}>(...) before the screen that uses it loads{(hint is null ? "" : " (" + hint + ")")}.");

    public void Dispose()
    {
        foreach (var s in extra.Values) (s as IDisposable)?.Dispose();
        Web.Dispose();
        (Audio as IDisposable)?.Dispose();
    }
}

public interface INetworkReachabilitySource
{
    NetworkReachability Current { get; }
}

/// <summary>A reachability value that tests (and a host without a network probe) set by hand.</summary>
public sealed class FixedReachability(NetworkReachability value) : INetworkReachabilitySource
{
    public NetworkReachability Current { get; set; } = value;
}

/// <summary>Network interfaces that are up; loopback counts when the game's own service is on loopback.</summary>
public sealed class InterfaceReachability(bool loopbackCounts) : INetworkReachabilitySource
{
    public NetworkReachability Current
    {
        get
        {
            try
            {
                foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up &&
                        nic.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback) continue;
                    var loop = nic.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Loopback;
                    if (loop && !loopbackCounts) continue;
                    if (nic.NetworkInterfaceType is System.Net.NetworkInformation.NetworkInterfaceType.Wwanpp or System.Net.NetworkInformation.NetworkInterfaceType.Wwanpp2)
                        return NetworkReachability.ReachableViaCarrierDataNetwork;
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (System.Net.NetworkInformation.NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }
}
