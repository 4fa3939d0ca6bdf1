using System.Collections.Concurrent;
using Fusemoji.EmojiArt;
using Fusemoji.Pictures.Catalogue;
using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>The art of an emoji is missing from the restored set.</summary>
public sealed class MissingArtException(string id) : Exception($"No SVG for emoji '{id}' in {ArtPaths.SvgDirectory}; restore the art set (build src/Fusemoji.EmojiArt).")
{
    public string Id { get; } = id;
}

/// <summary>
/// Draws one new emoji from two catalogue emoji by lifting parts of one into the other.
/// The result depends only on the pair: no clock, no unseeded randomness, no hash-order
/// iteration, and geometry built from basic float operations.
/// </summary>
public sealed class FusionRenderer
{
    public const int Size = 256;

    // Chosen by bench PictureEncodingBenchmarks: one filter at a low level encodes 2.7 times as fast
    // as every filter at level 6, for files 14 % larger; a cold render was mostly encoding before.
    private static readonly SKPngEncoderOptions PngOptions = new(SKPngEncoderFilterFlags.Up, 3);

    private readonly PictureCatalogue catalogue;
    private readonly ConcurrentDictionary<string, Lazy<Anatomy>> anatomies = new(StringComparer.Ordinal);

    public FusionRenderer(PictureCatalogue catalogue) => this.catalogue = catalogue;

    public PictureCatalogue Catalogue => catalogue;

    /// <summary>The recipe the pair is drawn with.</summary>
    public RecipeKind RecipeFor(CataloguePair pair)
    {
        var (a, b) = (Anatomy(pair.Base), Anatomy(pair.Donor));
        return Recipes.Resolve(Recipes.Choose(a, b, StableMath.Hash(pair.Base.Id, pair.Donor.Id)), a, b);
    }

    public EmojiKind KindOf(CatalogueEmoji emoji) => Anatomy(emoji).Kind;

    /// <summary>The PNG of the pair, <see cref="Size"/> pixels square with transparency.</summary>
    public byte[] Render(CataloguePair pair) => Render(pair.Base, pair.Donor);

    public byte[] Render(CatalogueEmoji a, CatalogueEmoji b)
    {
        var (_, composition) = Compose(a, b);
        using var _ = composition;
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("Could not create a raster surface.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(Size / SvgShapes.ArtSize);
        composition.Draw(canvas);
        canvas.Flush();
        using var pixmap = surface.PeekPixels();
        using var data = pixmap.Encode(PngOptions) ?? throw new InvalidOperationException("PNG encoding failed.");
        return data.ToArray();
    }

    /// <summary>Classifies every emoji of the catalogue now, on every core, rather than on first use.</summary>
    public void Warm() => Parallel.ForEach(catalogue.Emoji, e =>
    {
        // An emoji without art is reported when a pair asks for it.
        try { Anatomy(e); }
        catch (MissingArtException) { }
    });

    internal Anatomy Anatomy(CatalogueEmoji emoji) =>
        anatomies.GetOrAdd(emoji.Id, _ => new Lazy<Anatomy>(() =>
        {
            var file = ArtFile(emoji) ?? throw new MissingArtException(emoji.Id);
            return Rendering.Anatomy.Classify(emoji.Id, emoji.Category, SvgShapes.Load(file));
        })).Value;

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

    private (RecipeKind Kind, Composition Composition) Compose(CatalogueEmoji a, CatalogueEmoji b)
    {
        var baseArt = Anatomy(a);
        var donor = Anatomy(b);
        var hash = StableMath.Hash(a.Id, b.Id);
        var c = new Composition();
        var kind = Recipes.Choose(baseArt, donor, hash);
        kind = Recipes.Apply(kind, baseArt, donor, c);
        return (kind, c);
    }
}
