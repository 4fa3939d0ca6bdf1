/*
 * Tests how DataManager reads, changes and writes the player's record. A test puts text into a
 * preference store, builds a DataWorld over it, which loads the record, then changes playerData in
 * memory and sends a pause or quit to the engine to make it save. What was written is read back
 * through Stored, and SaveCount tells how many saves there were. The store has to be filled before
 * the world is built, because the record is expected to be there as soon as the constructor
 * returns. FixtureRecord and FixtureText are the same record as an object and as stored text, so a
 * change to one needs the same change in the other.
 */
using Fusemoji.Engine;

namespace Fusemoji.Game.Tests.Data;

public class PlayerRecordTests
{
    /// <summary>
    /// Builds a new object at each call, so a test may change its record without touching
    /// another's. The second alt is a verbatim string: its backslashes are real characters, not an
    /// escaped emoji, which checks that the writer escapes them and does not turn them into one.
    /// </summary>
    private static PlayerData FixtureRecord() => new()
    {
        collection =
        {
            new CollectionData { alt = "grinning cat", emoji1 = "😀", emoji2 = "🐱", base64img = "iVBORw0KGgo+/w==", favourite = true },
            new CollectionData { alt = @"star ""quoted"" \uD83D\uDE00", emoji1 = null, emoji2 = null, base64img = null, favourite = false },
        },
        evolutionLevel = 3,
        evolutionEmojiChooseIndex = 12,
        evolutionEmojiMatchIndexes = { 4, 0, 9, 2, 8, 1, 7 },
        guessLevel = 7,
    };

    private const string FixtureText =
        "{\"collection\":[" +
        "{\"alt\":\"grinning cat\",\"emoji1\":\"😀\",\"emoji2\":\"🐱\",\"base64img\":\"iVBORw0KGgo+/w==\",\"favourite\":true}," +
        "{\"alt\":\"star \\\"quoted\\\" \\\\uD83D\\\\uDE00\",\"emoji1\":null,\"emoji2\":null,\"base64img\":null,\"favourite\":false}]," +
        "\"evolutionLevel\":3,\"evolutionEmojiChooseIndex\":12,\"evolutionEmojiMatchIndexes\":[4,0,9,2,8,1,7],\"guessLevel\":7}";

    /// <summary>
    /// The text of a record with nothing in it. It serves both as the expected result of a first
    /// save and as a starting record for tests that need one already stored.
    /// </summary>
    private const string FreshText =
        "{\"collection\":[],\"evolutionLevel\":0,\"evolutionEmojiChooseIndex\":0,\"evolutionEmojiMatchIndexes\":[],\"guessLevel\":0}";

