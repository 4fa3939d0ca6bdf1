/*
 * Fills a directory with one picture file per pair, rendering in parallel, and draws console
 * progress. Export checks each target path first and renders only where no complete PNG is found,
 * counting both outcomes with atomic increments because the workers share the counters.
 * ProgressBar.Report has the signature of Export's progress callback and takes its own lock, so
 * workers can call it directly.
 */
using System.Diagnostics;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Hosting;
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.Pictures.Tools;

/// <summary>
/// Pre-renders every combination into files laid out as the addresses are, on every core.
/// Files already there and whole are kept, so an interrupted export picks up where it stopped.
/// </summary>
public static class Exporter
{
    public sealed record Result(int Rendered, int Skipped, TimeSpan Elapsed);

    /// <summary>
    /// Cancellation surfaces as an exception, not as a partial Result; files already written stay
    /// and are skipped next time.
    /// </summary>
    public static Result Export(FusionRenderer renderer, string outDirectory, IReadOnlyList<CataloguePair> pairs, Action<int, int>? progress = null, CancellationToken ct = default)
    {
        var watch = Stopwatch.StartNew();
        var rendered = 0;
        var skipped = 0;
        var done = 0;
        Parallel.ForEach(pairs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount, CancellationToken = ct }, pair =>
        {
            var path = PictureFiles.ExportPath(outDirectory, pair);
            if (PictureFiles.IsCompletePngFile(path)) Interlocked.Increment(ref skipped);
            else
            {
                PictureFiles.WriteAtomically(path, renderer.Render(pair));
                Interlocked.Increment(ref rendered);
            }
            var n = Interlocked.Increment(ref done);
            // Runs on the worker threads, possibly several at once, and counts can arrive out of
            // order, so the callback must allow for both.
            progress?.Invoke(n, pairs.Count);
        });
        return new Result(rendered, skipped, watch.Elapsed);
    }

    /// <summary>A one-line progress bar, redrawn in place at most ten times a second.</summary>
    public sealed class ProgressBar(TextWriter output)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Starts far enough in the past for the first report to draw at once.
        /// </summary>
        private long lastDraw = -1000;
        private readonly Lock gate = new();

        public void Report(int done, int total)
        {
            var now = clock.ElapsedMilliseconds;
            // A cheap test without the lock turns most workers away. It is repeated inside because
            // another thread may have drawn meanwhile. The final count skips both tests, so the
            // finished bar is drawn.
            if (done != total && now - Interlocked.Read(ref lastDraw) < 100) return;
            lock (gate)
            {
                if (done != total && now - lastDraw < 100) return;
                lastDraw = now;
                const int width = 40;
                var fraction = total == 0 ? 1 : (double)done / total;
                var filled = (int)(fraction * width);
                var rate = done / Math.Max(0.001, clock.Elapsed.TotalSeconds);
                // With 200 of 1000 done in 10 s, the rate is 20 a second and 40 s remain.
                var eta = rate > 0 ? TimeSpan.FromSeconds((total - done) / rate) : TimeSpan.Zero;
                output.Write($"\r[{new string('#', filled)}{new string('-', width - filled)}] {done}/{total} {fraction:P0} {rate:F0}/s eta {eta:mm\\:ss}  ");
                if (done == total) output.WriteLine();
            }
        }
    }
}
