using System.Text;
using System.Text.Json;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>What a backup file holds: the record as it is stored, and the values kept beside it.</summary>
public sealed class BackupContents
{
    public required PlayerData Record { get; init; }
    public PlayerSettings? Settings { get; init; }
    public PlayerExtras? Extras { get; init; }
}

/// <summary>A backup file that can't be restored, with the reason in words for the player.</summary>
public sealed class BackupException(string message) : Exception(message);

/// <summary>
/// The player's backup file: one JSON object naming its kind, holding the record exactly as it is stored
/// (under "PlayerData") with the settings and the extras beside it, under their store keys. Files are
/// written to a temporary name and renamed over the target, so a cut-short write leaves the old one.
/// The game also keeps the last <see cref="RollingCopies"/> saves as such files in the data folder.
/// </summary>
public static class PlayerBackup
{
    public const string Kind = "Fusemoji backup";
    public const int Version = 1;
    public const int RollingCopies = 5;
    public const string RollingFolder = "Backups";
    public const string RollingPrefix = "autosave-";
    /// <summary>Larger files are turned down before they are read.</summary>
    public const long MaxBytes = 1L << 30;

    /// <summary>The name an export offers: "Fusemoji backup 2026-12-24.json".</summary>
    public static string DefaultFileName(DateOnly day) => $"Fusemoji backup {day:yyyy-MM-dd}.json";

