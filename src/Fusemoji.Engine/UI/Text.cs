using System.Collections.Concurrent;
using System.Text;
using Fusemoji.EmojiArt;
using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text element that knows emoji: its string is split into grapheme clusters; a cluster the art set
/// has is drawn as its picture (a square of the font size, rastered at device pixels), the rest with
/// the interface font, falling back to a system font per character the font lacks. Wraps at spaces and
/// between emoji; with <see cref="resizeTextForBestFit"/> it takes the largest size between the min and
/// max that fits. The layout is kept until the text, size or rectangle changes.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    /// <summary>Advance of one emoji, in font sizes: the picture is one font size wide, with a little air.</summary>
    public const float EmojiAdvance = 1.08f;
    /// <summary>Line height, in font sizes, at a line spacing of 1.</summary>
    public const float LineHeight = 1.25f;

    private string textValue = "";
    private float fontSizeValue = 40;
    private int weight = 400;
    private TextAnchor anchor = TextAnchor.MiddleCenter;
    private bool wrap = true;
    private bool bestFit;
    private float minSize = 10, maxSize = 40;
    private float spacing = 1f;

    private readonly TextLayout layout = new();
    internal TextLayout Arranged => layout;
    private readonly SKPaint paint = new() { IsAntialias = true };
    private readonly SKPaint emojiPaint = new() { IsAntialias = true };
    private CachedFilter emojiFilter;
    // Signs drawn as one-colour pictures take the text's colour.
    private readonly SKPaint inkPaint = new() { IsAntialias = true };
    private SKColor inkColour;

    public string text
    {
        get => textValue;
        set { value ??= ""; if (textValue != value) { textValue = value; layout.InvalidatePieces(); SetLayoutDirty(); } }
    }

    public float fontSize
    {
        get => fontSizeValue;
        set { if (fontSizeValue != value) { fontSizeValue = Math.Max(1, value); SetLayoutDirty(); } }
    }

    /// <summary>Font weight, 200 to 900 (400 regular, 700 bold, 800 extra bold).</summary>
    public int fontWeight
    {
        get => weight;
        set { if (weight != value) { weight = value; layout.InvalidatePieces(); SetLayoutDirty(); } }
    }

    public TextAnchor alignment { get => anchor; set { if (anchor != value) { anchor = value; SetDirty(); } } }

    /// <summary>Wrap lines at the rectangle's width (otherwise one line per newline).</summary>
    public bool wrapping { get => wrap; set { if (wrap != value) { wrap = value; SetLayoutDirty(); } } }

    /// <summary>Shrink or grow the size between <see cref="resizeTextMinSize"/> and <see cref="resizeTextMaxSize"/> to fit the rectangle.</summary>
    public bool resizeTextForBestFit { get => bestFit; set { if (bestFit != value) { bestFit = value; SetLayoutDirty(); } } }
    public float resizeTextMinSize { get => minSize; set { minSize = Math.Max(1, value); SetLayoutDirty(); } }
    public float resizeTextMaxSize { get => maxSize; set { maxSize = Math.Max(1, value); SetLayoutDirty(); } }

    /// <summary>
    /// When the text wraps, narrow its lines a little rather than leave one word alone on the last
    /// line (for headings and button labels); the line count stays the same.
    /// </summary>
    public bool avoidLoneWord { get => loneWord; set { if (loneWord != value) { loneWord = value; SetLayoutDirty(); } } }
    private bool loneWord;

    /// <summary>Multiplies the line height.</summary>
    public float lineSpacing { get => spacing; set { spacing = Math.Max(0.1f, value); SetLayoutDirty(); } }

    /// <summary>The size drawn at the last layout (differs from <see cref="fontSize"/> under best fit).</summary>
    public float drawnFontSize => layout.Size;

    /// <summary>The raster size (device pixels) of the last emoji drawn.</summary>
    public int lastEmojiPixelSize { get; private set; }

    /// <summary>The width of the text on one line per paragraph, unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            layout.EnsurePieces(textValue, weight, OwnerEngine.EmojiArt);
            return layout.UnwrappedWidth(fontSizeValue);
        }
    }

    /// <summary>The height of the text wrapped at the rectangle's current width.</summary>
    public float preferredHeight
    {
        get
        {
            layout.EnsurePieces(textValue, weight, OwnerEngine.EmojiArt);
            var lines = layout.CountLines(fontSizeValue, wrap ? rectTransform.rect.width : float.PositiveInfinity);
            return lines * fontSizeValue * LineHeight * spacing;
        }
    }

    /// <summary>How many lines the text takes in its rectangle.</summary>
    public int lineCount
    {
        get
        {
            var r = rectTransform.rect;
            Layout(r.width, r.height);
            return layout.Lines;
        }
    }

    private void Layout(float width, float height)
    {
        layout.EnsurePieces(textValue, weight, OwnerEngine.EmojiArt);
        var maxWidth = wrap ? width : float.PositiveInfinity;
        var size = fontSizeValue;
        if (bestFit) size = layout.BestFit(minSize, maxSize, maxWidth, width, height, LineHeight * spacing);
        if (loneWord) maxWidth = layout.AvoidLoneWord(size, maxWidth);
        layout.Arrange(size, maxWidth, width, height, anchor, LineHeight * spacing);
    }

    protected internal override void OnDraw(DrawContext ctx, SKRect rect)
    {
        if (textValue.Length == 0) return;
        var alpha = ctx.AlphaFor(this);
        var c = drawnColor;
        if (alpha * c.a <= 0.002f) return;
        var scale = rectTransform.lossyScale;
        if (scale.x <= 0 || scale.y <= 0) return;
        var localW = rect.Width / scale.x;
        var localH = rect.Height / scale.y;
        Layout(localW, localH);

        var canvas = ctx.Canvas;
        var scaled = MathF.Abs(scale.x - 1) > 1e-4f || MathF.Abs(scale.y - 1) > 1e-4f;
        canvas.Save();
        canvas.Translate(rect.Left, rect.Top);
        if (scaled) canvas.Scale(scale.x, scale.y);

        var tc = ctx.Desaturate ? Filters.DesaturateColor(c) : c;
        paint.Color = tc.ToSK(alpha);
        var tint = tintColor;
        emojiPaint.Color = SKColors.White.WithAlpha((byte)Math.Clamp((int)(c.a * alpha * 255), 0, 255));
        emojiPaint.ColorFilter = emojiFilter.Get(tint with { a = 1 }, ctx.Desaturate);
        var art = OwnerEngine.EmojiArt;
        var items = layout.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Blob is not null)
            {
                canvas.DrawText(it.Blob, it.X, it.Y, paint);
                continue;
            }
            if (it.ArtId is null || art is null) continue;
            // Rasters are asked for at the device size of the unscaled text, so a short scale
            // animation reuses one raster instead of making one per frame.
            var px = ctx.DevicePixels(it.Size);
            using var raster = art.LeaseRaster(it.ArtId, Math.Min(px, EmojiArtSet.MaxPixelSize));
            lastEmojiPixelSize = px;
            if (raster is null) continue;
            var dest = SKRect.Create(it.X, it.Y, it.Size, it.Size);
            if (!scaled) dest = Snap(ctx, rect, dest);
            canvas.DrawImage(raster.Image, dest, Image.Sampling, it.Ink ? InkPaint(paint.Color) : emojiPaint);
        }
        canvas.Restore();
    }

    // Aligns an emoji to whole device pixels so its raster is copied one to one, not resampled.
    private static SKRect Snap(DrawContext ctx, SKRect rect, SKRect dest)
    {
        var f = ctx.Frame;
        var s = f.Scale;
        var dx = MathF.Round((rect.Left + dest.Left) * s + f.OffsetX);
        var dy = MathF.Round((rect.Top + dest.Top) * s + f.OffsetY);
        var left = (dx - f.OffsetX) / s - rect.Left;
        var top = (dy - f.OffsetY) / s - rect.Top;
        return SKRect.Create(left, top, dest.Width, dest.Height);
    }

    private SKPaint InkPaint(SKColor colour)
    {
        if (inkPaint.ColorFilter is null || colour != inkColour)
        {
            inkColour = colour;
            var old = inkPaint.ColorFilter;
            inkPaint.ColorFilter = SKColorFilter.CreateBlendMode(colour.WithAlpha(255), SKBlendMode.SrcIn);
            old?.Dispose();
        }
        inkPaint.Color = SKColors.White.WithAlpha(colour.Alpha);
        return inkPaint;
    }

    protected override void OnDestroy()
    {
        paint.Dispose();
        emojiPaint.Dispose();
        inkPaint.ColorFilter?.Dispose();
        inkPaint.Dispose();
        layout.Dispose();
    }
}

