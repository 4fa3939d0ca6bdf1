using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Hosting;
using Fusemoji.Pictures.Rendering;
using Fusemoji.Pictures.Tools;

namespace Fusemoji.Benchmarks.Pictures;

/// <summary>
/// Cold render of a pair on one core (classification of both emoji and the art set's thumbnails
/// already made, as in a running service; no picture cache), over a spread of pairs covering every
/// recipe: every recipe the pair tries, the judge of each, and the PNG. Budget: p50 ≤ 4 ms (and p95 ≤ 40 ms).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCoreConfig))]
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

    // Into the thread's own buffer, as the service renders a cold picture (it copies it from there).
    [Benchmark(Description = "cold render, one core (budget p50 ≤ 4 ms, p95 ≤ 40 ms)")]
    public int ColdRender() => renderer.RenderOnThread(pairs[next++ % pairs.Length]).Length;
}

/// <summary>
/// The audit of every shipped pair on all of the machine's cores, as `audit` runs it: each pair
/// rendered and judged. One run is the figure. Budget: ≤ 5 minutes.
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class PictureAuditBenchmarks
{
    private FusionRenderer renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        renderer = new FusionRenderer(PictureCatalogue.LoadEmbedded());
        renderer.Warm();
    }

    [Benchmark(Description = "audit of every shipped pair, all cores (budget ≤ 5 min)")]
    public int AuditEveryPair()
    {
        var report = Auditor.Run(renderer, renderer.Catalogue.Pairs);
        return report.Failures.Count;
    }
}

/// <summary>A cached picture over HTTP on loopback through Kestrel. Budget: p50 ≤ 2 ms.</summary>
[Config(typeof(PercentileConfig))]
public class PictureCachedResponseBenchmarks
{
    private PictureHost app = null!;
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

/// <summary>Percentiles of single calls, with the benchmark process held to one core.</summary>
public sealed class OneCoreConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public OneCoreConfig()
    {
        // One render per measured iteration, none dropped as an outlier, so the percentiles are of single renders.
        AddJob(BenchmarkDotNet.Jobs.Job.Default.WithAffinity((IntPtr)1).WithInvocationCount(1).WithUnrollFactor(1).WithIterationCount(400).WithWarmupCount(20)
            .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.P50, BenchmarkDotNet.Columns.StatisticColumn.P95, BenchmarkDotNet.Columns.StatisticColumn.Max);
    }
}

public sealed class PercentileConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public PercentileConfig()
    {
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.P50, BenchmarkDotNet.Columns.StatisticColumn.P95, BenchmarkDotNet.Columns.StatisticColumn.Max);
    }
}

/// <summary>
/// PNG encoding of 24 rendered pictures, to choose the renderer's encoder and its level: the raster
/// library's encoder (filter Up at level 3, its setting before; every filter at level 6, its default)
/// beside the renderer's own writer (filter Up, the framework's zlib) at levels 1, 2, 3 and 6. The time
/// is for all 24; the bytes a picture, beside the library's, are printed at the end of each case.
/// </summary>
public class PictureEncodingBenchmarks
{
    private SkiaSharp.SKBitmap[] pictures = [];

    [Params("library Up 3", "library all 6", "own 1", "own 2", "own 3", "own 6")]
    public string Encoder { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var renderer = new FusionRenderer(PictureCatalogue.LoadEmbedded());
        var all = renderer.Catalogue.Pairs;
        var premul = new SkiaSharp.SKImageInfo(FusionRenderer.Size, FusionRenderer.Size, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul);
        pictures = Enumerable.Range(0, 24).Select(i => SkiaSharp.SKBitmap.Decode(renderer.Render(all[i * (all.Count / 24)]), premul)).ToArray();
    }

    [Benchmark(Description = "encode 24 rendered pictures")]
    public long Encode()
    {
        long bytes = 0;
        var parts = Encoder.Split(' ');
        foreach (var p in pictures)
        {
            using var pixmap = p.PeekPixels();
            if (parts[0] == "own")
            {
                bytes += PngWriter.Encode(pixmap, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)).Length;
                continue;
            }
            var filter = parts[1] == "Up" ? SkiaSharp.SKPngEncoderFilterFlags.Up : SkiaSharp.SKPngEncoderFilterFlags.AllFilters;
            using var data = pixmap.Encode(new SkiaSharp.SKPngEncoderOptions(filter, int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)))
                ?? throw new InvalidOperationException("PNG encoding failed.");
            bytes += data.Size;
        }
        return bytes;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// {Encoder}: {Encode() / 24} bytes a picture");
}
