namespace Fusemoji.Game.Tests.Data;

/// <summary>
/// A collection picture is held as its bytes when its text is plain Base64, and as the text itself
/// otherwise; either way the record reads and saves back to the very characters it had.
/// </summary>
public class StoredPictureTests
{
    public static TheoryData<string, string, bool> Texts => new()
    {
        // what, the stored text, held as bytes
        { "plain, with + and /", "iVBORw0KGgo+/w==", true },
        { "plain, no padding needed", "iVBORw0KGgoA", true },
        { "empty", "", true },
        { "a line break inside", "iVBORw0K\nGgo+/w==", false },
        { "padding left out", "iVBORw0KGgo+/w", false },
        { "bits after the last byte that are not zero", "QR==", false },
        { "URL-safe letters", "iVBORw0KGgo-_w==", false },
        { "not Base64 at all", "a picture ✓!", false },
        { "a space at the end", "iVBORw0KGgo+/w== ", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_text_reads_and_saves_back_as_it_was(string what, string text, bool asBytes)
    {
        var entry = new CollectionData { alt = what, base64img = text };
        Assert.Equal(text, entry.base64img);
        Assert.Equal(asBytes, entry.picture!.Plain is not null);
        Assert.Equal(text.Length, entry.picture.TextLength);

        // Through the record's JSON, written and read, and read from a text that escapes a letter.
        var json = GameJson.ToJson(new PlayerData { collection = { entry } });
        Assert.Contains("\"base64img\":" + System.Text.Json.JsonSerializer.Serialize(text, GameJson.Options), json);
        var read = GameJson.FromJson<PlayerData>(json).collection[0];
        Assert.Equal(text, read.base64img);
        Assert.Equal(asBytes, read.picture!.Plain is not null);
        Assert.Equal(json, GameJson.ToJson(GameJson.FromJson<PlayerData>(json)));
        if (text.Length > 0)
        {
            var escaped = json.Replace("\"base64img\":\"" + text[0], "\"base64img\":\"\\u" + ((int)text[0]).ToString("x4"), StringComparison.Ordinal);
            Assert.NotEqual(json, escaped);
            Assert.Equal(text, GameJson.FromJson<PlayerData>(escaped).collection[0].base64img);
        }
    }

    [Fact]
    public void A_missing_picture_stays_missing_and_a_picture_of_another_kind_is_no_record()
    {
        var entry = GameJson.FromJson<PlayerData>("{\"collection\":[{\"alt\":\"a\",\"base64img\":null}]}").collection[0];
        Assert.Null(entry.picture);
        Assert.Null(entry.base64img);
        Assert.Contains("\"base64img\":null", GameJson.ToJson(new PlayerData { collection = { entry } }));
        Assert.Throws<System.Text.Json.JsonException>(() => GameJson.FromJson<PlayerData>("{\"collection\":[{\"alt\":\"a\",\"base64img\":12}]}"));
    }

    [Fact]
    public void Decoded_bytes_are_those_the_text_stands_for()
    {
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3];
        var text = Convert.ToBase64String(png);
        Assert.Equal(png, StoredPicture.FromText(text)!.Decoded());
        Assert.Equal(text, StoredPicture.FromBytes(png).Text);
        // Kept text is decoded as leniently as it always was: white space is no fault.
        Assert.Equal(png, StoredPicture.FromText(text[..4] + "\r\n" + text[4..])!.Decoded());
        Assert.Null(StoredPicture.FromText("not Base64!")!.Decoded());
    }

    [Fact]
    public void A_large_collection_holds_its_pictures_in_less_memory_than_their_text()
    {
        // 100 pictures of about 20,000 characters, as a long session collects: as strings they would
        // take two bytes a character, as bytes three quarters of one.
        var pictures = Enumerable.Range(0, 100)
            .Select(i => Convert.ToBase64String([0x89, (byte)'P', (byte)'N', (byte)'G', .. Enumerable.Range(0, 15_000).Select(b => (byte)(b * 31 + i))]))
            .ToList();
        var json = GameJson.ToUtf8Json(new PlayerData { collection = pictures.Select((p, i) => new CollectionData { alt = "pair " + i, base64img = p }).ToList() }).ToArray();
        var characters = pictures.Sum(p => (long)p.Length);
        GameJson.FromJson<PlayerData>(json); // the first read sets up the serializer

        // What reading allocates bounds what the record holds; this thread's own count, whatever runs beside.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var record = GameJson.FromJson<PlayerData>(json);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(100, record.collection.Count);
        Assert.Equal(pictures, record.collection.Select(c => c.base64img));
        Assert.True(allocated < characters, $"reading a record of {characters:N0} characters of pictures allocated {allocated:N0} bytes");
    }
}