    /// <summary>The file's text from the record's stored text and the values kept beside it.</summary>
    public static string Write(string recordText, string? settingsText, string? extrasText)
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer, recordText, settingsText, extrasText);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The file's text, streamed: every save writes a rolling copy, and a record carries megabytes of
    /// pictures that would otherwise be copied four times into large buffers on each save. The record's
    /// text is written as it is stored (the game's own serializer made it); the settings and the extras,
    /// small texts read back from the store, are checked to be JSON first.
    /// </summary>
    public static void WriteTo(Stream stream, string recordText, string? settingsText, string? extrasText)
    {
        ArgumentNullException.ThrowIfNull(recordText);
        WriteTo(stream, w => w.Write(recordText), settingsText, extrasText);
    }

    /// <summary>The same file, from the record's text as UTF-8 bytes (as the store keeps it).</summary>
    public static void WriteTo(Stream stream, ReadOnlyMemory<byte> record, string? settingsText, string? extrasText) =>
        WriteTo(stream, w =>
        {
            w.Flush();
            stream.Write(record.Span);
        }, settingsText, extrasText);

    private static void WriteTo(Stream stream, Action<StreamWriter> writeRecord, string? settingsText, string? extrasText)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var settings = !string.IsNullOrEmpty(settingsText) ? Checked(settingsText, PlayerSettings.Key) : null;
        var extras = !string.IsNullOrEmpty(extrasText) ? Checked(extrasText, PlayerExtras.Key) : null;
        // Small buffers: they stay out of the large-object heap.
        using var w = new StreamWriter(stream, Utf8, bufferSize: 8192, leaveOpen: true);
        w.Write($"{{\"kind\":\"{Kind}\",\"version\":{Version},\"{DataManager.PlayerDataKey}\":");
        writeRecord(w);
        if (settings is not null) w.Write($",\"{PlayerSettings.Key}\":{settings}");
        if (extras is not null) w.Write($",\"{PlayerExtras.Key}\":{extras}");
        w.Write('}');
    }

    private static string Checked(string json, string key)
    {
        try
        {
            using var _ = JsonDocument.Parse(json);
            return json;
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"the stored value of {key} is not JSON: {ex.Message}", nameof(json), ex);
        }
    }

    /// <summary>Reads and checks a backup's text; anything that isn't a whole, sound record is a <see cref="BackupException"/>.</summary>
    public static BackupContents Read(string text) => Read(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The same from the file's bytes: a backup carries the record's pictures, megabytes that are read
    /// once as UTF-8 rather than as a string of twice the size, then as the record's own text again.
    /// </summary>
    public static BackupContents Read(ReadOnlyMemory<byte> utf8)
    {
        // A byte order mark, as an editor may leave one, is not JSON.
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8); }
        catch (JsonException ex) { throw new BackupException($"It isn't a backup of this game: the file is not readable JSON ({ex.Message})."); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != Kind)
                throw new BackupException("It isn't a backup of this game: it doesn't say it is one.");
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v < 1)
                throw new BackupException("The backup doesn't say which version it is.");
            if (v > Version)
                throw new BackupException($"The backup was made by a newer version of the game (format {v}); update the game to restore it.");
            if (!root.TryGetProperty(DataManager.PlayerDataKey, out var recordElement) || recordElement.ValueKind != JsonValueKind.Object)
                throw new BackupException("The backup holds no player record.");
            PlayerData record;
            try { record = GameJson.FromJson<PlayerData>(recordElement); }
            catch (JsonException ex) { throw new BackupException($"The backup's player record can't be read ({ex.Message})."); }
            CheckRecord(record);

            PlayerSettings? settings = null;
            if (root.TryGetProperty(PlayerSettings.Key, out var s))
            {
                try { settings = GameJson.FromJson<PlayerSettings>(s.GetRawText()); }
                catch (JsonException ex) { throw new BackupException($"The backup's settings can't be read ({ex.Message})."); }
                settings.musicVolume = Math.Clamp(settings.musicVolume, 0, PlayerSettings.Steps);
                settings.effectsVolume = Math.Clamp(settings.effectsVolume, 0, PlayerSettings.Steps);
            }
            PlayerExtras? extras = null;
            if (root.TryGetProperty(PlayerExtras.Key, out var e))
            {
                try { extras = PlayerExtras.Checked(GameJson.FromJson<PlayerExtras>(e.GetRawText())); }
                catch (JsonException ex) { throw new BackupException($"The backup's extras can't be read ({ex.Message})."); }
            }
            return new BackupContents { Record = record, Settings = settings, Extras = extras };
        }
    }

    private static void CheckRecord(PlayerData record)
    {
        if (record.collection is null) throw new BackupException("The backup's record has no collection.");
        if (record.evolutionLevel < 0 || record.guessLevel < 0) throw new BackupException("The backup's record has a level below zero.");
        var alts = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < record.collection.Count; i++)
        {
            var c = record.collection[i];
            if (c is null || string.IsNullOrEmpty(c.alt)) throw new BackupException($"Mix {i + 1} of the backup's collection has no name.");
            if (!alts.Add(c.alt)) throw new BackupException($"The backup's collection holds \"{c.alt}\" twice.");
            if (c.picture is { TextLength: > 0 } picture && !IsPng(picture)) throw new BackupException($"The picture of \"{c.alt}\" in the backup is damaged.");
        }
    }

    private static bool IsPng(StoredPicture picture) =>
        picture.Plain is { } bytes ? bytes.Length >= 8 && bytes.Span.StartsWith(PngStart) : IsPng(picture.Text);

    private static ReadOnlySpan<byte> PngStart => [0x89, (byte)'P', (byte)'N', (byte)'G'];

    // Valid base64 throughout, starting with the PNG signature; nothing decoded but the signature.
    private static bool IsPng(string base64)
    {
        if (!System.Buffers.Text.Base64.IsValid(base64, out var length) || length < 8) return false;
        var start = base64.AsSpan().TrimStart();
        Span<byte> head = stackalloc byte[9];
        if (start.Length < 12 || !Convert.TryFromBase64Chars(start[..12], head, out var n) || n < 8) return false;
        return head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G';
    }

    /// <summary>Reads a backup file, turning down one that is missing, too large or not a backup.</summary>
    public static BackupContents ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new BackupException($"There is no file at {path}.");
            if (info.Length > MaxBytes) throw new BackupException($"The file is {info.Length / (1 << 20)} MB, far larger than any backup.");
            return Read(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BackupException($"The file can't be read: {ex.Message}");
        }
    }

    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> whole or not at all; null on success, else why not.</summary>
    public static string? WriteFile(string path, string text) => WriteFile(path, stream => stream.Write(Utf8.GetBytes(text)));

    /// <summary>What <paramref name="write"/> writes, to <paramref name="path"/> whole or not at all; null on success, else why not.</summary>
    public static string? WriteFile(string path, Action<Stream> write)
    {
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(f);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return ex.Message;
        }
    }

    /// <summary>The rolling copies in <paramref name="dataFolder"/>, newest first.</summary>
    public static List<string> RollingFiles(string dataFolder)
    {
        var dir = Path.Combine(dataFolder, RollingFolder);
        if (!Directory.Exists(dir)) return new();
        return Directory.EnumerateFiles(dir, RollingPrefix + "*.json")
            .Select(f => (f, n: SequenceOf(f)))
            .Where(x => x.n >= 0)
            .OrderByDescending(x => x.n)
            .Select(x => x.f)
            .ToList();
    }

    private static long SequenceOf(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.StartsWith(RollingPrefix, StringComparison.Ordinal) && long.TryParse(name.AsSpan(RollingPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    /// <summary>Adds one rolling copy and removes all but the newest <see cref="RollingCopies"/>; failures are logged, never raised.</summary>
    public static void AddRollingCopy(string dataFolder, string text) => AddRollingCopy(dataFolder, stream => stream.Write(Utf8.GetBytes(text)));

    /// <summary>Adds one rolling copy written by <paramref name="write"/>, and removes all but the newest <see cref="RollingCopies"/>.</summary>
    public static void AddRollingCopy(string dataFolder, Action<Stream> write)
    {
        var existing = RollingFiles(dataFolder);
        var next = existing.Count == 0 ? 1 : SequenceOf(existing[0]) + 1;
        var path = Path.Combine(dataFolder, RollingFolder, $"{RollingPrefix}{next:D6}.json");
        if (WriteFile(path, write) is { } problem)
        {
            Log.Warning($"The automatic copy of the player's record could not be written to {path}: {problem}");
            return;
        }
        foreach (var old in RollingFiles(dataFolder).Skip(RollingCopies))
        {
            try { File.Delete(old); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"An old automatic copy of the player's record could not be removed ({old}): {ex.Message}");
            }
        }
    }
}