/// <summary>Pieces of a text (font runs, spaces, emoji, breaks), their lines at a size, and what to draw.</summary>
internal sealed class TextLayout : IDisposable
{
    internal struct Piece
    {
        public string Text;
        public SKTypeface? Face;
        public string? ArtId;
        public float Width1; // width at size 1
        public bool Space;
        public bool Break;
        public bool WordStart; // a line may break before it
        public bool Ink; // a one-colour sign drawn in the text's colour
    }

    internal struct Item
    {
        public SKTextBlob? Blob;
        public SKTypeface? Face;
        public string? Text;
        public string? ArtId;
        public bool Ink;
        public float X, Y, Size;
    }

    private static readonly ConcurrentDictionary<(int weight, int cp), SKTypeface> FaceFor = new();

    private readonly List<Piece> pieces = new();
    private readonly List<Item> items = new();
    private string? piecesText;
    private SKTypeface mainFace = SKTypeface.Default;
    private int piecesWeight;
    private (float size, float maxWidth, float w, float h, TextAnchor a, float lh, int ver) arranged;
    private int version;

    public IReadOnlyList<Item> Items => items;
    public float Size { get; private set; }
    public int Lines { get; private set; }

    public void InvalidatePieces() => piecesText = null;

    /// <summary>
    /// The font pieces are measured and drawn with: unhinted, with linear advances, so a word spans
    /// exactly the width it was measured with at any size and never grows into the space after it
    /// (hinted advances are rounded glyph by glyph, which adds up over a long word).
    /// </summary>
    internal static SKFont DrawingFont(SKTypeface face, float size) =>
        new(face, size) { Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias };

