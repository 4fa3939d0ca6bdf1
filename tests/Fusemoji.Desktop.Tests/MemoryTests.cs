/*
 * Checks when MemoryRelease runs its release and what it logs, what the real release does to the
 * managed heap and the C heap, and how ResidentParts sorts a process's resident pages. The timing
 * tests drive the class by hand: they set a fake clock, call Tick as a frame loop would, and wait
 * on the Running task before they read counts and log lines. The other tests use the real garbage
 * collector, the C library, a fixed smaps text and the live figures of the test process. Tests
 * that need Linux or glibc return early elsewhere and then pass without checking anything.
 */
using Fusemoji.Desktop;

namespace Fusemoji.Desktop.Tests;

public class MemoryReleaseTests
{
    /// <summary>
    /// Time moves only when a test sets Now, so delays of several seconds cost no real time.
    /// </summary>
    private sealed class Rig
    {
        public double Now;
        /// <summary>
        /// Counted by the default release action alone; a Rig given its own action leaves this at
        /// 0.
        /// </summary>
        public int Runs;
        /// <summary>
        /// Written under a lock because the line may come from the release's thread. The tests read
        /// it without the lock, which relies on FrameAt having waited for the release first.
        /// </summary>
        public readonly List<string> Log = [];
        public readonly MemoryRelease Release;

        /// <summary>
        /// The clock is a closure over Now, so each reading gives the value last set.
        /// </summary>
        public Rig(Action? release = null) =>
            Release = new MemoryRelease(() => Now, line => { lock (Log) Log.Add(line); }, release ?? (() => Interlocked.Increment(ref Runs)));

