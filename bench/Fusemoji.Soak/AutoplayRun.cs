using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.Pictures.Hosting;

namespace Fusemoji.Soak;

/// <summary>
/// The autoplay soak: the real picture service in this process, the game beside it, and the restless
/// player for a given time. With faults, the network and the service go wrong in turn (the service
/// stopped then started, answers 2 s late, garbage with 200, 500s, remote config garbage, every ad load
/// failing), each for a while, then right again, and the game must be back on its feet after each.
/// Resident memory is sampled every 10 s; after the first minute its level may grow by 10 % at most (<see cref="MemoryTrend"/>).
/// </summary>
public static class AutoplayRun
{
    private sealed record Phase(string Name, NetworkFault Network, bool StopService, bool AdsFail);

    private static readonly Phase[] FaultCycle =
    [
        new("service stopped", NetworkFault.None, StopService: true, AdsFail: false),
        new("answers 2 s late", NetworkFault.Slow, false, false),
        new("garbage with 200", NetworkFault.Garbage, false, false),
        new("500s", NetworkFault.ServerError, false, false),
        new("remote config garbage", NetworkFault.RemoteConfigGarbage, false, false),
        new("every ad load fails", NetworkFault.None, false, AdsFail: true),
    ];

    /// <param name="servicePort">The embedded service's port; a free one when not given.</param>
    public static int Run(double minutes, int seed, bool faults, double faultSeconds, int? servicePort = null)
    {
        var port = servicePort ?? FreePort();
        var serviceData = Path.Combine(Path.GetTempPath(), "fusemoji-soak-service-" + Guid.NewGuid().ToString("N"));
        var service = StartService(port, serviceData, first: true);
        var origin = $"http://127.0.0.1:{port}";
        var clock = Stopwatch.StartNew();
        var failures = new List<string>();
        var rss = new List<(double Seconds, long Bytes)>();
        var heap = new List<(long Managed, int Entries)>();
        // Resident memory just after each of the game's own releases while paused, as the game logs it.
        var settled = new List<(double Seconds, long Bytes)>();
        var where = new List<string>();
        var collectFirst = Environment.GetEnvironmentVariable("FUSEMOJI_SOAK_COLLECT") == "1";
        // Where native memory goes, printed with each sample.
        var native = Environment.GetEnvironmentVariable("FUSEMOJI_SOAK_NATIVE") == "1";
        var recoveries = new List<string>();
        Socket? portHold = null;
        using var gcEvents = native ? new GcEvents() : null;
        // The collector's settings in force (the gen0 budget among them), as the game's process has them.
        Console.WriteLine("collector: " + string.Join(", ", GC.GetConfigurationVariables()
            .Where(p => p.Key.Contains("gen0", StringComparison.OrdinalIgnoreCase) || p.Key.Contains("gen1", StringComparison.OrdinalIgnoreCase) || p.Key is "ServerGC" or "ConcurrentGC" or "ConserveMemory")
            .Select(p => $"{p.Key}={p.Value}")));
        try
        {
            using var game = new SoakGame(origin, seed);
            game.UntilHome();
            // The desktop gives memory back once start-up is over.
            GiveBack();
            using var player = new AutoPlayer(game.Host, seed);
            Phase? active = null;
            TimeSpan? faultEnded = null;
            // While a fault is on, and for a grace period after it (requests already under way end then),
            // failed downloads, fetches and ad loads are logged as errors on purpose.
            player.IsExpected = _ => active is not null || (faultEnded is { } ended && clock.Elapsed - ended < TimeSpan.FromSeconds(10));
            player.Watch = line =>
            {
                if (ReleasedTo(line.Text) is { } mb) settled.Add((clock.Elapsed.TotalSeconds, mb * 1048576L));
            };
            var nextSample = TimeSpan.Zero;
            var phaseAt = TimeSpan.FromSeconds(faultSeconds);
            var phaseIndex = 0;
            var end = TimeSpan.FromMinutes(minutes);
            while (clock.Elapsed < end && player.Failures.Count == 0)
            {
                player.Act();
                if (Interlocked.Exchange(ref releaseAsked, 0) == 1) GiveBack();
                if (clock.Elapsed >= nextSample)
                {
                    if (collectFirst)
                    {
                        // Native memory of objects left to their finalizers is freed only after a full collection.
                        GC.Collect();
                        GC.WaitForPendingFinalizers();
                        GC.Collect();
                    }
                    rss.Add((clock.Elapsed.TotalSeconds, AutoPlayer.ResidentBytes()));
                    where.Add(player.Where());
                    heap.Add((GC.GetTotalMemory(false), DataManager.Instance ? DataManager.Instance.playerData.collection.Count : 0));
                    if (native) Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:0} s  managed {heap[^1].Managed / 1048576.0:0} MB; {NativeMemory.Summary()}; {gcEvents!.TakeSummary(10)}");
                    nextSample += TimeSpan.FromSeconds(10);
                }
                if (!faults || clock.Elapsed < phaseAt) continue;
                phaseAt = clock.Elapsed + TimeSpan.FromSeconds(faultSeconds);
                if (active is null)
                {
                    active = FaultCycle[phaseIndex++ % FaultCycle.Length];
                    Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:0} s  fault on: {active.Name}");
                    game.Faults.Fault = active.Network;
                    if (active.AdsFail) game.Network.FailEveryLoad = true;
                    if (active.StopService)
                    {
                        portHold = HoldPort(port);
                        OffTheFrameLoop(() => service.DisposeAsync().AsTask());
                    }
                }
                else
                {
                    Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:0} s  fault off: {active.Name}");
                    Shot(game, $"during {active.Name}");
                    game.Faults.Fault = NetworkFault.None;
                    game.Network.FailEveryLoad = false;
                    if (active.StopService)
                    {
                        service = StartService(port, serviceData);
                        portHold?.Dispose();
                        portHold = null;
                    }
                    var recovered = Recover(game, player);
                    recoveries.Add($"{active.Name}: {recovered}");
                    Shot(game, $"after {active.Name}");
                    if (recovered.StartsWith("NOT", StringComparison.Ordinal)) failures.Add($"after '{active.Name}' the game did not recover: {recovered}");
                    active = null;
                    faultEnded = clock.Elapsed;
                }
            }
            failures.InsertRange(0, player.Failures);
            Report(player, rss, recoveries, game, clock.Elapsed);
            if (native) Console.WriteLine("rasters by pixel size: " + NativeMemory.RasterSizes());
            Console.WriteLine("resident MB after the first minute by where the player was: " + string.Join("; ", rss.Zip(where).Where(p => p.First.Seconds >= MemoryTrend.From)
                .GroupBy(p => p.Second).OrderByDescending(g => g.Average(p => p.First.Bytes))
                .Select(g => $"{g.Key} {g.Average(p => p.First.Bytes) / 1048576.0:0.0} (max {g.Max(p => p.First.Bytes) / 1048576.0:0}) in {g.Count()}")));
            Console.WriteLine("managed MB / collection entries: " + string.Join(" ", heap.Select(h => $"{h.Managed / 1048576.0:0}/{h.Entries}")));
        }
        catch (Exception ex)
        {
            failures.Add($"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        finally
        {
            portHold?.Dispose();
            OffTheFrameLoop(() => service.DisposeAsync().AsTask());
            try { Directory.Delete(serviceData, recursive: true); }
            catch (IOException) { }
        }

        // Flat memory: after the first minute, no minute's level more than 10 % above the level at that minute.
        if (MemoryTrend.Judge(rss) is { } verdict)
        {
            Console.WriteLine($"resident memory: {verdict.Baseline / 1048576.0:0} MB at 1 min (the median of the minute after it), highest minute after it {verdict.Level / 1048576.0:0} MB ({verdict.Growth:+0.0;-0.0} %); budget ≤ +{MemoryTrend.Budget:0} %");
            Console.WriteLine($"  (highest single sample {verdict.Peak / 1048576.0:0} MB, {verdict.PeakGrowth:+0.0;-0.0} % over the level at 1 min and {verdict.GrowthOverFirstSample:+0.0;-0.0} % over the one sample at it, {verdict.FirstSample / 1048576.0:0} MB)");
            if (!verdict.Within) failures.Add($"resident memory grew by {verdict.Growth:0.0} % after the first minute");
        }
        else Console.WriteLine("resident memory: the run was too short to compare with its first minute");
        if (MemoryTrend.Judge(settled) is { } afterRelease)
            Console.WriteLine($"  (just after the game's releases while paused: {afterRelease.Baseline / 1048576.0:0} MB at 1 min, highest minute after it {afterRelease.Level / 1048576.0:0} MB ({afterRelease.Growth:+0.0;-0.0} %), {settled.Count} releases)");

        foreach (var f in failures) Console.WriteLine("FAILURE " + f);
        Console.WriteLine(failures.Count == 0 ? $"autoplay: PASSED {minutes:0.##} min" : $"autoplay: FAILED ({failures.Count})");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Once a fault is over: the connection notice goes, and a fresh Home answers taps again.</summary>
    private static string Recover(SoakGame game, AutoPlayer player)
    {
        var host = game.Host;
        try
        {
            // A check, as the notice's retry button or the next screen switch starts one; while the notice
            // shows, the watch rechecks on its own timer until the probe answers.
            NoInternetConnection.Instance.CheckInternet();
            host.StepUntil(() => NoInternetConnection.Instance.haveInternet, 60 * 60, "the connection to be back");
            var remote = host.Services.Get<Fusemoji.Platform.Cloud.IRemoteConfigService>();
            return $"recovered (notice gone; remote config {remote?.LastFetchStatus})";
        }
        catch (TimeoutException ex)
        {
            return "NOT " + ex.Message;
        }
    }

    /// <summary>What the player sees, when FUSEMOJI_SOAK_SHOTS names a folder for it.</summary>
    private static void Shot(SoakGame game, string what)
    {
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SOAK_SHOTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        var name = string.Concat(what.Select(c => char.IsLetterOrDigit(c) ? c : '-'));
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), FrameCapture.RenderToPng(game.Host.Engine, 540, 960));
    }

    private static void Report(AutoPlayer player, List<(double Seconds, long Bytes)> rss, List<string> recoveries, SoakGame game, TimeSpan elapsed)
    {
        Console.WriteLine($"actions: {player.Actions} in {elapsed.TotalSeconds:0} s; game time {game.Host.Engine.Time.unscaledTime / 60:0.0} min; log lines {player.LogLinesRead}; expected error lines (injected faults): {player.ExpectedErrors}");
        Console.WriteLine("screens: " + string.Join(", ", player.ScreensSeen.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")));
        Console.WriteLine($"buttons tapped: {player.Tapped.Count} different, {player.Tapped.Values.Sum()} taps; shares run: {game.Share.Runs}; memory released while paused: {game.Host.Engine.ReleaseOnPause.Count} times, the longest {game.Host.Engine.ReleaseOnPause.Longest.TotalMilliseconds:0} ms");
        foreach (var (name, n) in player.Tapped.OrderByDescending(p => p.Value).Take(60)) Console.WriteLine($"  {n,5}  {name}");
        foreach (var r in recoveries) Console.WriteLine("recovery: " + r);
        foreach (var (button, by) in player.Covered.Where(c => !player.Tapped.ContainsKey(c.Key))) Console.WriteLine($"never reachable: {button}, covered by {by}");
        foreach (var (text, n) in player.ExpectedByText.OrderByDescending(p => p.Value).Take(12)) Console.WriteLine($"expected error {n,8}: {text}");
        var data = DataManager.Instance;
        if (data) Console.WriteLine($"collection: {data.playerData.collection.Count} entries, {data.playerData.collection.Sum(c => (long)(c.picture?.TextLength ?? 0)) / 1048576.0:0.0} MB of pictures in text");
        Console.WriteLine("resident MB: " + string.Join(" ", rss.Select(s => $"{s.Seconds:0}s={s.Bytes / 1048576.0:0}")));
    }

    /// <summary>
    /// The engine posts continuations to its frame loop, which only runs between frames: the service is
    /// started and stopped on the pool, and the loop waits for it there.
    /// </summary>
    private static void OffTheFrameLoop(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    // The service as the desktop game starts it inside itself (its small memory cache, emoji prepared
    // when a pair first needs them, half the cores for renders).
    // Like the desktop, memory is given back once after the service has read the art set for its likeness table.
    private static IAsyncDisposable StartService(int port, string dataDir, bool first = false)
    {
        EmbeddedStart? started = null;
        // The port is in the system's range for outgoing connections, and while the service was stopped the
        // game kept connecting to it: one of those attempts can be given that very port as its own and meet
        // itself, and the port then waits out TCP's minute of TIME_WAIT (seen here). Started again once it
        // is free, as a player restarting would.
        for (var attempt = 0; attempt < 400; attempt++)
        {
            // Waited for before the service is built: a start that fails on a taken port leaves the
            // service's render and cache-writer threads running (its store is only disposed when a
            // started host stops), and 45 such starts once added 360 threads and 160 MB to a run.
            if (!PortIsFree(port, first))
            {
                Console.WriteLine($"service: port {port} is held ({TcpStates(port)}); trying again in 0.25 s");
                Thread.Sleep(250);
                continue;
            }
            OffTheFrameLoop(async () => started = await EmbeddedPictureService.StartAsync(new EmbeddedOptions
            {
                Origin = new Uri($"http://127.0.0.1:{port}"),
                DataDirectory = dataDir,
                Log = _ => { },
                Likeness = () =>
                {
                    try { return Fusemoji.Pictures.Rendering.ArtLikeness.FromArtSet(Fusemoji.EmojiArt.ArtPaths.RequireSvgDirectory()); }
                    finally { Volatile.Write(ref releaseAsked, 1); }
                },
            }));
            if (started?.Outcome != EmbeddedOutcome.PortTaken) break;
            Console.WriteLine($"service: port {port} is held ({TcpStates(port)}); starting again in 0.25 s");
            Thread.Sleep(250);
        }
        return started?.Host ?? throw new InvalidOperationException($"the picture service did not start: {started?.Message}");
    }

    // Free: a listener can take it as the service's does (reusing an address its own closed connections
    // still wait on); before the first start, also no connection of another program uses it as its own
    // end, which fails the service's bind though such a listener succeeds.
    private static bool PortIsFree(int port, bool first)
    {
        if (first && System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpConnections().Any(c => c.LocalEndPoint.Port == port))
            return false;
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            probe.Listen();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // Who holds the port, for the log.
    private static string TcpStates(int port)
    {
        var props = System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties();
        var held = props.GetActiveTcpConnections().Where(c => c.LocalEndPoint.Port == port)
            .Select(c => $"{c.State} to {c.RemoteEndPoint}").ToList();
        return held.Count == 0 ? "no connection listed" : string.Join(", ", held);
    }

    /// <summary>
    /// Keeps the service's port out of the system's choice of ports for outgoing connections while the
    /// service is stopped, so the game's attempts meanwhile are refused as a stopped service's are. The
    /// port lies in that range, and one attempt was once given the very port it connected to: TCP let it
    /// connect to itself, and the closed connection then held the port in TIME_WAIT for a minute, so the
    /// restart waited 58 s with the player stalled and no sample taken. A socket bound to the port on
    /// another loopback address (not listening) takes the port out of that choice; it is made before the
    /// service stops, so there is no moment without one, and closed once the service is back.
    /// </summary>
    private static Socket HoldPort(int port)
    {
        var hold = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        hold.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), port));
        return hold;
    }

    private static int releaseAsked;

    // "memory: released while paused in 12 ms; resident 300 MB -> 280 MB": the figure after the arrow.
    private static long? ReleasedTo(string text)
    {
        if (!text.StartsWith("memory: released while paused", StringComparison.Ordinal)) return null;
        var arrow = text.LastIndexOf("-> ", StringComparison.Ordinal);
        var unit = text.LastIndexOf(" MB", StringComparison.Ordinal);
        return arrow >= 0 && unit > arrow && long.TryParse(text.AsSpan(arrow + 3, unit - arrow - 3), out var mb) ? mb : null;
    }

    /// <summary>What the desktop's memory release does once a burst of one-off work is over.</summary>
    private static void GiveBack() => Fusemoji.EmojiArt.ProcessMemory.GiveBack();

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
