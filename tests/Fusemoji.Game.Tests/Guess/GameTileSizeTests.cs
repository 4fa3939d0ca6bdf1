/*
 * Checks the larger-tiles setting at two levels: the arithmetic of CandidateGrid.Fit alone, then
 * the laid-out Guess and Evolution screens. The screen tests measure plain tiles, switch the
 * setting while the level is showing, step two frames, measure again and switch back. Emoji sizes
 * come from the last drawing, so Sizes and AssertMark render a frame before they read any. The
 * hint tests light a candidate and pass its tile to AssertMark, which checks the badge's place and
 * size.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.Game.Screens;
using Fusemoji.Game.Tests.Evolution;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Guess;

/// <summary>The larger-tiles setting in both games, and the 💡 mark on a lit candidate.</summary>
public class GameTileSizeTests
{
    private const float Width = GuessScreen.HolderWidth;
    private const float Height = GuessScreen.HolderHeight;

    /// <summary>
    /// Fit answers with a column count and a tile size. Twelve plain candidates stand in four
    /// columns of 232, three rows deep; larger ones drop to three columns of 317 and so need a
    /// fourth row.
    /// </summary>
    [Theory]
    // candidates, plain columns and tile, larger columns and tile
    [InlineData(4, 2, 280, 2, 350)]    // larger inside the view
    [InlineData(6, 3, 280, 3, 317)]    // larger inside the view, by less than asked but more than half of it
    [InlineData(8, 3, 234, 3, 317)]    // the view would give no more: the third row scrolls
    [InlineData(12, 4, 232, 3, 317)]   // fewer a row
    [InlineData(14, 5, 180, 4, 232)]
    [InlineData(20, 5, 169, 4, 232)]
    public void The_grid_fits_plain_tiles_and_larger_ones(int n, int plainColumns, float plainCell, int largeColumns, float largeCell)
    {
        Assert.Equal((plainColumns, plainCell), CandidateGrid.Fit(n, Width, Height, GuessUi.MaxTile, Theme.Gap));
        Assert.Equal((largeColumns, largeCell), CandidateGrid.Fit(n, Width, Height, GuessUi.MaxTile, Theme.Gap, GuessUi.LargeTileGrow));
    }

    [Fact]
    public void Larger_tiles_are_larger_for_every_count_and_never_wider_than_the_view()
    {
        for (var n = 1; n <= 20; n++)
        {
            var (_, plain) = CandidateGrid.Fit(n, Width, Height, GuessUi.MaxTile, Theme.Gap);
            var (cols, large) = CandidateGrid.Fit(n, Width, Height, GuessUi.MaxTile, Theme.Gap, GuessUi.LargeTileGrow);
            // The tightest of the cases listed above is six candidates, where 280 grows only to
            // 317: the bound is 280 × 1.12 = 313.6.
            Assert.True(large >= plain * 1.12f, $"{n} candidates: larger tiles {large} against plain {plain}");
            // A row of n tiles has n − 1 gaps, none at its outer edges.
            Assert.True(cols * large + (cols - 1) * Theme.Gap <= Width, $"{n} candidates: {cols} of {large} overflow the width");
        }
    }

    /// <summary>
    /// A raycast may land on a child such as the emoji text, so the walk goes up through the
    /// parents until it meets the tile. A hit on nothing gives false.
    /// </summary>
    private static bool Within(GameObject? hit, GameObject target)
    {
        for (var o = hit; o is not null; o = o.Parent)
            if (ReferenceEquals(o, target)) return true;
        return false;
    }

    /// <summary>Draws a frame at the canvas's own size, so a text's last emoji size is in canvas pixels.</summary>
    private static void Render(TestHost host) => FrameCapture.RenderToPng(host.Engine, (int)CanvasFrame.ReferenceWidth, (int)CanvasFrame.ReferenceHeight);

    private static Text EmojiOf(GameObject tile) => tile.Find("Emoji")!.GetComponent<Text>()!;
    private static float KeyHintOf(GameObject tile) => tile.Find("KeyHint")!.rectTransform.worldRect.Width;

    /// <summary>The smallest tile, emoji and key hint among the tiles in <paramref name="view"/> (those off it are not drawn).</summary>
    private static (float tile, float emoji, float key) Sizes(TestHost host, IEnumerable<GameObject> tiles, SKRect? view = null)
    {
        // Drawing comes first because lastEmojiPixelSize holds what the latest frame used; without
        // it the sizes would be stale after a change of setting.
        Render(host);
        // Without a view all tiles count. With one, a tile only partly inside is left out, and at
        // least one must remain because Min throws on an empty list.
        var list = tiles.Where(t => view is not { } v || v.Contains(t.rectTransform.worldRect)).ToList();
        return (list.Min(t => t.rectTransform.worldRect.Width), list.Min(t => (float)EmojiOf(t).lastEmojiPixelSize), list.Min(KeyHintOf));
    }

    [Theory]
    [InlineData(0, false)]   // 4 candidates: they grow inside the view
    [InlineData(2, true)]    // 8: a third row below the view
    [InlineData(8, true)]    // 20: four a row, five rows
    public void In_guess_word_larger_tiles_grow_the_candidates_and_every_one_can_be_scrolled_to_and_tapped(int counter, bool scrolls)
    {
        using var w = new GuessWorld(counter);
        w.Host.Step(2);
        // This is a function rather than a list, so each call reads the buttons the game has at
        // that moment.
        var tiles = () => w.Buttons.Select(b => b.gameObject);
        var view = w.Host.Get("Guess/Play/Candidates/Viewport").rectTransform.worldRect;
        var plain = Sizes(w.Host, tiles(), view);

        // The setting changes in the middle of a level, so the grid on screen has to follow
        // without being entered again.
        w.Data.extras.largeTiles = true;
        w.Host.Step(2);
        var large = Sizes(w.Host, tiles(), view);
        Assert.True(large.tile >= plain.tile * 1.12f, $"tiles {plain.tile} → {large.tile}");
        Assert.True(large.emoji >= plain.emoji * 1.1f, $"emoji {plain.emoji} → {large.emoji}");
        Assert.True(large.key > plain.key, $"key hints {plain.key} → {large.key}");

        var keys = w.Host.Get("Guess/Play/KeysHint").rectTransform.worldRect;
        Assert.True(view.Bottom <= keys.Top + 0.5f, $"the candidates' view {view} runs into the keys line {keys}");
        var block = w.Host.Get(GuessWorld.HolderPath).rectTransform.worldRect;
        // The block of tiles is taller than its view exactly in the cases marked as scrolling;
        // half a pixel is allowed for rounding.
        Assert.Equal(scrolls, block.Height > view.Height + 0.5f);
        // The thumb beside the view says there is more, and only then.
        var thumb = w.Host.Get("Guess/Play/Candidates/ScrollThumb").GetComponent<Image>()!;
        Assert.Equal(scrolls, thumb.enabled);

        // A player reaches each candidate with the wheel, in order, and a tap at its centre lands on it.
        foreach (var b in w.Buttons)
        {
            // The rectangle is read again on each pass because scrolling moves it. The view stays
            // where the previous candidate left it, a candidate already in view needs no notch,
            // and the limit of 20 turns an unreachable one into a failed assertion instead of an
            // endless loop.
            for (var notch = 0; notch < 20 && !view.Contains(b.rectTransform.worldRect); notch++)
                w.Host.Wheel(new SKPoint(view.MidX, view.MidY), -1);
            var r = b.rectTransform.worldRect;
            Assert.True(view.Contains(r), $"candidate {b.Emoji} at {r} never comes wholly into the view {view}");
            Assert.True(Within(w.Host.Engine.Raycast(new SKPoint(r.MidX, r.MidY))?.gameObject, b.gameObject), $"a tap on {b.Emoji} lands elsewhere");
        }
        w.Shot($"guess-large-{w.Buttons.Count}-scrolled");

        // The next level starts at the top again; the plain setting puts the plain sizes back.
        w.Game.OnNextLevel();
        w.Host.Step(2);
        // The loop above left the view at the last candidate, so this fails if the scroll position
        // carries over into the next level.
        Assert.True(view.Contains(w.Buttons[0].rectTransform.worldRect), "a new level opens scrolled away from its first candidate");
        w.Data.extras.largeTiles = false;
        w.Host.Step(2);
        var again = w.Host.Get(GuessWorld.HolderPath).rectTransform.worldRect;
        Assert.True(again.Height <= view.Height + 0.5f, "plain tiles still scroll");
        Assert.False(thumb.enabled, "the scroll thumb stays after the tiles fit again");
        Assert.Equal(GuessUi.HintSize, KeyHintOf(w.Buttons[0].gameObject));
    }

    [Fact]
    public void In_evolution_larger_tiles_fill_the_rows_with_larger_emoji_that_stay_clear_of_the_labels_and_the_banner_strip()
    {
        using var run = new EvolutionRun();
        run.Open();
        run.Host.Step(2);
        // Indexes 0 to 7 cover both rows: 5 becomes row 5 / 4 + 1 = 2 and place 5 % 4 = 1.
        var tiles = () => Enumerable.Range(0, 8).Select(i => run.Host.Get(EvolutionRun.TilePath(i / 4 + 1, i % 4)));
        var plain = Sizes(run.Host, tiles());

        run.Data.extras.largeTiles = true;
        run.Host.Step(2);
        var large = Sizes(run.Host, tiles());
        Assert.True(large.tile > plain.tile * 1.1f, $"tiles {plain.tile} → {large.tile}");
        Assert.True(large.emoji >= plain.emoji * 1.2f, $"emoji {plain.emoji} → {large.emoji}");

        var labels = new[] { "Evolution/Row1Label", "Evolution/Row2Label", "Evolution/Board" }.Select(p => run.Host.Get(p).rectTransform.worldRect).ToList();
        var rects = tiles().Select(t => t.rectTransform.worldRect).ToList();
        foreach (var r in rects)
        {
            // The y axis points down, so the lowest 204 canvas pixels are the strip that no tile
            // may reach.
            Assert.True(r.Left >= 0 && r.Right <= CanvasFrame.ReferenceWidth && r.Bottom <= CanvasFrame.ReferenceHeight - 204, $"tile {r} leaves the screen or reaches the banner strip");
            // Rectangles that only touch give an intersection with no width or height, so an
            // overlap counts only when it exceeds half a pixel both ways.
            foreach (var l in labels)
                Assert.False(SKRect.Intersect(r, l) is { Width: > 0.5f, Height: > 0.5f }, $"tile {r} covers {l}");
        }
        // Starting j after i compares each pair once and never a tile with itself.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(SKRect.Intersect(rects[i], rects[j]) is { Width: > 0.5f, Height: > 0.5f }, $"tiles {i} and {j} overlap");
        foreach (var t in tiles())
        {
            var r = t.rectTransform.worldRect;
            Assert.True(Within(run.Host.Engine.Raycast(new SKPoint(r.MidX, r.MidY))?.gameObject, t), $"a tap on {t.name} lands elsewhere");
        }
        // The picture is for viewing only and is written just when the variable names a folder; no
        // assertion depends on it.
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) run.Host.Screenshot(Path.Combine(dir, "evolution-large.png"));

        run.Data.extras.largeTiles = false;
        run.Host.Step(2);
        // The last tile of the second row must return to the exact plain size, which shows that
        // growing leaves nothing behind.
        Assert.Equal(EvolutionScreen.TileSize, run.Host.Get(EvolutionRun.TilePath(2, 3)).rectTransform.worldRect.Width);
    }

    /// <summary>The lit candidate's mark: a badge inside the tile, clear of its edges, with a bulb at least 60 px on a tile of 234 and growing with it.</summary>
    private static void AssertMark(TestHost host, GameObject tile, string where)
    {
        // The bulb's size below is taken from the last drawn frame, so the lit tile has to be
        // drawn before it is measured.
        Render(host);
        var mark = tile.Find(GameUi.HintMarkName);
        Assert.True(mark is { activeSelf: true }, $"{where}: no mark on the lit tile");
        var t = tile.rectTransform.worldRect;
        var m = mark!.rectTransform.worldRect;
        // The tile shrunk by 8 pixels on each side; the whole badge has to lie within it.
        var clear = new SKRect(t.Left + 8, t.Top + 8, t.Right - 8, t.Bottom - 8);
        Assert.True(clear.Contains(m), $"{where}: the mark {m} is not clear of the tile's edges {t}");
        var bulb = mark.GetComponentInChildren<Text>()!.lastEmojiPixelSize;
        // The lower bound follows the tile: a quarter of 234 is 58.5 pixels, and a quarter of 317
        // about 79. The upper bound keeps the bulb within its badge.
        Assert.True(bulb >= 0.25f * t.Width && bulb <= m.Width, $"{where}: a bulb of {bulb} px on a tile of {t.Width} in a badge of {m.Width}");
        // Not over the key hint in the other corner.
        if (tile.Find("KeyHint") is { activeSelf: true } key)
            Assert.False(SKRect.Intersect(key.rectTransform.worldRect, m) is { Width: > 0, Height: > 0 }, $"{where}: the mark covers the key hint");
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(8, false)]
    [InlineData(8, true)]
    public void The_hint_mark_in_guess_word_sits_inside_its_tile_at_its_share(int counter, bool large)
    {
        // The setting is made before the level is entered, so the first layout already uses it,
        // unlike the tests that switch it during play.
        using var w = new GuessWorld(counter, beforeEnter: d => d.extras.largeTiles = large);
        w.Host.Step(2);
        w.Host.Click("Guess/Play/HintButton/BtnHint");
        w.Host.Step(2);
        // Single also checks that the hint lights exactly one candidate; none or two would throw.
        var lit = w.Buttons.Single(b => b.gameObject.Find(GameUi.HintMarkName) is { activeSelf: true });
        AssertMark(w.Host, lit.gameObject, $"guess {w.Buttons.Count}{(large ? " larger" : "")}");
        // In view, scrolled to if it had to be.
        Assert.True(w.Host.Get("Guess/Play/Candidates/Viewport").rectTransform.worldRect.Contains(lit.rectTransform.worldRect), "the lit candidate is out of view");
        if (large)
        {
            // The badge is measured while the tile is still large, then the setting is switched
            // with the hint lit, so the mark has to shrink together with its tile.
            var before = lit.gameObject.Find(GameUi.HintMarkName)!.rectTransform.worldRect.Width;
            w.Data.extras.largeTiles = false;
            w.Host.Step(2);
            AssertMark(w.Host, lit.gameObject, "guess back to plain");
            Assert.True(lit.gameObject.Find(GameUi.HintMarkName)!.rectTransform.worldRect.Width < before, "the mark keeps its larger size on a smaller tile");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hint_mark_in_evolution_sits_inside_its_tile_at_its_share(bool large)
    {
        using var run = new EvolutionRun();
        run.Data.extras.largeTiles = large;
        run.Open();
        run.Host.Step(2);
        run.Host.Click("Evolution/Board/HintButton/BtnHint");
        run.Host.Step(2);
        // Nothing has been picked yet, so the hint is expected in the first row; Single fails if
        // that row has no lit tile or more than one.
        var lit = Enumerable.Range(0, 4).Select(k => run.Host.Get(EvolutionRun.TilePath(1, k))).Single(t => t.Find(GameUi.HintMarkName) is { activeSelf: true });
        AssertMark(run.Host, lit, $"evolution{(large ? " larger" : "")}");
    }
}
