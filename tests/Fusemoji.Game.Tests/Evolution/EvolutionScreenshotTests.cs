/*
 * Drives a headless game through the Evolution screen's states and writes a PNG of each. A test
 * reaches a state through EvolutionRun, Shot saves the frame and returns its path, and PixelAt
 * reads back one pixel at a named object's centre for a colour check. The level's picture loads
 * asynchronously, so the tests that play a level wait for it before they shoot or tap. The burst,
 * lose and no-level pictures get no pixel check.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Evolution;

/// <summary>
/// The Evolution screen drawn as a player sees it, in each of its states, at the window's default size.
/// The PNGs land in the test output's "screens" folder for judging by eye; the checks look for the
/// colours each state must show where it must show them.
/// </summary>
public class EvolutionScreenshotTests
{
    private static string Shot(EvolutionRun run, string name) =>
        run.Host.Screenshot(Path.Combine(AppContext.BaseDirectory, "screens", $"evolution-{name}-540x960.png"));

    /// <summary>
    /// Canvas coordinates are halved because the picture is half the canvas's size each way. The
    /// offset dy is in canvas units too, so 28 lands 14 pixels below the centre, clear of the
    /// digits.
    /// </summary>
    private static SKColor PixelAt(string png, TestHost host, string path, float dy = 0)
    {
        using var bmp = SKBitmap.Decode(png);
        var c = host.CenterOf(path);
        return bmp.GetPixel((int)(c.X / 2), (int)((c.Y + dy) / 2));
    }

    private static bool IsUrgentRed(SKColor p) => p.Red > 220 && p.Green < 130 && p.Blue < 150;

    [Fact]
    public void Play_shows_a_white_clock_that_turns_red_in_the_last_ten_seconds()
    {
        using var run = new EvolutionRun();
        run.Open();
        run.WaitForPicture();
        run.Host.Step(30);
        var normal = Shot(run, "play");
        // The clock chip's face, below its digits, is white while time is plenty.
        var face = PixelAt(normal, run.Host, "Evolution/TopBar/Chips/ClockChip", 28);
        Assert.False(IsUrgentRed(face), $"the clock is red with {run.Time} left");

        // Stopping at 8.5 seconds, in the middle of a displayed second, keeps a frame's rounding
        // from turning the expected 8s into 7s or 9s.
        run.Host.StepSeconds(run.Game.TimeLeft - 8.5f);
        Assert.Equal("8s", run.Time);
        run.Host.Step(30);
        var urgent = Shot(run, "urgent");
        var red = PixelAt(urgent, run.Host, "Evolution/TopBar/Chips/ClockChip", 28);
        Assert.True(IsUrgentRed(red), $"expected the urgent red below the clock's digits, got {red}");
    }

    [Fact]
    public void Win_lose_and_pause_panels_draw_over_the_dimmed_screen()
    {
        using var run = new EvolutionRun();
        run.Open();
        run.WaitForPicture();
        run.Host.Click("Evolution/TopBar/BtnPause");
        run.Host.Step(30);
        var pause = Shot(run, "pause");
        // The curtain hides the board: a candidate's tile reads as the bare curtain beside it.
        using (var bmp = SkiaSharp.SKBitmap.Decode(pause))
        {
            var c = run.Host.CenterOf(EvolutionRun.TilePath(2, 0));
            var tile = bmp.GetPixel((int)(c.X / 2), (int)(c.Y / 2));
            var margin = bmp.GetPixel(4, (int)(c.Y / 2));
            // The three channel differences are summed, so slight blending passes while a tile
            // shining through does not.
            Assert.True(Math.Abs(tile.Red - margin.Red) + Math.Abs(tile.Green - margin.Green) + Math.Abs(tile.Blue - margin.Blue) < 12,
                $"the board shows through the pause panel: {tile} beside {margin}");
        }
        run.Host.Click("Evolution/Panels/EvolutionPausePanel/SafeArea/Card/BtnContinue");
        run.Host.Step(30);

        // The right picks are read from the running game and looked up by emoji, so the test does
        // not depend on where the candidates were placed.
        run.Tap(1, run.PlaceOf(1, run.Game.RightPick1!.emoji));
        run.Tap(2, run.PlaceOf(2, run.Game.RightPick2!.emoji));
        run.Host.Step(12);
        Shot(run, "win-burst");
        run.Host.Step(90);
        var win = Shot(run, "win");
        var badge = PixelAt(win, run.Host, "Evolution/Panels/EvolutionWinPanel/SafeArea/Card/Badge", 81);
        Assert.True(badge.Green > 150 && badge.Red < 120, $"expected the green badge, got {badge}");

        run.Host.Click("Evolution/Panels/EvolutionWinPanel/SafeArea/Card/BtnNextLevel");
        run.Host.Step(30);
        run.WaitForPicture();
        // One wrong pick is enough to lose: the second row still gets its right emoji.
        run.Tap(1, run.PlaceOtherThan(1, run.Game.RightPick1!.emoji));
        run.Tap(2, run.PlaceOf(2, run.Game.RightPick2!.emoji));
        run.Host.Step(60);
        Shot(run, "lose");
    }

    [Fact]
    public void A_catalogue_without_a_base_shows_the_notice_instead_of_a_board()
    {
        // Here e0 has six partners, which is too few for a base, and the others have one each, so
        // no level can be built.
        var tooSmall = "[" + string.Join(",",
            EvolutionCatalogues.Entry("e0", "😀", "e1", "e2", "e3", "e4", "e5", "e6"),
            EvolutionCatalogues.Entry("e1", "😂", "e0"), EvolutionCatalogues.Entry("e2", "🥰", "e0"),
            EvolutionCatalogues.Entry("e3", "😎", "e0"), EvolutionCatalogues.Entry("e4", "🤔", "e0"),
            EvolutionCatalogues.Entry("e5", "😴", "e0"), EvolutionCatalogues.Entry("e6", "🥳", "e0")) + "]";
        using var run = new EvolutionRun(tooSmall);
        run.Open();
        run.Host.Step(30);
        Shot(run, "no-level");
        Assert.True(run.Host.Get("Evolution/NoLevel").activeSelf);
    }
}
