namespace Fusemoji.Platform.Cloud;

/// <summary>Outcome of the most recent fetch.</summary>
public enum LastFetchStatus
{
    /// <summary>No fetch has ended yet: none was asked for, or the one asked for is still in flight.</summary>
    Pending,
    Success,
    Failure,
}

/// <summary>Where the value in force of a key comes from.</summary>
public enum ConfigValueSource
{
    /// <summary>The key has no value: reading it as text gives "".</summary>
    None,
    Default,
    Remote,
}

/// <summary>The value in force of one key. Every value is text; typed reads parse it.</summary>
public readonly record struct ConfigValue(string StringValue, ConfigValueSource Source)
{
    public static readonly ConfigValue Missing = new("", ConfigValueSource.None);

    public bool HasValue => Source != ConfigValueSource.None;
}

/// <summary>
/// Remote configuration as the game uses it: defaults the application carries, values fetched from
/// the server and made the ones in force by an activation, reads of the values in force.
/// <see cref="RemoteConfigService"/> is the desktop's; tests register a scripted one in its place.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>
    /// Makes <paramref name="defaults"/> the values of keys that no activated value covers. The
    /// returned task may end on any thread; callers need not wait for it.
    /// </summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults);

    /// <summary>
    /// Asks the server for its values, unless a successful fetch is younger than
    /// <paramref name="cacheExpiration"/> (zero: always ask). The task always ends without an
    /// exception; <see cref="LastFetchStatus"/> then tells how it went. Fetched values are not in
    /// force until <see cref="ActivateAsync"/>.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    LastFetchStatus LastFetchStatus { get; }

    /// <summary>Makes the last fetched values the ones in force. True when something new was activated.</summary>
    Task<bool> ActivateAsync();

    /// <summary>Every key that has a value in force (defaults and activated values), in ordinal order.</summary>
    IReadOnlyList<string> GetKeys();

    /// <summary>The value in force of any key; <see cref="ConfigValue.Missing"/> when it has none.</summary>
    ConfigValue GetValue(string key);

    /// <summary>
    /// Runs <paramref name="handler"/> on the frame loop once <paramref name="task"/> has ended. The
    /// returned task ends after the handler has run.
    /// </summary>
    Task ContinueWithOnMainThread(Task task, Action<Task> handler);
}
