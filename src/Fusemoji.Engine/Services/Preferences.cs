using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fusemoji.Engine;

/// <summary>A key-value preference store.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>
    /// A text given as its UTF-8 bytes (valid UTF-8), kept and written as such: a large text (the player's
    /// record) never becomes a string. Read back like any text; a store may keep it as a string instead.
    /// </summary>
    void SetUtf8String(string key, ReadOnlySpan<byte> utf8) => SetString(key, Encoding.UTF8.GetString(utf8));
    /// <summary>The UTF-8 bytes of the text under <paramref name="key"/>; empty when it holds no text. Valid until the key is set again.</summary>
    ReadOnlyMemory<byte> GetUtf8String(string key) => Encoding.UTF8.GetBytes(GetString(key));
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    /// <summary>
    /// The value under <paramref name="key"/> exactly as it is kept: a text as itself, any other value as
    /// the JSON it was read from (byte for byte) or would be written as; null when the key is absent.
    /// </summary>
    string? GetStoredText(string key);
    /// <summary>Writes the store to storage now; a store that cannot throws an IOException naming where.</summary>
    void Save();
    /// <summary>Where the values are kept (a file), for telling the player; null for a store in memory.</summary>
    string? Location { get; }
    /// <summary>Null when a save could be written now; otherwise why not, naming the place.</summary>
    string? CheckWritable();
}

/// <summary>Preference access for game code, on the current engine.</summary>
public static class PlayerPrefs
{
    private static IPreferenceStore S => GameEngine.Current.Services.Preferences;
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetUtf8String(string key, ReadOnlySpan<byte> utf8) => S.SetUtf8String(key, utf8);
    public static ReadOnlyMemory<byte> GetUtf8String(string key) => S.GetUtf8String(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static string? GetStoredText(string key) => S.GetStoredText(key);
    public static void Save() => S.Save();
    public static string? Location => S.Location;
    public static string? CheckWritable() => S.CheckWritable();
}

/// <summary>Values kept as JSON nodes: strings, integers and floats, each read back as its own kind.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly SortedDictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    /// <summary>The text a non-text value was read from, so it can be given back exactly; dropped when the value changes.</summary>
    protected readonly Dictionary<string, string> readTexts = new(StringComparer.Ordinal);
    public int SaveCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
        if (v.TryGetValue<string>(out var s)) return s;
        return v.TryGetValue<Utf8Text>(out var u) ? u.ToString() : defaultValue;
    }

    public void SetString(string key, string value) => Put(key, JsonValue.Create(value ?? ""));

    /// <summary>
    /// Kept in a buffer of the key's own, reused while the text fits, and compared first: setting the
    /// same text again copies nothing, and a text that grows a little does not make a new buffer each time.
    /// </summary>
    public void SetUtf8String(string key, ReadOnlySpan<byte> utf8)
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<Utf8Text>(out var kept))
        {
            kept.Set(utf8);
            readTexts.Remove(key);
            return;
        }
        var text = new Utf8Text();
        text.Set(utf8);
        Put(key, JsonValue.Create(text)!);
    }

    public ReadOnlyMemory<byte> GetUtf8String(string key)
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<Utf8Text>(out var u)) return u.Memory;
        return Encoding.UTF8.GetBytes(GetString(key));
    }

    /// <summary>A text as UTF-8 bytes in a buffer of its own.</summary>
    protected sealed class Utf8Text
    {
        private byte[] buffer = [];
        private int length;

        public ReadOnlyMemory<byte> Memory => buffer.AsMemory(0, length);

        public void Set(ReadOnlySpan<byte> utf8)
        {
            if (utf8.SequenceEqual(buffer.AsSpan(0, length))) return;
            // Room to grow by a quarter: the record gains an entry at a time.
            if (buffer.Length < utf8.Length || buffer.Length > 2 * utf8.Length + 4096) buffer = new byte[utf8.Length + utf8.Length / 4];
            utf8.CopyTo(buffer);
            length = utf8.Length;
        }

        public override string ToString() => Encoding.UTF8.GetString(buffer, 0, length);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public void SetInt(string key, int value) => Put(key, JsonValue.Create(value));

    public float GetFloat(string key, float defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
        if (v.TryGetValue<float>(out var f)) return f;
        if (v.TryGetValue<double>(out var d)) return (float)d;
        return defaultValue;
    }

    public void SetFloat(string key, float value) => Put(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        values.Remove(key);
        readTexts.Remove(key);
    }

    private void Put(string key, JsonNode value)
    {
        values[key] = value;
        readTexts.Remove(key);
    }

    public string? GetStoredText(string key)
    {
        if (!values.TryGetValue(key, out var n)) return null;
        if (n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        if (n is JsonValue u && u.TryGetValue<Utf8Text>(out var utf8)) return utf8.ToString();
        if (readTexts.TryGetValue(key, out var raw)) return raw;
        return n is null ? "null" : n.ToJsonString(new JsonSerializerOptions { Encoder = WriterOptions.Encoder });
    }

    public virtual void Save() => SaveCount++;

    public virtual string? Location => null;

    public virtual string? CheckWritable() => null;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    /// <summary>
    /// Writes every value as one JSON object straight to a stream, one key a line. Texts are escaped
    /// here rather than by the JSON writer: a record can be tens of megabytes of JSON in a string,
    /// and the writer's per-character path for texts full of quotes is many times slower.
    /// </summary>
    internal void WriteTo(Stream stream)
    {
        var output = new JsonTextOutput(stream);
        output.Raw("{"u8);
        var first = true;
        foreach (var (k, v) in values)
        {
            output.Raw(first ? "\n  "u8 : ",\n  "u8);
            first = false;
            output.String(k);
            output.Raw(": "u8);
            if (v is JsonValue jv && jv.TryGetValue<string>(out var text)) output.String(text);
            else if (v is JsonValue uv && uv.TryGetValue<Utf8Text>(out var utf8)) output.String(utf8.Memory.Span);
            else if (v is null) output.Raw("null"u8);
            else
            {
                output.Flush();
                using var w = new Utf8JsonWriter(stream, WriterOptions);
                v.WriteTo(w);
            }
        }
        output.Raw("\n}\n"u8);
        output.Flush();
    }

    internal string Serialize()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }
}

