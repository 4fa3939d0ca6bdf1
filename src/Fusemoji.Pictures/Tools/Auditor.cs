using System.Collections.Concurrent;
using System.Diagnostics;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using SkiaSharp;

namespace Fusemoji.Pictures.Tools;

/// <summary>
/// Renders every pair on all cores and counts, per recipe, the faults the judge measures:
/// clipped ink, pictures too close to an existing emoji, a source whose silhouette share or
/// identity colour falls below its threshold, features outside their face area.
/// </summary>
public static class Auditor
{
    /// <summary>A pair that no recipe could draw without a fault, and what was wrong.</summary>
    public sealed record Failure(CataloguePair Pair, RecipeKind Kind, string Why);

    public sealed record Report(
        int Pairs, TimeSpan Elapsed,
        IReadOnlyDictionary<RecipeKind, int> PerRecipe,
        IReadOnlyDictionary<(RecipeKind Kind, Fault Fault), int> Faults,
        IReadOnlyList<Failure> Failures,
        IReadOnlyList<string> Errors,
        IReadOnlyList<(CataloguePair Pair, string? Nearest, double Distance)> Closest)
    {
        public int FaultCount(Fault fault) => Faults.Where(f => f.Key.Fault == fault).Sum(f => f.Value);

        public bool Clean => Failures.Count == 0 && Errors.Count == 0;

        /// <summary>With fingerprints asked for: a line a pair, in the order given (see <see cref="Fingerprint"/>).</summary>
        public IReadOnlyList<string>? Fingerprints { get; init; }
    }

