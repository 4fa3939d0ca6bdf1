/*
 * Times saving, loading and level generation on one DataManager whose collection is filled in
 * setup. Setup first waits for the catalogues, because the records take their emoji from them,
 * then adds the records and saves once. All three benchmarks work on that same instance and its
 * playerData, with the preference file in a folder of this run's own. Cleanup disposes the host
 * before it deletes that folder.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Benchmarks.Data;

/// <summary>
/// Player record budgets, with 1,000 collection entries of 256 × 256 PNG pictures in Base64, through
/// the preference file in a temporary folder: Save including the file write (≤ 250 ms),
/// LoadPlayerData (≤ 250 ms), and GenerateEvolutionLevel on the shipped catalogue (≤ 1 ms).
/// </summary>
[MemoryDiagnoser]
public class PlayerRecordBenchmarks
{
    private const int Entries = 1_000;

    private string folder = "";
    private TestHost host = null!;
    private DataManager data = null!;
    private Action save = null!;
    private Action load = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A new GUID in the name keeps runs from sharing a preference file.
        folder = Path.Combine(Path.GetTempPath(), "fusemoji-bench-" + Guid.NewGuid().ToString("N"));
        var store = new FilePreferenceStore(Path.Combine(folder, "prefs.json"));
        host = new TestHost(o =>
        {
            o.Preferences = store;
            o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
        });
        data = new GameObject("DataManager").AddComponent<DataManager>();
        host.StepUntil(() => data.initialized, 600, "the shipped catalogues");
        save = Private("Save");
        load = Private("LoadPlayerData");

        // The index serves as the seed, so each record gets its own picture and a rerun makes the
        // same set.
        var pictures = Enumerable.Range(0, Entries).Select(MakePicture).ToArray();
        var sizes = pictures.Select(p => p.Length).ToArray();
        Console.WriteLine($"// pictures: {sizes.Average() / 1024:F1} KB average PNG, {sizes.Min() / 1024:F1}-{sizes.Max() / 1024:F1} KB");
        var emoji = data.EmojiDatas;
        for (var i = 0; i < Entries; i++)
        {
            var a = emoji[i % emoji.Count];
            // Pairs each emoji with one further along, wrapping at the end of the catalogue: in a
            // long catalogue, i = 0 pairs entries 0 and 3, and i = 1 pairs entries 1 and 10.
            var b = emoji[(i * 7 + 3) % emoji.Count];
            data.playerData.collection.Add(new CollectionData
            {
                alt = $"{a.alt} {b.alt} {i}",
                emoji1 = a.emoji,
                emoji2 = b.emoji,
                base64img = ImageConversion.ToBase64(pictures[i]),
                favourite = i % 5 == 0,
            });
        }
        // Writes the file before its size is read below, and gives the load benchmark a stored
        // record even when it runs without the save benchmark.
        save();
        Console.WriteLine($"// preference file: {new FileInfo(store.Path).Length / 1048576.0:F1} MB");
    }

    /// <summary>
    /// Binds a non-public, parameterless method to the one DataManager. The lookup happens once in
    /// setup, so a timed call costs only a delegate call, and a renamed method fails setup with a
    /// clear exception.
    /// </summary>
    private Action Private(string method) =>
        (Action)Delegate.CreateDelegate(typeof(Action), data,
            typeof(DataManager).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(nameof(DataManager), method));

    /// <summary>A 256 × 256 picture like a fused emoji: a shaded disc, features, and fine texture.</summary>
    internal static byte[] MakePicture(int seed)
    {
        // All the randomness comes from this one seeded generator, so adding, removing or
        // reordering a draw from it changes everything drawn afterwards.
        var rng = new Random(seed);
        using var bmp = new SKBitmap(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed at the end of this block, before the pixels are read and
        // rewritten one by one below.
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            var hue = (float)rng.Next(360);
            using var face = new SKPaint { IsAntialias = true };
            face.Shader = SKShader.CreateRadialGradient(new SKPoint(110, 100), 150,
                [SKColor.FromHsv(hue, 70, 100), SKColor.FromHsv((hue + 30) % 360, 90, 70)], SKShaderTileMode.Clamp);
            // Spans 10 to 246 on both axes, which leaves the corners transparent.
            canvas.DrawCircle(128, 128, 118, face);
            using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(60, 40, 30) };
            canvas.DrawOval(90, 100, 14, 20, ink);
            canvas.DrawOval(166, 100, 14, 20, ink);
            using var mouth = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, Color = new SKColor(90, 30, 30) };
            canvas.DrawArc(new SKRect(76, 120, 180, 200), 10, 160, false, mouth);
            for (var i = 0; i < 40; i++)
            {
                using var spot = new SKPaint { IsAntialias = true, Color = SKColor.FromHsv(rng.Next(360), 60, 100, (byte)rng.Next(80, 200)) };
                // The upper bounds are exclusive: a centre is at most 235 and a radius at most 13,
                // so a spot reaches 248 at the furthest and stays inside the 256 pixels.
                canvas.DrawCircle(rng.Next(20, 236), rng.Next(20, 236), rng.Next(3, 14), spot);
            }
        }
        // Grain, as the rendered shading has, so the PNG weighs what real pictures do.
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
            {
                var c = bmp.GetPixel(x, y);
                // Fully transparent pixels stay untouched, and about one in eight of the others
                // gets grain.
                if (c.Alpha == 0 || rng.Next(8) != 0) continue;
                // From -3 to 3, added alike to the three channels. The clamp matters near the
                // ends: 254 + 3 = 257 becomes 255, where a bare byte cast would wrap to 1.
                var d = rng.Next(-3, 4);
                bmp.SetPixel(x, y, new SKColor((byte)Math.Clamp(c.Red + d, 0, 255), (byte)Math.Clamp(c.Green + d, 0, 255), (byte)Math.Clamp(c.Blue + d, 0, 255), c.Alpha));
            }
        return ImageConversion.EncodeToPng(bmp);
    }

    [Benchmark(Description = "Save, 1,000 pictures, file write included (budget <= 250 ms)")]
    public void Save()
    {
        // Runs inside the timed method, so its cost counts towards the figure.
        host.Engine.MakeCurrent();
        save();
    }

    [Benchmark(Description = "LoadPlayerData, 1,000 pictures (budget <= 250 ms)")]
    public int LoadPlayerData()
    {
        host.Engine.MakeCurrent();
        load();
        // Returning a value lets BenchmarkDotNet consume it, so the work cannot be optimised away.
        return data.playerData.collection.Count;
    }

    [Benchmark(Description = "GenerateEvolutionLevel, shipped catalogue (budget <= 1 ms)")]
    public int GenerateEvolutionLevel()
    {
        data.GenerateEvolutionLevel(true);
        return data.playerData.evolutionEmojiChooseIndex;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        // A folder that cannot be deleted because of an I/O error is left in the temporary
        // directory and does not fail the run.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
