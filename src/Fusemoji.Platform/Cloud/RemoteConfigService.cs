using System.Text;
using System.Text.Json;
using Fusemoji.Engine;

namespace Fusemoji.Platform.Cloud;

/// <summary>
/// The desktop's remote configuration. The server answers a GET of its address with one JSON object
/// whose members are the keys: a string member's value is the text itself, any other member's value is
/// its JSON text (so an operator may write an object where the game expects a JSON text). Activated
/// values are kept in "remote-config-active.json" in the data folder and are in force from the next
/// start until a newer fetch is activated.
/// </summary>
public sealed class RemoteConfigService : IRemoteConfigService, IDisposable
{
    public const string ActiveFileName = "remote-config-active.json";

    private readonly string url;
    private readonly MainThreadQueue queue;
    private readonly HttpClient http;
    private readonly TimeProvider clock;
    private readonly Lock gate = new();

    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private Snapshot? fetched;
    private bool fetchedIsActive;
    private LastFetchStatus status = LastFetchStatus.Pending;
    private long fetchGeneration;
    // Activations write in order, each after the one before, so an older copy never lands last.
    private Task lastWrite = Task.CompletedTask;

    /// <param name="url">the server's address (the picture service's remote-config address)</param>
    /// <param name="dataPath">the data folder that keeps the activated values between runs</param>
    /// <param name="queue">the frame loop's queue, for <see cref="ContinueWithOnMainThread"/></param>
    /// <param name="handler">tests pass a handler of their own; null: a plain HTTP client</param>
    /// <param name="timeout">how long a fetch may take before it counts as failed</param>
    /// <param name="clock">the clock that dates fetches for the cache age; null: the system's</param>
    public RemoteConfigService(string url, string dataPath, MainThreadQueue queue,
        HttpMessageHandler? handler = null, TimeSpan? timeout = null, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        this.url = url;
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.clock = clock ?? TimeProvider.System;
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = timeout ?? TimeSpan.FromSeconds(10);
        ActivePath = Path.Combine(dataPath, ActiveFileName);
        RemoveUnfinishedWrite();
        LoadStoredCopy();
    }

    private string TempPath => ActivePath + ".tmp";

    /// <summary>A write killed, or refused by a full disk, leaves its temporary file; the stored copy is whole.</summary>
    private void RemoveUnfinishedWrite()
    {
        try
        {
            if (!File.Exists(TempPath)) return;
            File.Delete(TempPath);
            Log.Warning($"Removed {TempPath}, an unfinished write of remote values by an earlier run.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{TempPath}, an unfinished write of remote values by an earlier run, could not be removed: {ex.Message}");
        }
    }

    public string Url => url;
    public string ActivePath { get; }

    public LastFetchStatus LastFetchStatus
    {
        get { lock (gate) return status; }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        lock (gate) this.defaults = copy;
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        long generation;
        lock (gate)
        {
            if (cacheExpiration > TimeSpan.Zero && fetched is { } last && clock.GetUtcNow() - last.FetchedAt < cacheExpiration)
            {
                status = LastFetchStatus.Success;
                return Task.CompletedTask;
            }
            status = LastFetchStatus.Pending;
            generation = ++fetchGeneration;
        }
        return Fetch(generation);
    }

