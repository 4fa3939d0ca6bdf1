using Fusemoji.Pictures.Hosting;

namespace Fusemoji.Pictures.Tests;

public class PictureSlabTests
{
    private const int Page = PictureSlab.PageSize;

    // Bytes that say which pair they belong to, in every byte, so a torn or misplaced copy shows.
    private static byte[] PictureOf(int pair, int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = (byte)(pair * 31 + i % 251);
        return bytes;
    }

    private static byte[]? Read(PictureSlab slab, int pair)
    {
        if (!slab.TryGet(pair, out var entry)) return null;
        var copy = new byte[entry.Length];
        return slab.TryCopy(entry, copy) ? copy : null;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(Page - 1)]
    [InlineData(Page)]
    [InlineData(Page + 1)]
    [InlineData(3 * Page + 17)]
    public void A_picture_comes_back_whole_whatever_its_length(int length)
    {
        var slab = new PictureSlab(8 * Page, 4);
        var picture = PictureOf(2, length);
        slab.Admit(2, picture, "\"t\"");
        Assert.Equal(picture, Read(slab, 2));
        Assert.True(slab.TryGet(2, out var entry));
        Assert.Equal(("\"t\"", length), (entry.ETag, entry.Length));
        Assert.Null(Read(slab, 1));
        Assert.Equal(length, slab.BytesInMemory);
    }

    [Fact]
    public void Memory_stays_within_the_cap_and_pictures_used_lately_outlive_those_that_were_not()
    {
        // Room for four one-page pictures.
        var slab = new PictureSlab(4 * Page, 100);
        for (var p = 0; p < 4; p++) slab.Admit(p, PictureOf(p, Page), "e");
        Assert.NotNull(Read(slab, 0)); // 0 is asked for; 1, 2 and 3 are not.
        Assert.NotNull(Read(slab, 2));

        slab.Admit(10, PictureOf(10, Page), "e");
        slab.Admit(11, PictureOf(11, Page), "e");

        Assert.Equal(PictureOf(0, Page), Read(slab, 0));
        Assert.Equal(PictureOf(2, Page), Read(slab, 2));
        Assert.Null(Read(slab, 1));
        Assert.Null(Read(slab, 3));
        Assert.Equal(PictureOf(11, Page), Read(slab, 11));
        Assert.True(slab.BytesInMemory <= slab.CapacityBytes);
    }

    [Fact]
    public void A_lookup_made_before_an_eviction_no_longer_copies()
    {
        var slab = new PictureSlab(Page, 3);
        slab.Admit(0, PictureOf(0, 100), "e");
        Assert.True(slab.TryGet(0, out var stale));
        slab.Admit(1, PictureOf(1, 100), "e"); // takes 0's only page
        Assert.False(slab.TryCopy(stale, new byte[100]));
        Assert.Equal(PictureOf(1, 100), Read(slab, 1));
    }

    [Fact]
    public void A_picture_larger_than_the_cache_is_not_kept_and_evicts_nothing()
    {
        var slab = new PictureSlab(2 * Page, 3);
        slab.Admit(0, PictureOf(0, 10), "e");
        slab.Admit(1, PictureOf(1, 2 * Page + 1), "e");
        Assert.Null(Read(slab, 1));
        Assert.NotNull(Read(slab, 0));
    }

    // A cache only a few pictures large, its pages all taken by renders still copying theirs in: the
    // next picture goes without (it used to spin under the gate for ever, and every render with it).
    [Fact]
    public async Task A_picture_finding_every_page_held_by_admissions_in_progress_is_not_kept_and_blocks_nothing()
    {
        var slab = new PictureSlab(10 * Page, 4);
        var first = slab.Reserve(0, 4 * Page);
        var second = slab.Reserve(1, 4 * Page);
        Assert.True(first >= 0 && second >= 0);
        Assert.Equal(-1, slab.Reserve(0, 4 * Page)); // already being admitted

        // Off the test's thread, so that a regression fails here rather than hanging the run.
        await Task.Run(() => slab.Admit(2, PictureOf(2, 4 * Page), "e")).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Null(Read(slab, 2));

        slab.Publish(0, first, 4 * Page, "e");
        slab.Publish(1, second, 4 * Page, "e");
        Assert.Equal(8 * Page, slab.BytesInMemory);
        // With pictures kept again there is something to evict: the next one is kept.
        slab.Admit(2, PictureOf(2, 4 * Page), "e");
        Assert.Equal(PictureOf(2, 4 * Page), Read(slab, 2));
        Assert.Equal(8 * Page, slab.BytesInMemory);
    }

