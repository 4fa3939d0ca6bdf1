using System.Text;
using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;
using Fusemoji.Game;

namespace Fusemoji.Benchmarks.Data;

/// <summary>
/// Catalogue budgets: parsing the shipped emoji catalogue from its bytes within 1.5 × a raw DOM parse
/// of the same bytes (the anchor, <c>JsonDocument.Parse</c>, in the same run; and ≤ 150 ms outright),
/// beside it the parse followed by reading every text it leaves for first use (no budget: the game reads
/// only the pairs in play), and a synthetic one of 200,000 combination records (≤ 900 ms, ≤ 400 MB peak managed heap while parsing).
/// </summary>
[MemoryDiagnoser]
public class CatalogueBenchmarks
{
    private const int SyntheticEmoji = 2_000;
    private const int CombinationsEach = 100;
    private const double PeakBudgetMb = 400;

    private byte[] shipped = [];
    private byte[] synthetic = [];

    [GlobalSetup]
    public void Setup()
    {
        shipped = new EmbeddedTextResources(typeof(DataManager).Assembly).ReadUtf8(DataManager.EmojiDataResource)
            ?? throw new InvalidOperationException("The Game assembly carries no EmojiData resource; build the catalogues first.");
        synthetic = Encoding.UTF8.GetBytes(MakeSynthetic());
    }

    /// <summary>A catalogue shaped like the shipped one: ids, names, emoji text and picture addresses.</summary>
    internal static string MakeSynthetic()
    {
        var sb = new StringBuilder(SyntheticEmoji * CombinationsEach * 130);
        sb.Append('[');
        for (var e = 0; e < SyntheticEmoji; e++)
        {
            if (e > 0) sb.Append(',');
            var id = (0x1f000 + e).ToString("x");
            sb.Append($"{{\"id\":\"{id}\",\"alt\":\"emoji number {e}\",\"emoji\":\"{char.ConvertFromUtf32(0x1f600 + e % 80)}\",\"category\":\"Category {e % 9}\",\"combinations\":[");
            for (var c = 0; c < CombinationsEach; c++)
            {
                if (c > 0) sb.Append(',');
                var partner = (0x1f000 + (e + c + 1) % SyntheticEmoji).ToString("x");
                sb.Append($"{{\"id\":\"{partner}\",\"gStaticUrl\":\"http://127.0.0.1:47600/v1/combos/{id}/{id}_{partner}.png\",\"alt\":\"emoji {e} with {c}\"}}");
            }
            sb.Append("]}");
        }
        sb.Append(']');
        return sb.ToString();
    }

    [Benchmark(Baseline = true, Description = "anchor: JsonDocument.Parse of the shipped EmojiData bytes")]
    public int DomShipped()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(shipped);
        return doc.RootElement.GetArrayLength();
    }

    [Benchmark(Description = "parse the shipped EmojiData (budget <= 1.5 x the anchor, <= 150 ms)")]
    public int ParseShipped() => CatalogueReader.ReadEmoji(shipped).Count;

    /// <summary>What the parse leaves for later: every combination's address and name made a string at once.</summary>
    [Benchmark(Description = "parse the shipped EmojiData, then read every combination's address and name")]
    public int ParseShippedReadAll()
    {
        var n = 0;
        foreach (var e in CatalogueReader.ReadEmoji(shipped))
            foreach (var c in e.combinations) n += c.gStaticUrl.Length + c.alt.Length;
        return n;
    }

    [Benchmark(Description = "parse 200,000 synthetic combinations (budget <= 900 ms)")]
    public int ParseSynthetic() => CatalogueReader.ReadEmoji(synthetic).Count;

    [GlobalCleanup(Target = nameof(ParseSynthetic))]
    public void ReportPeak()
    {
        var peak = PeakHeapGrowth(() => CatalogueReader.ReadEmoji(synthetic));
        Console.WriteLine($"// 200,000 synthetic combinations: peak managed heap while parsing {peak / 1048576.0:F0} MB above the text (budget <= {PeakBudgetMb} MB)");
    }

    /// <summary>The highest managed heap seen while <paramref name="work"/> ran, above what was live before.</summary>
    internal static long PeakHeapGrowth(Func<object> work)
    {
        var before = GC.GetTotalMemory(forceFullCollection: true);
        long peak = before;
        var done = false;
        var sampler = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                peak = Math.Max(peak, GC.GetTotalMemory(false));
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        sampler.Start();
        var result = work();
        peak = Math.Max(peak, GC.GetTotalMemory(false));
        Volatile.Write(ref done, true);
        sampler.Join();
        GC.KeepAlive(result);
        return peak - before;
    }
}
