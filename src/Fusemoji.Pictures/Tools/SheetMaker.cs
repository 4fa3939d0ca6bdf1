/*
 * Draws PNG contact sheets for judging the fused pictures and the anatomy data behind them by eye.
 * Samples and RandomSamples each turn the renderer's catalogue into a list of pairs with their
 * recipes; Write takes such a list, or calls Samples when given none, and lays it out in a grid.
 * WriteAnatomy works apart from these and draws single emoji with their measured boxes on top.
 * Sampling skips pairs whose art is missing, but Write does not catch MissingArtException, so a
 * list handed to it must hold pairs the renderer can draw.
 */
using Fusemoji.EmojiArt;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using SkiaSharp;

namespace Fusemoji.Pictures.Tools;

/// <summary>A contact sheet of sample pairs, every recipe among them, each named under its cell.</summary>
public static class SheetMaker
{
    /// <summary>
    /// A full sheet is 48 / 8 = 6 rows; each row is 256 + 56 = 312 pixels high, so the picture is
    /// 2048 by 1872.
    /// </summary>
    public const int Cells = 48;
    private const int Columns = 8;
    private const int Cell = 256;
    private const int Label = 56;

    /// <summary>Up to <see cref="Cells"/> pairs: first a few of each recipe, each emoji used sparingly.</summary>
    public static List<(CataloguePair Pair, RecipeKind Kind)> Samples(FusionRenderer renderer)
    {
        // Sorted by recipe value, so the order in which recipes take turns does not depend on
        // which pair the catalogue lists first.
        var byKind = new SortedDictionary<RecipeKind, List<CataloguePair>>();
        var uses = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pair in renderer.Catalogue.Pairs)
        {
            RecipeKind kind;
            // A pair without art has no recipe to file it under; skipping it here keeps it out of
            // the sheet and lets the rest go on.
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
                // Sorted afresh for every pick, because each pick changes the use counts. A pair
                // whose emoji have appeared 2 and 0 times scores 2 and loses to one scoring 1.
                // Ties go by a hash of the two ids, so neighbours in the catalogue are not picked
                // in a run.
                var best = byKind[kind].Where(p => !taken.Contains(p.Index))
                    .OrderBy(p => Uses(p.Base.Id) + Uses(p.Donor.Id)).ThenBy(p => StableMath.Hash(p.Base.Id, p.Donor.Id))
                    .FirstOrDefault();
                // This recipe has run out of pairs; the others may still have some, so the round
                // goes on.
                if (best is null) continue;
                taken.Add(best.Index);
                uses[best.Base.Id] = Uses(best.Base.Id) + 1;
                uses[best.Donor.Id] = Uses(best.Donor.Id) + 1;
                picked.Add((best, kind));
                added = true;
            }
            // A round that adds nothing means every recipe is used up, and further rounds would
            // find the same.
            if (!added) break;
        }
        return picked;

        int Uses(string id) => uses.TryGetValue(id, out var n) ? n : 0;
    }

    /// <summary><paramref name="count"/> pairs drawn at random with <paramref name="seed"/>, for judging
    /// the pictures on pairs nobody picked.</summary>
    public static List<(CataloguePair Pair, RecipeKind Kind)> RandomSamples(FusionRenderer renderer, int seed, int count = Cells)
    {
        // The same seed over the same catalogue order repeats the draw, so a sheet can be compared
        // before and after a change to the rendering.
        var random = new Random(seed);
        var all = renderer.Catalogue.Pairs;
        var taken = new HashSet<int>();
        var picked = new List<(CataloguePair, RecipeKind)>();
        while (picked.Count < Math.Min(count, all.Count))
        {
            var i = random.Next(all.Count);
            if (!taken.Add(i)) continue;
            try { picked.Add((all[i], renderer.RecipeFor(all[i]))); }
            catch (MissingArtException) { }
        }
        return picked;
    }

    public static void Write(FusionRenderer renderer, string outFile, IReadOnlyList<(CataloguePair Pair, RecipeKind Kind)>? samples = null)
    {
        samples ??= Samples(renderer);
        var art = EmojiArtSet.Shared;
        // Rounds up: 48 samples give 55 / 8 = 6 rows and 49 give 56 / 8 = 7. An empty list gives
        // 0, which the Math.Max below raises to one blank row, since a surface cannot have zero
        // height.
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
            // Integer division picks the row: sample 10 is column 2 of row 1, so its corner is at
            // 512, 312.
            float x = i % Columns * Cell, y = i / Columns * (Cell + Label);
            canvas.DrawRoundRect(new SKRect(x + 6, y + 6, x + Cell - 6, y + Cell + Label - 6), 18, 18, card);
            // The two sources small on the left, the new emoji large beside them.
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            // A source with no art file or no raster leaves its place blank, and the cell is still
            // drawn.
            foreach (var (emoji, top) in new[] { (pair.Base, y + 40f), (pair.Donor, y + 120f) })
                if (FusionRenderer.ArtFile(emoji) is { } file && art.GetRaster(Path.GetFileNameWithoutExtension(file), 56) is { } source)
                    canvas.DrawImage(source, new SKRect(x + 14, top, x + 70, top + 56), sampling, null);
            // Render returns an encoded picture, decoded here and released before the next cell,
            // so a sheet does not hold 48 decoded images at once.
            using (var image = SKImage.FromEncodedData(renderer.Render(pair)))
                canvas.DrawImage(image, new SKRect(x + 74, y + 28, x + Cell - 10, y + Cell - 36), sampling, null);
            Centered(canvas, Clip($"{pair.Base.Alt} + {pair.Donor.Alt}", font, Cell - 20), x, y + Cell - 12, font, ink);
            Centered(canvas, kind.ToString(), x, y + Cell + 12, small, muted);
        }
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        // The path is made absolute first, because a bare file name has no folder part to create.
        // An existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
        File.WriteAllBytes(outFile, data.ToArray());
    }

    /// <summary>Every catalogue emoji with what its anatomy says: face area (green), eyes (blue),
    /// mouth (red) and the hat's brim (orange); a reviewed row is named in ink, a detected one in grey.</summary>
    public static void WriteAnatomy(FusionRenderer renderer, string outFile, IReadOnlyCollection<EmojiKind>? kinds = null)
    {
        const int cell = 128, label = 22, columns = 16;
        // With no kinds given every emoji stays, even one without art. With a filter, an emoji
        // whose kind cannot be found for lack of art is dropped.
        var emoji = renderer.Catalogue.Emoji.Where(e =>
        {
            if (kinds is null || kinds.Count == 0) return true;
            try { return kinds.Contains(renderer.KindOf(e)); }
            catch (MissingArtException) { return false; }
        }).ToList();
        var rows = (emoji.Count + columns - 1) / columns;
        using var surface = SKSurface.Create(new SKImageInfo(columns * cell, rows * (cell + label), SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        using var typeface = LoadTypeface();
        using var font = new SKFont(typeface, 12);
        using var ink = new SKPaint { Color = new SKColor(0x3A, 0x2E, 0x4F), IsAntialias = true };
        using var grey = new SKPaint { Color = new SKColor(0x9A, 0x90, 0xA8), IsAntialias = true };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.35f };
        for (var i = 0; i < emoji.Count; i++)
        {
            float x = i % columns * cell, y = i / columns * (cell + label);
            Anatomy art;
            // The emoji keeps its place in the grid as an empty cell, so those after it do not
            // shift.
            try { art = renderer.Anatomy(emoji[i]); }
            catch (MissingArtException) { continue; }
            canvas.Save();
            canvas.Translate(x + 10, y + 4);
            // Fits the art into 108 of the cell's 128 pixels. Until Restore, boxes and stroke
            // widths are in art units, which is why the widths are fractions.
            canvas.Scale((cell - 20) / SvgShapes.ArtSize);
            using (var one = new Composition()) { one.PlaceAll(art, SKMatrix.Identity); one.Draw(canvas); }
            foreach (var (box, colour) in new[] { (art.FaceArea, new SKColor(0x1F, 0xA0, 0x50)), (art.EyesBox, new SKColor(0x20, 0x60, 0xE0)), (art.MouthBox, new SKColor(0xE0, 0x20, 0x40)) })
            {
                if (box.IsEmpty) continue;
                line.Color = colour;
                canvas.DrawRect(box, line);
            }
            // A width of 0 means no hat line. Hat.X is the middle of the brim: X 50 and width 20
            // draw from 40 to 60.
            if (art.Hat.Width > 0)
            {
                line.Color = new SKColor(0xF0, 0x80, 0x10);
                line.StrokeWidth = 0.7f;
                canvas.DrawLine(art.Hat.X - art.Hat.Width / 2, art.Hat.Y, art.Hat.X + art.Hat.Width / 2, art.Hat.Y, line);
                // The paint is shared by all cells, so the thin width must be put back or the next
                // emoji's boxes come out thick.
                line.StrokeWidth = 0.35f;
            }
            canvas.Restore();
            var name = $"{emoji[i].Id} {art.Kind.ToString().ToLowerInvariant()}";
            var w = font.MeasureText(name);
            canvas.DrawText(name, x + (cell - w) / 2, y + cell + 12, SKTextAlign.Left, font, art.Reviewed ? ink : grey);
        }
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
        File.WriteAllBytes(outFile, data.ToArray());
    }

    /// <summary>
    /// Cuts from the end until the text and its ellipsis fit. It stops at one character, so in a
    /// very narrow width the result can still be too wide.
    /// </summary>
    private static string Clip(string text, SKFont font, float width)
    {
        if (font.MeasureText(text) <= width) return text;
        while (text.Length > 1 && font.MeasureText(text + "…") > width) text = text[..^1];
        return text + "…";
    }

    /// <summary>
    /// Centres by measuring: text 100 wide starts 78 from the cell's left edge. Text wider than the
    /// cell would start left of it, so long names go through Clip first.
    /// </summary>
    private static void Centered(SKCanvas canvas, string text, float x, float baseline, SKFont font, SKPaint paint)
    {
        var w = font.MeasureText(text);
        canvas.DrawText(text, x + (Cell - w) / 2, baseline, SKTextAlign.Left, font, paint);
    }

    /// <summary>
    /// Falls back to the default typeface when the font file is absent, unreadable or not a font,
    /// so a sheet can still be made without it.
    /// </summary>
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