    public void EnsurePieces(string text, int weight, EmojiArtSet? art)
    {
        if (piecesText == text && piecesWeight == weight) return;
        piecesText = text;
        piecesWeight = weight;
        version++;
        pieces.Clear();
        if (text.Length == 0) return;
        SKTypeface main;
        try { main = Fonts.Get(weight); }
        catch (FileNotFoundException ex)
        {
            Log.Error($"The interface font is missing, so text uses the default typeface: {ex.Message}");
            main = SKTypeface.Default;
        }
        var runs = art is not null ? EmojiText.Segment(text, art) : [new TextRun(text, null)];
        mainFace = main;
        using var measure = DrawingFont(main, 100f);
        var wordStart = true;
        foreach (var run in runs)
        {
            if (run.ArtId is not null)
            {
                pieces.Add(new Piece { Text = run.Text, ArtId = run.ArtId, Width1 = Text.EmojiAdvance, WordStart = true });
                wordStart = true;
                continue;
            }
            var sb = new StringBuilder();
            SKTypeface? face = null;
            void Flush()
            {
                if (sb.Length == 0) return;
                var s = sb.ToString();
                measure.Typeface = face;
                pieces.Add(new Piece { Text = s, Face = face, Width1 = measure.MeasureText(s) / 100f, WordStart = wordStart });
                wordStart = false;
                sb.Clear();
            }
            foreach (var rune in run.Text.EnumerateRunes())
            {
                if (rune.Value == '\n')
                {
                    Flush();
                    pieces.Add(new Piece { Text = "\n", Break = true, WordStart = true });
                    wordStart = true;
                    continue;
                }
                if (rune.Value == ' ')
                {
                    Flush();
                    measure.Typeface = main;
                    pieces.Add(new Piece { Text = " ", Face = main, Space = true, Width1 = measure.MeasureText(" ") / 100f, WordStart = true });
                    wordStart = true;
                    continue;
                }
                var f = FaceFor.GetOrAdd((weight, rune.Value), static (k, m) =>
                {
                    using var probe = new SKFont(m, 1f);
                    return probe.ContainsGlyph(k.cp) ? m : Fonts.Fallback(k.cp);
                }, main);
                // A sign the font lacks (★, ✓) is drawn as the picture of its emoji twin, the same on every machine.
                if (!ReferenceEquals(f, main) && art is not null && EmojiText.Lookalike(rune.Value) is { } twin && art.Resolve(twin) is { } twinId)
                {
                    Flush();
                    pieces.Add(new Piece { Text = twin, ArtId = twinId, Width1 = Text.EmojiAdvance, WordStart = wordStart, Ink = EmojiText.IsInkSign(twin) });
                    wordStart = false;
                    face = null;
                    continue;
                }
                if (face is not null && !ReferenceEquals(f, face)) Flush();
                face = f;
                sb.Append(rune.ToString());
            }
            Flush();
        }
    }

