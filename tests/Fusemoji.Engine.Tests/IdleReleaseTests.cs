namespace Fusemoji.Engine.Tests;

/// <summary>Memory given back on pause: only once the collector has grown since the last time, never two at once.</summary>
public class IdleReleaseTests
{
    [Fact]
    public async Task A_pause_releases_only_after_the_collector_grew_since_the_last_release()
    {
        long committed = 200L << 20;
        var releases = 0;
        var idle = new IdleRelease(() => committed, () => { releases++; committed -= 30L << 20; });

        Assert.True(idle.OnPause());                       // the first pause: nothing to compare with
        await idle.Running;
        Assert.Equal(1, releases);

        committed += IdleRelease.GrowthBytes - 1;          // grown, but not by enough
        Assert.False(idle.OnPause());
        committed += 1;
        Assert.True(idle.OnPause());
        await idle.Running;
        Assert.Equal(2, releases);
        Assert.False(idle.OnPause());                      // measured after the release, which gave 30 MB back
        Assert.Equal(2, idle.Count);
    }

    [Fact]
    public async Task A_pause_while_a_release_runs_starts_no_other()
    {
        using var hold = new SemaphoreSlim(0);
        var releases = 0;
        long committed = 0;
        var idle = new IdleRelease(() => committed, () => { Interlocked.Increment(ref releases); hold.Wait(); });

        Assert.True(idle.OnPause());
        committed += 10 * IdleRelease.GrowthBytes;
        Assert.False(idle.OnPause());
        hold.Release();
        await idle.Running;
        Assert.Equal(1, releases);
        committed += IdleRelease.GrowthBytes;
        Assert.True(idle.OnPause());
        hold.Release();
        await idle.Running;
        Assert.Equal(2, releases);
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
