namespace Fusemoji.Engine.Tests;

/// <summary>Memory given back on pause: only when the collector has something to give, never two at once.</summary>
public class IdleReleaseTests
{
    private const long MB = 1 << 20;

    private sealed class Heap
    {
        public long Committed = 200 * MB;
        public long Fragmented;
        public long Old = 100 * MB;
        public int Collections;
        public int Releases;
        public HeapState Now() => new(Committed, Fragmented, Old, Collections);

        // An aggressive collection: counted, the free space gone, the old generations down to what lives.
        public TimeSpan Compact()
        {
            Interlocked.Increment(ref Releases);
            Collections++;
            Committed -= Fragmented;
            Fragmented = 0;
            return TimeSpan.FromMilliseconds(10);
        }
    }

    public static TheoryData<string, long, long, long, int, bool> Pauses => new()
    {
        // since the first release: committed growth, free space, old generations' growth, collections; released again
        { "nothing", 0, 0, 0, 0, false },
        { "grown by enough, but no collection saw it", IdleRelease.GrowthBytes, IdleRelease.GrowthBytes, IdleRelease.GrowthBytes, 0, false },
        { "a collection, nothing to give", IdleRelease.GrowthBytes - 1, IdleRelease.GrowthBytes - 1, IdleRelease.GrowthBytes - 1, 1, false },
        { "committed more", IdleRelease.GrowthBytes, 0, 0, 1, true },
        { "free space", 0, IdleRelease.GrowthBytes, 0, 1, true },
        { "the old generations filled", 0, 0, IdleRelease.GrowthBytes, 3, true },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public async Task A_pause_releases_only_when_the_collector_has_something_to_give(string what, long grown, long free, long old, int collections, bool released)
    {
        var heap = new Heap();
        var idle = new IdleRelease(heap.Now, heap.Compact);
        Assert.True(idle.OnPause(), "the first pause: nothing to compare with");
        await idle.Running;

        heap.Committed += grown;
        heap.Fragmented = free;
        heap.Old += old;
        heap.Collections += collections;

        Assert.True(released == idle.OnPause(), what);
        await idle.Running;
        Assert.Equal(released ? 2 : 1, heap.Releases);
    }

    [Fact]
    public void The_game_releases_as_it_pauses_and_not_as_it_resumes()
    {
        using var host = new Fusemoji.TestSupport.TestHost();
        var was = IdleRelease.Enabled;
        IdleRelease.Enabled = true;
        try
        {
            host.Engine.SendApplicationPause(false);
            Assert.Equal(0, host.Engine.ReleaseOnPause.Count);
            host.Engine.SendApplicationPause(true);
            Assert.Equal(1, host.Engine.ReleaseOnPause.Count);
            // Counted as background work, so stepping waits for it on real time rather than spending frames.
            var running = host.Track(host.Engine.ReleaseOnPause.Running);
            host.StepUntil(() => running.IsCompleted, 10, "the release to end");
            Assert.Contains(host.LogCapture.Lines, l => l.Text.StartsWith("memory: released while paused", StringComparison.Ordinal));
        }
        finally
        {
            IdleRelease.Enabled = was;
        }
    }

    [Fact]
    public async Task A_pause_while_a_release_runs_starts_no_other()
    {
        using var hold = new SemaphoreSlim(0);
        var heap = new Heap();
        var idle = new IdleRelease(heap.Now, () => { var took = heap.Compact(); hold.Wait(); return took; });

        Assert.True(idle.OnPause());
        heap.Fragmented = 10 * IdleRelease.GrowthBytes;
        heap.Collections += 5;
        Assert.False(idle.OnPause());
        hold.Release();
        await idle.Running;
        Assert.Equal(1, heap.Releases);

        heap.Fragmented = IdleRelease.GrowthBytes;
        heap.Collections++;
        Assert.True(idle.OnPause());
        hold.Release();
        await idle.Running;
        Assert.Equal(2, heap.Releases);
    }
}

/// <summary>A reader that follows the captured log copies only what is new, and forgets only what it read.</summary>
public class CaptureLogSinkTests
{
    [Fact]
    public void Lines_written_after_a_read_survive_forgetting_what_was_read()
    {
        var sink = new CaptureLogSink();
        void Write(string text) => sink.Write(new LogLine(LogLevel.Info, text, default));
        Write("a");
        Write("b");
        var read = sink.LinesFrom(0);
        Write("c");                                   // lands between the read and the forget
        sink.Forget(read.Count);

        Assert.Equal(["c"], sink.Lines.Select(l => l.Text));
        Assert.Empty(sink.LinesFrom(1));
        Assert.Equal(["c"], sink.LinesFrom(0).Select(l => l.Text));
        sink.Forget(10);                              // more than it holds
        Assert.Equal(0, sink.Count);
    }
}
