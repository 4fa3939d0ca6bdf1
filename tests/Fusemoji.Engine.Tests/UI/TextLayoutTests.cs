/*
 * Checks text layout in two ways: by looking for ink in a rendered frame, and by reading the
 * pieces the layout arranged. Render builds a page with one text box, steps the host and captures
 * a frame; WordsByLine then finds words in the pixels, while WordsPerLine and the spacing test
 * read t.Arranged. The helpers share the box's corner at (40, 40) and the 1080 by 1920 frame, so a
 * change to either must be made in the scanning code too.
 */
using Fusemoji.TestSupport;
using SkiaSharp;
using static Fusemoji.TestSupport.UiFixture;

namespace Fusemoji.Engine.Tests.UI;

public class TextLayoutTests
{
    // The text drawn black on white at the canvas's own size, one canvas pixel to one pixel.
    private static (SKBitmap bmp, Text t) Render(TestHost host, string s, float size, float width, float height, bool wrap, bool bestFit, int weight)
    {
        // The white page covers the canvas, so that any dark pixel found later can only come from
        // the text.
        var root = Box(new GameObject("Root"), "Page", 0, 0, 1080, 1920).AddComponent<Image>();
        root.color = Color.white;
        var t = Box(root.gameObject, "T", 40, 40, width, height).AddComponent<Text>();
        t.fontSize = size;
        t.fontWeight = weight;
        t.wrapping = wrap;
        t.resizeTextForBestFit = bestFit;
        // Best fit may shrink the text down to 20 but not grow it past the size asked for, so
        // tests read drawnFontSize for the size really used.
        t.resizeTextMinSize = 20;
        t.resizeTextMaxSize = size;
        t.color = Color.black;
        t.text = s;
        host.Step();
        // The caller owns the bitmap and must dispose it; the text stays usable only while the
        // host lives.
        return (FrameCapture.RenderToBitmap(host.Engine, 1080, 1920), t);
    }

    // Words as the eye sees them: runs of inked columns on each line, split where the blank gap is at least a fifth of the size.
    private static List<List<(int left, int right)>> WordsByLine(SKBitmap bmp, Text t, float width, float height)
    {
        var lines = new List<List<(int, int)>>();
        // The drawn size is used, not the requested one, because best fit may have reduced it and
        // the line bands would then drift.
        var lh = t.drawnFontSize * Text.LineHeight;
        var rows = Enumerable.Range(40, (int)height).Where(y => Enumerable.Range(40, (int)width).Any(x => Inked(bmp, x, y))).ToList();
        // With no ink there is no first row to measure from, and Min would throw on the empty
        // list.
        if (rows.Count == 0) return lines;
        var top = rows.Min();
        var bottom = rows.Max();
        // Bands one line height tall are cut from the first inked row downwards, which relies on
        // the lines being evenly spaced.
        for (var y0 = (float)top; y0 < bottom; y0 += lh)
        {
            var columns = Enumerable.Range(40, (int)width).Where(x => Enumerable.Range((int)y0, (int)lh).Any(y => y < 1920 && Inked(bmp, x, y))).ToList();
            var words = new List<(int, int)>();
            foreach (var x in columns)
            {
                // At a drawn size of 40 the limit is 8: after ink in column 100, column 108 still
                // extends the word, while column 109 starts a new one. The narrower gaps between
                // letters are bridged this way.
                if (words.Count > 0 && x - words[^1].Item2 <= t.drawnFontSize * 0.2f) words[^1] = (words[^1].Item1, x);
                else words.Add((x, x));
            }
            if (words.Count > 0) lines.Add(words);
        }
        return lines;
    }

    private static bool Inked(SKBitmap bmp, int x, int y)
    {
        // One channel below 200 is enough, so coloured emoji count as ink while faint
        // anti-aliasing on the white page does not.
        var c = bmp.GetPixel(x, y);
        return c.Red < 200 || c.Green < 200 || c.Blue < 200;
    }

    [Theory]
    [InlineData("Refuse: non-personalised ads only", 40f, 792f, 104f, true, true, 700)]
    [InlineData("Fusemoji needs its picture service to mix emoji. Check your connection, then try again.", 40f, 760f, 400f, true, false, 400)]
    [InlineData("🍉 watermelon cupcake 🧁", 40f, 880f, 60f, false, false, 600)]
    [InlineData("kite piano\nsecond line with words", 40f, 880f, 200f, true, false, 400)]
    [InlineData("A word 😀 then emoji 🐱 🐶 and words again", 52f, 400f, 600f, true, false, 700)]
    [InlineData("Emoji graphics: Twemoji by Twitter, Inc. and other contributors, CC-BY 4.0.", 32f, 840f, 300f, true, false, 600)]
    public void Every_space_shows_as_a_gap_between_words(string s, float size, float width, float height, bool wrap, bool bestFit, int weight)
    {
        using var host = new TestHost();
        var (bmp, t) = Render(host, s, size, width, height, wrap, bestFit, weight);
        using var _ = bmp;
        var lines = WordsByLine(bmp, t, width, height);
        var seen = lines.Sum(l => l.Count);
        // An emoji standing between spaces counts as a word, and a line break separates words as a
        // space does: the kite piano case expects 2 + 4 = 6.
        var expected = s.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.True(expected == seen, $"'{s}' at {t.drawnFontSize}: {expected} words, but {seen} runs of ink on {lines.Count} line(s): " +
            string.Join(" / ", lines.Select(l => string.Join(" ", l.Select(w => $"{w.left}-{w.right}")))));
    }

