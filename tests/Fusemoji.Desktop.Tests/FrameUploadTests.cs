using Fusemoji.Desktop;
using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Desktop.Tests;

public sealed class FrameUploadTests
{
    private static SKBitmap Frame(int w, int h, params (int top, int rows, SKColor colour)[] bands)
    {
        var bmp = new SKBitmap(Pixels.Info(w, h, SKAlphaType.Opaque));
        bmp.Erase(new SKColor(20, 30, 40));
        foreach (var (top, rows, colour) in bands) bmp.Erase(colour, new SKRectI(0, top, w, top + rows));
        return bmp;
    }

    public static TheoryData<int, int, int, int, int> Bands => new()
    {
        // a band changed: top, rows → the band found
        { 10, 5, 10, 10, 5 },
        // a band and a pixel further down: one band over both
        { 10, 5, 20, 10, 11 },
        // the first and the last row: everything between goes up too
        { 0, 1, 99, 0, 100 },
        // a single pixel in one row
        { 42, 1, 42, 42, 1 },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void Only_the_rows_that_differ_are_sent(int top, int rows, int alsoRow, int expectedTop, int expectedRows)
    {
        using var before = Frame(64, 100);
        using var after = Frame(64, 100, (top, rows, SKColors.Orange));
        if (alsoRow != top) after.SetPixel(63, alsoRow, SKColors.Red);
        using var a = after.PeekPixels();
        using var b = before.PeekPixels();
        Assert.Equal(new RowBand(expectedTop, expectedRows), FrameUpload.ChangedRows(a, b));
    }

    [Fact]
    public void An_unchanged_frame_sends_nothing_and_a_frame_of_another_size_sends_everything()
    {
        using var one = Frame(64, 100, (5, 5, SKColors.Blue));
        using var same = Frame(64, 100, (5, 5, SKColors.Blue));
        using var taller = Frame(64, 120);
        using var p1 = one.PeekPixels();
        using var p2 = same.PeekPixels();
        using var p3 = taller.PeekPixels();
        Assert.True(FrameUpload.ChangedRows(p1, p2).IsEmpty);
        Assert.Equal(RowBand.All(120), FrameUpload.ChangedRows(p3, p1));
        Assert.Equal(RowBand.All(100), FrameUpload.ChangedRows(p1, null));
    }

    [Fact]
    public void Red_and_blue_trade_places_and_green_and_alpha_stay()
    {
        // 37 pixels: the vector loop and the tail both run.
        var source = new byte[37 * 4];
        for (var i = 0; i < source.Length; i++) source[i] = (byte)(i * 7 + 3);
        var target = new byte[source.Length];
        FrameUpload.SwapRedBlue(source, target);
        for (var p = 0; p < 37; p++)
        {
            Assert.Equal(source[p * 4 + 2], target[p * 4]);
            Assert.Equal(source[p * 4 + 1], target[p * 4 + 1]);
            Assert.Equal(source[p * 4], target[p * 4 + 2]);
            Assert.Equal(source[p * 4 + 3], target[p * 4 + 3]);
        }
    }
}

public sealed class BackBufferDamageTests
{
    /// <summary>
    /// A window of <paramref name="buffers"/> buffers presented in turn (1: a back buffer copied to the window
    /// and never swapped away), each frame changing a random band; the driver reports each buffer's age
    /// truly, or 0 when <paramref name="ageKnown"/> is false. After every draw the back buffer must hold
    /// the whole frame, whatever the bands before it were.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(BackBufferDamage.Remembered + 1, true)] // older than the history: drawn whole
    [InlineData(2, false)]
    public void The_back_buffer_always_ends_up_holding_the_whole_frame(int buffers, bool ageKnown)
    {
        const int height = 64;
        var random = new Random(buffers * 31 + (ageKnown ? 1 : 0));
        var damage = new BackBufferDamage();
        // What each row of the current frame shows: the number of the frame that last changed it.
        var frame = new int[height];
        var contents = Enumerable.Range(0, buffers).Select(_ => Enumerable.Repeat(-1, height).ToArray()).ToArray();
        var presentedAt = Enumerable.Repeat(-1, buffers).ToArray();
        var back = 0;
        var drawnRows = 0;
        for (var n = 0; n < 200; n++)
        {
            RowBand band;
            if (n == 0) band = RowBand.All(height);
            else if (random.Next(6) == 0) band = RowBand.None;
            else
            {
                var top = random.Next(height);
                band = new RowBand(top, 1 + random.Next(height - top));
            }
            // A frame with nothing new is not presented at all.
            if (band.IsEmpty) continue;
            for (var r = band.Top; r < band.Top + band.Rows; r++) frame[r] = n;

            // Frames skipped as unchanged were never presented, so the age counts presents, not frames.
            var age = ageKnown && presentedAt[back] >= 0 ? Presents(presentedAt, back, n) : 0;
            var rows = damage.ToDraw(band, height, age);
            for (var r = rows.Top; r < rows.Top + rows.Rows; r++) contents[back][r] = frame[r];
            drawnRows += rows.Rows;
            Assert.Equal(frame, contents[back]);

            presentedAt[back] = n;
            back = (back + 1) % buffers;
        }
        // Where the age is known and within the history, far less than every row was drawn.
        if (ageKnown && buffers <= BackBufferDamage.Remembered) Assert.True(drawnRows < 200 * height * 0.9, $"{drawnRows} rows drawn");
    }

