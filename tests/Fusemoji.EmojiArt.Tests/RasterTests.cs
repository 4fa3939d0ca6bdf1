/*
 * Checks the drawing of art into square images and the cache that keeps them: its counts, byte
 * cap, eviction order and image lifetime. Most tests build a fresh set, because exact hit, miss
 * and byte numbers would be upset by requests made elsewhere on a shared one. An image can be
 * handed out, where the caller may keep it, or leased, where it is disposed after both eviction
 * and release. Tests of broken files use a temporary folder and catch warnings through the
 * process-wide hook.
 */
using System.Collections.Concurrent;
using SkiaSharp;

namespace Fusemoji.EmojiArt.Tests;

public sealed class RasterTests : IDisposable
{
    private const string Grin = "1f600";
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, which Dispose
    /// removes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("fusemoji-art-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static EmojiArtSet FreshSet(long cacheBytes = 96L * 1024 * 1024) => new(ArtPaths.SvgDirectory, cacheBytes);

    private static SKColor PixelAt(SKImage image, int x, int y)
    {
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(x, y);
    }

    [Fact]
    public void Second_request_is_a_hit_returning_the_same_image()
    {
        var art = FreshSet();
        var first = art.GetRaster(Grin, 64);
        var second = art.GetRaster(Grin, 64);
        var otherSize = art.GetRaster(Grin, 32);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.NotSame(first, otherSize);
        // Each size is an entry of its own at 4 bytes a pixel: 16384 + 4096 = 20480 bytes. The
        // repeated request is the one hit.
        Assert.Equal(new RasterCacheStats(Hits: 1, Misses: 2, Bytes: 64 * 64 * 4 + 32 * 32 * 4, Count: 2), art.Stats);

        art.ResetStats();
        // A reset clears only the hit and miss counts; the images stay, and so do Bytes and Count.
        Assert.Equal(new RasterCacheStats(0, 0, 64 * 64 * 4 + 32 * 32 * 4, 2), art.Stats);
    }

    [Fact]
    public void Spellings_of_one_picture_share_one_cache_entry()
    {
        var art = FreshSet();
        // The cache must key on the resolved id, or the second spelling would draw and store the
        // same picture again.
        Assert.Same(art.GetRaster("2764", 24), art.GetRaster("2764-fe0f", 24));
        Assert.Equal(1, art.Stats.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(128)]
    public void Raster_is_the_requested_square(int size)
    {
        var image = FreshSet().GetRaster(Grin, size)!;
        Assert.Equal((size, size), (image.Width, image.Height));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(EmojiArtSet.MaxPixelSize + 1)]
    public void Raster_size_out_of_range_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => FreshSet().GetRaster(Grin, size));

    [Fact]
    public void Tiny_cap_evicts_the_least_recently_used()
    {
        const int size = 16;
        // Each raster takes 16 * 16 * 4 = 1024 bytes, so the cap of 2048 holds exactly two.
        var art = FreshSet(cacheBytes: 2 * size * size * 4);
        var a = art.GetRaster("1f600", size);
        art.GetRaster("1f601", size);
        art.GetRaster("1f600", size); // a is now the most recent
        art.GetRaster("1f602", size); // pushes out 1f601
        Assert.Equal(2, art.Stats.Count);
        Assert.Equal(2L * size * size * 4, art.Stats.Bytes);

        art.ResetStats();
        // The order matters: asking for 1f601 first would evict 1f600, by then the oldest, and
        // turn this hit into a miss.
        Assert.Same(a, art.GetRaster("1f600", size));
        art.GetRaster("1f601", size);
        Assert.Equal((1L, 1L), (art.Stats.Hits, art.Stats.Misses));
    }

    [Theory]
    // window, the cap in MiB: the default window's 16, growing with the area up to four times that
    [InlineData(540, 960, 16)]
    [InlineData(270, 480, 16)]
    [InlineData(1080, 1920, 64)]
    [InlineData(3840, 2160, 64)]
    public void The_cap_follows_the_window_and_a_smaller_window_lets_go_of_the_oldest_at_once(int width, int height, int mib)
    {
        var art = FreshSet();
        // 80 rasters of 256 px: 20 MiB, more than the default window keeps.
        var ids = art.ArtIds.Order(StringComparer.Ordinal).Take(80).ToList();
        // Sets a 64 MiB cap, so all 80 rasters fit before the window changes.
        art.FitRastersToWindow(1080, 1920);
        foreach (var id in ids) art.GetRaster(id, 256);
        Assert.Equal(80, art.Stats.Count);

        // At 16 MiB only 64 rasters of 256 KiB fit, so the oldest 16 must go during this call,
        // without waiting for another request. 3840 x 2160 has 16 times the default area but stops
        // at 64 MiB.
        art.FitRastersToWindow(width, height);
        Assert.Equal(mib * 1024L * 1024, art.RasterCapacityBytes);
        Assert.InRange(art.Stats.Bytes, 0, art.RasterCapacityBytes);
        // What stays is what was drawn last.
        var before = art.Stats.Misses;
        art.GetRaster(ids[^1], 256);
        Assert.Equal(before, art.Stats.Misses);
    }

