using Fusemoji.EmojiArt;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using SkiaSharp;

namespace Fusemoji.Pictures.Tools;

/// <summary>A contact sheet of sample pairs, every recipe among them, each named under its cell.</summary>
public static class SheetMaker
{
    public const int Cells = 48;
    private const int Columns = 8;
    private const int Cell = 256;
    private const int Label = 56;

    /// <summary>Up to <see cref="Cells"/> pairs: first a few of each recipe, each emoji used sparingly.</summary>
    public static List<(CataloguePair Pair, RecipeKind Kind)> Samples(FusionRenderer renderer)
    {
        var byKind = new SortedDictionary<RecipeKind, List<CataloguePair>>();
        var uses = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pair in renderer.Catalogue.Pairs)
        {
            RecipeKind kind;
            try { kind = renderer.RecipeFor(pair); }
            catch (MissingArtException) { continue; }
            if (!byKind.TryGetValue(kind, out var list)) byKind[kind] = list = [];
            list.Add(pair);
        }
        var kinds = byKind.Keys.ToArray();
        var picked = new List<(CataloguePair, RecipeKind)>();
        var taken = new HashSet<int>();
        // Round robin over the recipes, preferring pairs whose emoji have appeared least.
        for (var round = 0; picked.Count < Cells && round < Cells; round++)
        {
            var added = false;
            foreach (var kind in kinds)
            {
                if (picked.Count >= Cells) break;
                var best = byKind[kind].Where(p => !taken.Contains(p.Index))
                    .OrderBy(p => Uses(p.Base.Id) + Uses(p.Donor.Id)).ThenBy(p => StableMath.Hash(p.Base.Id, p.Donor.Id))
                    .FirstOrDefault();
                if (best is null) continue;
                taken.Add(best.Index);
                uses[best.Base.Id] = Uses(best.Base.Id) + 1;
                uses[best.Donor.Id] = Uses(best.Donor.Id) + 1;
                picked.Add((best, kind));
                added = true;
            }
            if (!added) break;
        }
        return picked;

        int Uses(string id) => uses.TryGetValue(id, out var n) ? n : 0;
    }

    public static void Write(FusionRenderer renderer, string outFile, IReadOnlyList<(CataloguePair Pair, RecipeKind Kind)>? samples = null)
    {
        samples ??= Samples(renderer);
        var rows = (samples.Count + Columns - 1) / Columns;
        var info = new SKImageInfo(Columns * Cell, Math.Max(1, rows) * (Cell + Label), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xFF, 0xF4, 0xE0));
        using var typeface = LoadTypeface();
        using var font = new SKFont(typeface, 17);
        using var small = new SKFont(typeface, 14);
        using var ink = new SKPaint { Color = new SKColor(0x3A, 0x2E, 0x4F), IsAntialias = true };
        using var muted = new SKPaint { Color = new SKColor(0x8C, 0x7F, 0xA3), IsAntialias = true };
        using var card = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (var i = 0; i < samples.Count; i++)
        {
            var (pair, kind) = samples[i];
            float x = i % Columns * Cell, y = i / Columns * (Cell + Label);
            canvas.DrawRoundRect(new SKRect(x + 6, y + 6, x + Cell - 6, y + Cell + Label - 6), 18, 18, card);
            using (var image = SKImage.FromEncodedData(renderer.Render(pair)))
                canvas.DrawImage(image, new SKRect(x + 24, y + 12, x + Cell - 24, y + Cell - 36), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
            Centered(canvas, Clip($"{pair.Base.Alt} + {pair.Donor.Alt}", font, Cell - 20), x, y + Cell - 12, font, ink);
            Centered(canvas, kind.ToString(), x, y + Cell + 12, small, muted);
        }
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
        File.WriteAllBytes(outFile, data.ToArray());
    }

    private static string Clip(string text, SKFont font, float width)
    {
        if (font.MeasureText(text) <= width) return text;
        while (text.Length > 1 && font.MeasureText(text + "…") > width) text = text[..^1];
        return text + "…";
    }

    private static void Centered(SKCanvas canvas, string text, float x, float baseline, SKFont font, SKPaint paint)
    {
        var w = font.MeasureText(text);
        canvas.DrawText(text, x + (Cell - w) / 2, baseline, SKTextAlign.Left, font, paint);
    }

    private static SKTypeface LoadTypeface()
    {
        try
        {
            var file = ArtPaths.FontFile(700);
            if (File.Exists(file) && SKTypeface.FromFile(file) is { } nunito) return nunito;
        }
        catch (Exception e) when (e is IOException or ArgumentException) { }
        return SKTypeface.Default;
    }
}