/// <summary>
/// One JSON file in the data folder. A save writes a temporary file beside it, flushes it to disk and
/// renames it over the old one, keeping the previous copy as ".bak", so a crash mid-save leaves
/// either the old text or the new one. A file that can't be read is moved aside with a time stamp
/// and logged, never silently dropped.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private readonly TimeProvider clock;

    /// <param name="clock">Stamps the name of an unreadable file kept aside; the system clock when not given.</param>
    public FilePreferenceStore(string path, TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
        Path = System.IO.Path.GetFullPath(path);
        try { Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!); }
        // A folder that can't be made is reported by the first save; reading needs nothing written.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        RemoveUnfinishedSave();
        Load();
    }

    public string Path { get; }
    public string BackupPath => Path + ".bak";
    public string TempPath => Path + ".tmp";
    public override string? Location => Path;

    /// <summary>Opens the temporary file a save writes; tests put a failing disk here where they cannot mount one.</summary>
    internal Func<string, Stream> OpenTemp { get; set; } = OpenTempFile;

    internal static Stream OpenTempFile(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);

    /// <summary>A save killed, or refused by a full disk, leaves its temporary file; the real file is whole.</summary>
    private void RemoveUnfinishedSave()
    {
        if (!File.Exists(TempPath)) return;
        try
        {
            // Killed between the two renames of a save: the temporary file is the newest whole text.
            if (!File.Exists(Path) && TryRead(TempPath, out _))
            {
                File.Move(TempPath, Path);
                Log.Warning($"Preferences: finished a save that an earlier run left between its two steps ({TempPath}).");
                return;
            }
            File.Delete(TempPath);
            Log.Warning($"Preferences: removed {TempPath}, an unfinished save of an earlier run; {Path} is the last complete one.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: {TempPath}, an unfinished save of an earlier run, could not be removed: {ex.Message}");
        }
    }

    public override string? CheckWritable()
    {
        try
        {
            // One byte handed to the system: a full disk still lets an empty file be made. No sync, so
            // the check costs start-up next to nothing.
            using (var probe = OpenTemp(TempPath))
            {
                probe.WriteByte((byte)'{');
                probe.Flush();
            }
            File.Delete(TempPath);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeleteTemp();
            return $"{Path} cannot be written: {ex.Message}";
        }
    }

    private void DeleteTemp()
    {
        try { File.Delete(TempPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private void Load()
    {
        if (!File.Exists(Path))
        {
            // A crash between the two renames of a save leaves only the backup.
            if (File.Exists(BackupPath) && TryRead(BackupPath, out var fromBackup))
            {
                Log.Warning($"Preferences: {Path} is missing; using the previous copy {BackupPath}.");
                Take(fromBackup);
            }
            return;
        }
        if (TryRead(Path, out var read))
        {
            Take(read);
            return;
        }
        var aside = $"{Path}.unreadable-{clock.GetUtcNow():yyyyMMdd-HHmmss-fff}";
        try
        {
            File.Move(Path, aside);
            Log.Error($"Preferences: {Path} could not be read; kept it as {aside} and started empty.");
        }
        catch (IOException ex)
        {
            Log.Error($"Preferences: {Path} could not be read nor moved aside ({ex.Message}); started empty.");
        }
    }

    private static bool TryRead(string file, out List<(string Key, JsonNode? Value, string? Text)> read)
    {
        read = new();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Two values under one key: which one the player meant can't be known, so the file is unreadable.
                if (!seen.Add(p.Name)) return false;
                if (p.Value.ValueKind == JsonValueKind.String) read.Add((p.Name, JsonValue.Create(p.Value.GetString()!), null));
                else
                {
                    // Kept as read, so a value the game can't use is given back exactly as it was stored.
                    var raw = p.Value.GetRawText();
                    read.Add((p.Name, JsonNode.Parse(raw), raw));
                }
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private void Take(List<(string Key, JsonNode? Value, string? Text)> read)
    {
        foreach (var (k, v, text) in read)
        {
            values[k] = v;
            if (text is not null) readTexts[k] = text;
        }
    }

    public override void Save()
    {
        base.Save();
        var tmp = TempPath;
        try
        {
            using (var fs = OpenTemp(tmp))
            {
                WriteTo(fs);
                if (fs is FileStream file) file.Flush(flushToDisk: true);
                else fs.Flush();
            }
            // The old file becomes the backup by rename, the new one takes its name by rename: no copy of a
            // large record, and a crash between the two leaves the backup, which Load falls back to.
            if (File.Exists(Path)) File.Replace(tmp, Path, BackupPath, ignoreMetadataErrors: true);
            else File.Move(tmp, Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A partial text must not linger: the old file is still the whole record.
            DeleteTemp();
            throw new IOException($"{Path} could not be written: {ex.Message}", ex);
        }
    }
}

/// <summary>Writes JSON text to a stream through one buffer, escaping strings in runs.</summary>
internal sealed class JsonTextOutput(Stream stream)
{
    // Everything a JSON string must escape: the quote, the backslash and the control characters.
    private static readonly System.Buffers.SearchValues<char> NeedsEscape = System.Buffers.SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    private readonly byte[] buffer = new byte[1 << 16];
    private int used;

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > buffer.Length - used) Flush();
        if (bytes.Length > buffer.Length) { stream.Write(bytes); return; }
        bytes.CopyTo(buffer.AsSpan(used));
        used += bytes.Length;
    }

    public void String(string text)
    {
        Raw("\""u8);
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var i = rest.IndexOfAny(NeedsEscape);
            var run = i < 0 ? rest : rest[..i];
            Text(run);
            if (i < 0) break;
            Escape(rest[i]);
            rest = rest[(i + 1)..];
        }
        Raw("\""u8);
    }

    // The same escapes for a text given as UTF-8: the bytes between them are copied as they are.
    private static readonly System.Buffers.SearchValues<byte> NeedsEscapeUtf8 = System.Buffers.SearchValues.Create(
        [(byte)'"', (byte)'\\', .. Enumerable.Range(0, 0x20).Select(b => (byte)b)]);

    public void String(ReadOnlySpan<byte> utf8)
    {
        Raw("\""u8);
        var rest = utf8;
        while (!rest.IsEmpty)
        {
            var i = rest.IndexOfAny(NeedsEscapeUtf8);
            Raw(i < 0 ? rest : rest[..i]);
            if (i < 0) break;
            Escape((char)rest[i]);
            rest = rest[(i + 1)..];
        }
        Raw("\""u8);
    }

    private void Text(ReadOnlySpan<char> run)
    {
        // Chunks keep every write inside the buffer (3 bytes a char at most); a surrogate pair is never split.
        const int chunk = 8192;
        while (!run.IsEmpty)
        {
            var n = Math.Min(chunk, run.Length);
            if (n < run.Length && char.IsHighSurrogate(run[n - 1])) n--;
            if (buffer.Length - used < n * 3) Flush();
            used += Encoding.UTF8.GetBytes(run[..n], buffer.AsSpan(used));
            run = run[n..];
        }
    }

    private void Escape(char c)
    {
        switch (c)
        {
            case '"': Raw("\\\""u8); break;
            case '\\': Raw("\\\\"u8); break;
            case '\n': Raw("\\n"u8); break;
            case '\r': Raw("\\r"u8); break;
            case '\t': Raw("\\t"u8); break;
            case '\b': Raw("\\b"u8); break;
            case '\f': Raw("\\f"u8); break;
            default:
                Span<byte> u = stackalloc byte[6];
                "\\u00"u8.CopyTo(u);
                u[4] = (byte)"0123456789abcdef"[c >> 4];
                u[5] = (byte)"0123456789abcdef"[c & 0xF];
                Raw(u);
                break;
        }
    }

    public void Flush()
    {
        if (used == 0) return;
        stream.Write(buffer, 0, used);
        used = 0;
    }
}