        // One frame of the loop at the given time; waits for a release it started, which is real work off the loop.
        public void FrameAt(double t)
        {
            // The time must be set before Tick, which reads it through the closure.
            Now = t;
            Release.Tick();
            // GetResult rethrows a failure of the task, so an exception that a release let escape
            // into Running would fail the test here.
            Release.Running.GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The request comes after the frame at 10 and counts from the one at 11, so it is due at 11 +
    /// 5 = 16. A frame at 15.9 is too early, 16 runs it, and 30 shows that it does not run twice.
    /// </summary>
    [Fact]
    public void A_request_runs_once_its_delay_has_passed_counted_from_the_next_frame()
    {
        var rig = new Rig();
        rig.FrameAt(10);
        rig.Release.Request("start-up", 5);
        rig.FrameAt(11); // the delay starts here
        rig.FrameAt(15.9);
        Assert.Equal(0, rig.Runs);
        rig.FrameAt(16);
        Assert.Equal(1, rig.Runs);
        rig.FrameAt(30);
        Assert.Equal(1, rig.Runs);
        Assert.Single(rig.Log, l => l.StartsWith("memory: released after start-up in ", StringComparison.Ordinal) && l.Contains("resident "));
    }

    /// <summary>
    /// Start-up counts from the frame at 0 and is due at 5. The art requests count from the frame
    /// at 2 and would be due at 3, but the single release waits for the later time.
    /// </summary>
    [Fact]
    public void Requests_before_a_release_fold_into_one_at_the_later_time_naming_both()
    {
        var rig = new Rig();
        rig.Release.Request("start-up", 5);
        rig.FrameAt(0);
        rig.Release.Request("the art set was read", 1);
        rig.Release.Request("the art set was read", 1);
        rig.FrameAt(2);
        Assert.Equal(0, rig.Runs); // start-up's five seconds still hold
        rig.FrameAt(5);
        Assert.Equal(1, rig.Runs);
        Assert.Equal(1, rig.Release.Count);
        // The art reason was requested twice, yet the text names it once, directly followed by
        // "in".
        Assert.Contains(rig.Log, l => l.Contains("after start-up and the art set was read in", StringComparison.Ordinal));

        // A release uses up its reasons: this request counts from 6, is due at 11, and its line
        // names start-up alone. The first line can't satisfy the check below, since there "and"
        // follows "start-up".
        rig.Release.Request("start-up", 5);
        rig.FrameAt(6);
        rig.FrameAt(11);
        Assert.Equal(2, rig.Runs);
        Assert.Contains(rig.Log, l => l.Contains("after start-up in", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rig is of no use here: its FrameAt would block on the first release, which this test holds
    /// open on purpose.
    /// </summary>
    [Fact]
    public async Task A_release_that_is_due_while_one_runs_waits_for_it_and_then_runs()
    {
        using var inside = new ManualResetEventSlim();
        using var letGo = new ManualResetEventSlim();
        var runs = 0;
        double now = 0;
        var release = new MemoryRelease(() => now, _ => { }, () =>
        {
            if (Interlocked.Increment(ref runs) == 1)
            {
                inside.Set();
                // The time limit keeps a test that fails early from leaving this thread waiting
                // for good.
                letGo.Wait(TimeSpan.FromSeconds(30));
            }
        });
        release.Request("start-up", 0);
        release.Tick();
        // The first release must be under way before the second request is made, or the two could
        // fold into one.
        Assert.True(inside.Wait(TimeSpan.FromSeconds(30)));
        release.Request("the art set was read", 0);
        now = 1;
        release.Tick(); // the first still runs: nothing starts
        // Count is expected to be 1 while the first release is still held, so it goes up when a
        // release starts and not when it ends.
        Assert.Equal(1, release.Count);
        letGo.Set();
        await release.Running;
        now = 2;
        release.Tick();
        await release.Running;
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_release_that_throws_is_logged_and_the_loop_goes_on()
    {
        var rig = new Rig(() => throw new InvalidOperationException("no memory to give"));
        rig.Release.Request("start-up", 0);
        rig.FrameAt(1);
        Assert.Single(rig.Log, l => l == "memory: the release after start-up failed: no memory to give");
    }

    [Fact]
    public void The_real_release_gives_back_a_dropped_burst_of_garbage()
    {
        // What start-up leaves: a burst of objects that are garbage once it is over.
        var burst = new List<byte[]>();
        // Each array is 256 KB, above the 85,000 bytes from which .NET uses the large object heap,
        // and that heap is collected with generation 2. Together they make 16 MB.
        for (var i = 0; i < 64; i++) burst.Add(new byte[256 * 1024]);
        burst.Clear();
        // The index grows with each collection, so a higher one afterwards proves that the figures
        // checked below belong to a collection that ended after this point.
        var before = GC.GetGCMemoryInfo(GCKind.Any).Index;
        MemoryRelease.GiveBack();
        var after = GC.GetGCMemoryInfo(GCKind.Any);
        Assert.True(after.Index > before);
        Assert.True(after.Compacted);
        Assert.Equal(2, after.Generation);
    }

    /// <summary>
    /// Needs Linux and a glibc at either of the two paths; &amp;&amp; binds tighter than ||, so the
    /// test returns when both files are missing.
    /// </summary>
    [Fact]
    public void The_c_heap_is_trimmed_on_glibc()
    {
        // The test machines run glibc; a silent miss of the library would leave the arenas' free pages resident.
        if (!OperatingSystem.IsLinux() || !File.Exists("/lib/x86_64-linux-gnu/libc.so.6") && !File.Exists("/usr/lib64/libc.so.6")) return;
        Assert.True(Fusemoji.EmojiArt.ProcessMemory.TrimCHeap());
    }
}

public class ResidentPartsTests
{
    // A cut of /proc/self/smaps: one mapping of each kind, each with a header line and its fields.
    private const string Smaps = """
        55d0c0a00000-55d0c0c00000 rw-p 00000000 00:00 0                          [heap]
        Size:               2048 kB
        Rss:                1024 kB
        Private_Dirty:      1024 kB
        7f10a0000000-7f10a4000000 r-xp 00000000 08:01 4242                       /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:              65536 kB
        Rss:               55000 kB
        7f10a4000000-7f10a4800000 r-xp 00000000 08:01 4243                       /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so
        Rss:                7000 kB
        7f10a4800000-7f10a4a00000 rw-s 00000000 00:01 32768                      /SYSV00000000 (deleted)
        Rss:                2000 kB
        7f10a5000000-7f10a6000000 r-xs 00000000 00:01 9                          /memfd:doublemapper (deleted)
        Rss:               20000 kB
        7f10a6000000-7f10a6d00000 r--p 00000000 08:01 77                         /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/System.Private.CoreLib.dll
        Rss:               13000 kB
        7f10a7000000-7f10a8000000 rw-p 00000000 00:00 0 
        Rss:                3000 kB
        Private_Dirty:      3000 kB
        7ffd1c000000-7ffd1c021000 rw-p 00000000 00:00 0                          [stack]
        Rss:                 100 kB
        """;

    /// <summary>
    /// Only the Rss lines count; Size and Private_Dirty enter no sum. LLVM, the dri driver and the
    /// SYSV segment give 64,000 kB of graphics, while the heap, the unnamed mapping and the stack
    /// give 4,124 kB of anonymous memory. The kB figures become bytes by a factor of 1024.
    /// </summary>
    [Fact]
    public void Resident_memory_is_split_into_the_graphics_driver_mapped_files_jit_code_and_heaps()
    {
        var parts = ResidentParts.Parse(new StringReader(Smaps));
        Assert.Equal((55000L + 7000 + 2000) * 1024, parts.Graphics);
        Assert.Equal(13000L * 1024, parts.MappedCode);
        Assert.Equal(20000L * 1024, parts.JitCode);
        Assert.Equal((1024L + 3000 + 100) * 1024, parts.Anonymous);
        Assert.Equal(parts.Graphics + parts.MappedCode + parts.JitCode + parts.Anonymous, parts.Total);
    }

    [Fact]
    public void This_process_on_linux_adds_up_to_about_what_the_system_counts()
    {
        if (!OperatingSystem.IsLinux()) return;
        var parts = ResidentParts.OfThisProcess();
        Assert.NotNull(parts);
        var resident = Environment.WorkingSet;
        // Both are read a moment apart while the test host runs; they agree within a few percent.
        Assert.InRange(parts.Value.Total, resident * 0.8, resident * 1.2);
        // Graphics is not checked here, since a test host need not have a graphics driver loaded.
        Assert.True(parts.Value.MappedCode > 0);
        Assert.True(parts.Value.Anonymous > 0);
    }
}
