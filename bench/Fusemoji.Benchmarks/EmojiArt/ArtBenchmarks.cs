/*
 * Times emoji rasterising through an EmojiArtSet and weighs the cached rasters, printing its own
 * verdict on memory. A warm set serves the cache-hit benchmark, while a fresh one is built before
 * an iteration of the other two. The memory benchmark is a chain: pictures parsed and baselines
 * taken, rasters made, growth measured in the iteration cleanup, worst figures printed in the
 * global cleanup.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Fusemoji.EmojiArt;
using SkiaSharp;

namespace Fusemoji.Benchmarks.EmojiArt;

/// <summary>
/// The emoji picture set's budgets: a first raster at 128 px including its SVG parse (≤ 5 ms),
/// a cache hit, and the memory of 1,000 cached 128 px rasters (≤ 80 MB).
/// </summary>
[MemoryDiagnoser]
public class ArtBenchmarks
{
    private const int PixelSize = 128;
    private const int RasterCount = 1000;
    private const double MemoryBudgetMb = 80;
    private const string Grin = "1f600";
    private const double Mb = 1024 * 1024;

    private EmojiArtSet warm = null!;
    private EmojiArtSet fresh = null!;
    private string[] thousandIds = [];

    private long heapBefore;
    private long processBefore;
    /// <summary>
    /// Peaks across iterations. They start at zero, so a heap or working set that shrinks counts as
    /// no growth.
    /// </summary>
    private long worstCacheBytes;
    private long worstHeapGrowth;
    private long worstProcessGrowth;

    [GlobalSetup]
    public void Setup()
    {
        warm = new EmojiArtSet(ArtPaths.RequireSvgDirectory());
        warm.GetRaster(Grin, PixelSize);
        // Ordinal order picks the same ids whatever the culture. With fewer than 1,000 available,
        // the count check in MeasureThousand throws.
        thousandIds = [.. warm.ArtIds.Order(StringComparer.Ordinal).Take(RasterCount)];
    }

    // A set of its own per call, so the measured call parses the SVG as well as drawing it.
    [IterationSetup(Target = nameof(FirstRaster))]
    public void NewSet() => fresh = new EmojiArtSet(ArtPaths.SvgDirectory);

    /// <summary>
    /// An iteration setup makes BenchmarkDotNet call this once per iteration by default, so no
    /// second call finds the raster cached.
    /// </summary>
    [Benchmark(Description = "first 128 px raster incl. parse (budget <= 5 ms)")]
    public SKImage? FirstRaster() => fresh.GetRaster(Grin, PixelSize);

    [Benchmark(Description = "cached 128 px raster hit")]
    public SKImage? CachedRaster() => warm.GetRaster(Grin, PixelSize);

    // Pictures are parsed beforehand: this one is about what the rasters weigh once cached.
    [IterationSetup(Target = nameof(ThousandCachedRasters))]
    public void NewSetWithPictures()
    {
        fresh = new EmojiArtSet(ArtPaths.SvgDirectory);
        foreach (var id in thousandIds) fresh.GetPicture(id);
        heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        processBefore = ProcessBytes();
    }

    [Benchmark(Description = "1,000 cached 128 px rasters (budget <= 80 MB)")]
    public long ThousandCachedRasters()
    {
        foreach (var id in thousandIds) fresh.GetRaster(id, PixelSize);
        return fresh.Stats.Bytes;
    }

    [IterationCleanup(Target = nameof(ThousandCachedRasters))]
    public void MeasureThousand()
    {
        var stats = fresh.Stats;
        // A short count would make the memory figure look better than it is, so the run stops
        // instead.
        if (stats.Count != RasterCount)
            throw new InvalidOperationException($"Expected {RasterCount} cached rasters, the cache holds {stats.Count}.");
        worstCacheBytes = Math.Max(worstCacheBytes, stats.Bytes);
        worstHeapGrowth = Math.Max(worstHeapGrowth, GC.GetTotalMemory(forceFullCollection: true) - heapBefore);
        worstProcessGrowth = Math.Max(worstProcessGrowth, ProcessBytes() - processBefore);
        GC.KeepAlive(fresh);
        fresh = null!;
    }

    [GlobalCleanup(Target = nameof(ThousandCachedRasters))]
    public void ReportThousand()
    {
        // The three figures overlap, so the largest is judged, not their sum. At four bytes a
        // pixel, 1,000 rasters would be 65,536,000 bytes, or 62.5 MB here.
        var worst = Math.Max(worstCacheBytes, Math.Max(worstHeapGrowth, worstProcessGrowth)) / Mb;
        Console.WriteLine(
            $"// {RasterCount:N0} cached {PixelSize} px rasters: cache {worstCacheBytes / Mb:F1} MB, " +
            $"managed heap +{worstHeapGrowth / Mb:F1} MB, process +{worstProcessGrowth / Mb:F1} MB; " +
            $"largest {worst:F1} MB (budget <= {MemoryBudgetMb} MB) {(worst <= MemoryBudgetMb ? "OK" : "OVER BUDGET")}");
    }

    private static long ProcessBytes()
    {
        // The working set also covers native memory, which the managed heap figure misses.
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }
}
