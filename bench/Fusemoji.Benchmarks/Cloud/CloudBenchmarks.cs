using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.Platform.Cloud;
using Fusemoji.TestSupport;

namespace Fusemoji.Benchmarks.Cloud;

/// <summary>
/// The cloud controller's budgets: a typed read of "AdsConfig" (≤ 20 µs; parsed afresh on every call)
/// and logging an analytics event (≤ 50 µs; the caller only queues it, the disk is the writer's).
/// </summary>
[MemoryDiagnoser]
public class CloudBenchmarks
{
    private const double ReadBudgetUs = 20;
    private const double EventBudgetUs = 50;
    private const int Burst = 1000;

    private TestHost host = null!;
    private CloudController controller = null!;
    private AnalyticsService analytics = null!;
    private readonly AnalyticsParameter[] list = [new("level", 12L), new("pair", "😀+🐶"), new("seconds", 41.5)];

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        var remote = new RemoteConfigService("http://127.0.0.1:9/v1/remote-config", host.Services.DataPath, host.Engine.Queue);
        host.Services.Register<IRemoteConfigService>(remote);
        analytics = new AnalyticsService(host.Services.DataPath);
        host.Services.Register<IAnalyticsService>(analytics);
        var go = host.Engine.Build(() =>
        {
            var g = new GameObject("CloudController");
            var c = g.AddComponent<CloudController>();
            c.dontDestroyOnLoad = true;
            c.defaultParams = [new DefaultRemoteConfigItem(CloudController.AdsConfigKey, CloudController.DefaultAdsConfig)];
            return g;
        });
        host.Engine.Awaken(go);
        controller = go.GetComponent<CloudController>()!;
        // The defaults only; no frame is stepped, so no fetch is made.
        controller.SetDefault();
        if (controller.GetRemoteConfig<AdsConfig>(CloudController.AdsConfigKey) is not { time: 120, bannerTime: 30 })
            throw new InvalidOperationException("The AdsConfig default did not read back.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// budgets: GetRemoteConfig<AdsConfig> <= {ReadBudgetUs} us per call; an analytics event <= {EventBudgetUs} us per call (figures below are per call)");
        host.Dispose();
    }

    [Benchmark(Description = "GetRemoteConfig<AdsConfig> (budget <= 20 us)")]
    public AdsConfig? ReadAdsConfig() => controller.GetRemoteConfig<AdsConfig>(CloudController.AdsConfigKey);

    // Events are logged in bursts of a thousand (a heavy frame's worth), with the writer appending to the
    // file beside the caller; the queue is drained between iterations, so a full queue is never measured.
    [Benchmark(OperationsPerInvoke = Burst, Description = "TrackEvent, one int parameter (budget <= 50 us)")]
    public void TrackEventInt()
    {
        for (var i = 0; i < Burst; i++) controller.TrackEvent("level_win", "level", i);
    }

    [Benchmark(OperationsPerInvoke = Burst, Description = "TrackEvent, three parameters (budget <= 50 us)")]
    public void TrackEventList()
    {
        for (var i = 0; i < Burst; i++) controller.TrackEvent("evolution_end", list);
    }

    [IterationCleanup(Targets = [nameof(TrackEventInt), nameof(TrackEventList)])]
    public void Drain()
    {
        if (!analytics.FlushAsync().Wait(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("The analytics writer did not catch up within 30 s.");
    }
}
