/*
 * Follows pictures that decode only when they come near the view. Rows builds a scrolling list of
 * 40 pictures whose sources record every decode, and the list tests scroll it, step the host and
 * call Settle before reading states. Those tests cover look-ahead, release by distance, closing
 * the list, decode size and inactive pictures. Single pictures are used for failing sources,
 * destruction during a decode and replacing a source. The last tests check DecodePng alone, on bad
 * input and on scaling.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Engine.Tests.UI;

public class LazyImageTests
{
    /// <summary>Enough frames for a picture that was far from the view to look again.</summary>
    private const int LookAgainFrames = 13;

    /// <summary>An object whose rectangle is (x, y, w, h) from its parent's top-left, y down.</summary>
    private static GameObject Box(GameObject? parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var rt = go.rectTransform;
        // Anchors and pivot all sit at the parent's top-left corner. Anchored y runs upwards, so y
        // is negated below to make positive values go down.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, -y);
        return go;
    }

    private static Image Panel(GameObject? parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).AddComponent<Image>();

    /// <summary>A clipping viewport at (x, y, w, h) with a content column that fits its rows.</summary>
    private static ScrollRect ScrollView(GameObject parent, float x, float y, float w, float h)
    {
        var view = Box(parent, "Scroll", x, y, w, h);
        view.AddComponent<RectMask>();
        var content = Box(view, "Content", 0, 0, w, 0);
        // Anchored to both sides of the view with no extra width, the content is as wide as the
        // view; its height comes from the fitter, 40 * 100 = 4000 px for the rows used here.
        content.rectTransform.anchorMax = new Vector2(1, 1);
        content.rectTransform.sizeDelta = Vector2.zero;
        content.AddComponent<VerticalLayoutGroup>();
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.rectTransform;
        return scroll;
    }
    private static byte[] Png(int w, int h, SKColor colour)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(colour);
        return ImageConversion.EncodeToPng(bmp);
    }

    /// <summary>40 rows of 100 px in a 600 px viewport at canvas y 200; each row's picture counts its decodes.</summary>
    private sealed class Rows : IDisposable
    {
        public Rows(float lookAhead = 0.5f)
        {
            var root = new GameObject("Root");
            Scroll = ScrollView(root, 100, 200, 800, 600);
            var content = Scroll.content!.gameObject;
            // One encoded picture serves every row, so the rows differ only in what they record.
            var png = Png(64, 64, SKColors.Gold);
            for (var i = 0; i < 40; i++)
            {
                // The source runs after the loop has ended. A for loop has a single i for all its
                // turns, so without this copy every source would see 40, past the end of the
                // arrays.
                var n = i;
                var pic = Panel(content, "Row" + i, 0, 0, 800, 100);
                var lazy = pic.gameObject.AddComponent<LazyImage>();
                lazy.lookAhead = lookAhead;
                lazy.SetSource(px =>
                {
                    // Sources run away from the thread that steps the host, and may overlap, so
                    // the count is raised atomically.
                    Interlocked.Increment(ref Decodes[n]);
                    Sizes[n] = px;
                    var bmp = ImageConversion.DecodePng(png, px);
                    return bmp is null ? null : new Texture2D(bmp);
                });
                Images.Add(lazy);
            }
        }

        /// <summary>
        /// Property initialisers run before the constructor's body, so the host already exists when
        /// the first GameObject is made.
        /// </summary>
        public TestHost Host { get; } = new();
        public ScrollRect Scroll { get; }
        public List<LazyImage> Images { get; } = new();
        /// <summary>
        /// Counts every decode of a row and is not lowered when its picture is freed, so a value of
        /// 2 means it was decoded again.
        /// </summary>
        public int[] Decodes { get; } = new int[40];
        public int[] Sizes { get; } = new int[40];

        /// <summary>
        /// Goes by the present state, so a row whose picture has been freed drops out even though
        /// its count remains.
        /// </summary>
        public int[] Decoded() => Enumerable.Range(0, 40).Where(i => Images[i].state == LazyImageState.Shown).ToArray();

        /// <summary>
        /// Waits only for decodes already started: a Waiting or Failed picture counts as settled.
        /// Step the host first, so that pictures can notice the view and begin; otherwise this may
        /// have nothing to wait for.
        /// </summary>
        public void Settle() => Host.StepUntil(() => Images.All(i => i.state != LazyImageState.Decoding), 300, "the decodes in flight");

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Only_the_pictures_in_view_and_just_below_it_decode_and_the_rest_as_they_scroll_in()
    {
        using var rows = new Rows(lookAhead: 0.5f);
        // Until a frame has placed them, nothing decodes: before layout every row sits at the top.
        Assert.All(rows.Images, i => Assert.Equal(LazyImageState.Waiting, i.state));
        Assert.All(rows.Images, i => Assert.False(i.GetComponent<Image>()!.enabled));
        // Row 8 covers 800 to 900 px and is the last to reach into the 900 px wanted; row 9 only
        // touches that edge and is left out.
        rows.Host.Step(2);
        rows.Settle();
        // 600 px of view and 300 px of look-ahead below it: rows 0 to 8.
        Assert.Equal(Enumerable.Range(0, 9).ToArray(), rows.Decoded());
        Assert.All(rows.Decoded(), i => Assert.True(rows.Images[i].GetComponent<Image>()!.enabled));

        // Position 0 is the foot of the list and 1 its top. The content is 4000 px high and the
        // view 600, so the view now starts at 3400 and shows rows 34 to 39.
        rows.Scroll.verticalNormalizedPosition = 0;
        // Pictures far from the view look again only every few frames, each on its own frame.
        rows.Host.Step(LookAgainFrames);
        rows.Settle();
        // The last rows came into view; the middle ones were jumped over and still wait.
        Assert.Contains(39, rows.Decoded());
        Assert.Equal(LazyImageState.Waiting, rows.Images[20].state);
        // No row may decode twice: with no release distance set, scrolling away does not free a
        // picture.
        Assert.All(rows.Decodes, n => Assert.InRange(n, 0, 1));
    }

    [Fact]
    public void With_a_release_distance_pictures_far_from_the_view_are_freed_and_decoded_again_when_they_return()
    {
        using var rows = new Rows();
        // The distance is measured in view heights, so 2 means 1200 px here.
        foreach (var i in rows.Images) i.releaseBeyond = 2;
        rows.Host.Step(2);
        rows.Settle();
        // Kept in a local so that the texture itself can be checked after the row has let go of
        // it.
        var first = rows.Images[0].shownTexture!;
        rows.Scroll.verticalNormalizedPosition = 0;
        rows.Host.Step(LookAgainFrames);
        rows.Settle();
        // Row 0 is now 3,400 px above a 600 px view: far beyond two view heights.
        Assert.True(first.IsDestroyed);
        Assert.Equal(LazyImageState.Waiting, rows.Images[0].state);
        Assert.False(rows.Images[0].GetComponent<Image>()!.enabled);
        Assert.Equal(LazyImageState.Shown, rows.Images[39].state);

        // Back at the top, row 39 starts at 3900, which is 3300 px below the view's foot at 600,
        // so it is now the one to be freed. Row 0 needs its second decode.
        rows.Scroll.verticalNormalizedPosition = 1;
        rows.Host.Step(LookAgainFrames);
        rows.Settle();
        Assert.Equal(LazyImageState.Shown, rows.Images[0].state);
        Assert.Equal(2, rows.Decodes[0]);
        Assert.Equal(LazyImageState.Waiting, rows.Images[39].state);
    }

    [Fact]
    public void With_a_release_distance_closing_the_list_frees_the_pictures_out_of_view_and_keeps_those_in_it()
    {
        using var rows = new Rows();
        foreach (var i in rows.Images) i.releaseBeyond = 3;
        rows.Host.Step(2);
        rows.Settle();
        // Down to rows 8 to 13 and back to 4 to 9: rows 0 to 16 are shown, all within three heights.
        foreach (var down in new[] { 800f, 400f })
        {
            // The list can travel 3400 px, so this puts the view's top at the given depth. At 800
            // the view and its look-ahead reach 1400 + 300 = 1700, which adds rows up to 16 to the
            // 0 to 8 shown at first.
            rows.Scroll.verticalNormalizedPosition = 1 - down / 3400;
            rows.Host.Step(LookAgainFrames);
            rows.Settle();
        }
        Assert.Equal(Enumerable.Range(0, 17).ToArray(), rows.Decoded());
        // Row 8 covers 800 to 900 px and is inside the last view of 400 to 1000, so closing the
        // list must leave its texture alone.
        var kept = rows.Images[8].shownTexture!;

        // The list's panel is closed: nothing looks at its pictures until it opens again.
        rows.Scroll.gameObject.SetActive(false);
        // The margin counts on both sides here: 400 - 300 = 100 to 1000 + 300 = 1300. Row 0 ends
        // exactly at 100 and row 13 starts exactly at 1300, so both are freed.
        rows.Host.Step();
        // In view with its half height of look-ahead: rows 1 to 12. The rest are freed.
        Assert.Equal(Enumerable.Range(1, 12).ToArray(), rows.Decoded());
        Assert.False(kept.IsDestroyed);

        rows.Scroll.gameObject.SetActive(true);
        rows.Host.Step(LookAgainFrames);
        rows.Settle();
        // Opened again, the rows in view were there at once, decoded once only; the others wait for the view.
        Assert.Equal(1, rows.Decodes[8]);
        // The very same texture object is still there, so the picture was kept and not decoded
        // afresh.
        Assert.Same(kept, rows.Images[8].shownTexture);
        Assert.Equal(Enumerable.Range(1, 12).ToArray(), rows.Decoded());
    }

    [Fact]
    public void The_picture_is_decoded_at_the_size_it_is_drawn_at_in_window_pixels()
    {
        using var rows = new Rows();
        rows.Host.Step(2);
        rows.Settle();
        // 800 canvas px wide at the default window's half scale; the 64 px picture is kept as it is.
        Assert.Equal(400, rows.Sizes[0]);
        Assert.Equal(64, rows.Images[0].shownTexture!.width);

        rows.Host.Screenshot(Path.Combine(AppContext.BaseDirectory, "screens", "lazy-270x480.png"), 270, 480);
        // The screenshot also sets the scale that later decodes use. Row 39 has not been decoded
        // yet, so it asks for 800 * 0.25 = 200, while row 0 was asked for at the earlier scale.
        Assert.Equal(0.25f, rows.Host.Engine.DrawScale);
        rows.Scroll.verticalNormalizedPosition = 0;
        rows.Host.Step(LookAgainFrames);
        rows.Settle();
        Assert.Equal(200, rows.Sizes[39]);
    }

    [Fact]
    public void An_inactive_picture_waits_and_decodes_once_it_is_active_and_placed()
    {
        using var rows = new Rows();
        // Switched off before the first step, so this row has never been placed when the others
        // decode.
        rows.Images[1].gameObject.SetActive(false);
        rows.Host.Step(2);
        rows.Settle();
        Assert.Equal(LazyImageState.Waiting, rows.Images[1].state);
        rows.Images[1].gameObject.SetActive(true);
        rows.Settle();
        // The Settle above can return at once, since a waiting picture is not in flight. These
        // steps let the row be placed and start its decode, which the next Settle then waits for.
        rows.Host.Step(2);
        rows.Settle();
        Assert.Equal(LazyImageState.Shown, rows.Images[1].state);
    }

    [Fact]
    public void A_source_that_gives_no_picture_fails_once_and_a_throwing_one_says_why()
    {
        using var host = new TestHost();
        var root = new GameObject("Root");
        var none = Panel(root, "None", 0, 0, 200, 200).gameObject.AddComponent<LazyImage>();
        var throws = Panel(root, "Throws", 300, 0, 200, 200).gameObject.AddComponent<LazyImage>();
        var failed = 0;
        // Only the source that returns null gets a callback; the throwing one is checked by the
        // error log, which must name its object and give the exception's message.
        none.onFailed = () => failed++;
        none.SetSource(_ => null);
        throws.SetSource(_ => throw new InvalidDataException("bad bytes"));
        host.Step(2);
        host.StepUntil(() => none.state == LazyImageState.Failed && throws.state == LazyImageState.Failed, 300, "both to fail");
        // Extra frames give a retry the chance to happen; the count of 1 shows that a failed
        // picture is not tried again.
        host.Step(5);
        Assert.Equal(1, failed);
        Assert.Contains(host.LogCapture.Texts(LogLevel.Error), t => t.Contains("'Throws'", StringComparison.Ordinal) && t.Contains("bad bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_destroyed_while_decoding_frees_what_arrives_and_a_new_source_replaces_the_old()
    {
        using var host = new TestHost();
        var root = new GameObject("Root");
        // Holds the source inside its decode until the test has destroyed the object. The wait has
        // a limit of ten seconds, so a failed assertion cannot leave the source blocked for good.
        var gate = new ManualResetEventSlim();
        Texture2D? late = null;
        var lazy = Panel(root, "Pic", 0, 0, 200, 200).gameObject.AddComponent<LazyImage>();
        lazy.SetSource(_ =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            late = new Texture2D(8, 8);
            return late;
        });
        host.Step(2);
        // The source is still blocked at the gate while the host has gone on stepping, so decoding
        // does not hold up the frame.
        Assert.Equal(LazyImageState.Decoding, lazy.state);
        // Must come before the gate opens: the texture has to arrive when its owner is already
        // gone.
        EngineObject.Destroy(lazy.gameObject);
        gate.Set();
        // The source assigns late on its own thread, so it can still be null on the first checks.
        host.StepUntil(() => late is not null && late.IsDestroyed, 300, "the late texture to be freed");

        var other = Panel(root, "Other", 0, 0, 200, 200).gameObject.AddComponent<LazyImage>();
        var first = new Texture2D(4, 4);
        other.SetSource(_ => first);
        host.Step(2);
        host.StepUntil(() => other.state == LazyImageState.Shown, 300, "the first picture");
        // A new source takes effect without a step: the old texture is destroyed and the state
        // returns to Waiting before the next frame.
        other.SetSource(_ => new Texture2D(6, 6));
        Assert.True(first.IsDestroyed);
        Assert.Equal(LazyImageState.Waiting, other.state);
        host.Step(2);
        host.StepUntil(() => other.state == LazyImageState.Shown, 300, "the second picture");
        Assert.Equal(6, other.shownTexture!.width);
    }

    /// <summary>
    /// The cut PNG begins like a whole one, so looking at the first bytes is not enough to refuse
    /// it. The empty array must give null too, without an exception.
    /// </summary>
    public static TheoryData<string, byte[]> NotPngs => new()
    {
        { "empty", [] },
        { "text", "hello, world"u8.ToArray() },
        { "a JPEG", Jpeg() },
        { "a PNG cut short", Png(64, 64, SKColors.Teal)[..40] },
        { "only the signature", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A] },
    };

    /// <summary>
    /// A whole, valid picture in another format, which shows that DecodePng refuses it for not
    /// being a PNG and not for being damaged.
    /// </summary>
    private static byte[] Jpeg()
    {
        using var bmp = new SKBitmap(16, 16);
        bmp.Erase(SKColors.Gold);
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    [Theory]
    [MemberData(nameof(NotPngs))]
    public void DecodePng_gives_nothing_for_what_is_not_a_whole_png(string what, byte[] bytes) =>
        Assert.True(ImageConversion.DecodePng(bytes) is null, what);

    /// <summary>
    /// A limit of 0 means no limit, and one above the picture's size changes nothing. Otherwise the
    /// longer edge is brought to the limit and the shape is kept: 200 by 100 at 50 is scaled by
    /// 0.25 to 50 by 25.
    /// </summary>
    [Theory]
    [InlineData(256, 256, 0, 256, 256)]
    [InlineData(256, 256, 300, 256, 256)]
    [InlineData(256, 256, 106, 106, 106)]
    [InlineData(200, 100, 50, 50, 25)]
    public void DecodePng_scales_down_to_fit_and_never_up(int w, int h, int maxEdge, int ew, int eh)
    {
        using var bmp = ImageConversion.DecodePng(Png(w, h, SKColors.Teal), maxEdge)!;
        Assert.Equal((ew, eh), (bmp.Width, bmp.Height));
        var c = bmp.GetPixel(ew / 2, eh / 2);
        // Scaling may shift the colour slightly, so green can be off by 2, but the centre must
        // stay fully opaque.
        Assert.True(Math.Abs(c.Green - SKColors.Teal.Green) <= 2 && c.Alpha == 255, c.ToString());
    }
}
