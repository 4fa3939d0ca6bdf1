using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Fusemoji.EmojiArt;
using Fusemoji.Pictures.Catalogue;
using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>The art of an emoji is missing from the restored set.</summary>
public sealed class MissingArtException(string id) : Exception($"No SVG for emoji '{id}' in {ArtPaths.SvgDirectory}; restore the art set (build src/Fusemoji.EmojiArt).")
{
    public string Id { get; } = id;
}

/// <summary>A picture with the recipe that drew it and what the judge found.</summary>
public sealed record RenderResult(byte[] Png, RecipeKind Kind, Verdict Verdict, IReadOnlyList<(RecipeKind Kind, Verdict Verdict)> Rejected);

/// <summary>
/// Draws one new emoji from two catalogue emoji by lifting parts of one into the other.
/// The recipes that suit the pair are tried in order, and the first whose picture keeps both
/// sources recognisable and passes for no existing emoji is kept. The result depends only on
/// the pair: no clock, no unseeded randomness, no hash-order iteration, and geometry built from
/// basic float operations.
/// </summary>
public sealed class FusionRenderer
{
    public const int Size = 256;

    private readonly PictureCatalogue catalogue;
    private readonly IReadOnlyDictionary<string, AnatomyRow> table;
    private readonly ConcurrentDictionary<string, Lazy<Anatomy>> anatomies = new(StringComparer.Ordinal);
    private readonly Lazy<ArtLikeness?> likeness;
    private readonly Task<PreparedArt?>? prepared;