    // How many presents have happened since the buffer was last presented, counting that one.
    private static int Presents(int[] presentedAt, int buffer, int now)
    {
        var since = presentedAt[buffer];
        return presentedAt.Count(p => p >= since && p < now);
    }

    [Fact]
    public void An_unknown_age_or_a_reset_history_draws_every_row()
    {
        var damage = new BackBufferDamage();
        Assert.Equal(RowBand.All(50), damage.ToDraw(new RowBand(10, 2), 50, 0));
        Assert.Equal(new RowBand(20, 5), damage.ToDraw(new RowBand(20, 5), 50, 1));
        Assert.Equal(new RowBand(10, 15), damage.ToDraw(new RowBand(10, 3), 50, 2));
        damage.Reset();
        Assert.Equal(RowBand.All(50), damage.ToDraw(new RowBand(30, 1), 50, 2));
    }
}

public sealed class HostLoopUploadTests : IDisposable
{
    private readonly TestHost host = new();
    private Image box = null!;

    public HostLoopUploadTests()
    {
        host.Engine.Scenes.Register("T", _ =>
        {
            var go = new GameObject("Box");
            var rt = go.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(200, 100);
            rt.anchoredPosition = new Vector2(0, -960);
            box = go.AddComponent<Image>();
            box.color = Color.FromHex("#FF0000");
        });
        host.Engine.Scenes.LoadImmediate("T");
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // compared with the window's own copy of the frame on show, drawn into one surface
    public void The_window_gets_every_row_first_then_only_what_changed_and_every_row_again_after_a_resize(bool windowKeepsFrames)
    {
        ScriptedWindow window = null!;
        window = new ScriptedWindow(
            new(), new(),
            new(Then: () => box.color = Color.FromHex("#00FF00")),
            new(Then: () => window.PixelHeight = 240),
            new(), new(Close: true)) { KeepsFrames = windowKeepsFrames };
        var loop = new HostLoop(host.Engine, window, new QuitSignal(), new HostLoopSettings { RedrawAlways = true });
        loop.Run();

        Assert.Equal(RowBand.All(192), window.Bands[0]);
        Assert.True(window.Bands[1].IsEmpty);
        // The box covers canvas rows 960–1060 of 1920: window rows 96–106 of 192.
        var changed = window.Bands[2];
        Assert.InRange(changed.Top, 94, 97);
        Assert.InRange(changed.Top + changed.Rows, 105, 108);
        Assert.Equal(RowBand.All(240), window.Bands[3]);
        Assert.True(window.Bands[4].IsEmpty);
    }
}

public sealed class SharedMemoryChoiceTests
{
    public static TheoryData<string?, bool, bool> Renderers => new()
    {
        { "llvmpipe (LLVM 15.0.6, 256 bits)", true, true },
        { "softpipe", true, true },
        { "Software Rasterizer (swrast)", true, true },
        { "LLVMPIPE", true, true },
        // a real driver, direct: GL stays
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true, false },
        { "AMD Radeon RX 6600 (radeonsi, navy_flounder, LLVM 15.0.6, DRM 3.49)", true, false },
        // every draw through the X server
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false, true },
        { null, true, false },
        { "", false, true },
    };