    [Theory]
    [InlineData(24f)]
    [InlineData(32f)]
    [InlineData(40f)]
    [InlineData(52f)]
    [InlineData(88f)]
    public void A_word_as_drawn_ends_where_the_layout_put_the_space_after_it(float size)
    {
        using var host = new TestHost();
        var (bmp, t) = Render(host, "Refuse non-personalised incomprehensibilities watermelon 🧁 cupcake", size, 1000, 1800, true, false, 700);
        // Only the arrangement is examined here, so the picture can go at once.
        bmp.Dispose();
        var items = t.Arranged.Items;
        for (var i = 0; i + 1 < items.Count; i++)
        {
            // Pieces without a blob have no text to measure. A following text piece at another
            // height is on another line, so no gap exists to check.
            if (items[i].Blob is null || MathF.Abs(items[i + 1].Y - items[i].Y) > 1 && items[i + 1].Blob is not null) continue;
            // Measuring with the font used for drawing matters: a width from a differently set up
            // font could hide a word running into its space.
            using var font = TextLayout.DrawingFont(items[i].Face!, items[i].Size);
            var end = items[i].X + font.MeasureText(items[i].Text);
            var space = font.MeasureText(" ");
            var next = items[i + 1].X;
            // A following piece without a blob passes the height check above, so a line change is
            // recognised by x jumping back.
            if (next < items[i].X) continue; // the next line
            Assert.True(next - end >= space * 0.95f, $"'{items[i].Text}' at {size} ends at {end:0.0}, only {next - end:0.0} px before the next piece (a space is {space:0.0})");
        }
    }

    // The words on each drawn line, top to bottom.
    private static List<int> WordsPerLine(Text t)
    {
        var rows = new SortedDictionary<float, int>();
        foreach (var it in t.Arranged.Items)
        {
            var top = MathF.Round(it.Blob is not null ? it.Y - it.Size : it.Y + it.Size * 0.9f);
            // Tops within half the drawn size belong to one line. NaN marks a missing line because
            // zero could be a real key.
            var key = rows.Keys.FirstOrDefault(k => MathF.Abs(k - top) < t.drawnFontSize * 0.5f, float.NaN);
            if (float.IsNaN(key)) rows[top] = 1; else rows[key]++;
        }
        return rows.Values.ToList();
    }

    [Theory]
    [InlineData("Guess Word: can you read emoji?", 72f, 1000f)]
    [InlineData("Which two emoji made this picture?", 52f, 700f)]
    [InlineData("Progress can't be saved today", 52f, 640f)]
    public void A_heading_that_wraps_leaves_no_word_alone_on_its_last_line(string s, float size, float width)
    {
        using var host = new TestHost();
        var (plainBmp, plain) = Render(host, s, size, width, 600, true, false, 800);
        plainBmp.Dispose();
        var before = WordsPerLine(plain);
        // Without a lone last word to begin with, the later check would pass without proving
        // anything.
        Assert.True(before.Count >= 2 && before[^1] == 1, $"the case should end on a lone word: {string.Join(",", before)}");

        plain.avoidLoneWord = true;
        host.Step();
        using var _ = FrameCapture.RenderToBitmap(host.Engine, 540, 960);
        var after = WordsPerLine(plain);
        // The line count must hold: the last line gains its company from the line above, not from
        // an extra break.
        Assert.Equal(before.Count, after.Count);
        Assert.True(after[^1] >= 2, $"'{s}': {string.Join(",", after)} words per line");
    }

    [Theory]
    [InlineData("✓", true)]
    [InlineData("✗", true)]
    [InlineData("★", false)]   // a coloured twin keeps its own colours
    public void A_one_colour_sign_the_font_lacks_is_drawn_in_the_texts_colour(string sign, bool inked)
    {
        using var host = new TestHost();
        var root = Box(new GameObject("Root"), "Page", 0, 0, 1080, 1920).AddComponent<Image>();
        root.color = Color.black;
        var t = Box(root.gameObject, "T", 40, 40, 200, 200).AddComponent<Text>();
        t.fontSize = t.resizeTextMaxSize = 120;
        t.color = new Color(0, 1, 0, 1);
        t.text = sign;
        host.Step();
        using var bmp = FrameCapture.RenderToBitmap(host.Engine, 1080, 1920);
        // Pixels whose channels add up to 90 or less are taken as the black page, which also drops
        // the faintest edge pixels.
        var ink = new List<SKColor>();
        for (var y = 40; y < 240; y++)
            for (var x = 40; x < 240; x++)
                if (bmp.GetPixel(x, y) is var c && c.Red + c.Green + c.Blue > 90) ink.Add(c);
        // This guards the next check, since a sign that drew nothing would have no off-colour
        // pixels either.
        Assert.True(ink.Count > 200, $"'{sign}' drew {ink.Count} pixels");
        // On black, the text's green alone: no grey, no other colour.
        var offColour = ink.Count(c => c.Red > 40 || c.Blue > 40);
        // A dimmed green edge such as (0, 120, 0) passes, but a grey (100, 100, 100) counts as
        // off-colour. The coloured twin must be off-colour in more than half its pixels.
        if (inked) Assert.True(offColour == 0, $"'{sign}': {offColour} of {ink.Count} pixels are not the text's green");
        else Assert.True(offColour > ink.Count / 2, $"'{sign}' lost its own colours");
    }
}
