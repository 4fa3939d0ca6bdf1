using BenchmarkDotNet.Attributes;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Hosting;
using Fusemoji.Pictures.Rendering;
using Microsoft.AspNetCore.Builder;

namespace Fusemoji.Benchmarks.Pictures;

/// <summary>
/// Cold render of a pair (classification of both emoji already cached, as in a running
/// service), over a spread of pairs covering every recipe. Budget: p50 ≤ 20 ms, p99 ≤ 60 ms.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PercentileConfig))]
public class PictureRenderBenchmarks
{
    private FusionRenderer renderer = null!;
    private CataloguePair[] pairs = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        renderer = new FusionRenderer(PictureCatalogue.LoadEmbedded());
        renderer.Warm();
        var all = renderer.Catalogue.Pairs;
        // Every 37th pair: a fixed, wide spread over the catalogue and so over the recipes.
        pairs = Enumerable.Range(0, all.Count / 37).Select(i => all[i * 37]).ToArray();
    }

    [Benchmark(Description = "cold render (budget p50 ≤ 20 ms, p99 ≤ 60 ms)")]
    public int ColdRender() => renderer.Render(pairs[next++ % pairs.Length]).Length;
}

/// <summary>A cached picture over HTTP on loopback through Kestrel. Budget: p50 ≤ 2 ms.</summary>
[Config(typeof(PercentileConfig))]
public class PictureCachedResponseBenchmarks
{
    private WebApplication app = null!;
    private HttpClient http = null!;
    private string[] urls = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusemoji-bench-" + Environment.ProcessId);
        app = PictureServer.Build(new PictureServerOptions { Urls = ["http://127.0.0.1:0"], DataDirectory = dir, Log = _ => { } });
        app.StartAsync().GetAwaiter().GetResult();
        http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
        var catalogue = (PictureCatalogue)app.Services.GetService(typeof(PictureCatalogue))!;
        urls = catalogue.Pairs.Take(64).Select(p => p.RelativeUrl).ToArray();
        foreach (var u in urls) http.GetByteArrayAsync(u).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
    }

    [Benchmark(Description = "cached response over loopback (budget p50 ≤ 2 ms)")]
    public async Task<int> CachedResponse() => (await http.GetByteArrayAsync(urls[next++ % urls.Length])).Length;
}

public sealed class PercentileConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public PercentileConfig()
    {
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.P50, BenchmarkDotNet.Columns.StatisticColumn.P95, BenchmarkDotNet.Columns.StatisticColumn.Max);
    }
}
