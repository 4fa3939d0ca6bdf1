/*
 * Feeds randomly damaged text and bytes to the code that loads the stored record, the preference
 * file and the two catalogues, and checks that each ends in one of the allowed ways. A generator
 * makes the inputs, mostly by mutating a good one; a sample then loads one and asserts either a
 * usable result or the agreed failure. The first class goes through DataWorld, so its samples run
 * one at a time and each cleans up before the next. The second hands raw bytes straight to the
 * parsers, which reaches invalid UTF-8 as well.
 */
using CsCheck;
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Data;

/// <summary>
/// Random and damaged texts at the game's data boundaries: the stored player record, the preference
/// file itself and the two catalogues. Nothing throws past the loader, and nothing the player made is
/// lost: a record that can't be read is kept aside exactly as it was stored.
/// </summary>
public class BoundaryPropertyTests
{
    /// <summary>
    /// The seed for the mutations. Its filled lists and nested entries let damage land inside
    /// arrays and objects as well as on plain numbers.
    /// </summary>
    private static readonly string GoodRecord = GameJson.ToJson(new PlayerData
    {
        evolutionLevel = 3,
        guessLevel = 7,
        evolutionEmojiChooseIndex = 1,
        evolutionEmojiMatchIndexes = [0, 1, 2, 3, 4, 5, 6],
        collection =
        [
            new CollectionData { alt = "cat grin", emoji1 = "1f431", emoji2 = "1f600", base64img = "iVBORw0KGgo=", favourite = true },
            new CollectionData { alt = "star cat", emoji1 = "2b50", emoji2 = "1f431", base64img = "AAAA" },
        ],
    });

    /// <summary>
    /// Encodes without a byte order mark and without throwing, so a lone surrogate in a random
    /// string becomes the bytes EF BF BD instead of ending the test.
    /// </summary>
    private static readonly System.Text.UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Of seven inputs, on average one is an arbitrary string, one is up to 60 characters of the
    /// mutation alphabet, and five are the good text changed under the control of 3 to 15 random
    /// integers. The weight is on nearly good text because plain noise seldom gets past the start
    /// of a parser.
    /// </summary>
    private static Gen<string> Damaged(string good) => Gen.Frequency(
        (1, Gen.String),
        (1, Gen.String[Gen.Char[TextMutations.Alphabet], 0, 60]),
        (5, Gen.Int.Array[3, 15].Select(c => TextMutations.Apply(good, c))));

    [Fact]
    public void Any_stored_record_text_loads_or_is_kept_aside_whole()
    {
        // One thread only: a DataManager still registered from another launch would make the new
        // one destroy itself, so launches can't overlap. The using inside the sample ends each
        // launch before the next begins.
        Damaged(GoodRecord).Sample(text =>
        {
            var store = new MemoryPreferenceStore();
            store.SetString(DataManager.PlayerDataKey, text);
            using var w = new DataWorld(store, Catalogues.SmallEmoji, Catalogues.SmallGuess);
            w.WaitUntilLoaded();
            var record = w.Data.playerData;
            // These hold on both paths, whether the text was read or set aside: later code can
            // walk the lists without checking for null.
            Assert.NotNull(record.collection);
            Assert.DoesNotContain(null, record.collection);
            Assert.NotNull(record.evolutionEmojiMatchIndexes);
            var errors = w.Host.LogCapture.Texts(LogLevel.Error).ToList();
            // The log tells the two outcomes apart. A record reported as unreadable must have left
            // exactly one kept file; otherwise no error at all may have been logged.
            if (errors.Any(e => e.Contains("could not be read", StringComparison.Ordinal)))
            {
                var kept = Directory.GetFiles(w.Host.Services.DataPath, "PlayerData.unreadable-*.json");
                // UTF-8 can't hold a lone surrogate: the file has the replacement character in its place.
                Assert.Equal(Utf8.GetBytes(text), File.ReadAllBytes(Assert.Single(kept)));
            }
            else Assert.Empty(errors);
        }, iter: 150, threads: 1);
    }

