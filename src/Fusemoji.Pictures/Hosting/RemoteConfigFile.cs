/*
 * Serves the operator's JSON settings as UTF-8 bytes and reloads them only when the file on disk
 * changes. Each call to Current compares the file's state with the one last seen: if they match it
 * returns the bytes it holds, otherwise it reads, checks and re-serialises them under the lock
 * that guards the shared fields. A missing, unreadable or malformed file becomes an empty object,
 * reported through Complain.
 */
using System.Text.Json;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// The operator's remote values, "&lt;dataDir&gt;/remote-config.json", read again whenever the
/// file's time stamp or length changes. Anything but a JSON object is served as "{}" and
/// said once in the log.
/// </summary>
public sealed class RemoteConfigFile
{
    private static readonly byte[] Empty = "{}"u8.ToArray();
    private readonly string path;
    private readonly Action<string> log;
    private readonly Lock gate = new();
    /// <summary>
    /// Matches no real state, since a file has a length of 0 or more and a missing one gives -1, so
    /// the first call loads.
    /// </summary>
    private (DateTime Stamp, long Length, bool Exists) seen = (DateTime.MinValue, -2, true);
    private byte[] current = Empty;
    private string? lastComplaint;

    public RemoteConfigFile(string path, Action<string> log)
    {
        this.path = path;
        this.log = log;
    }

    public string FilePath => path;

    public byte[] Current()
    {
        var info = new FileInfo(path);
        var exists = info.Exists;
        var state = exists ? (info.LastWriteTimeUtc, info.Length, true) : (DateTime.MinValue, -1L, false);
        lock (gate)
        {
            if (state == seen) return current;
            // Set before the read, so a file that fails is not parsed again on every call, only
            // once its stamp or length changes.
            seen = state;
            if (!exists)
            {
                current = Empty;
                Complain($"remote config: {path} does not exist; serving {{}}");
                return current;
            }
            try
            {
                var bytes = File.ReadAllBytes(path);
                using var doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    current = Empty;
                    Complain($"remote config: {path} is not a JSON object; serving {{}}");
                }
                else
                {
                    current = JsonSerializer.SerializeToUtf8Bytes(doc.RootElement);
                    // A good read clears this, so the same fault is logged again if it comes back.
                    lastComplaint = null;
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                current = Empty;
                Complain($"remote config: {path} is not a JSON object ({e.GetType().Name}); serving {{}}");
            }
            return current;
        }
    }

    private void Complain(string message)
    {
        if (message == lastComplaint) return;
        lastComplaint = message;
        log(message);
    }
}