    [Theory]
    [MemberData(nameof(Renderers))]
    public void Shared_memory_is_taken_only_for_a_software_or_indirect_GL(string? renderer, bool direct, bool software) =>
        Assert.Equal(software, SharedMemoryChoice.IsSoftwareGl(renderer, direct));

    public static TheoryData<SKColorType, int, int, ulong, ulong, ulong, bool> Layouts => new()
    {
        // a 24-bit true-colour visual on little-endian: B, G, R, pad in memory
        { SKColorType.Bgra8888, 32, 0, 0xFF0000, 0xFF00, 0xFF, true },
        { SKColorType.Rgba8888, 32, 0, 0xFF0000, 0xFF00, 0xFF, false },
        // red and blue the other way round
        { SKColorType.Rgba8888, 32, 0, 0xFF, 0xFF00, 0xFF0000, true },
        { SKColorType.Bgra8888, 32, 0, 0xFF, 0xFF00, 0xFF0000, false },
        // the same masks read most significant byte first: pad, R, G, B in memory
        { SKColorType.Bgra8888, 32, 1, 0xFF0000, 0xFF00, 0xFF, false },
        { SKColorType.Rgba8888, 32, 1, 0xFF000000, 0xFF0000, 0xFF00, true },
        { SKColorType.Bgra8888, 32, 1, 0xFF00, 0xFF0000, 0xFF000000, true },
        // packed 24-bit pixels, 16-bit colour, 10 bits a channel
        { SKColorType.Bgra8888, 24, 0, 0xFF0000, 0xFF00, 0xFF, false },
        { SKColorType.Bgra8888, 16, 0, 0xF800, 0x7E0, 0x1F, false },
        { SKColorType.Bgra8888, 32, 0, 0x3FF00000, 0xFFC00, 0x3FF, false },
        { SKColorType.Rgb565, 32, 0, 0xFF0000, 0xFF00, 0xFF, false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_frame_goes_in_as_it_lies_only_when_every_channel_is_where_the_image_wants_it(
        SKColorType type, int bits, int byteOrder, ulong red, ulong green, ulong blue, bool matches) =>
        Assert.Equal(matches, SharedMemoryChoice.PixelsMatch(type, bits, byteOrder, red, green, blue));

    public static TheoryData<int, int, int, int, int> Bands => new()
    {
        // frame stride, image stride, band top, band rows → rows expected copied from top
        { 16, 16, 2, 3, 3 },
        { 16, 24, 2, 3, 3 },
        // clipped at the bottom
        { 16, 16, 6, 10, 2 },
        { 20, 16, 6, 10, 2 },
        // everything
        { 16, 16, 0, 8, 8 },
        // nothing, or wholly outside
        { 16, 16, 3, 0, 0 },
        { 16, 16, 8, 4, 0 },
        // starts above the frame
        { 16, 24, -2, 4, 2 },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void A_band_reaches_the_image_whole_and_nothing_outside_it_changes(int frameStride, int imageStride, int top, int rows, int expectedRows)
    {
        const int height = 8, rowBytes = 16;
        var frame = new byte[frameStride * height];
        for (var i = 0; i < frame.Length; i++) frame[i] = (byte)(i % 251 + 1);
        var image = new byte[imageStride * height];
        Array.Fill(image, (byte)0xEE);

        var copied = SharedMemoryChoice.CopyBand(frame, frameStride, image, imageStride, rowBytes, height, new RowBand(top, rows));

        var expectedTop = expectedRows == 0 ? 0 : Math.Max(top, 0);
        Assert.Equal(expectedRows == 0 ? RowBand.None : new RowBand(expectedTop, expectedRows), copied);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < imageStride; x++)
        {
            var inBand = y >= expectedTop && y < expectedTop + expectedRows && x < rowBytes;
            Assert.Equal(inBand ? frame[y * frameStride + x] : (byte)0xEE, image[y * imageStride + x]);
        }
    }
}
