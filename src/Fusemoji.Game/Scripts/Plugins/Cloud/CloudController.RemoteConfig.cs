using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Fusemoji.Engine;
using Fusemoji.Platform.Cloud;

namespace Fusemoji.Game;

public sealed partial class CloudController
{
    /// <summary>
    /// The start screen's default text for "AdsConfig": an interstitial at most every 120 s, a banner
    /// request at most every 30 s. The remote-config file of the picture service can change both
    /// without a new build.
    /// </summary>
    public static readonly string DefaultAdsConfig = GameJson.ToJson(new AdsConfig { level = 0, time = 120, bannerTime = 30 });

    /// <summary>The key under which the ad pacing record is read.</summary>
    public const string AdsConfigKey = "AdsConfig";

    /// <summary>Hands <see cref="defaultParams"/> to the service as its defaults (none when the list is empty).</summary>
    public void SetDefault()
    {
        if (defaultParams.Count == 0) return;
        var defaults = new Dictionary<string, string>(defaultParams.Count, StringComparer.Ordinal);
        // Add, not the indexer: a key listed twice is an authoring fault and stops the start sequence.
        foreach (var item in defaultParams) defaults.Add(item.key, item.value);
        _ = RemoteConfig.SetDefaultsAsync(defaults);
    }

    private Task FetchDataAsync()
    {
        Log.Info("FetchDataAsync");
        // Zero: every start asks the server and never takes a cached copy.
        var fetch = RemoteConfig.FetchAsync(TimeSpan.Zero);
        return RemoteConfig.ContinueWithOnMainThread(fetch, FetchComplete);
    }

    private void FetchComplete(Task fetchTask)
    {
        Log.Info("FetchComplete");
        switch (RemoteConfig.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // Whatever the activation reports, the table is filled from what is then in force.
                RemoteConfig.ContinueWithOnMainThread(RemoteConfig.ActivateAsync(), _ => GenerateKeys());
                break;
            case LastFetchStatus.Failure:
                Log.Error("Fetch failed!");
                GenerateKeys();
                break;
            case LastFetchStatus.Pending:
                Log.Error("Fetch pending!");
                GenerateKeys();
                break;
        }
    }

    private void GenerateKeys()
    {
        foreach (var key in RemoteConfig.GetKeys())
        {
            var value = RemoteConfig.GetValue(key).StringValue;
            remoteConfigs[key] = value;
            Log.Info($"Remote config \"{key}\": {value}");
        }
        OnGeneratedKeys?.Invoke();
        keysGenerated = true;
    }

    /// <summary>
    /// Reads the value of <paramref name="key"/> in force now and parses it as JSON into a
    /// <typeparamref name="T"/>: a record by field names, a number, true/false or a quoted string.
    /// Parsed afresh on every call; <paramref name="defaultt"/> when the key has no value, the text is
    /// not JSON for a <typeparamref name="T"/> or the service is not available.
    /// </summary>
    public T? GetRemoteConfig<T>(string key, T? defaultt = default)
    {
        try
        {
            var text = RemoteConfig.GetValue(key).StringValue;
            if (string.IsNullOrEmpty(text)) return defaultt;
            var parsed = JsonSerializer.Deserialize(text, TypedRead<T>.Info);
            return parsed is null ? defaultt : parsed;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return defaultt;
        }
    }

    // The reader's metadata for a type is built once; only the values are parsed on every read.
    private static class TypedRead<T>
    {
        public static readonly JsonTypeInfo<T> Info = (JsonTypeInfo<T>)GameJson.Options.GetTypeInfo(typeof(T));
    }
}