    /// <summary>
    /// The characters of <paramref name="text"/> that would draw as an empty box: neither the art set,
    /// nor the interface font, nor a system font has them.
    /// </summary>
    public static List<string> MissingGlyphs(string text, int weight, EmojiArtSet? art)
    {
        var missing = new List<string>();
        using var layout = new TextLayout();
        layout.EnsurePieces(text, weight, art);
        foreach (var p in layout.pieces)
        {
            if (p.ArtId is not null || p.Break || p.Space || p.Face is null) continue;
            using var font = new SKFont(p.Face, 10f);
            foreach (var rune in p.Text.EnumerateRunes())
            {
                if (Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.Control) continue;
                if (!font.ContainsGlyph(rune.Value)) missing.Add(rune.ToString());
            }
        }
        return missing;
    }

    /// <summary>Width of the widest paragraph at a size, without wrapping.</summary>
    public float UnwrappedWidth(float size)
    {
        float best = 0, line = 0;
        foreach (var p in pieces)
        {
            if (p.Break) { best = MathF.Max(best, line); line = 0; continue; }
            line += p.Width1 * size;
        }
        return MathF.Max(best, line);
    }

    public int CountLines(float size, float maxWidth) => Wrap(size, maxWidth, null, out _);

    /// <summary>
    /// A width at most <paramref name="maxWidth"/> at which the text takes as many lines but its last
    /// line holds more than one word; <paramref name="maxWidth"/> itself when there is none.
    /// </summary>
    public float AvoidLoneWord(float size, float maxWidth)
    {
        if (!float.IsFinite(maxWidth)) return maxWidth;
        var lines = new List<(int start, int end, float width)>();
        var n = Wrap(size, maxWidth, lines, out _);
        if (n < 2 || WordsOn(lines[^1]) != 1) return maxWidth;
        for (var f = 0.97f; f >= 0.5f; f -= 0.03f)
        {
            lines.Clear();
            var narrow = maxWidth * f;
            var m = Wrap(size, narrow, lines, out var widest);
            if (m > n || widest > narrow) break;
            if (WordsOn(lines[^1]) > 1) return narrow;
        }
        return maxWidth;
    }

