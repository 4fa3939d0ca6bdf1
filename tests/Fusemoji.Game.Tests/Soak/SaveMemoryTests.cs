using Fusemoji.Engine;
using Fusemoji.Game.Tests.Data;

namespace Fusemoji.Game.Tests.Soak;

/// <summary>
/// A long session saves on every pause and merge while the player's record grows with its pictures: a
/// save must not make a copy of the whole record each time, or the large-object heap grows with the
/// collection for as long as the game runs.
/// </summary>
public sealed class SaveMemoryTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fusemoji-savemem-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    // About 20 KB of base64, different for every entry, starting as a PNG does (nothing here decodes more).
    private static string Picture(int i) =>
        Convert.ToBase64String([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. Enumerable.Range(0, 15_000).Select(b => (byte)(b * 31 + i))]);

    [Fact]
    public void Saves_of_a_large_record_copy_it_neither_when_it_is_unchanged_nor_when_it_grows()
    {
        // What ten saves allocate beyond the new pictures, beside the same for a record of a few entries:
        // the files, streams and buffers of a save cost the same at any size; a copy of the record does not.
        var small = TenSaves(5, "small");
        var large = TenSaves(100, "large");
        Assert.InRange(large.RecordBytes, 2_000_000, 3_000_000);
        var unchanged = large.Unchanged - small.Unchanged;
        var growing = large.Growing - small.Growing;
        // A string of the record alone is twice its bytes; ten saves together stay under a quarter of one copy.
        Assert.True(unchanged < large.RecordBytes / 4, $"ten saves of an unchanged {large.RecordBytes:N0}-byte record allocated {unchanged:N0} bytes more than of a {small.RecordBytes:N0}-byte one");
        Assert.True(growing < large.RecordBytes / 4, $"ten saves of a record growing from {large.RecordBytes:N0} bytes allocated {growing:N0} bytes more than of one growing from {small.RecordBytes:N0}");
    }

    [Fact]
    public void Saves_of_a_record_too_large_to_keep_a_buffer_for_allocate_about_one_record_each()
    {
        // Over the 16 MB a save keeps for the next: 900 pictures of 20 KB, a long collection's size.
        using var w = new DataWorld(new MemoryPreferenceStore(), Catalogues.SmallEmoji, Catalogues.SmallGuess);
        w.WaitUntilLoaded();
        for (var i = 0; i < 900; i++) w.Data.SaveToCollection(new EmojiDataCombination { alt = "pair " + i }, Picture(i), "😀", "🐱");
        var engine = w.Host.Engine;
        engine.SendApplicationPause(true);
        engine.SendApplicationPause(false);
        var record = w.Store.GetUtf8String(DataManager.PlayerDataKey).Length;
        Assert.InRange(record, 16_000_000, 20_000_000);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            engine.SendApplicationPause(true);
            engine.SendApplicationPause(false);
        }
        var perSave = (GC.GetAllocatedBytesForCurrentThread() - before) / 5;
        // A buffer doubling its way up from a few kilobytes allocates twice the record, and copies it as often.
        Assert.True(perSave < 1.3 * record, $"a save of a {record:N0}-byte record allocated {perSave:N0} bytes");
    }

    [Fact]
    public void Checking_a_large_backup_reads_it_once_as_bytes()
    {
        var entries = Enumerable.Range(0, 100).Select(i => new CollectionData { alt = "pair " + i, base64img = Picture(i), emoji1 = "😀", emoji2 = "🐱" }).ToList();
        var path = Path.Combine(dir, "backup.json");
        Directory.CreateDirectory(dir);
        File.WriteAllText(path, PlayerBackup.Write(GameJson.ToJson(new PlayerData { collection = entries }), null, null));
        var fileBytes = new FileInfo(path).Length;
        PlayerBackup.ReadFile(path); // the first read sets up the serializer

        var before = GC.GetAllocatedBytesForCurrentThread();
        var backup = PlayerBackup.ReadFile(path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(entries.Select(e => e.base64img), backup.Record.collection.Select(c => c.base64img));
        // The file's bytes once, and the pictures as the record's strings (two bytes a character): no text
        // of the whole file, no second text of the record, no decoded copy of every picture.
        Assert.True(allocated < 3.5 * fileBytes, $"checking a {fileBytes:N0}-byte backup allocated {allocated:N0} bytes");
    }

    private (long RecordBytes, long Unchanged, long Growing) TenSaves(int entries, string name)
    {
        var prefs = Path.Combine(dir, name, "prefs.json");
        using var w = new DataWorld(new FilePreferenceStore(prefs), Catalogues.SmallEmoji, Catalogues.SmallGuess);
        w.WaitUntilLoaded();
        var engine = w.Host.Engine;
        void Pause()
        {
            engine.SendApplicationPause(true);
            engine.SendApplicationPause(false);
        }
        void Add(int i) => w.Data.SaveToCollection(new EmojiDataCombination { alt = "pair " + i }, Picture(i), "😀", "🐱");

        // Room made first for a record larger than any below, as a session that has saved for a while has.
        for (var i = 0; i < entries + 20; i++) Add(i);
        Pause();
        w.Data.playerData.collection.RemoveRange(entries, 20);
        Pause();
        var recordBytes = w.Store.GetUtf8String(DataManager.PlayerDataKey).Length;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) Pause();
        var unchanged = GC.GetAllocatedBytesForCurrentThread() - before;

        var pictures = Enumerable.Range(entries, 10).Select(Picture).ToList();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            w.Data.SaveToCollection(new EmojiDataCombination { alt = "pair " + (entries + i) }, pictures[i], "😀", "🐱");
            Pause();
        }
        var growing = GC.GetAllocatedBytesForCurrentThread() - before;

        // What was saved is the record, in the file and in the rolling copy.
        var record = GameJson.FromJson<PlayerData>(new FilePreferenceStore(prefs).GetString(DataManager.PlayerDataKey));
        Assert.Equal(entries + 10, record.collection.Count);
        Assert.Equal(pictures[^1], record.collection[^1].base64img);
        using var copy = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(PlayerBackup.RollingFiles(w.Host.Services.DataPath)[0]));
        Assert.Equal(entries + 10, copy.RootElement.GetProperty(DataManager.PlayerDataKey).GetProperty("collection").GetArrayLength());
        return (recordBytes, unchanged, growing);
    }
}