    private async Task Fetch(long generation)
    {
        Dictionary<string, string>? values = null;
        string? failure = null;
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) failure = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            else values = ParseServerObject(body, out failure);
        }
        catch (TaskCanceledException)
        {
            failure = $"no answer within {http.Timeout.TotalSeconds:0.###} s";
        }
        catch (HttpRequestException ex)
        {
            failure = ex.Message;
        }
        catch (InvalidOperationException ex)
        {
            failure = ex.Message;
        }

        lock (gate)
        {
            // A later fetch has started: its outcome is the one that counts.
            if (generation != fetchGeneration) return;
            if (values is not null)
            {
                fetched = new Snapshot(values, clock.GetUtcNow());
                fetchedIsActive = false;
                status = LastFetchStatus.Success;
            }
            else status = LastFetchStatus.Failure;
        }
        if (failure is not null) Log.Warning($"Remote values not fetched from {url}: {failure}");
    }

    private static Dictionary<string, string>? ParseServerObject(byte[] body, out string? failure)
    {
        failure = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                failure = $"the answer is a JSON {doc.RootElement.ValueKind}, not an object";
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
                values[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
            return values;
        }
        catch (JsonException ex)
        {
            failure = $"the answer is not JSON ({ex.Message})";
            return null;
        }
    }

    public Task<bool> ActivateAsync()
    {
        Snapshot snapshot;
        Task write;
        lock (gate)
        {
            if (fetched is null || fetchedIsActive) return Task.FromResult(false);
            snapshot = fetched;
            fetchedIsActive = true;
            active = new Dictionary<string, string>(snapshot.Values, StringComparer.Ordinal);
            var before = lastWrite;
            write = lastWrite = Task.Run(async () =>
            {
                await before.ConfigureAwait(false);
                WriteStoredCopy(snapshot);
            });
        }
        return write.ContinueWith(static _ => true, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, System.Threading.Tasks.TaskScheduler.Default);
    }

    public IReadOnlyList<string> GetKeys()
    {
        lock (gate)
        {
            var keys = new List<string>(defaults.Count + active.Count);
            keys.AddRange(active.Keys);
            foreach (var k in defaults.Keys)
                if (!active.ContainsKey(k)) keys.Add(k);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    public ConfigValue GetValue(string key)
    {
        if (key is null) return ConfigValue.Missing;
        lock (gate)
        {
            if (active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ConfigValueSource.Remote);
            if (defaults.TryGetValue(key, out var fallback)) return new ConfigValue(fallback, ConfigValueSource.Default);
        }
        return ConfigValue.Missing;
    }

    public Task ContinueWithOnMainThread(Task task, Action<Task> handler)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(handler);
        return MainThreadContinuation.Run(queue, task, handler);
    }

    // --- the stored copy ---

    private void LoadStoredCopy()
    {
        string text;
        try
        {
            if (!File.Exists(ActivePath)) return;
            text = File.ReadAllText(ActivePath, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored remote values in {ActivePath} could not be read and were ignored: {ex.Message}");
            return;
        }
        if (TryParseStoredCopy(text, out var snapshot, out var problem))
        {
            active = new Dictionary<string, string>(snapshot.Values, StringComparer.Ordinal);
            fetched = snapshot;
            fetchedIsActive = true;
        }
        else Log.Warning($"Stored remote values in {ActivePath} are damaged and were ignored: {problem}");
    }

    private static bool TryParseStoredCopy(string text, out Snapshot snapshot, out string problem)
    {
        snapshot = null!;
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("fetchedAt", out var at) || at.ValueKind != JsonValueKind.String || !at.TryGetDateTimeOffset(out var fetchedAt) ||
                !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                problem = "expected an object with \"fetchedAt\" and \"values\"";
                return false;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in values.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"the value of \"{member.Name}\" is not a text";
                    return false;
                }
                map[member.Name] = member.Value.GetString()!;
            }
            snapshot = new Snapshot(map, fetchedAt);
            return true;
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return false;
        }
    }

    private void WriteStoredCopy(Snapshot snapshot)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ActivePath)!);
            var tmp = TempPath;
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteString("fetchedAt", snapshot.FetchedAt);
                    w.WriteStartObject("values");
                    foreach (var (k, v) in snapshot.Values) w.WriteString(k, v);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, ActivePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(TempPath); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            // The values are in force for this run all the same; only the next start loses them.
            Log.Warning($"Activated remote values could not be kept in {ActivePath}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        Task pending;
        lock (gate) pending = lastWrite;
        // A write still on its way at shutdown is let finish, so the next start finds it.
        try { pending.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        http.Dispose();
    }

    private sealed record Snapshot(Dictionary<string, string> Values, DateTimeOffset FetchedAt);
}

/// <summary>Runs a handler on the frame loop after a task has ended.</summary>
public static class MainThreadContinuation
{
    public static Task Run(MainThreadQueue queue, Task task, Action<Task> handler)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.PostWhenDone(task, t =>
        {
            try
            {
                handler(t);
                done.TrySetResult();
            }
            catch (Exception ex)
            {
                done.TrySetException(ex);
                throw; // the frame loop logs it
            }
        });
        return done.Task;
    }
}