    private int WordsOn((int start, int end, float width) line)
    {
        var words = 0;
        for (var k = line.start; k < line.end; k++)
            if (pieces[k].WordStart && !pieces[k].Space && !pieces[k].Break) words++;
        return words;
    }

    // Breaks pieces into lines; returns the line count and the widest word (which can't be broken).
    private int Wrap(float size, float maxWidth, List<(int start, int end, float width)>? lines, out float widestWord)
    {
        widestWord = 0;
        if (pieces.Count == 0) return 0;
        var count = 0;
        var lineStart = 0;
        float lineWidth = 0;
        var i = 0;
        while (i < pieces.Count)
        {
            if (pieces[i].Break)
            {
                lines?.Add((lineStart, i, lineWidth));
                count++;
                i++;
                lineStart = i;
                lineWidth = 0;
                continue;
            }
            // a word: this piece and the following pieces that don't start a word
            var j = i + 1;
            var wordWidth = pieces[i].Width1 * size;
            while (j < pieces.Count && !pieces[j].WordStart && !pieces[j].Break) { wordWidth += pieces[j].Width1 * size; j++; }
            if (!pieces[i].Space) widestWord = MathF.Max(widestWord, wordWidth);
            if (lineWidth > 0 && lineWidth + wordWidth > maxWidth + 0.01f && !pieces[i].Space)
            {
                lines?.Add((lineStart, i, TrimmedWidth(lineStart, i, size)));
                count++;
                lineStart = i;
                lineWidth = 0;
            }
            lineWidth += wordWidth;
            i = j;
        }
        lines?.Add((lineStart, pieces.Count, TrimmedWidth(lineStart, pieces.Count, size)));
        return count + 1;
    }

    private float TrimmedWidth(int start, int end, float size)
    {
        float w = 0;
        for (var k = start; k < end; k++) w += pieces[k].Width1 * size;
        for (var k = end - 1; k >= start && pieces[k].Space; k--) w -= pieces[k].Width1 * size;
        return w;
    }

