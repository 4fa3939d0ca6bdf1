/*
 * Checks the layout arithmetic of rectTransform against hand-worked rectangles on a 1080 by 1920
 * canvas. The table-driven test sets anchors, pivot, position and size on a child of a root object
 * and compares its world rect. The second test takes one parent and child through a series of
 * changes, so its later numbers depend on the earlier steps. Anchors and offsets count y upwards
 * while world rects count y downwards, so a positive y offset gives a smaller top.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Engine.Tests.UI;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → world rect (left, top, right, bottom), canvas y down
    public static TheoryData<string, float[], SKRect> Cases => new()
    {
        { "stretched fills the parent", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], new SKRect(0, 0, 1080, 1920) },
        { "banner strip: lower anchor 180/1920", [0, 0.09375f, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], new SKRect(0, 0, 1080, 1740) },
        { "centred fixed size", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], new SKRect(440, 910, 640, 1010) },
        { "top-left pivot, moved right and down", [0, 1, 0, 1, 0, 1, 30, -40, 100, 50], new SKRect(30, 40, 130, 90) },
        { "bottom-right corner", [1, 0, 1, 0, 1, 0, -10, 10, 100, 100], new SKRect(970, 1810, 1070, 1910) },
        { "stretched with insets", [0, 0, 1, 1, 0.5f, 0.5f, 0, 5, -40, -30], new SKRect(20, 10, 1060, 1900) },
        { "horizontal band across the top", [0, 1, 1, 1, 0.5f, 1, 0, -100, -80, 200], new SKRect(40, 100, 1040, 300) },
    };

    /// <summary>
    /// For the stretched case with insets, the width is 1080 - 40 = 1040 and the height 1920 - 30 =
    /// 1890. The centre moves up 5 to y 955, so the rect runs from 20 to 1060 across and from 10 to
    /// 1900 down.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rect_in_its_parent(string what, float[] v, SKRect expected)
    {
        using var host = new TestHost();
        var root = new GameObject("Root");
        var rt = new GameObject("Child", root).rectTransform;
        rt.anchorMin = new Vector2(v[0], v[1]);
        rt.anchorMax = new Vector2(v[2], v[3]);
        rt.pivot = new Vector2(v[4], v[5]);
        rt.anchoredPosition = new Vector2(v[6], v[7]);
        rt.sizeDelta = new Vector2(v[8], v[9]);
        var r = rt.worldRect;
        Assert.True(Near(r, expected), $"{what}: got {r}, expected {expected}");
    }

    [Fact]
    public void Offsets_and_pivot_position_agree_and_child_follows_its_parent()
    {
        using var host = new TestHost();
        var root = new GameObject("Root");
        var parent = new GameObject("Parent", root).rectTransform;
        parent.anchorMin = parent.anchorMax = new Vector2(0.5f, 0.5f);
        parent.sizeDelta = new Vector2(400, 300);
        var child = new GameObject("Child", parent.gameObject).rectTransform;
        child.anchorMin = new Vector2(0, 0);
        child.anchorMax = new Vector2(1, 1);
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        // sizeDelta is offsetMax minus offsetMin: -30 - 10 = -40 and -40 - 20 = -60, which leaves
        // 360 by 240 of the parent's 400 by 300.
        Assert.Equal(new Vector2(-40, -60), child.sizeDelta);
        Assert.Equal(new Rect(-180, -120, 360, 240), child.rect);
        // The parent spans 340 to 740 across and 810 to 1110 down. The offsets raise the bottom by
        // 20 to 1090 and lower the top by 40 to 850.
        Assert.True(Near(child.worldRect, new SKRect(350, 850, 710, 1090)), child.worldRect.ToString());

        parent.anchoredPosition = new Vector2(100, 0); // moving the parent moves the child
        Assert.True(Near(child.worldRect, new SKRect(450, 850, 810, 1090)), child.worldRect.ToString());

        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, child.rect.width, 3);

        child.localPosition = new Vector3(10000, -269, 0);
        Assert.Equal(10000, child.localPosition.x, 3);
        Assert.Equal(-269, child.localPosition.y, 3);

        // The parent's centre is at (640, 960) since the move, and at half scale its 400 by 300
        // reaches 100 to each side and 75 up and down.
        parent.SetUniformScale(0.5f);
        var corners = parent.GetWorldCorners();
        Assert.Equal(new SKPoint(540, 1035), corners[0]); // lower-left
        Assert.Equal(new SKPoint(740, 885), corners[2]); // upper-right
    }

    private static bool Near(SKRect a, SKRect b) =>
        MathF.Abs(a.Left - b.Left) < 0.01f && MathF.Abs(a.Top - b.Top) < 0.01f && MathF.Abs(a.Right - b.Right) < 0.01f && MathF.Abs(a.Bottom - b.Bottom) < 0.01f;
}
