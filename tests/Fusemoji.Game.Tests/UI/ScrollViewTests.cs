using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.TestSupport;
using SkiaSharp;
using static Fusemoji.TestSupport.UiFixture;

namespace Fusemoji.Game.Tests.UI;

/// <summary>The theme's scroll view: the wheel, clipping of taps, a drag that scrolls.</summary>
public class ScrollViewTests
{
    // A 600 px high viewport at canvas y 200 over 40 rows of 100 px (4,000 px of content).
    private static (TestHost host, ScrollRect scroll, List<Button> rows, List<int> clicked) ScrollHost()
    {
        var host = new TestHost();
        var root = new GameObject("Root");
        var frame = Box(root, "Frame", 100, 200, 800, 600);
        var scroll = Ui.ScrollView(frame, "Scroll");
        scroll.rectTransform.Fill();
        var content = scroll.content!.gameObject;
        content.AddComponent<VerticalLayoutGroup>();
        var clicked = new List<int>();
        var rows = new List<Button>();
        for (var i = 0; i < 40; i++)
        {
            var n = i;
            rows.Add(ButtonAt(content, "Row" + i, 0, 0, 800, 100, () => clicked.Add(n)));
        }
        host.Step(2);
        return (host, scroll, rows, clicked);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_within_its_ends()
    {
        var (host, scroll, rows, _) = ScrollHost();
        using var _h = host;
        Assert.Equal(4000, scroll.content!.rect.height, 2);
        Assert.Equal(new SKRect(100, 200, 900, 800), scroll.viewport!.worldRect);
        Assert.Equal(200, scroll.content.worldRect.Top, 2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        host.Wheel(new SKPoint(500, 500), -2); // towards the player: down
        Assert.Equal(200 - 2 * scroll.scrollSensitivity, rows[0].rectTransform.worldRect.Top, 2);
        host.Wheel(new SKPoint(500, 1500), -2); // not over the view: nothing
        Assert.Equal(200 - 2 * scroll.scrollSensitivity, rows[0].rectTransform.worldRect.Top, 2);
        host.Wheel(new SKPoint(500, 500), 50); // far up: stops at the top
        Assert.Equal(200, rows[0].rectTransform.worldRect.Top, 2);
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(800, rows[39].rectTransform.worldRect.Bottom, 2);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_from_taps_and_a_drag_scrolls_instead_of_clicking()
    {
        var (host, scroll, rows, clicked) = ScrollHost();
        using var _h = host;
        // Row 7 lies at 900..1000, below the viewport's bottom at 800: a tap there hits nothing of the list.
        Assert.Null(host.Engine.Raycast(new SKPoint(500, 950)));
        host.ClickAt(new SKPoint(500, 950));
        Assert.Empty(clicked);

        host.ClickAt(new SKPoint(500, 250));
        Assert.Equal([0], clicked);

        host.Drag(new SKPoint(500, 700), new SKPoint(500, 300), frames: 8);
        Assert.Equal([0], clicked);
        var top = rows[0].rectTransform.worldRect.Top;
        Assert.True(top < -150, $"the content should have followed the finger up, row 0 top at {top}");
        host.Step(300); // inertia carries it further, then it stops
        Assert.True(rows[0].rectTransform.worldRect.Top < top);
        Assert.Equal(0, scroll.velocity, 1);
    }
}
