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
}
