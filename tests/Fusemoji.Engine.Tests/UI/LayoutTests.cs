/*
 * Checks where layout puts things, by stepping a host and comparing rectangles in canvas pixels,
 * with y running down. The first tests cover the row, column and grid groups and a fitter that
 * takes its size from them. The later ones cover when layout runs: after switching a fitter, after
 * a change of size but not of position, and with a size that never settles. Changes show only
 * after the next step.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;
using static Fusemoji.TestSupport.UiFixture;

namespace Fusemoji.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void Vertical_and_horizontal_groups_place_children_with_padding_spacing_and_alignment()
    {
        using var host = new TestHost();
        var root = new GameObject("Root");
        var col = Box(root, "Col", 100, 100, 400, 1000);
        var v = col.AddComponent<VerticalLayoutGroup>();
        // The column spans x 100 to 500, so its padded centre is 300 and A, 100 wide, runs from
        // 250 to 350. A starts at 100 + 20 = 120; B follows at 120 + 50 + 5 = 175.
        v.padding = new RectOffset(10, 10, 20, 0);
        v.spacing = 5;
        v.childAlignment = TextAnchor.UpperCenter;
        var a = Box(col, "A", 0, 0, 100, 50);
        var hidden = Box(col, "Hidden", 0, 0, 100, 50);
        hidden.SetActive(false);
        var b = Box(col, "B", 0, 0, 200, 30);
        var row = Box(root, "Row", 600, 100, 400, 100);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10;
        // Aligned right, the row is packed against x 1000: D takes 940 to 1000, and C ends 10 px
        // before it at 930. C, 40 high in a row of 100, is centred at 130 to 170.
        h.childAlignment = TextAnchor.MiddleRight;
        var c = Box(row, "C", 0, 0, 50, 40);
        var d = Box(row, "D", 0, 0, 60, 100);
        host.Step();

        Assert.Equal(new SKRect(250, 120, 350, 170), a.rectTransform.worldRect);
        Assert.Equal(new SKRect(200, 175, 400, 205), b.rectTransform.worldRect); // the inactive one takes no room
        Assert.Equal(new SKRect(880, 130, 930, 170), c.rectTransform.worldRect);
        Assert.Equal(new SKRect(940, 100, 1000, 200), d.rectTransform.worldRect);

        // It returns to its place between A and B, at 120 + 50 + 5 = 175, and not at the end.
        hidden.SetActive(true); // a child coming back is laid out again next frame
        host.Step();
        Assert.Equal(new SKRect(250, 175, 350, 225), hidden.rectTransform.worldRect);
    }

    [Fact]
    public void Grid_fills_rows_of_cells_and_a_fitted_content_takes_the_grid_height()
    {
        using var host = new TestHost();
        var content = Box(new GameObject("Root"), "Content", 0, 0, 1080, 10);
        var g = content.AddComponent<GridLayoutGroup>();
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        g.cellSize = new Vector2(100, 80);
        g.spacing = new Vector2(10, 20);
        g.padding = RectOffset.All(5);
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The boxes are 1 by 1, so the sizes asserted below can only come from the grid's cell
        // size.
        var cells = Enumerable.Range(0, 7).Select(i => Box(content, "Cell" + i, 0, 0, 1, 1)).ToList();
        host.Step();

        Assert.Equal(new SKRect(5, 5, 105, 85), cells[0].rectTransform.worldRect);
        // Cell 5 is in column 2 of row 1: x is 5 + 2 * (100 + 10) = 225 and y is 5 + 80 + 20 =
        // 105.
        Assert.Equal(new SKRect(225, 105, 325, 185), cells[5].rectTransform.worldRect);
        Assert.Equal(new SKRect(5, 205, 105, 285), cells[6].rectTransform.worldRect);
        // Seven cells in three columns need three rows, the last holding one cell, which comes to
        // 290.
        Assert.Equal(5 + 3 * 80 + 2 * 20 + 5, content.rectTransform.rect.height);
    }

    [Fact]
    public void A_fitter_switched_off_keeps_the_size_and_switched_on_again_fits_at_the_next_layout()
    {
        using var host = new TestHost();
        var content = Box(new GameObject("Root"), "Content", 0, 0, 500, 10);
        var v = content.AddComponent<VerticalLayoutGroup>();
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Box(content, "A", 0, 0, 100, 100);
        host.Step();
        Assert.Equal(100, content.rectTransform.rect.height);

        fitter.enabled = false;
        // Two more children would make the content 300 high, but with the fitter off it must stay
        // at 100.
        Box(content, "B", 0, 0, 100, 100);
        Box(content, "C", 0, 0, 100, 100);
        host.Step();
        Assert.Equal(100, content.rectTransform.rect.height);

        fitter.enabled = true;
        host.Step();
        Assert.Equal(300, content.rectTransform.rect.height);
        // With no top padding, the 300 above is the three children alone.
        Assert.Equal(0f, v.padding.top);
    }

    [Fact]
    public void Layout_runs_only_when_something_it_reads_changed()
    {
        using var host = new TestHost();
        var content = Box(new GameObject("Root"), "Content", 0, 0, 500, 10);
        content.AddComponent<VerticalLayoutGroup>();
        var a = Box(content, "A", 0, 0, 100, 100);
        host.Step();
        // The moved position surviving a step is the proof that the group did not run, since
        // running would put A back at the corner, as the resize below does.
        a.rectTransform.anchoredPosition = new Vector2(300, -300); // only a position: no layout runs
        host.Step();
        Assert.Equal(new Vector2(300, -300), a.rectTransform.anchoredPosition);
        a.rectTransform.sizeDelta = new Vector2(100, 120); // a size: the group places it again
        host.Step();
        Assert.Equal(new SKRect(0, 0, 100, 120), a.rectTransform.worldRect);
    }

    private sealed class Greedy : Behaviour, ILayoutElement
    {
        /// <summary>
        /// Asks for one pixel more than it has. The fitter grants it, which raises the wish again,
        /// so no width ever satisfies it.
        /// </summary>
        public float preferredWidth => rectTransform.rect.width + 1;
        public float preferredHeight => 10;
    }

    [Fact]
    public void A_layout_that_never_settles_is_reported_once_and_the_frame_goes_on()
    {
        using var host = new TestHost();
        var box = Box(new GameObject("Root"), "Greedy", 0, 0, 100, 10);
        box.AddComponent<Greedy>();
        box.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step(3);
        var errors = host.LogCapture.Lines.Where(l => l.Text.Contains("did not settle")).ToList();
        // The width is still unsettled in each of the three frames, yet a single line is logged,
        // and it names the object. The frame count shows that no frame was cut short.
        Assert.Single(errors);
        Assert.Contains("Greedy", errors[0].Text);
        Assert.Equal(3, host.Engine.FrameCount);
    }
}
