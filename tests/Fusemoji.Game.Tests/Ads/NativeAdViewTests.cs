/*
 * Checks how the three native ad views lay out and fill themselves from a ScriptedNativeAd. Most
 * tests take a ready card from Card, call ShowNative and read the view's objects; the simple and
 * world views are put together by hand. Layout is compared through offsets and rect sizes, and the
 * cycling of pictures by stepping the host a little past each 3 s change. The caller owns the
 * TestHost and disposes it at the end of the test.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Ads;

public sealed class NativeAdViewTests
{
    private static Texture2D Picture(int w, int h) => new(w, h);

    /// <summary>
    /// Gives a card in a slot of 960 by 340 that has lived through one frame, so ShowNative meets a
    /// view that is already set up. The host is handed back with it because the caller has to
    /// dispose it.
    /// </summary>
    private static (TestHost host, NativeAdItemAdvance view) Card()
    {
        var host = new TestHost();
        var slot = new GameObject("Slot");
        slot.rectTransform.sizeDelta = new Vector2(960, 340);
        var view = NativeAdTemplates.Advance(slot);
        host.Step();
        return (host, view);
    }

    [Fact]
    public void The_card_waits_on_its_loading_line_until_an_ad_comes()
    {
        var (host, view) = Card();
        using var _ = host;
        // Before any ad comes, the loading line is up and the ad label is hidden; ShowNative swaps
        // the two.
        Assert.False(view.adsLabel.activeSelf);
        Assert.True(view.loadLabel!.activeSelf);

        view.ShowNative(new ScriptedNativeAd { Headline = "Sproutly" });

        Assert.True(view.adsLabel.activeSelf);
        Assert.False(view.loadLabel.activeSelf);
        Assert.True(view.adLoaded);
    }

    /// <summary>
    /// With an icon the text block starts at DetailOffset to leave room for it; without one it
    /// starts at the left edge. The right edge stays at 0 in both cases, so the block changes width
    /// instead of sliding.
    /// </summary>
    [Theory]
    [InlineData(true, NativeAdTemplates.DetailOffset)]
    [InlineData(false, 0f)]
    public void The_icon_decides_where_the_texts_start(bool withIcon, float left)
    {
        var (host, view) = Card();
        using var _ = host;
        view.ShowNative(new ScriptedNativeAd { Icon = withIcon ? Picture(64, 64) : null });

        Assert.Equal(withIcon, view.icon!.gameObject.activeSelf);
        Assert.Equal(left, view.detail!.offsetMin.x, 3);
        Assert.Equal(0f, view.detail.offsetMax.x, 3);
    }

    [Fact]
    public void The_back_key_moves_the_texts_to_the_offset_even_without_an_icon()
    {
        var (host, view) = Card();
        using var _ = host;
        view.ShowNative(new ScriptedNativeAd());
        Assert.Equal(0f, view.detail!.offsetMin.x, 3);

        host.Engine.Input.PressKey(Key.Escape);
        // The key press takes effect in the next frame, so the offset is read only after a step.
        host.Step();

        Assert.Equal(NativeAdTemplates.DetailOffset, view.detail.offsetMin.x, 3);
    }

    /// <summary>
    /// The parent is 600 wide. In the second row a left value of 144 narrows the block from 600 to
    /// 456 and keeps its right edge. In the third the block hangs from one anchor and grows from
    /// 200 to 350, running from 150 to 500, so its left edge does not land on the 50 passed in. In
    /// the last row the left offset of 600 uses up the whole width, and the 30 is ignored.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, float, float, float> Placements => new()
    {
        // case, anchor min, anchor max, pivot, (offsetMin.x, offsetMax.x), L, expected offsetMin.x, expected offsetMax.x
        { "stretched, to the edge", new(0, 0), new(1, 1), new(0, 0.5f), new(144, 0), 0, 0, 0 },
        { "stretched, beside the icon", new(0, 0), new(1, 1), new(0, 0.5f), new(0, 0), 144, 144, 0 },
        { "point anchor, centred pivot", new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(0, 200), 50, 150, 500 },
        { "no width to share (c = 0): unchanged", new(0, 0), new(1, 1), new(0, 0.5f), new(600, 0), 30, 600, 0 },
    };

    /// <summary>
    /// Discovery enumeration is off, so the rows are produced when the test runs and not while
    /// tests are being listed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements), DisableDiscoveryEnumeration = true)]
    public void AdjustLeftValue_places_the_block_from_its_parent_width(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 offsets, float left, float expectMin, float expectMax)
    {
        using var host = new TestHost();
        var parent = new GameObject("Parent");
        // Both anchors sit on one point, so sizeDelta is the parent's real size and its width is
        // 600.
        parent.rectTransform.anchorMin = parent.rectTransform.anchorMax = Vector2.half;
        parent.rectTransform.sizeDelta = new Vector2(600, 300);
        var detail = new GameObject("Detail", parent).rectTransform;
        detail.anchorMin = min;
        detail.anchorMax = max;
        detail.pivot = pivot;
        // Offsets are measured from the anchors, so the anchors are set first.
        detail.offsetMin = new Vector2(offsets.x, 0);
        detail.offsetMax = new Vector2(offsets.y, 0);
        var view = new GameObject("View").AddComponent<NativeAdItemAdvance>();
        view.adsLabel = new GameObject("AdsLabel");
        view.detail = detail;

        view.AdjustLeftValue(left);

        // The case name goes into the failure message together with the offsets found, so a
        // failing row can be told from the others.
        Assert.True(Math.Abs(expectMin - detail.offsetMin.x) < 1e-3 && Math.Abs(expectMax - detail.offsetMax.x) < 1e-3,
            $"{name}: offsets ({detail.offsetMin.x}, {detail.offsetMax.x}), expected ({expectMin}, {expectMax})");
    }

    /// <summary>
    /// Each picture is fitted to the size the last one left, not to the first size. From a width of
    /// 300 the wide one gives 300 by 150; the square keeps 150 as its height and gives 150 by 150;
    /// the tall one gives 75 by 150. The wide one then keeps 75 and gives 75 by 37.5, so the order
    /// of the pictures matters.
    /// </summary>
    [Fact]
    public void Pictures_cycle_keeping_the_width_for_wide_ones_and_the_height_for_the_rest()
    {
        var (host, view) = Card();
        using var _ = host;
        var img = view.img!.rectTransform;
        img.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        var wide = Picture(400, 200);
        var square = Picture(200, 200);
        var tall = Picture(100, 200);

        view.ShowNative(new ScriptedNativeAd { Images = [wide, square, tall] });
        Assert.Same(wide, view.img.sprite!.texture);
        Assert.Equal((300f, 150f), (img.rect.width, img.rect.height));

        // The extra 0.05 s puts the clock one frame past the 3 s change. The later waits of 3 s
        // keep that lead.
        host.StepSeconds(3.05f, 0.05f);
        Assert.Same(square, view.img.sprite!.texture);
        Assert.Equal((150f, 150f), (img.rect.width, img.rect.height));

        host.StepSeconds(3f, 0.05f);
        Assert.Equal((75f, 150f), (img.rect.width, img.rect.height));

        host.StepSeconds(3f, 0.05f); // and round again
        Assert.Same(wide, view.img.sprite!.texture);
        Assert.Equal((75f, 37.5f), (img.rect.width, img.rect.height));
    }

    /// <summary>
    /// A rating of 0 counts as no rating and hides its text, and an empty price does the same. A
    /// whole rating is written without decimals, 5.0 becoming "5".
    /// </summary>
    [Theory]
    [InlineData(0.0, null, false, false)]
    [InlineData(4.5, "4.5", true, false)]
    [InlineData(5.0, "5", true, true)]
    public void Rating_and_price_show_only_when_the_ad_has_them(double rating, string? shown, bool ratingVisible, bool withPrice)
    {
        var (host, view) = Card();
        using var _ = host;
        view.ShowNative(new ScriptedNativeAd { Rating = rating, Price = withPrice ? "$1.99" : "" });

        Assert.Equal(ratingVisible, view.txtRating!.gameObject.activeSelf);
        if (shown is not null) Assert.Equal(shown, view.txtRating.text);
        Assert.Equal(withPrice, view.txtPrice!.gameObject.activeSelf);
    }

    [Fact]
    public void Missing_texts_leave_the_previous_ones_and_the_tag_takes_its_own_size()
    {
        var (host, view) = Card();
        using var _ = host;
        view.ShowNative(new ScriptedNativeAd { Headline = "First", Body = "Body", CallToAction = "Go", Tag = Picture(60, 30) });
        // An empty headline and a null body are both treated as missing, so the first ad's texts
        // stay; the new call to action does replace the old one. There is no tag picture this
        // time, so the tag object is hidden.
        var second = new ScriptedNativeAd { Headline = "", Body = null, CallToAction = "Install" };
        view.ShowNative(second);

        Assert.Equal(("First", "Body", "Install"), (view.txtTitle!.text, view.txtDescription!.text, view.txtCTA!.text));
        Assert.False(view.adTag!.gameObject.activeSelf);
        Assert.Same(second, view.nativeAd);
        Assert.Equal([view.gameObject], second.Registered);

        view.ShowNative(new ScriptedNativeAd { Tag = Picture(60, 30) });
        // The tag is not fitted to a given area: a picture of 60 by 30 makes it 60 by 30.
        Assert.Equal((60f, 30f), (view.adTag.rectTransform.rect.width, view.adTag.rectTransform.rect.height));
    }

    [Fact]
    public void Enabling_a_simple_view_cycles_its_pictures_in_the_icon()
    {
        using var host = new TestHost();
        var root = new GameObject("Simple");
        var item = host.Engine.Build(() =>
        {
            // The parts are assigned inside Build, ahead of the Awaken call on the root.
            var v = root.AddComponent<NativeAdItem>();
            v.icon = new GameObject("Icon", root).AddComponent<Image>();
            v.title = new GameObject("Title", root).AddComponent<Text>();
            v.adsLabel = new GameObject("Ads", root);
            v.loadLabel = new GameObject("Load", root);
            return v;
        });
        host.Engine.Awaken(root);
        host.Step();
        var icon = Picture(32, 32);
        var p1 = Picture(40, 20);
        var p2 = Picture(20, 40);
        item.ShowNative(new ScriptedNativeAd { Headline = null, Icon = icon, Images = [p1, p2] });
        // The ad's own icon comes first even though pictures are at hand; they take its place only
        // once the view has been enabled again.
        Assert.Same(icon, item.icon.sprite!.texture);
        Assert.Equal("", item.title!.text);
        Assert.Equal(new SkiaSharp.SKPoint(0, 0), item.icon.sprite.pivot);

        // Switching the object off and on is the step that starts the cycle, beginning with the
        // first picture.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Same(p1, item.icon.sprite!.texture);
        host.StepSeconds(3.05f, 0.05f);
        Assert.Same(p2, item.icon.sprite!.texture);
    }

    [Fact]
    public void The_world_view_fits_pictures_to_its_base_width_and_logs_the_assets()
    {
        using var host = new TestHost();
        var root = new GameObject("World");
        var item = host.Engine.Build(() =>
        {
            var v = root.AddComponent<NativeAdItemWorld>();
            v.img = new GameObject("Img", root).AddComponent<WorldImage>();
            v.icon = new GameObject("Icon", root).AddComponent<WorldImage>();
            v.adsLabel = new GameObject("Ads", root);
            return v;
        });
        host.Engine.Awaken(root);
        item.img!.size = new Vector2(3, 2);
        host.Step();

        item.ShowNative(new ScriptedNativeAd { Headline = "H", Body = "B", CallToAction = "C", Rating = 4.5, Price = "Free", Icon = Picture(8, 8), Images = [Picture(400, 200)] });

        // The base width of 3 is kept and the height follows the picture: 3 * 200 / 400 = 1.5. The
        // starting height of 2 is not used.
        Assert.Equal(new Vector2(3, 1.5f), item.img.size);
        // The icon is sized from its pixels at 100 to a unit, so 8 pixels give 0.08.
        Assert.Equal(new Vector2(0.08f, 0.08f), item.icon!.size);
        var lines = host.LogCapture.Texts().ToList();
        Assert.Contains(new string('-', 19) + "Native ad info: H B C 4.5 Free", lines);
        // Only the start of the line is compared, which avoids tying the test to the full encoded
        // picture.
        Assert.Contains(lines, l => l.StartsWith("Icon: iVBOR", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Image 1: iVBOR", StringComparison.Ordinal));
        // Two lines are logged for the picture, one with the fitted size and one with its size in
        // pixels.
        Assert.Contains("Show native image 3 1.5", lines);
        Assert.Contains("Show native image 400 200", lines);
    }
}