    [Fact]
    public async Task Readers_racing_evictions_never_get_another_pictures_bytes()
    {
        const int pairs = 64;
        var slab = new PictureSlab(6 * Page, pairs);
        var lengths = Enumerable.Range(0, pairs).Select(p => 1 + p * 997 % (2 * Page)).ToArray();
        var wrong = 0;
        var good = 0;
        var stop = 0;
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(() =>
        {
            var buffer = new byte[2 * Page];
            var i = r;
            while (Volatile.Read(ref stop) == 0)
            {
                var pair = i++ % pairs;
                if (!slab.TryGet(pair, out var entry)) continue;
                if (!slab.TryCopy(entry, buffer)) continue;
                if (entry.Length != lengths[pair] || !buffer.AsSpan(0, entry.Length).SequenceEqual(PictureOf(pair, lengths[pair]))) Interlocked.Increment(ref wrong);
                else Interlocked.Increment(ref good);
            }
        })).ToArray();
        // Evict under the readers until they have checked plenty of copies, however the machine schedules them.
        for (var round = 0; (round < 20_000 || Volatile.Read(ref good) < 2_000) && round < 50_000_000; round++)
        {
            var pair = round * 7 % pairs;
            slab.Admit(pair, PictureOf(pair, lengths[pair]), "e");
        }
        Volatile.Write(ref stop, 1);
        await Task.WhenAll(readers);
        Assert.Equal(0, wrong);
        Assert.True(good > 0);
        Assert.True(slab.BytesInMemory <= slab.CapacityBytes);
    }

    [Fact]
    public async Task Admits_from_many_threads_at_once_keep_each_picture_whole_and_count_each_once()
    {
        // Copies run outside the gate: two threads admitting one pair, or pages handed to one picture
        // while another is evicted, must neither tear a picture nor lose or share a page.
        const int pairs = 48;
        var slab = new PictureSlab(20 * Page, pairs + 1);
        var lengths = Enumerable.Range(0, pairs).Select(p => 1 + p * 1511 % (3 * Page)).ToArray();
        var wrong = 0;
        var admitters = Enumerable.Range(0, 6).Select(t => Task.Run(() =>
        {
            var buffer = new byte[3 * Page];
            // Every second thread walks the same pairs in the same order as another, so admits of one pair meet.
            for (var round = 0; round < 20_000; round++)
            {
                var pair = (round * 5 + t / 2) % pairs;
                slab.Admit(pair, PictureOf(pair, lengths[pair]), "e");
                var other = (pair + 1) % pairs;
                if (slab.TryGet(other, out var entry) && slab.TryCopy(entry, buffer)
                    && !buffer.AsSpan(0, entry.Length).SequenceEqual(PictureOf(other, lengths[other])))
                    Interlocked.Increment(ref wrong);
            }
        })).ToArray();
        // A lost page makes an admit wait for room forever: fail rather than hang.
        await Task.WhenAll(admitters).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(0, wrong);
        long held = 0;
        for (var pair = 0; pair < pairs; pair++)
        {
            var bytes = Read(slab, pair);
            if (bytes is null) continue;
            Assert.Equal(PictureOf(pair, lengths[pair]), bytes);
            held += bytes.Length;
        }
        Assert.Equal(held, slab.BytesInMemory);
        // No page went missing: a picture as large as the whole cache, for a pair never admitted, still fits.
        var whole = PictureOf(pairs, 20 * Page);
        slab.Admit(pairs, whole, "e");
        Assert.Equal(whole, Read(slab, pairs));
        Assert.Equal(whole.Length, slab.BytesInMemory);
    }

    [Fact]
    public void A_block_backed_by_large_pages_keeps_every_picture_whole_to_its_last_page()
    {
        // 9 MiB: large pages begin and end inside the block, where it is not 2 MiB aligned.
        const int pages = 9 * 256;
        var slab = new PictureSlab(pages * Page, pages / 3, largePages: true);
        Assert.InRange(slab.LargePages, 0, slab.CapacityBytes);
        Assert.Equal(0, new PictureSlab(pages * Page, 1).LargePages); // small caches keep small pages
        Assert.Equal(0, slab.LargePages % (2 << 20));
        if (OperatingSystem.IsLinux() && File.Exists("/sys/kernel/mm/transparent_hugepage/enabled")) Assert.True(slab.LargePages > 0);
        for (var pair = 0; pair < pages / 3; pair++) slab.Admit(pair, PictureOf(pair, 3 * Page), "e");
        for (var pair = 0; pair < pages / 3; pair++) Assert.Equal(PictureOf(pair, 3 * Page), Read(slab, pair));
        Assert.Equal(slab.CapacityBytes, slab.BytesInMemory);
    }
}
