/*
 * Covers the backup file from writing to restoring, and the automatic copies made beside each
 * save. A test gets a loaded DataWorld, changes the player's data in memory, and sends an
 * application pause to make the game save. PlayerBackup then reads and checks a file, throwing
 * BackupException with a reason, and the data manager's RestoreBackup takes in the result. Reading
 * and restoring are separate steps, so a bad file fails before the player's data is touched.
 * Assertions compare the data in memory, the stored text and the files on disk.
 */
using System.Text.Json;
using Fusemoji.Engine;

namespace Fusemoji.Game.Tests.Data;

/// <summary>Backup and restore of the player's record, and the automatic copies of the last saves.</summary>
public class BackupTests
{
    /// <summary>
    /// One picture text serves for the records made here, so they differ by their alt alone. The
    /// backup reader checks pictures, so it has to be one that it accepts.
    /// </summary>
    private const string Png = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";

    /// <summary>
    /// Loading must finish before a test touches the data. The first launch also writes a record,
    /// so one rolling copy exists already when this returns.
    /// </summary>
    private static DataWorld Loaded()
    {
        var w = new DataWorld(emojiData: Catalogues.SmallEmoji, guessData: Catalogues.SmallGuess);
        w.WaitUntilLoaded();
        return w;
    }

    /// <summary>
    /// Give different alts: a backup whose collection has the same alt twice is refused on reading.
    /// </summary>
    private static void Make(DataWorld w, params string[] alts)
    {
        foreach (var alt in alts)
            w.Data.SaveToCollection(new EmojiDataCombination { alt = alt }, Png, "😀", "🐱");
    }