    /// <param name="catalogue">The pairs to draw.</param>
    /// <param name="table">Reviewed anatomy rows by id; the embedded table when null.</param>
    /// <param name="likeness">Thumbnails of the art set a picture must not pass for; the prepared ones, or
    /// the whole restored set when null, made on first use.</param>
    /// <param name="prepared">The art read from the SVGs ahead of time (<see cref="PreparedArt"/>), once it
    /// is loaded; until then emoji wait for it. Art it lacks, or all of it when it ends with null, is read
    /// from the SVGs here.</param>
    public FusionRenderer(PictureCatalogue catalogue, IReadOnlyDictionary<string, AnatomyRow>? table = null, Func<ArtLikeness?>? likeness = null, Task<PreparedArt?>? prepared = null)
    {
        this.catalogue = catalogue;
        this.table = table ?? EmbeddedTable.Value;
        this.prepared = prepared;
        this.likeness = new Lazy<ArtLikeness?>(likeness ?? (() => Prepared()?.Likeness ?? ArtLikeness.FromArtSet(ArtPaths.RequireSvgDirectory())), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Done once the prepared art is loaded, or known to be unavailable.</summary>
    public Task Preparing => prepared ?? Task.CompletedTask;

    // A render that starts before the prepared art is loaded waits for it on its render thread rather than
    // reading the SVGs itself: that would bring the SVG code into the service for the first few pairs.
    private PreparedArt? Prepared() => prepared?.GetAwaiter().GetResult();

    private static readonly Lazy<IReadOnlyDictionary<string, AnatomyRow>> EmbeddedTable = new(() =>
    {
        using var stream = typeof(FusionRenderer).Assembly.GetManifestResourceStream(AnatomyTable.ResourceName);
        if (stream is null) return new Dictionary<string, AnatomyRow>();
        using var reader = new StreamReader(stream);
        return AnatomyTable.Parse(reader.ReadToEnd(), AnatomyTable.FileName);
    });

    public PictureCatalogue Catalogue => catalogue;

    public IReadOnlyDictionary<string, AnatomyRow> Table => table;

    /// <summary>The recipe the pair is drawn with.</summary>
    public RecipeKind RecipeFor(CataloguePair pair) => Draw(pair.Base, pair.Donor, Output.None).Kind;

    public EmojiKind KindOf(CatalogueEmoji emoji) => Anatomy(emoji).Kind;

    /// <summary>The PNG of the pair, <see cref="Size"/> pixels square with transparency.</summary>
    public byte[] Render(CataloguePair pair) => Render(pair.Base, pair.Donor);

    public byte[] Render(CatalogueEmoji a, CatalogueEmoji b) => Draw(a, b, Output.Array).Png;

    /// <summary>
    /// The same PNG as <see cref="Render(CataloguePair)"/>, in the calling thread's own buffer, which the
    /// thread's next render overwrites: for a caller that copies it straight to where it is kept (the
    /// service's memory cache and its cache writer's buffer), so a cold render leaves no picture on the
    /// collector's heap.
    /// </summary>
    public ReadOnlySpan<byte> RenderOnThread(CataloguePair pair)
    {
        Draw(pair.Base, pair.Donor, Output.OnThread);
        return PngWriter.LastOnThread;
    }

    /// <summary>The same picture drawn at <paramref name="size"/> pixels square (the shapes are vectors, so never blurred).</summary>
    public byte[] Render(CataloguePair pair, int size) => Draw(pair.Base, pair.Donor, Output.Array, size).Png;

    /// <summary>The picture with its recipe and the judge's verdict, and the recipes turned down before it.</summary>
    public RenderResult RenderJudged(CataloguePair pair) => Draw(pair.Base, pair.Donor, Output.Array);

    /// <summary>Classifies every emoji of the catalogue on every core and reads the art set's thumbnails now rather than on first use.</summary>
    public void Warm()
    {
        var art = Prepared();
        Parallel.ForEach(catalogue.Emoji, e => { try { _ = Anatomy(e).Thumbnail; } catch (MissingArtException) { } });
        _ = likeness.Value;
        // Every emoji is classified now and keeps its own shapes: the stored copies are not needed again.
        art?.ForgetShapes();
    }

    // Looked up before anything is made for it: every render asks for both emoji, and the factory's
    // closure was made on every call, found or not.
    internal Anatomy Anatomy(CatalogueEmoji emoji) =>
        anatomies.TryGetValue(emoji.Id, out var known) ? known.Value : Classified(emoji);

    private Anatomy Classified(CatalogueEmoji emoji) =>
        anatomies.GetOrAdd(emoji.Id, _ => new Lazy<Anatomy>(() =>
        {
            var file = ArtFile(emoji) ?? throw new MissingArtException(emoji.Id);
            return Rendering.Anatomy.Classify(emoji.Id, emoji.Category, Prepared()?.ShapesOf(file) ?? ReadSvg(file), table.GetValueOrDefault(emoji.Id));
        })).Value;

    // Its own method, never inlined, so the SVG library is loaded only when an SVG is really read.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<Shape> ReadSvg(string file) => SvgShapes.Load(file);

    /// <summary>The art file of an emoji, found from catalogue data only: its id, or the
    /// code points of its text, each with and without variation selectors.</summary>
    internal static string? ArtFile(CatalogueEmoji emoji)
    {
        var fromText = string.Join("-", EnumerateCodePoints(emoji.Emoji).Select(c => c.ToString("x")));
        foreach (var candidate in new[] { emoji.Id, WithoutSelectors(emoji.Id), fromText, WithoutSelectors(fromText) })
        {
            if (!PictureCatalogue.IsWellFormedId(candidate)) continue;
            var file = ArtPaths.SvgFile(candidate);
            if (file is not null) return file;
        }
        return null;

        static string WithoutSelectors(string id) => string.Join("-", id.Split('-').Where(p => p != "fe0f"));

        static IEnumerable<int> EnumerateCodePoints(string text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { yield return char.ConvertToUtf32(text[i], text[i + 1]); i++; }
                else yield return text[i];
            }
        }
    }

    // What a drawing ends in: nothing (the recipe alone), a PNG of its own, or one in the thread's buffer.
    private enum Output { None, Array, OnThread }

    private RenderResult Draw(CatalogueEmoji a, CatalogueEmoji b, Output output, int size = Size)
    {
        var baseArt = Anatomy(a);
        var donor = Anatomy(b);
        var candidates = Recipes.Candidates(baseArt, donor, StableMath.Hash(a.Id, b.Id));
        var rejected = new List<(RecipeKind, Verdict)>();
        Composition? first = null;
        var firstKind = candidates.Count > 0 ? candidates[0] : RecipeKind.Hold;
        Verdict? firstVerdict = null;
        try
        {
            foreach (var kind in candidates.Count > 0 ? candidates : [RecipeKind.Hold])
            {
                var c = new Composition(baseArt, donor);
                Recipes.Apply(kind, baseArt, donor, c);
                var fit = c.FitMatrix();
                var verdict = Judge.Measure(c, fit, baseArt, donor, likeness.Value, 0);
                if (verdict.Passes)
                {
                    using (c) return Finish(c, fit, kind, rejected, output, verdict, size);
                }
                rejected.Add((kind, verdict));
                if (first is null) { first = c; firstVerdict = verdict; }
                else c.Dispose();
            }
            // No recipe passes: the pair keeps its first choice, and the audit names it.
            var f = first!;
            return Finish(f, f.FitMatrix(), firstKind, rejected.Skip(1).ToList(), output, firstVerdict!, size);
        }
        finally
        {
            first?.Dispose();
        }
    }

    private static RenderResult Finish(Composition c, SKMatrix fit, RecipeKind kind, List<(RecipeKind, Verdict)> rejected, Output output, Verdict verdict, int size = Size)
    {
        if (output == Output.None) return new RenderResult([], kind, verdict, rejected);
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        // A bitmap and a canvas on it rather than a surface: the same raster device and pixels, without
        // the 1.8 KB of bookkeeping a surface's canvas costs the collector on every render.
        using var bitmap = new SKBitmap(info);
        if (bitmap.GetPixels() == IntPtr.Zero) throw new InvalidOperationException("Could not create a raster.");
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(size / SvgShapes.ArtSize);
            canvas.Concat(fit);
            c.Draw(canvas);
        }
        using var pixmap = bitmap.PeekPixels();
        // The judge measures the stored size; other sizes are the same drawing, scaled.
        var clipped = size == Size ? Judge.ClippedPixels(pixmap) : 0;
        if (clipped > 0) verdict = verdict with { Faults = [Fault.Clipped, .. verdict.Faults] };
        if (output == Output.OnThread)
        {
            PngWriter.EncodeOnThread(pixmap);
            return new RenderResult([], kind, verdict, rejected);
        }
        return new RenderResult(PngWriter.Encode(pixmap), kind, verdict, rejected);
    }
}