    /// <summary>
    /// Fills the store before a DataWorld takes it over, so the text looks like the save of an
    /// earlier session.
    /// </summary>
    private static MemoryPreferenceStore StoreWith(string text)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(DataManager.PlayerDataKey, text);
        return store;
    }

    [Fact]
    public void A_save_writes_the_stored_form_byte_for_byte()
    {
        using var w = new DataWorld();
        // The whole object is swapped, not just its fields, so the save has to look at playerData
        // when the pause comes.
        w.Data.playerData = FixtureRecord();
        w.Host.Engine.SendApplicationPause(true);
        Assert.Equal(FixtureText, w.Stored);
    }

    [Fact]
    public void A_save_that_finds_the_record_unchanged_keeps_its_text_and_a_change_makes_a_new_one()
    {
        using var w = new DataWorld();
        w.Data.playerData = FixtureRecord();
        w.Host.Engine.SendApplicationPause(true);
        // Holds on to the memory the store hands out, so that the array behind it can be compared
        // after the second save.
        var first = w.Store.GetUtf8String(DataManager.PlayerDataKey);
        w.Host.Engine.SendApplicationPause(true);
        // The store kept the record's bytes where they were.
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(first, out var before);
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(w.Store.GetUtf8String(DataManager.PlayerDataKey), out var after);
        // Equal text would not be enough here: the same array instance shows that the second save
        // put no new copy in the store.
        Assert.Same(before.Array, after.Array);
        Assert.Equal(FixtureText, w.Stored);

        w.Data.playerData.collection[0].favourite = false;   // same length, one word different
        w.Data.playerData.guessLevel = 8;
        w.Host.Engine.SendApplicationPause(true);
        // Each Replace hits one place only: the first entry alone has favourite set to true, and
        // guessLevel occurs once.
        Assert.Equal(FixtureText.Replace("\"favourite\":true", "\"favourite\":false").Replace("\"guessLevel\":7", "\"guessLevel\":8"), w.Stored);
        w.Data.playerData.collection.RemoveAt(1);             // shorter
        w.Host.Engine.SendApplicationPause(true);
        // With an entry gone the new text is shorter than the old, so leftover characters from the
        // longer record would show up here.
        Assert.Equal(GameJson.ToJson(w.Data.playerData), w.Stored);
    }

    [Fact]
    public void The_stored_form_reads_back_into_the_same_record_and_saves_unchanged()
    {
        // Starts from the stored text instead of an object, so reading is checked field by field
        // before the quit writes it all again.
        using var w = new DataWorld(StoreWith(FixtureText));
        var p = w.Data.playerData;
        Assert.Equal(3, p.evolutionLevel);
        Assert.Equal(12, p.evolutionEmojiChooseIndex);
        Assert.Equal(new[] { 4, 0, 9, 2, 8, 1, 7 }, p.evolutionEmojiMatchIndexes);
        Assert.Equal(7, p.guessLevel);
        Assert.Collection(p.collection,
            c =>
            {
                Assert.Equal(("grinning cat", "😀", "🐱", "iVBORw0KGgo+/w==", true), (c.alt, c.emoji1, c.emoji2, c.base64img, c.favourite));
            },
            c =>
            {
                Assert.Equal((@"star ""quoted"" \uD83D\uDE00", null, null, null, false), (c.alt, c.emoji1, c.emoji2, c.base64img, c.favourite));
            });
        // Nothing was changed since loading, so any difference after this save would come from
        // reading or writing alone.
        w.Host.Engine.SendApplicationQuit();
        Assert.Equal(FixtureText, w.Stored);
    }

    [Fact]
    public void The_stored_form_survives_the_preference_file()
    {
        // The random part keeps runs side by side out of each other's files. The folder is only
        // named here; nothing in this test creates it.
        var folder = Path.Combine(Path.GetTempPath(), "fusemoji-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(folder, "prefs.json");
            // The first world is disposed at the end of this block, before a second store opens
            // the same file.
            using (var w = new DataWorld(new FilePreferenceStore(file)))
            {
                w.Data.playerData = FixtureRecord();
                w.Host.Engine.SendApplicationQuit();
            }
            // A new store object knows nothing of the first one's memory, so what it returns has
            // come from the file.
            using (var again = new DataWorld(new FilePreferenceStore(file)))
            {
                Assert.Equal(FixtureText, again.Stored);
                Assert.Equal("🐱", again.Data.playerData.collection[0].emoji2);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives a reason shown on failure, the stored text and the record it should load as.
    /// In the second row guessLevel stays 0: "Guesslevel" differs in case, so its 9 is ignored, and
    /// the 4 sits inside an unknown object and must not be picked up from there.
    /// </summary>
    public static TheoryData<string, string, PlayerData> PartialRecords => new()
    {
        {
            "a build with fewer fields",
            "{\"collection\":[{\"alt\":\"a\",\"base64img\":\"QUJD\"}],\"evolutionLevel\":2}",
            new PlayerData { collection = { new CollectionData { alt = "a", base64img = "QUJD" } }, evolutionLevel = 2 }
        },
        {
            "keys that match no field, and a key in the wrong case",
            "{\"coins\":5,\"collection\":[{\"alt\":\"a\",\"extra\":[1,{\"x\":null}],\"favourite\":true}],\"Guesslevel\":9,\"evolutionLevel\":1,\"nested\":{\"guessLevel\":4}}",
            new PlayerData { collection = { new CollectionData { alt = "a", favourite = true } }, evolutionLevel = 1 }
        },
        {
            "an empty object",
            "{}",
            new PlayerData()
        },
        {
            "lists written as null",
            "{\"collection\":null,\"evolutionEmojiMatchIndexes\":null,\"guessLevel\":5}",
            new PlayerData { guessLevel = 5 }
        },
    };

    [Theory]
    [MemberData(nameof(PartialRecords))]
    public void A_record_missing_keys_or_with_unknown_ones_loads_with_defaults(string why, string stored, PlayerData expected)
    {
        using var w = new DataWorld(StoreWith(stored));
        // A record that is merely incomplete is not a damaged one, so loading it must log no
        // error.
        Assert.True(w.Host.LogCapture.Texts(LogLevel.Error).Count() == 0, why);
        // Comparing the JSON of both records covers the written fields and the nested entries in
        // one step.
        Assert.Equal(GameJson.ToJson(expected), GameJson.ToJson(w.Data.playerData));
        // Lists are usable, never null.
        Assert.NotNull(w.Data.playerData.collection);
        Assert.NotNull(w.Data.playerData.evolutionEmojiMatchIndexes);
    }

    /// <summary>
    /// The cases cover text that is cut off, text that is no JSON, valid JSON that is not an
    /// object, and an object whose value does not fit the field, such as 2.5 for a whole number.
    /// </summary>
    [Theory]
    [InlineData("{\"collection\":[{\"alt\":\"a\",")]
    [InlineData("not a record")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"evolutionLevel\":\"three\"}")]
    [InlineData("{\"evolutionLevel\":2.5}")]
    [InlineData("")]
    public void A_damaged_record_is_kept_aside_and_the_game_goes_on_fresh(string damaged)
    {
        using var w = new DataWorld(StoreWith(damaged));

        Assert.Equal(GameJson.ToJson(new PlayerData()), GameJson.ToJson(w.Data.playerData));
        var kept = Directory.GetFiles(w.Host.Services.DataPath);
        // The preferences live in memory here, so the one file in the data folder has to be the
        // kept copy.
        var copy = Assert.Single(kept);
        Assert.Equal(damaged, File.ReadAllText(copy));
        var line = Assert.Single(w.Host.LogCapture.Texts(LogLevel.Error));
        // The error line must give the copy's full path, so that the damaged record can be found
        // again.
        Assert.Contains(copy, line);

        // The fresh record replaces the stored text at the next save; the kept copy stays.
        w.Data.playerData.guessLevel = 4;
        w.Host.Engine.SendApplicationPause(true);
        Assert.Contains("\"guessLevel\":4", w.Stored);
        Assert.Equal(damaged, File.ReadAllText(copy));
    }

    [Theory]
    [InlineData("42")]
    [InlineData("-0.50e+1")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[1, 2 ,3]")]
    [InlineData("{ \"evolutionLevel\" : 3 ,\n    \"collection\": [ ] }")]
    [InlineData("{\"alt\":\"😀 \\u00e9\"}")]
    public void A_value_that_is_not_a_text_is_kept_aside_byte_for_byte(string stored)
    {
        var folder = Path.Combine(Path.GetTempPath(), "fusemoji-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Unlike the round-trip test, this one writes the file by hand before a store opens
            // it, so the folder must exist first.
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, "prefs.json");
            // The value is placed without quotes and another key follows it, so the store has to
            // find exactly where the value ends.
            File.WriteAllText(file, "{\n  \"PlayerData\": " + stored + ",\n  \"other\": 1\n}\n");
            using var w = new DataWorld(new FilePreferenceStore(file));

            Assert.Equal(GameJson.ToJson(new PlayerData()), GameJson.ToJson(w.Data.playerData));
            var copy = Assert.Single(Directory.GetFiles(w.Host.Services.DataPath));
            // Bytes are compared because ReadAllText would hide a byte order mark at the start of
            // the copy.
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(stored), File.ReadAllBytes(copy));
            Assert.Contains(copy, Assert.Single(w.Host.LogCapture.Texts(LogLevel.Error)));

            // The save puts a fresh record under the key, and the copy must come through it
            // unchanged.
            w.Host.Engine.SendApplicationPause(true);
            Assert.Equal(FreshText, w.Stored);
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(stored), File.ReadAllBytes(copy));
        }
        finally
        {
            // The world is declared inside the try block, so it is disposed before the folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_number_set_in_memory_under_the_key_is_kept_aside_as_its_json()
    {
        // No file is involved this time: the store holds a number, and the copy must hold its JSON
        // form, 1234.
        var store = new MemoryPreferenceStore();
        store.SetInt(DataManager.PlayerDataKey, 1234);
        using var w = new DataWorld(store);
        Assert.Equal("1234", File.ReadAllText(Assert.Single(Directory.GetFiles(w.Host.Services.DataPath))));
    }

    [Fact]
    public void First_launch_writes_a_fresh_record_at_once_and_the_level_waits_for_the_next_save()
    {
        using var w = new DataWorld(emojiData: Catalogues.SmallEmoji, guessData: Catalogues.SmallGuess);

        Assert.Equal(FreshText, w.Stored);
        // With no record stored, one is written at once, without a pause or quit.
        Assert.Equal(1, w.SaveCount);

        w.WaitUntilLoaded();
        // Loading the catalogues picks seven match indexes in memory only. The stored text still
        // has an empty list, and the save count stays at 1 until the next save.
        Assert.Equal(7, w.Data.playerData.evolutionEmojiMatchIndexes.Count);
        Assert.Equal(FreshText, w.Stored);
        Assert.Equal(1, w.SaveCount);
    }

    [Fact]
    public void The_record_is_saved_on_pause_and_on_quit_and_not_on_resume()
    {
        using var w = new DataWorld(StoreWith(FreshText));
        // A record was already stored, so start-up writes nothing, unlike a first launch.
        Assert.Equal(0, w.SaveCount);

        w.Data.playerData.guessLevel = 1;
        // Running frames with a changed record must not save it; the change waits for a pause or
        // quit.
        w.Host.Step(3);
        Assert.Equal(0, w.SaveCount);

        w.Host.Engine.SendApplicationPause(false);
        Assert.Equal(0, w.SaveCount);
        Assert.Equal(FreshText, w.Stored);

        w.Host.Engine.SendApplicationPause(true);
        Assert.Equal(1, w.SaveCount);
        Assert.Contains("\"guessLevel\":1", w.Stored);

        w.Data.playerData.guessLevel = 2;
        w.Host.Engine.SendApplicationQuit();
        Assert.Equal(2, w.SaveCount);
        Assert.Contains("\"guessLevel\":2", w.Stored);
    }

    [Fact]
    public void A_second_DataManager_destroys_itself_and_leaves_the_first_in_charge()
    {
        using var w = new DataWorld(StoreWith(FixtureText));
        var second = new GameObject("DataManager (2)").AddComponent<DataManager>();
        Assert.True(second == null);
        Assert.Same(w.Data, DataManager.Instance);
        w.Host.Engine.SendApplicationQuit();
        // If the second manager still reacted to the quit, the count would be 2.
        Assert.Equal(1, w.SaveCount);
    }

    /// <summary>
    /// Entries are matched by alt, with case counting. Four calls leave two entries: the first
    /// three share "grinning cat", although the third has another id, and "Grinning cat" is
    /// separate.
    /// </summary>
    [Fact]
    public void Merging_keeps_one_entry_per_alt_and_does_not_save()
    {
        using var w = new DataWorld(StoreWith(FreshText));
        var cat = new EmojiDataCombination { id = "1f431", alt = "grinning cat", gStaticUrl = "http://127.0.0.1:1/a.png" };
        var sameAltOtherPair = new EmojiDataCombination { id = "1f600", alt = "grinning cat", gStaticUrl = "http://127.0.0.1:1/b.png" };
        var otherCase = new EmojiDataCombination { id = "2b50", alt = "Grinning cat", gStaticUrl = "http://127.0.0.1:1/c.png" };

        var first = w.Data.SaveToCollection(cat, "Zmlyc3Q=", "😀", "🐱");
        // Set between the calls, so that a later merge which replaced or reset the entry would
        // lose it.
        first.favourite = true;
        var again = w.Data.SaveToCollection(cat, "c2Vjb25k", "🐱", "😀");
        var shared = w.Data.SaveToCollection(sameAltOtherPair, "dGhpcmQ=", "🐱", "😺");
        var distinct = w.Data.SaveToCollection(otherCase, "Zm91cnRo", "⭐", "🐱");

        Assert.Same(first, again);
        Assert.Same(first, shared);
        // The first call's picture and emoji order stay; the later calls' values are dropped.
        Assert.Equal(("grinning cat", "Zmlyc3Q=", "😀", "🐱", true), (first.alt, first.base64img, first.emoji1, first.emoji2, first.favourite));
        Assert.NotSame(first, distinct);
        Assert.False(distinct.favourite);
        Assert.Equal(new[] { "grinning cat", "Grinning cat" }, w.Data.playerData.collection.Select(c => c.alt));
        Assert.Equal(0, w.SaveCount);
    }
}