    [Fact]
    public void Any_preference_file_opens_and_one_that_cannot_be_read_is_moved_aside_byte_for_byte()
    {
        var good = new MemoryPreferenceStore();
        good.SetString(DataManager.PlayerDataKey, GoodRecord);
        good.SetInt("volume", 3);
        var goodFile = ((IPreferenceStore)good).GetStoredText(DataManager.PlayerDataKey)!;
        var folder = Path.Combine(Path.GetTempPath(), "fusemoji-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The record sits in the file as a JSON string, so its quotes are escaped once more.
            // Damage can therefore break the outer file, or leave that whole and break only the
            // record inside.
            var wholeFile = "{\n  \"PlayerData\": " + System.Text.Json.JsonSerializer.Serialize(goodFile) + ",\n  \"volume\": 3\n}\n";
            Damaged(wholeFile).Sample(text =>
            {
                Directory.CreateDirectory(folder);
                var file = Path.Combine(folder, "preferences.json");
                File.WriteAllBytes(file, Utf8.GetBytes(text));
                // Read before the store opens the file, since opening may move it away.
                var bytes = File.ReadAllBytes(file);
                // No DataManager is wanted here; the world only supplies a host whose log capture
                // takes what the store reports while it opens.
                using var w = new DataWorld(create: false);
                using (Log.Capture(w.Host.LogCapture))
                {
                    var store = new FilePreferenceStore(file);
                    var aside = Directory.GetFiles(folder, "preferences.json.unreadable-*");
                    if (aside.Length > 0) Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
                    else Assert.True(store.HasKey(DataManager.PlayerDataKey) || store.GetStoredText(DataManager.PlayerDataKey) is null);
                }
                // Starting each sample with an empty folder keeps Assert.Single honest: a file set
                // aside by an earlier sample would be counted too. The finally below covers a
                // sample that fails before this point.
                Directory.Delete(folder, recursive: true);
            }, iter: 150, threads: 1);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Any_catalogue_text_loads_or_stops_start_up_with_a_clear_reason()
    {
        // With which at 0 only the emoji text is damaged, at 1 only the Guess text, and at 2 both.
        Gen.Select(Damaged(Catalogues.SmallEmoji), Damaged(Catalogues.SmallGuess), Gen.Int[0, 2]).Sample((emoji, guess, which) =>
        {
            // One of the two damaged at a time, or both.
            var e = which == 1 ? Catalogues.SmallEmoji : emoji;
            var g = which == 0 ? Catalogues.SmallGuess : guess;
            using var w = new DataWorld(new MemoryPreferenceStore(), e, g);
            // Waits for either ending. WaitUntilLoaded would not do, as it waits for initialized
            // alone and a refused catalogue never sets it.
            w.Host.StepUntil(() => w.Data.initialized || w.Data.loadError is not null, 120, "the catalogues to load or fail");
            if (w.Data.initialized)
            {
                Assert.Null(w.Data.loadError);
                Assert.All(w.Data.EmojiDatas, d => Assert.NotNull(d.combinations));
                Assert.DoesNotContain(null, w.Data.guessData);
            }
            else
            {
                Assert.StartsWith("The built-in catalogue '", w.Data.loadError);
                // One line each: the log writes a reason that quotes the text's line breaks on one line.
                Assert.Contains(w.Host.LogCapture.Texts(LogLevel.Error), t => t.StartsWith("The built-in catalogue '", StringComparison.Ordinal));
            }
        }, iter: 150, threads: 1);
    }
}

/// <summary>The emoji catalogue's own byte reader, beside the general JSON reader it stands in for.</summary>
public class CatalogueReaderPropertyTests
{
    private static readonly byte[] Good = System.Text.Encoding.UTF8.GetBytes(Catalogues.SmallEmoji);

    /// <summary>Bytes damaged one byte or run at a time: any byte value, so invalid UTF-8 too.</summary>
    private static byte[] Damage(byte[] source, int[] c)
    {
        var bytes = new List<byte>(source);
        // Three integers make one edit: the kind, the position and the byte. An array of 3 to 12
        // gives one to four edits, and one or two integers left at the end are ignored.
        for (var i = 0; i + 2 < c.Length; i += 3)
        {
            // The cast to uint keeps a negative integer from giving a negative index. The result
            // runs from 0 to Count inclusive: with 10 bytes, -1 becomes 4294967295, and modulo 11
            // that is position 3.
            var at = bytes.Count == 0 ? 0 : (int)((uint)c[i + 1] % (uint)(bytes.Count + 1));
            var value = (byte)c[i + 2];
            switch ((uint)c[i] % 4)
            {
                // Cuts the tail off. A position equal to Count removes nothing, and the same
                // position is skipped by the next two cases but appends in the insert.
                case 0: bytes.RemoveRange(at, bytes.Count - at); break;
                case 1: if (at < bytes.Count) bytes.RemoveAt(at); break;
                case 2: if (at < bytes.Count) bytes[at] = value; break;
                default: bytes.Insert(at, value); break;
            }
        }
        return bytes.ToArray();
    }

    private static readonly Gen<byte[]> Inputs = Gen.Frequency(
        (1, Gen.Byte.Array[0, 64]),
        (5, Gen.Int.Array[3, 12].Select(c => Damage(Good, c))));

    [Fact]
    public void Any_bytes_are_read_whole_or_refused_with_a_JsonException_as_the_general_reader_would()
    {
        Inputs.Sample(bytes =>
        {
            List<EmojiData>? read = null;
            // Only a JsonException counts as a refusal and ends the sample; an exception of
            // another type escapes and fails the test.
            try { read = CatalogueReader.ReadEmoji(bytes); }
            catch (System.Text.Json.JsonException) { }
            if (read is null) return;
            Assert.DoesNotContain(null, read);
            Assert.All(read, e => Assert.NotNull(e.combinations));
            // What the byte reader accepts, the general reader reads the same way.
            var general = GameJson.FromJson<List<EmojiData>>(bytes);
            Assert.Equal(general.Select(e => (e.id, e.alt, e.emoji, e.category)), read.Select(e => (e.id, e.alt, e.emoji, e.category)));
            Assert.Equal(general.Select(e => e.combinations?.Count ?? 0), read.Select(e => e.combinations.Count));
            Assert.Equal(
                general.SelectMany(e => e.combinations ?? []).Select(c => (c.id, c.gStaticUrl, c.alt)),
                read.SelectMany(e => e.combinations).Select(c => (c.id, c.gStaticUrl, c.alt)));
        }, iter: 2000);
    }

    /// <summary>
    /// This catalogue goes through the general reader, so there is no second reading to compare
    /// with: a list or a JsonException are the two accepted endings.
    /// </summary>
    [Fact]
    public void Any_bytes_of_the_Guess_catalogue_are_read_or_refused_with_a_JsonException()
    {
        var good = System.Text.Encoding.UTF8.GetBytes(Catalogues.SmallGuess);
        Gen.Int.Array[3, 12].Select(c => Damage(good, c)).Sample(bytes =>
        {
            try
            {
                Assert.NotNull(GameJson.FromJson<List<GuessData>>(bytes));
            }
            catch (System.Text.Json.JsonException) { }
        }, iter: 2000);
    }
}