    [Fact]
    public void A_leased_raster_is_disposed_once_evicted_and_let_go_while_one_handed_out_stays_drawable()
    {
        const int size = 16;
        var art = FreshSet(cacheBytes: 2 * size * size * 4);
        var held = art.LeaseRaster("1f600", size)!;
        // Released at once, yet still cached: ending a lease alone does not dispose the raster.
        using (art.LeaseRaster("1f601", size)) { }
        var handedOut = art.GetRaster("1f602", size)!; // evicts 1f600, which a lease still holds
        Assert.Equal(0, art.RastersDisposed);
        Assert.Equal(255, PixelAt(held.Image, size / 2, size / 2).Alpha); // still drawable
        held.Dispose();
        // A second Dispose on the lease must change nothing, so the count below stays at one.
        held.Dispose();
        Assert.Equal(1, art.RastersDisposed);
        Assert.Equal(IntPtr.Zero, held.Image.Handle);

        // Leased once, let go, then evicted: disposed at once.
        art.GetRaster("1f603", size); // evicts 1f601
        Assert.Equal(2, art.RastersDisposed);
        // An image handed out may be kept by its caller: evicted, it is dropped, not disposed.
        art.GetRaster("1f604", size);
        // These two requests evict 1f602 and 1f603, both handed out by GetRaster, so the disposal
        // count stays at 2.
        art.GetRaster("1f605", size);
        Assert.Equal(2, art.RastersDisposed);
        Assert.NotEqual(IntPtr.Zero, handedOut.Handle);
        Assert.Equal(255, PixelAt(handedOut, size / 2, size / 2).Alpha);
    }

