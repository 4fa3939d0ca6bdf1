using Fusemoji.Pictures.Hosting;

namespace Fusemoji.Pictures.Tests;

public class CacheWriterTests
{
    [Fact]
    public void Draining_writes_everything_queued_and_a_failed_write_stops_no_other()
    {
        var dir = TestCatalogues.TempDirectory();
        // A file where a folder should be: writing under it fails.
        var blocked = Path.Combine(dir, "blocked");
        File.WriteAllBytes(blocked, [1]);
        var failures = new List<Exception>();
        var writer = new CacheWriter(1_000, e => { lock (failures) failures.Add(e); });
        var paths = Enumerable.Range(0, 200).Select(i => Path.Combine(dir, (i % 7).ToString(), i + ".png")).ToArray();
        for (var i = 0; i < paths.Length; i++)
        {
            Assert.True(writer.TryEnqueue(paths[i], [(byte)i, 2, 3]));
            if (i == 50) Assert.True(writer.TryEnqueue(Path.Combine(blocked, "x.png"), [9]));
        }
        Assert.True(writer.Drain(TimeSpan.FromSeconds(30)));

        for (var i = 0; i < paths.Length; i++) Assert.Equal([(byte)i, 2, 3], File.ReadAllBytes(paths[i]));
        Assert.Single(failures);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        // Closed: nothing more is taken, and it is counted as skipped.
        Assert.False(writer.TryEnqueue(Path.Combine(dir, "late.png"), [1]));
        Assert.False(File.Exists(Path.Combine(dir, "late.png")));
        Assert.Equal(1, writer.Skipped);
    }

    // The caller hands the writer its own buffer and reuses it at once for the next picture (a render
    // thread does): every file must still be the bytes it was queued with, whatever their length, and the
    // writer keeps only a few buffers for later once the queue is written.
    [Theory]
    [InlineData(3)]
    [InlineData(CacheWriter.MinBuffer)]
    [InlineData(CacheWriter.MinBuffer + 1)]
    [InlineData(300 << 10)]
    public void A_queued_picture_is_written_as_it_was_though_the_callers_buffer_is_reused(int length)
    {
        var dir = TestCatalogues.TempDirectory();
        var failures = new List<Exception>();
        var writer = new CacheWriter(1_000, e => { lock (failures) failures.Add(e); });
        var callers = new byte[length + 7];
        var expected = new List<(string Path, byte[] Bytes)>();
        for (var i = 0; i < 100; i++)
        {
            // Lengths vary around the one asked, so a kept buffer is sometimes too short for the next.
            var n = Math.Max(1, length - i % 7 + 3);
            var bytes = callers.AsSpan(0, n);
            new Random(i).NextBytes(bytes);
            var path = Path.Combine(dir, (i % 3).ToString(), i + ".png");
            expected.Add((path, bytes.ToArray()));
            Assert.True(writer.TryEnqueue(path, bytes));
            callers.AsSpan().Fill(0xEE);
        }
        Assert.True(writer.Drain(TimeSpan.FromSeconds(30)));
        Assert.Empty(failures);
        foreach (var (path, bytes) in expected) Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.InRange(writer.Spare, 0, CacheWriter.MaxSpare);
    }

    [Fact]
    public void A_folder_removed_while_the_writer_runs_is_made_again()
    {
        var dir = TestCatalogues.TempDirectory();
        var failures = new List<Exception>();
        var writer = new CacheWriter(1_000, e => { lock (failures) failures.Add(e); });
        var first = Path.Combine(dir, "1f600", "a.png");
        Assert.True(writer.TryEnqueue(first, [1]));
        // Wait for the first write, so the writer has made (and remembers) the folder.
        for (var i = 0; i < 3_000 && !File.Exists(first); i++) Thread.Sleep(10);
        Assert.True(File.Exists(first));
        Directory.Delete(Path.Combine(dir, "1f600"), recursive: true);

        var second = Path.Combine(dir, "1f600", "b.png");
        Assert.True(writer.TryEnqueue(second, [2]));
        Assert.True(writer.Drain(TimeSpan.FromSeconds(30)));
        Assert.Equal([2], File.ReadAllBytes(second));
        Assert.Empty(failures);
    }

    [Fact]
    public void A_temporary_file_left_with_this_process_and_thread_id_is_written_over()
    {
        var dir = TestCatalogues.TempDirectory();
        var path = Path.Combine(dir, "1f600", "1f600_1f602.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // What a killed process with this one's id would have left, longer than the new picture.
        var temp = Path.Combine(dir, "1f600", "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
        File.WriteAllBytes(temp, new byte[100]);

        PictureFiles.WriteAtomically(path, [7, 8, 9], new HashSet<string>());

        Assert.Equal([7, 8, 9], File.ReadAllBytes(path));
        Assert.False(File.Exists(temp));
    }
}