    [Fact]
    public void A_backup_round_trips_the_record_as_stored_with_the_extras_beside_it()
    {
        using var w = Loaded();
        Make(w, "grin cat", "cat grin");
        w.Data.playerData.collection[1].favourite = true;
        w.Data.playerData.guessLevel = 7;
        w.Data.extras.pictureSize = 512;
        // The pause forces a save, so the stored text taken next holds both mixes, the favourite
        // and level 7.
        w.Host.Engine.SendApplicationPause(true);
        var stored = w.Stored!;
        var path = Path.Combine(w.Host.Services.DataPath, "out", PlayerBackup.DefaultFileName(new DateOnly(2026, 12, 24)));
        Assert.EndsWith("Fusemoji backup 2026-12-24.json", path);
        // A null result means the export succeeded.
        Assert.Null(w.Data.ExportBackup(path));

        // Everything changes afterwards, then the backup comes back.
        Make(w, "third");
        w.Data.playerData.guessLevel = 1;
        w.Data.extras.pictureSize = 128;
        w.Data.RestoreBackup(PlayerBackup.ReadFile(path));

        Assert.Equal(["grin cat", "cat grin"], w.Data.playerData.collection.Select(c => c.alt));
        Assert.True(w.Data.playerData.collection[1].favourite);
        Assert.Equal(7, w.Data.playerData.guessLevel);
        Assert.Equal(512, w.Data.extras.pictureSize);
        // Saved at once, and the record's stored form is exactly what it was.
        Assert.Equal(stored, w.Stored);
        // The extras travel in the backup file but return to their own key, so the record's stored
        // form stays free of them.
        Assert.DoesNotContain("pictureSize", w.Stored!);
        Assert.Contains("512", w.Store.GetString(PlayerExtras.Key));
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        // file text, a word the reason gives
        { "not json at all", "JSON" },
        { "[1,2]", "doesn't say" },
        { """{"kind":"something else","version":1,"PlayerData":{}}""", "doesn't say" },
        { """{"kind":"Fusemoji backup","PlayerData":{}}""", "version" },
        { """{"kind":"Fusemoji backup","version":99,"PlayerData":{}}""", "newer" },
        { """{"kind":"Fusemoji backup","version":1}""", "no player record" },
        { """{"kind":"Fusemoji backup","version":1,"PlayerData":"text"}""", "no player record" },
        { """{"kind":"Fusemoji backup","version":1,"PlayerData":{"guessLevel":"x"}}""", "can't be read" },
        { """{"kind":"Fusemoji backup","version":1,"PlayerData":{"guessLevel":-2}}""", "below zero" },
        { """{"kind":"Fusemoji backup","version":1,"PlayerData":{"collection":[null]}}""", "no name" },
        { """{"kind":"Fusemoji backup","version":1,"PlayerData":{"collection":[{"alt":"a"},{"alt":"a"}]}}""", "twice" },
        { """{"kind":"Fusemoji backup","version":1,"PlayerData":{"collection":[{"alt":"a","base64img":"bm90IGEgcG5n"}]}}""", "damaged" },
        // The PNG signature, then a break in the base64 further on.
        { """{"kind":"Fusemoji backup","version":1,"PlayerData":{"collection":[{"alt":"a","base64img":"iVBORw0KGgoAAAANSUhEUgAA*AABAAAAAQCAYAAAAfFcSJ"}]}}""", "damaged" },
        { """{"kind":"Fusemoji backup","version":1,"PlayerData":{"collection":[{"alt":"half \ud83d"}]}}""", "can't be read" },
        { """{"kind":"Fusemoji backup","version":1,"PlayerData":{},"PlayerExtras":[1]}""", "extras" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_import_that_is_not_a_valid_backup_changes_nothing_and_says_why(string text, string reason)
    {
        using var w = Loaded();
        Make(w, "grin cat");
        w.Host.Engine.SendApplicationPause(true);
        var stored = w.Stored;
        // Both forms are kept for comparison, since the record in memory could change without a
        // save and so leave the stored text alone.
        var before = GameJson.ToJson(w.Data.playerData);
        var path = Path.Combine(w.Host.Services.DataPath, "bad.json");
        File.WriteAllText(path, text);

        // The read itself throws, so there is no backup object that could be handed to
        // RestoreBackup.
        var ex = Assert.Throws<BackupException>(() => PlayerBackup.ReadFile(path));

        Assert.Contains(reason, ex.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, GameJson.ToJson(w.Data.playerData));
        Assert.Equal(stored, w.Stored);
    }

    [Fact]
    public void A_backup_an_editor_saved_with_a_byte_order_mark_still_restores()
    {
        using var w = Loaded();
        var path = Path.Combine(w.Host.Services.DataPath, "bom.json");
        // UTF8Encoding(true) makes WriteAllText put the byte order mark before the opening brace.
        // The two dollar signs let the JSON keep its single braces, while the doubled ones insert
        // the picture.
        File.WriteAllText(path, PlayerBackup.Write($$"""{"collection":[{"alt":"grin cat","base64img":"{{Png}}"}],"guessLevel":4}""", null, null), new System.Text.UTF8Encoding(true));
        var backup = PlayerBackup.ReadFile(path);
        Assert.Equal(4, backup.Record.guessLevel);
        Assert.Equal(Png, backup.Record.collection[0].base64img);
    }

    [Fact]
    public void A_missing_file_is_turned_down_with_its_path()
    {
        // A missing file ends in the same exception type as a malformed one, so a caller has one
        // kind of failure to handle.
        var ex = Assert.Throws<BackupException>(() => PlayerBackup.ReadFile("/nowhere/backup.json"));
        Assert.Contains("/nowhere/backup.json", ex.Message);
    }

    [Fact]
    public void The_rolling_copies_keep_the_last_five_saves_and_each_is_a_restorable_backup()
    {
        using var w = Loaded();
        var data = w.Host.Services.DataPath;
        var firstLaunch = PlayerBackup.RollingFiles(data).Count;    // the record written on first launch
        Assert.Equal(1, firstLaunch);
        // With the first launch this makes eight saves for five places, so the first launch and
        // levels 1 and 2 drop out. The level marks each copy, to tell which saves were kept.
        for (var i = 1; i <= 7; i++)
        {
            w.Data.playerData.guessLevel = i;
            w.Host.Engine.SendApplicationPause(true);
        }

        var copies = PlayerBackup.RollingFiles(data);
        Assert.Equal(PlayerBackup.RollingCopies, copies.Count);
        // Newest first: the saves of levels 7, 6, 5, 4, 3.
        Assert.Equal([7, 6, 5, 4, 3], copies.Select(f => PlayerBackup.ReadFile(f).Record.guessLevel));
        // No temporary file may stay behind in the folder once a copy is written.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, PlayerBackup.RollingFolder), "*.tmp-*"));
    }

    [Fact]
    public void A_rolling_copy_is_the_same_text_as_an_export()
    {
        using var w = Loaded();
        // Accents, emoji and quotes are in the names and the settings because two ways of writing
        // JSON would most likely differ in how they escape them.
        Make(w, "grin cat é 😀", "cat \"quoted\" grin");
        w.Store.SetString(PlayerSettings.Key, """{"musicVolume":3,"language":"Français 🐱"}""");
        w.Host.Engine.SendApplicationPause(true);
        var export = Path.Combine(w.Host.Services.DataPath, "export.json");
        Assert.Null(w.Data.ExportBackup(export));

        var copy = PlayerBackup.RollingFiles(w.Host.Services.DataPath)[0];
        // Comparing bytes also catches a difference in encoding or a byte order mark, which
        // comparing text could hide.
        Assert.Equal(File.ReadAllBytes(export), File.ReadAllBytes(copy));
        Assert.Equal(w.Data.BackupText(), File.ReadAllText(copy));
        Assert.Equal(["grin cat é 😀", "cat \"quoted\" grin"], PlayerBackup.ReadFile(copy).Record.collection.Select(c => c.alt));
    }

    [Fact]
    public void A_stored_value_beside_the_record_that_is_not_json_costs_the_rolling_copy_not_the_save()
    {
        using var w = Loaded();
        Make(w, "kept");
        // Written straight to the store, as the settings' own code would not produce such text. A
        // backup carries the settings too, so this one bad value is enough to stop the copy.
        w.Store.SetString(PlayerSettings.Key, "{not json");
        var copies = PlayerBackup.RollingFiles(w.Host.Services.DataPath).Count;

        w.Host.Engine.SendApplicationPause(true);

        Assert.Contains("\"kept\"", w.Stored);
        Assert.Equal(copies, PlayerBackup.RollingFiles(w.Host.Services.DataPath).Count);
        // The warning has to name the key, so that the log shows which stored value stood in the
        // way.
        Assert.Contains(w.Host.LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("automatic copy", StringComparison.Ordinal) && l.Text.Contains(PlayerSettings.Key, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Path.Combine(w.Host.Services.DataPath, PlayerBackup.RollingFolder), "*.tmp-*"));
    }

    [Fact]
    public void A_restore_keeps_what_it_replaced_as_a_rolling_copy()
    {
        using var w = Loaded();
        Make(w, "mine");
        // Goes through Write and Read without a file; the nulls stand for having nothing to store
        // beside the record.
        var backup = PlayerBackup.Read(PlayerBackup.Write("""{"collection":[],"guessLevel":3}""", null, null));

        w.Data.RestoreBackup(backup);

        Assert.Empty(w.Data.playerData.collection);
        // Position 0 is the copy of the restored record, saved at once, so what it replaced comes
        // second. The test asks for no save between making the mix and restoring.
        var replaced = PlayerBackup.RollingFiles(w.Host.Services.DataPath)[1];
        Assert.Equal(["mine"], PlayerBackup.ReadFile(replaced).Record.collection.Select(c => c.alt));
    }

    [Fact]
    public void A_restored_evolution_level_that_does_not_fit_the_catalogue_is_chosen_anew()
    {
        using var w = Loaded();
        // Read accepts index 40, since it checks the file without the catalogue. Whether the level
        // fits shows when RestoreBackup applies it.
        var backup = PlayerBackup.Read(PlayerBackup.Write("""{"collection":[],"evolutionEmojiChooseIndex":40,"evolutionEmojiMatchIndexes":[1,2,3,4,5,6,7]}""", null, null));

        w.Data.RestoreBackup(backup);

        // The only emoji with seven or more combinations is at position 1.
        Assert.Equal(1, w.Data.playerData.evolutionEmojiChooseIndex);
        Assert.Equal(7, w.Data.playerData.evolutionEmojiMatchIndexes.Count);
    }

    [Fact]
    public void The_extras_live_under_their_own_key_and_a_bad_value_falls_back_to_its_default()
    {
        var store = new MemoryPreferenceStore();
        // Set before the world is built, so that the game finds the bad size when it starts.
        store.SetString(PlayerExtras.Key, """{"pictureSize":999}""");
        using var w = new DataWorld(preferences: store, emojiData: Catalogues.SmallEmoji, guessData: Catalogues.SmallGuess);
        Assert.Equal(PictureSizes.Stored, w.Data.extras.pictureSize);
        w.Data.extras.pictureSize = 320;
        // Quitting saves as pausing does, and the extras are then read back from the store itself.
        w.Host.Engine.SendApplicationQuit();
        using var doc = JsonDocument.Parse(store.GetString(PlayerExtras.Key));
        Assert.Equal(320, doc.RootElement.GetProperty("pictureSize").GetInt32());
    }
}