    [Fact]
    public void Leases_from_many_threads_while_the_cache_churns_never_meet_a_disposed_raster()
    {
        // A cap of a few rasters and more ids than fit: every lease races evictions on other threads.
        var art = FreshSet(cacheBytes: 4 * 24 * 24 * 4);
        var ids = art.ArtIds.Order(StringComparer.Ordinal).Take(12).ToArray();
        var failures = new ConcurrentBag<string>();
        Parallel.For(0, 8, t =>
        {
            using var surface = SKSurface.Create(new SKImageInfo(32, 32));
            for (var i = 0; i < 400; i++)
            {
                // 7 and 12 share no factor, so each thread steps through all twelve ids, and t
                // starts each thread at a different place.
                using var lease = art.LeaseRaster(ids[(i * 7 + t) % ids.Length], 24);
                if (lease is null || lease.Image.Handle == IntPtr.Zero) { failures.Add($"thread {t}, lease {i}"); continue; }
                surface.Canvas.DrawImage(lease.Image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear));
            }
        });
        Assert.Empty(failures);
        // Proves that rasters were really disposed during the run; otherwise the empty failure
        // list would show little.
        Assert.True(art.RastersDisposed > 0);
        Assert.InRange(art.Stats.Bytes, 0, art.RasterCapacityBytes);
    }

    [Fact]
    public void Raster_bigger_than_the_cap_is_drawn_but_not_kept()
    {
        // A 32-pixel raster needs 4096 bytes. It counts as a miss but adds nothing to Bytes or
        // Count.
        var art = FreshSet(cacheBytes: 1000);
        Assert.NotNull(art.GetRaster(Grin, 32));
        Assert.Equal(new RasterCacheStats(0, 1, 0, 0), art.Stats);
    }

    [Fact]
    public void Image_stays_drawable_after_it_left_the_cache()
    {
        // Room for exactly one raster of this size, so the next request pushes this one out.
        var art = FreshSet(cacheBytes: 40 * 40 * 4);
        var image = art.GetRaster(Grin, 40)!;
        art.GetRaster("1f601", 40);
        Assert.Equal(1, art.Stats.Count);
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Pixels freed too early would be handed out again and overwritten here.
        var reuse = Enumerable.Range(0, 64).Select(_ =>
        {
            var block = GC.AllocateArray<byte>(40 * 40 * 4, pinned: true);
            Array.Fill(block, (byte)0x11);
            return block;
        }).ToList();
        // The expected pixel comes from a fresh drawing of the same picture, so no colour is fixed
        // here.
        Assert.Equal(PixelAt(FreshSet().GetRaster(Grin, 40)!, 20, 12), PixelAt(image, 20, 12));
        // Keeps the filled blocks alive until the comparison is done.
        GC.KeepAlive(reuse);
    }

    [Fact]
    public void Grinning_face_is_opaque_yellow_in_the_middle_clear_in_the_corner_and_antialiased()
    {
        var image = FreshSet().GetRaster(Grin, 128)!;
        using var bitmap = SKBitmap.FromImage(image);

        // Above the mouth and between the eyes: the face's own yellow.
        var centre = bitmap.GetPixel(64, 40);
        Assert.Equal(255, centre.Alpha);
        Assert.True(centre.Red > 200 && centre.Green > 150 && centre.Blue < 120, $"centre is {centre}");
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        // Row 64 crosses the edge of the face once on each side. No partly clear pixels would mean
        // hard edges, and more than 8 would mean a blurred one.
        var partial = Enumerable.Range(0, 128).Count(x => bitmap.GetPixel(x, 64).Alpha is > 0 and < 255);
        Assert.InRange(partial, 2, 8);
    }

    [Fact]
    public void Unknown_id_gives_null_everywhere()
    {
        var art = FreshSet();
        Assert.False(art.Has("1fae9"));
        Assert.Null(art.GetPicture("1fae9"));
        Assert.Null(art.GetRaster("1fae9", 32));
        Assert.Null(art.GetSvgText("1fae9"));
        // An id without art is turned away before it is counted, so it does not distort the miss
        // count.
        Assert.Equal(0, art.Stats.Misses);
    }

    [Fact]
    public void Svg_text_is_the_file_as_stored()
    {
        var text = EmojiArtSet.Shared.GetSvgText("2764-fe0f");
        Assert.Equal(File.ReadAllText(Path.Combine(ArtPaths.SvgDirectory, "2764.svg")), text);
    }

    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 36 36\"><circle cx=")]
    [InlineData("not xml at all")]
    [InlineData("")]
    public void Broken_svg_gives_null_and_one_log_line(string content)
    {
        File.WriteAllText(Path.Combine(folder, "1f600.svg"), content);
        // A good file beside the broken one shows that one failure does not spoil the rest of the
        // set.
        File.WriteAllText(Path.Combine(folder, "1f601.svg"), File.ReadAllText(Path.Combine(ArtPaths.SvgDirectory, "1f601.svg")));
        var lines = CaptureLog(() =>
        {
            var art = new EmojiArtSet(folder);
            // Has goes by the presence of the file; the content is found to be broken only when a
            // picture is asked for.
            Assert.True(art.Has("1f600"));
            Assert.Null(art.GetPicture("1f600"));
            Assert.Null(art.GetRaster("1f600", 32));
            Assert.NotNull(art.GetRaster("1f601", 32));
        });
        // The picture and the raster both failed above, yet one line is expected, so the failure
        // must be remembered.
        var line = Assert.Single(lines);
        Assert.Contains("1f600", line);
        Assert.Contains(folder, line);
    }

    [Fact]
    public void Picture_is_parsed_once_across_threads()
    {
        var art = FreshSet();
        var pictures = new ConcurrentBag<SKPicture?>();
        var images = new ConcurrentBag<SKImage?>();
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            pictures.Add(art.GetPicture("1f468-200d-1f469-200d-1f467"));
            images.Add(art.GetRaster(i % 2 == 0 ? Grin : "1f601", 48));
        });
        Assert.Single(pictures.Distinct());
        Assert.NotNull(pictures.First());
        Assert.Equal(new SKRect(0, 0, 36, 36), pictures.First()!.CullRect);
        // Two ids at one size give two images, even when several threads ask for the same one at
        // once.
        Assert.Equal(2, images.Distinct().Count());
        var stats = art.Stats;
        // Threads racing for the same raster may each count a miss, so only the sum is fixed: one
        // count for each of the 64 GetRaster calls.
        Assert.Equal(64, stats.Hits + stats.Misses);
        Assert.Equal(2, stats.Count);
    }

    // The hook is process-wide, so only lines about this test's own folder count.
    private List<string> CaptureLog(Action action)
    {
        var lines = new ConcurrentQueue<string>();
        var previous = EmojiArtSet.LogWarning;
        EmojiArtSet.LogWarning = line =>
        {
            if (line.Contains(folder)) lines.Enqueue(line);
            else previous?.Invoke(line);
        };
        try
        {
            action();
        }
        finally
        {
            EmojiArtSet.LogWarning = previous;
        }
        return [.. lines];
    }
}
