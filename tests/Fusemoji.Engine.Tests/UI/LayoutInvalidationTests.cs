/*
 * Counts how often layout groups are arranged, to show how far a change spreads. Build makes a
 * fitted column of two fitted rows, with a further group nested in the first row's first child.
 * Tests take a counter after the first layout, make one change, step the host and compare. A group
 * that had to react must have a higher count, and one outside the change must have the same count
 * as before.
 */
using Fusemoji.TestSupport;
using static Fusemoji.TestSupport.UiFixture;

namespace Fusemoji.Engine.Tests.UI;

/// <summary>A change lays out again only the groups and fitters above it and everything below it.</summary>
public class LayoutInvalidationTests
{
    /// <summary>A row that counts how often it is arranged.</summary>
    public sealed class CountingRow : LayoutGroup
    {
        /// <summary>
        /// Only ever goes up, so tests compare it with an earlier reading and not with a fixed
        /// number.
        /// </summary>
        public int arranged;

        /// <summary>
        /// Children stand side by side: widths (axis 0) add up, while the height is that of the
        /// tallest. Two children of 100 by 50 give 200 by 50, and a row with no laid out child
        /// gives 0.
        /// </summary>
        public override float GetPreferredSize(int axis)
        {
            float sum = 0, max = 0;
            foreach (var c in gameObject.Children)
            {
                if (!IsLaidOut(c)) continue;
                var s = PreferredSize(c.rectTransform, axis);
                sum += s;
                max = MathF.Max(max, s);
            }
            return axis == 0 ? sum : max;
        }

        /// <summary>
        /// Places children from x 0 with no gaps and hands each its current size back, so arranging
        /// moves children but does not resize them.
        /// </summary>
        public override void Arrange()
        {
            arranged++;
            float x = 0;
            foreach (var c in gameObject.Children)
            {
                if (!IsLaidOut(c)) continue;
                var r = c.rectTransform.rect;
                Place(c.rectTransform, x, 0, r.width, r.height);
                x += r.width;
            }
        }
    }

    public sealed class Tree
    {
        public required GameObject Column, RowA, RowB, A1, A2, B1, Inner;
        public required CountingRow GroupA, GroupB, InnerGroup;
    }

    // Column (vertical group, fitted) holds row A and row B (each fitted to its tallest child); A1
    // carries a row of its own, stretched inside it.
    private static Tree Build()
    {
        var column = Box(null, "Column", 0, 0, 1000, 100);
        column.AddComponent<VerticalLayoutGroup>();
        column.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The group gives the row its preferred height and the fitter applies it, so the row
        // shrinks from 100 to its tallest child.
        GameObject Row(string name, out CountingRow g)
        {
            var row = Box(column, name, 0, 0, 1000, 100);
            g = row.AddComponent<CountingRow>();
            row.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            return row;
        }
        var rowA = Row("RowA", out var groupA);
        var rowB = Row("RowB", out var groupB);
        var a1 = Box(rowA, "A1", 0, 0, 100, 50);
        var a2 = Box(rowA, "A2", 0, 0, 100, 50);
        var b1 = Box(rowB, "B1", 0, 0, 100, 50);
        var inner = Box(a1, "Inner", 0, 0, 10, 10);
        // Stretching ties Inner's size to A1's, which lets a resize of A1 reach the group inside
        // it.
        inner.rectTransform.Stretch();
        var innerGroup = inner.AddComponent<CountingRow>();
        Box(inner, "Dot", 0, 0, 5, 5);
        return new Tree { Column = column, RowA = rowA, RowB = rowB, A1 = a1, A2 = a2, B1 = b1, Inner = inner, GroupA = groupA, GroupB = groupB, InnerGroup = innerGroup };
    }

    /// <summary>
    /// Each action may touch row A only, since the test requires row B's count to stay put. The
    /// actions take the tree as an argument because it is built later, inside the test, once a host
    /// exists.
    /// </summary>
    public static TheoryData<string, Action<Tree>> Changes => new()
    {
        { "a size", t => t.A1.rectTransform.sizeDelta = new Vector2(300, 80) },
        { "activity", t => t.A2.SetActive(false) },
        { "a destroyed child", t => EngineObject.Destroy(t.A2) },
        { "a layout element", t => t.A1.AddComponent<LayoutElement>().preferredWidth = 250 },
        { "a new child", t => Box(t.RowA, "A3", 0, 0, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_one_row_arranges_that_row_and_leaves_its_sibling_alone(string what, Action<Tree> change)
    {
        using var host = new TestHost();
        var t = Build();
        host.Step();
        var (a, b) = (t.GroupA.arranged, t.GroupB.arranged);
        host.Step(3);
        Assert.Equal((a, b), (t.GroupA.arranged, t.GroupB.arranged)); // nothing changed: nothing laid out

        change(t);
        host.Step();
        // Only an increase is asked for, so row A may be arranged more than once in the step.
        Assert.True(t.GroupA.arranged > a, what);
        Assert.Equal(b, t.GroupB.arranged);
    }

    [Fact]
    public void A_size_change_reaches_the_fitter_above_and_the_group_below()
    {
        using var host = new TestHost();
        var t = Build();
        host.Step();
        // Both rows fit their 50 px children: 50 + 50 = 100.
        Assert.Equal(100, t.Column.rectTransform.rect.height, 2);
        var inner = t.InnerGroup.arranged;

        // Row A grows to 180, its tallest child, while row B keeps 50. The column becomes 180 + 50
        // = 230, row B starts at 180, and A2 moves to 300, the new width of A1.
        t.A1.rectTransform.sizeDelta = new Vector2(300, 180);
        host.Step();

        // Above: the column's fitter grows with its tallest row; below: the stretched group inside A1 is placed again.
        Assert.Equal(230, t.Column.rectTransform.rect.height, 2);
        Assert.Equal(180, t.RowB.rectTransform.worldRect.Top, 2);
        Assert.Equal(300, t.A2.rectTransform.worldRect.Left, 2);
        Assert.True(t.InnerGroup.arranged > inner);
        // An empty queue shows that the layout finished within the frame and left nothing for the
        // next.
        Assert.Equal(0, host.Engine.LayoutQueueLength);
    }

    [Fact]
    public void Screens_loaded_beneath_are_not_laid_out_again_when_the_active_one_changes()
    {
        using var host = new TestHost();
        CountingRow? beneath = null;
        // The scene's builder stores its row in the outer variable, so the variable is null until
        // the scene has been loaded.
        host.Engine.Scenes.Register("Beneath", _ => { beneath = Box(null, "Row", 0, 0, 500, 100).AddComponent<CountingRow>(); Box(beneath.gameObject, "Cell", 0, 0, 50, 50); });
        host.Engine.Scenes.Register("Front", _ => Box(null, "Row", 0, 0, 500, 100).AddComponent<CountingRow>());
        host.Engine.Scenes.LoadImmediate("Beneath");
        host.Step();
        // Read after the scene's own first layout; loading, activating and laying out Front must
        // add nothing to it.
        var once = beneath!.arranged;
        var load = SceneManager.LoadSceneAsync("Front");
        host.StepUntil(() => load.isDone, 5, "the front screen");
        SceneManager.SetActiveScene(host.Engine.Scenes.GetByName("Front")!);
        host.Step(3);
        Assert.Equal(once, beneath.arranged);
    }
}
