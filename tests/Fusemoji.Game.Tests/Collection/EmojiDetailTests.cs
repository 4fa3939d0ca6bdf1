/*
 * Plays through the detail panel that opens over the collection: its content, closing it, saving,
 * sharing, and what it does with a picture that can't be decoded. Each test starts a
 * CollectionWorld with its own records, waits for the tiles to settle, then taps a tile by its
 * place in the collection. Saves and shares land in the world's recording fakes, where the tests
 * read them back. The panel closes over several frames, so a test waits for it to go inactive
 * before it taps another tile.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Sharing;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Collection;

public class EmojiDetailTests
{
    private const string Card = CollectionWorld.DetailCard;

    /// <summary>
    /// Returns a world that is ready to tap. The collection must be open before the wait, because
    /// the wait looks at the panel's picture buttons, and a tile's damage is known once its
    /// decoding has ended.
    /// </summary>
    private static CollectionWorld World(params CollectionData[] records)
    {
        var w = new CollectionWorld(records);
        w.OpenCollection();
        w.UntilPicturesSettled();
        return w;
    }

    private static Text TextAt(CollectionWorld w, string path) => w.Host.Get(path).GetComponent<Text>()!;

    [Fact]
    public void Tapping_a_picture_opens_it_large_with_its_two_emoji_in_slot_order()
    {
        var picture = CollectionWorld.PairPicture("🐱", "😀");
        // The second record is the first pair turned round, so a panel that sorted the two emoji
        // or showed the wrong tile's record would fail below.
        using var w = World(
            CollectionWorld.Record("grinning cat", "😀", "🐱"),
            new CollectionData { alt = "cat grin", emoji1 = "🐱", emoji2 = "😀", base64img = ImageConversion.ToBase64(picture) });
        w.TapItem(1);

        var detail = w.DetailPanel;
        Assert.True(detail.gameObject.activeSelf);
        Assert.Equal("🐱", TextAt(w, Card + "/Sources/TxtEmoji1").text);
        Assert.Equal("😀", TextAt(w, Card + "/Sources/TxtEmoji2").text);
        Assert.Equal("cat grin", TextAt(w, Card + "/TxtName").text);
        // The detail shows the picture at its own size, not the tile's thumbnail, in the authored frame.
        var img = w.Host.Get(Card + "/PictureFrame/ImgEmoji").GetComponent<Image>()!;
        // 256 is the default size of PairPicture, so this is the stored picture at full size.
        Assert.Equal((256f, 256f), (img.sprite!.rect.Width, img.sprite.rect.Height));
        Assert.Equal(new SKPoint(0.5f, 0.5f), img.sprite.pivot);
        Assert.Equal(new Vector2(-96, -96), img.rectTransform.sizeDelta);
        using var decoded = SKBitmap.Decode(picture);
        Assert.Equal(decoded.GetPixel(128, 128), img.sprite.texture.Bitmap.GetPixel(128, 128));
        Assert.True(w.Host.Get(Card + "/BtnDownload").GetComponent<Button>()!.interactable);
        Assert.False(w.Host.Get(Card + "/PictureFrame/Placeholder").activeSelf);

        // Back closes the detail and leaves the collection open beneath.
        w.Host.Click(Card + "/BtnBack");
        w.Host.StepUntil(() => !detail.gameObject.activeSelf, 60, "the detail panel to close");
        Assert.True(w.Host.Get(CollectionWorld.Panel).activeSelf);
        // The panel holds the very record object of the tile, not a copy, and still has it after
        // closing.
        Assert.Same(w.CollectionPanel.Buttons[1].data, detail.Data);
    }

    [Fact]
    public void Escape_closes_only_the_detail_panel_above_the_collection()
    {
        using var w = World(CollectionWorld.Record("grinning cat", "😀", "🐱"));
        w.TapItem(0);
        w.Host.Engine.Input.PressKey(Key.Escape);
        w.Host.Step();
        w.Host.StepUntil(() => !w.DetailPanel.gameObject.activeSelf, 60, "the detail panel to close");
        // The extra frames give the same key press time to reach the collection too, should it
        // wrongly pass through the closed detail.
        w.Host.Step(20);
        Assert.True(w.Host.Get(CollectionWorld.Panel).activeSelf);

        w.Host.Engine.Input.PressKey(Key.Escape);
        w.Host.Step();
        w.Host.StepUntil(() => !w.Host.Get(CollectionWorld.Panel).activeSelf, 60, "the collection to close");
    }

    [Fact]
    public void Save_stores_the_picture_as_its_alt_dot_png_in_the_products_album()
    {
        using var w = World(CollectionWorld.Record("grinning cat", "😀", "🐱"));
        w.TapItem(0);
        w.Host.Click(Card + "/BtnDownload");

        var (png, album, fileName) = Assert.Single(w.Gallery.Saved);
        Assert.Equal("Fusemoji", album);
        Assert.Equal("grinning cat.png", fileName);
        using var saved = SKBitmap.Decode(png);
        // The saved bytes decode to the full 256 × 256 picture.
        Assert.Equal((256, 256), (saved.Width, saved.Height));
    }

    [Fact]
    public void Share_offers_the_alt_and_the_temporary_shared_image_and_logs_the_outcome()
    {
        // Two records are shared in turn, because the point is what happens to the one temporary
        // file on the second share.
        using var w = World(CollectionWorld.Record("grinning cat", "😀", "🐱"), CollectionWorld.Record("cool fox", "😎", "🦊"));
        w.TapItem(0);
        w.Host.Click(Card + "/BtnShare");
        w.Host.Click(Card + "/BtnBack");
        w.Host.StepUntil(() => !w.DetailPanel.gameObject.activeSelf, 60, "the detail panel to close");
        w.TapItem(1);
        w.Host.Click(Card + "/BtnShare");

        Assert.Equal(2, w.Share.Requests.Count);
        // The name, and the caption from the two source names on the second line.
        Assert.Equal(new[] { "grinning cat\nGrinning face + cat face", "cool fox\nSmiling face with sunglasses + fox" }, w.Share.Requests.Select(r => r.Text));
        // Both requests name the same path, so the second share overwrites the file that the first
        // one offered.
        var expected = Path.Combine(Application.temporaryCachePath, "shared_image.png");
        Assert.All(w.Share.Requests, r => Assert.Equal(expected, Assert.Single(r.Files)));
        // The one temporary file now holds the second picture.
        using (var onDisk = SKBitmap.Decode(File.ReadAllBytes(expected)))
            Assert.Equal(w.DetailPanel.ShownTexture!.Bitmap.GetPixel(100, 100), onDisk.GetPixel(100, 100));

        // The fake sheet just stores requests, so the test answers the second one itself by
        // calling its OnResult.
        w.Share.Requests[1].OnResult!(ShareOutcome.Shared, "Copy picture");
        Assert.Contains("Share result: Shared, selected app: Copy picture", w.Host.LogCapture.Texts());
    }

    /// <summary>
    /// The first 600 bytes of a real PNG: good Base64 with a good PNG start, so a check of the
    /// opening bytes alone would let it through. The full picture must be at least 600 bytes long,
    /// or taking the range throws.
    /// </summary>
    private static readonly string HalfAPng = Convert.ToBase64String(CollectionWorld.PairPicture("😀", "🐱")[..600]);

    /// <summary>
    /// Each row pairs a label, used as the failure message, with a stored text that breaks at a
    /// different point: the Base64, the file type, the length of the file, or no text at all. Null
    /// is a row of its own beside the empty string.
    /// </summary>
    public static TheoryData<string, string?> DamagedTexts => new()
    {
        { "not Base64", "this is not a picture!" },
        { "Base64 of text", Convert.ToBase64String("hello, world"u8.ToArray()) },
        { "Base64 of a JPEG", Convert.ToBase64String(Jpeg()) },
        { "a cut-off PNG", HalfAPng },
        { "empty", "" },
        { "missing", null },
    };

    /// <summary>
    /// A whole picture that SkiaSharp could decode, so it is turned down for its format and not for
    /// broken data.
    /// </summary>
    private static byte[] Jpeg()
    {
        using var bmp = new SKBitmap(32, 32);
        bmp.Erase(SKColors.Gold);
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_damaged_picture_shows_its_two_emoji_keeps_the_record_and_turns_save_and_share_off(string why, string? text)
    {
        var damaged = CollectionWorld.Damaged("robot cactus", "🤖", "🌵", text!);
        // The sound record comes first as a control: one damaged picture must not mark its
        // neighbour.
        using var w = World(CollectionWorld.Record("grinning cat", "😀", "🐱"), damaged);
        var tile = w.CollectionPanel.Buttons[1];
        Assert.True(tile.IsDamaged, why);
        Assert.Equal(LazyImageState.Failed, tile.lazyEmoji!.state);
        Assert.True(tile.placeholder!.activeSelf);
        Assert.Equal("🤖🌵", tile.txtPlaceholder!.text);
        Assert.False(tile.imgEmoji!.enabled);
        Assert.False(w.CollectionPanel.Buttons[0].IsDamaged);

        // A damaged tile can still be opened; what is lost is the picture, not the record or its
        // two emoji.
        w.TapItem(1);
        Assert.True(w.DetailPanel.gameObject.activeSelf);
        Assert.True(w.Host.Get(Card + "/PictureFrame/Placeholder").activeSelf);
        Assert.Equal("🤖🌵", TextAt(w, Card + "/PictureFrame/Placeholder/Emoji").text);
        Assert.Equal("🤖", TextAt(w, Card + "/Sources/TxtEmoji1").text);
        var save = w.Host.Get(Card + "/BtnDownload").GetComponent<Button>()!;
        var share = w.Host.Get(Card + "/BtnShare").GetComponent<Button>()!;
        Assert.False(save.interactable);
        Assert.False(share.interactable);
        // The clicks are sent although both buttons are off, to show that nothing reaches the
        // gallery or the share sheet.
        w.Host.Click(Card + "/BtnDownload");
        w.Host.Click(Card + "/BtnShare");
        Assert.Empty(w.Gallery.Saved);
        Assert.Empty(w.Share.Requests);

        // The record stays as it was, and reaches storage unchanged at the next save.
        Assert.Equal(text, damaged.base64img);
        // Pausing the app makes the game save, which puts the record into the preferences read on
        // the next line.
        w.Host.Engine.SendApplicationPause(true);
        var stored = GameJson.FromJson<PlayerData>(w.Host.Preferences.GetString(DataManager.PlayerDataKey));
        Assert.Equal(text, stored.collection[1].base64img);
        Assert.Equal(2, stored.collection.Count);
    }

    [Fact]
    public void A_damaged_picture_is_logged_once_however_often_it_is_seen()
    {
        // The two texts fail at different stages: % is not a Base64 character, while AAAA is good
        // Base64 for three zero bytes, which are no PNG.
        using var w = World(CollectionWorld.Damaged("robot cactus", "🤖", "🌵", "%%%"), CollectionWorld.Damaged("fox moon", "🦊", "🌙", "AAAA"));
        w.TapItem(0);
        w.Host.Click(Card + "/BtnBack");
        w.Host.StepUntil(() => !w.DetailPanel.gameObject.activeSelf, 60, "the detail panel to close");
        w.TapItem(0);

        // A later visit of the home screen builds the collection anew.
        SceneController.Instance.LoadScene("Merge");
        // Waits until Home is unloaded as well, so that loading it again builds new tiles that
        // must decode the same damaged texts once more.
        w.Host.StepUntil(() => w.Run.ActiveName == "Merge" && !SceneController.Instance.LoadedScenes.ContainsKey("Home"), 60, "the merge studio");
        SceneController.Instance.LoadScene("Home");
        w.Host.StepUntil(() => w.Run.ActiveName == "Home", 60, "the home screen again");
        w.OpenCollection();
        w.UntilPicturesSettled();

        var lines = w.Host.LogCapture.Texts(LogLevel.Warning).Where(t => t.Contains("collection picture", StringComparison.Ordinal)).ToList();
        // The two pictures decode side by side, so their lines come in either order.
        Assert.Equal(2, lines.Count);
        // One line per record, found by its alt: the tile, the two openings of the detail and the
        // second visit must not add more.
        var robot = Assert.Single(lines, l => l.Contains("'robot cactus'", StringComparison.Ordinal));
        Assert.Contains("not Base64", robot, StringComparison.Ordinal);
        var fox = Assert.Single(lines, l => l.Contains("'fox moon'", StringComparison.Ordinal));
        Assert.Contains("not a whole PNG", fox, StringComparison.Ordinal);
    }
}
