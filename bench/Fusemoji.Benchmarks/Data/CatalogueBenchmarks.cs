using System.Text;
using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;
using Fusemoji.Game;

namespace Fusemoji.Benchmarks.Data;

/// <summary>
/// Catalogue budgets: parsing the shipped emoji catalogue (≤ 150 ms) and a synthetic one of 200,000
/// combination records (≤ 900 ms, ≤ 400 MB peak managed heap while parsing).
/// </summary>
[MemoryDiagnoser]
public class CatalogueBenchmarks
{
    private const int SyntheticEmoji = 2_000;
    private const int CombinationsEach = 100;
    private const double PeakBudgetMb = 400;

    private string shipped = "";
    private string synthetic = "";

    [GlobalSetup]
    public void Setup()
    {
        shipped = new EmbeddedTextResources(typeof(DataManager).Assembly).Read(DataManager.EmojiDataResource)
            ?? throw new InvalidOperationException("The Game assembly carries no EmojiData resource; build the catalogues first.");
        synthetic = MakeSynthetic();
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

    [Benchmark(Description = "parse the shipped EmojiData (budget <= 150 ms)")]
    public int ParseShipped() => GameJson.FromJson<List<EmojiData>>(shipped).Count;

    [Benchmark(Description = "parse 200,000 synthetic combinations (budget <= 900 ms)")]
    public int ParseSynthetic() => GameJson.FromJson<List<EmojiData>>(synthetic).Count;

    [GlobalCleanup(Target = nameof(ParseSynthetic))]
    public void ReportPeak()
    {
        var peak = PeakHeapGrowth(() => GameJson.FromJson<List<EmojiData>>(synthetic));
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