    public float BestFit(float min, float max, float maxWidth, float width, float height, float lineHeight)
    {
        int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(max);
        if (hi < lo) return min;
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var n = Wrap(mid, maxWidth, null, out var widest);
            var wide = float.IsFinite(maxWidth) ? widest : UnwrappedWidth(mid);
            var fits = n * mid * lineHeight <= height + 0.01f && wide <= width + 0.01f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private readonly List<(int start, int end, float width)> lineBuffer = new();

    public void Arrange(float size, float maxWidth, float width, float height, TextAnchor anchor, float lineHeight)
    {
        var key = (size, maxWidth, width, height, anchor, lineHeight, version);
        if (key == arranged && items.Count + Lines > 0) return;
        arranged = key;
        Size = size;
        foreach (var it in items) it.Blob?.Dispose();
        items.Clear();
        lineBuffer.Clear();
        Lines = pieces.Count == 0 ? 0 : Wrap(size, maxWidth, lineBuffer, out _);
        var lh = size * lineHeight;
        var total = Lines * lh;
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var top = row switch { 0 => 0f, 1 => (height - total) / 2, _ => height - total };
        using var font = DrawingFont(mainFace, size);
        var m = font.Metrics;
        var baselineInLine = (lh - (m.Descent - m.Ascent)) / 2 - m.Ascent;
        for (var l = 0; l < lineBuffer.Count; l++)
        {
            var (start, end, w) = lineBuffer[l];
            var x = col switch { 0 => 0f, 1 => (width - w) / 2, _ => width - w };
            var lineTop = top + l * lh;
            // skip spaces at the start of a wrapped line
            var k = start;
            while (k < end && pieces[k].Space && l > 0) k++;
            for (; k < end; k++)
            {
                var p = pieces[k];
                if (p.Break) continue;
                if (p.ArtId is not null)
                {
                    var side = size;
                    items.Add(new Item { ArtId = p.ArtId, Ink = p.Ink, X = x + (p.Width1 * size - side) / 2, Y = lineTop + (lh - side) / 2, Size = side });
                }
                else if (!p.Space && p.Face is not null)
                {
                    font.Typeface = p.Face;
                    var baseline = lineTop + baselineInLine;
                    var blob = SKTextBlob.Create(p.Text, font);
                    if (blob is not null) items.Add(new Item { Blob = blob, Face = p.Face, Text = p.Text, X = x, Y = baseline, Size = size });
                }
                x += p.Width1 * size;
            }
        }
    }

    public void Dispose()
    {
        foreach (var it in items) it.Blob?.Dispose();
        items.Clear();
    }
}

/// <summary>
/// Draws text onto a Skia canvas the way a <see cref="Text"/> element does (emoji as their pictures,
/// signs the font lacks as their emoji twins, words wrapped at spaces), for layers painted once and
/// copied, such as the ads' creatives.
/// </summary>
public static class TextPainter
{
    /// <summary>
    /// Draws <paramref name="text"/> in <paramref name="box"/> (canvas units) at <paramref name="size"/>,
    /// shrunk down to <paramref name="minSize"/> when it does not fit; <paramref name="pixelScale"/> is
    /// device pixels per canvas unit, the size emoji pictures are rastered at.
    /// </summary>
    public static void Draw(SKCanvas canvas, string text, SKRect box, float size, int weight, SKColor colour,
        TextAnchor anchor = TextAnchor.MiddleCenter, bool wrap = true, float minSize = 16, float pixelScale = 1, EmojiArtSet? art = null,
        bool avoidLoneWord = false)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (string.IsNullOrEmpty(text)) return;
        if (art is null)
        {
            try { art = EmojiArtSet.Shared; }
            catch (DirectoryNotFoundException) { art = null; }
        }
        using var layout = new TextLayout();
        layout.EnsurePieces(text, weight, art);
        var maxWidth = wrap ? box.Width : float.PositiveInfinity;
        var fit = layout.BestFit(Math.Min(minSize, size), size, maxWidth, box.Width, box.Height, Text.LineHeight);
        if (avoidLoneWord) maxWidth = layout.AvoidLoneWord(fit, maxWidth);
        layout.Arrange(fit, maxWidth, box.Width, box.Height, anchor, Text.LineHeight);
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        foreach (var it in layout.Items)
        {
            if (it.Blob is not null)
            {
                canvas.DrawText(it.Blob, box.Left + it.X, box.Top + it.Y, paint);
                continue;
            }
            if (it.ArtId is null || art is null) continue;
            var px = Math.Clamp((int)MathF.Ceiling(it.Size * pixelScale), 1, EmojiArtSet.MaxPixelSize);
            using var raster = art.LeaseRaster(it.ArtId, px);
            if (raster is null) continue;
            var dest = SKRect.Create(box.Left + it.X, box.Top + it.Y, it.Size, it.Size);
            if (!it.Ink)
            {
                canvas.DrawImage(raster.Image, dest, sampling);
                continue;
            }
            using var filter = SKColorFilter.CreateBlendMode(colour.WithAlpha(255), SKBlendMode.SrcIn);
            using var ink = new SKPaint { ColorFilter = filter, Color = SKColors.White.WithAlpha(colour.Alpha) };
            canvas.DrawImage(raster.Image, dest, sampling, ink);
        }
    }

    /// <summary>The characters of <paramref name="text"/> that no picture or font can draw (they would show as a box).</summary>
    public static IReadOnlyList<string> MissingGlyphs(string text, int weight = 400, EmojiArtSet? art = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (art is null)
        {
            try { art = EmojiArtSet.Shared; }
            catch (DirectoryNotFoundException) { art = null; }
        }
        return TextLayout.MissingGlyphs(text, weight, art);
    }
}