    public static Report Run(FusionRenderer renderer, IReadOnlyList<CataloguePair> pairs, Action<int, int>? progress = null, CancellationToken ct = default, bool fingerprints = false)
    {
        var watch = Stopwatch.StartNew();
        var results = new (RecipeKind Kind, Verdict? Verdict, string? Error)[pairs.Count];
        var prints = fingerprints ? new string[pairs.Count] : null;
        var done = 0;
        Parallel.For(0, pairs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount, CancellationToken = ct }, i =>
        {
            try
            {
                var r = renderer.RenderJudged(pairs[i]);
                results[i] = (r.Kind, r.Verdict, null);
                if (prints is not null) prints[i] = Fingerprint(pairs[i], r);
            }
            catch (MissingArtException e)
            {
                results[i] = (default, null, $"{pairs[i].Key}: {e.Message}");
                if (prints is not null) prints[i] = $"{pairs[i].Key}\terror";
            }
            progress?.Invoke(Interlocked.Increment(ref done), pairs.Count);
        });
        var perRecipe = new SortedDictionary<RecipeKind, int>();
        var faults = new SortedDictionary<(RecipeKind, Fault), int>();
        var failures = new List<Failure>();
        var errors = new List<string>();
        // The three pictures of each recipe that come nearest to an existing emoji.
        var closest = Enumerable.Range(0, pairs.Count).Where(i => results[i].Verdict is not null)
            .GroupBy(i => results[i].Kind).OrderBy(g => g.Key)
            .SelectMany(g => g.OrderBy(i => results[i].Verdict!.NearestDistance).ThenBy(i => i).Take(3))
            .Select(i => (pairs[i], results[i].Verdict!.Nearest, results[i].Verdict!.NearestDistance)).ToList();
        for (var i = 0; i < pairs.Count; i++)
        {
            var (kind, verdict, error) = results[i];
            if (error is not null) { errors.Add(error); continue; }
            perRecipe[kind] = perRecipe.GetValueOrDefault(kind) + 1;
            if (verdict!.Passes) continue;
            foreach (var f in verdict.Faults) faults[(kind, f)] = faults.GetValueOrDefault((kind, f)) + 1;
            failures.Add(new Failure(pairs[i], kind, verdict.Describe()));
        }
        return new Report(pairs.Count, watch.Elapsed, perRecipe, faults, failures, errors, closest) { Fingerprints = prints };
    }

    /// <summary>
    /// What the judge chose for a pair and what it drew, as one line: the pair, the recipe, the recipes
    /// turned down before it, the verdict, and a hash of the picture's unpremultiplied pixels (not of the
    /// file, so a change of encoder alone keeps it). Two builds whose lines match chose and drew alike.
    /// </summary>
    public static string Fingerprint(CataloguePair pair, RenderResult result)
    {
        using var codec = SKCodec.Create(new MemoryStream(result.Png)) ?? throw new InvalidDataException($"{pair.Key}: the picture is not an image");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var decoded = codec.GetPixels(info, pin.AddrOfPinnedObject());
            if (decoded != SKCodecResult.Success) throw new InvalidDataException($"{pair.Key}: the picture does not decode ({decoded})");
        }
        finally { pin.Free(); }
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(pixels))[..24];
        var rejected = result.Rejected.Count == 0 ? "-" : string.Join(",", result.Rejected.Select(r => r.Kind));
        return $"{pair.Key}\t{result.Kind}\t{rejected}\t{result.Verdict.Describe()}\t{info.Width}x{info.Height}\t{hash}";
    }

    /// <summary>The audit command's exit code: 1 when any pair has a fault or could not be drawn.</summary>
    public static int ExitCode(Report report) => report.Clean ? 0 : 1;

    /// <summary>The report as a table: one row per recipe, one column per fault.</summary>
    public static void Print(Report report, TextWriter output, int listFailures = 40)
    {
        var faults = Enum.GetValues<Fault>();
        output.WriteLine($"{"recipe",-18}{"pairs",7}" + string.Concat(faults.Select(f => $"{Short(f),13}")));
        foreach (var (kind, count) in report.PerRecipe)
            output.WriteLine($"{kind,-18}{count,7}" + string.Concat(faults.Select(f => $"{report.Faults.GetValueOrDefault((kind, f)),13}")));
        output.WriteLine($"{"all",-18}{report.Pairs,7}" + string.Concat(faults.Select(f => $"{report.FaultCount(f),13}")));
        foreach (var f in report.Failures.Take(listFailures))
            output.WriteLine($"  {f.Pair.Key} ({f.Pair.Alt}) {f.Kind}: {f.Why}");
        if (report.Failures.Count > listFailures) output.WriteLine($"  … and {report.Failures.Count - listFailures} more");
        foreach (var e in report.Errors) output.WriteLine($"  error: {e}");
        output.WriteLine($"closest to an existing emoji (too close below {Judge.TooCloseDistance}):");
        foreach (var (pair, nearest, distance) in report.Closest)
            output.WriteLine($"  {pair.Key} ({pair.Alt}) {distance:F1} from {nearest}");
        output.WriteLine($"{report.Pairs} pairs in {report.Elapsed.TotalSeconds:F1} s on {Environment.ProcessorCount} cores: " +
                         (report.Clean ? "no faults" : $"{report.Failures.Count} pair(s) with faults, {report.Errors.Count} error(s)"));

        static string Short(Fault f) => f switch
        {
            Fault.Clipped => "clipped",
            Fault.TooClose => "too-close",
            Fault.SilhouetteShare => "shape-share",
            Fault.IdentityColour => "colour",
            Fault.FeatureOutsideFace => "off-face",
            _ => f.ToString(),
        };
    }

    /// <summary>The failing pairs as the catalogue builder reads them: first id, second id, recipe, why.</summary>
    public static void WriteLeftOut(Report report, string file)
    {
        using var w = new StreamWriter(file, false, new System.Text.UTF8Encoding(false));
        w.WriteLine("# Pairs no recipe draws as one new emoji, written by the picture service's `audit --left-out`.");
        w.WriteLine("# The catalogue builder leaves them out while every emoji keeps its minimum of partners.");
        w.WriteLine("# Columns: first id, second id (catalogue order), recipe tried first, what the audit measured.");
        foreach (var f in report.Failures.OrderBy(f => f.Pair.Index))
            w.WriteLine($"{f.Pair.Base.Id}\t{f.Pair.Donor.Id}\t{f.Kind}\t{f.Why}");
    }
}
