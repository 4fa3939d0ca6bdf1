/*
 * Tests the developer tools: EmojiChecker, which writes a flat emoji list, SVGToTextureFromURL,
 * which turns a fetched SVG into a sprite and a PNG, and the devtools screen that shows both. Each
 * test class builds a TestHost, registers or loads a screen, and steps frames until a result or an
 * error is there. SvgHandler stands in for the web, so the addresses in these tests are never
 * contacted; where it is used, the request's path alone decides the answer.
 */
using System.Net;
using System.Text.Json;
using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using Fusemoji.Game.Screens;
using Fusemoji.Platform.Svg;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.DevTools;

/// <summary>Answers "/v1/emoji/{id}.svg" from the art set, "/broken.svg" with text that is no SVG, and 404 for anything else.</summary>
internal sealed class SvgHandler : HttpMessageHandler
{
    /// <summary>
    /// Paths in the order they were asked for, noted before an answer is chosen, so failed requests
    /// are listed too.
    /// </summary>
    public List<string> Asked { get; } = new();

    /// <summary>
    /// Host and port are ignored, and the answers are finished tasks, so no test waits on a
    /// network.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        lock (Asked) Asked.Add(path);
        // The status is OK and the markup is cut off, so the failure comes when the body is read
        // as SVG, not from the request.
        if (path == "/broken.svg") return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<svg><path d='M0 0") });
        if (path.StartsWith("/v1/emoji/", StringComparison.Ordinal) && path.EndsWith(".svg", StringComparison.Ordinal))
        {
            // Cuts off the ten characters in front and the four of ".svg": "/v1/emoji/1f600.svg"
            // gives "1f600".
            var id = path["/v1/emoji/".Length..^4];
            // An id without a drawing gives null and falls through to the 404 below.
            if (ArtPaths.SvgFile(id) is { } file)
                return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(File.ReadAllText(file)) });
        }
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("not found") });
    }
}

public sealed class EmojiCheckerTests : IDisposable
{
    /// <summary>
    /// Each entry tries something different: the first has combinations that must not reach the
    /// flat list, the second has no emoji and an unknown key, and the third has an id with a hyphen
    /// and an empty combinations list.
    /// </summary>
    private const string ThreeEntries = """
        [
          {"id":"1f600","alt":"grinning face","emoji":"😀","category":"Smileys","combinations":[{"id":"1f431","gStaticUrl":"http://127.0.0.1:47600/v1/combos/1f600/1f600_1f431.png","alt":"grinning cat"}]},
          {"id":"1f431","alt":"cat face","category":"Animals","extra":7},
          {"id":"2764-fe0f","alt":"red heart","emoji":"❤️","category":"Symbols","combinations":[]}
        ]
        """;

    private readonly TestHost host;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own host, log
    /// and data folder.
    /// </summary>
    public EmojiCheckerTests()
    {
        host = new TestHost(o => o.Resources[DataManager.EmojiDataResource] = ThreeEntries);
        host.Engine.MakeCurrent();
        // The checker is made when the screen is loaded, so loading "Check" again runs it again.
        host.Engine.Scenes.Register("Check", _ => new GameObject("Checker").AddComponent<EmojiChecker>());
    }

    public void Dispose() => host.Dispose();

    private string FlatFile => Path.Combine(host.Services.DataPath, "EmojiDataF.json");

    /// <summary>
    /// Runs the checker once and unloads its screen. Success lines are counted beforehand, so a
    /// line from an earlier run does not end the wait. An error already in the log would end it at
    /// once, so a test that has logged one must clear the log before calling this.
    /// </summary>
    private void RunChecker()
    {
        var before = host.LogCapture.Texts().Count(t => t.StartsWith("File written successfully to: ", StringComparison.Ordinal));
        var scene = host.Engine.Scenes.LoadImmediate("Check");
        host.StepUntil(() => host.LogCapture.Texts().Count(t => t.StartsWith("File written successfully to: ", StringComparison.Ordinal)) > before || host.LogCapture.Texts(LogLevel.Error).Any(), what: "the checker to write its file");
        var unload = host.Engine.Scenes.Unload(scene);
        // Unload may return null, and then there is nothing to wait for.
        if (unload is not null) host.StepUntil(() => unload.isDone, what: "the checker's screen to unload");
    }

    [Fact]
    public void Three_entries_give_three_flat_objects_with_exactly_four_keys_in_order()
    {
        RunChecker();

        // The logged path is joined with a plain slash, so it is spelled out here instead of using
        // FlatFile, whose separator depends on the platform.
        Assert.Contains("File written successfully to: " + host.Services.DataPath + "/EmojiDataF.json", host.LogCapture.Texts(LogLevel.Info));
        var text = File.ReadAllText(FlatFile);
        Assert.DoesNotContain("combinations", text);
        // The list is written on a single line, without indentation.
        Assert.DoesNotContain("\n", text);
        using var doc = JsonDocument.Parse(text);
        var items = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(3, items.Count);
        // Comparing the whole list of names catches a missing, extra or misplaced key in any
        // entry, including the "extra" key of the second one.
        foreach (var item in items)
            Assert.Equal(["id", "alt", "emoji", "category"], item.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(["1f600", "1f431", "2764-fe0f"], items.Select(i => i.GetProperty("id").GetString()!).ToArray());
        // A missing value is written as null; emoji stay readable characters.
        Assert.Equal(JsonValueKind.Null, items[1].GetProperty("emoji").ValueKind);
        Assert.Contains("\"emoji\":\"😀\"", text);
        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void Running_twice_replaces_the_file()
    {
        RunChecker();
        // One entry is shorter than three, so text left over from the first run would spoil the
        // comparison below.
        host.Resources.Texts[DataManager.EmojiDataResource] = """[{"id":"1f680","alt":"rocket","emoji":"🚀","category":"Travel"}]""";
        RunChecker();

        Assert.Equal("""[{"id":"1f680","alt":"rocket","emoji":"🚀","category":"Travel"}]""", File.ReadAllText(FlatFile));
        // Listing the folder also shows that writing left no other file beside the list.
        Assert.Equal(["EmojiDataF.json"], Directory.GetFiles(host.Services.DataPath).Select(p => Path.GetFileName(p)).ToArray());
    }

    /// <summary>
    /// The first text is valid JSON but not a list; the second breaks off in the middle.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"not a list\"}")]
    [InlineData("[{\"id\":")]
    public void A_catalogue_that_cannot_be_read_writes_no_new_file(string catalogue)
    {
        // A good run comes first, so there is a file that the failing run could damage.
        RunChecker();
        var first = File.ReadAllText(FlatFile);
        host.Resources.Texts[DataManager.EmojiDataResource] = catalogue;
        // The next run has to start with an empty log, so that the error found below belongs to
        // it.
        host.LogCapture.Clear();
        RunChecker();

        // Exactly one error must name the checker and say that no file was written.
        Assert.Single(host.LogCapture.Texts(LogLevel.Error), e => e.Contains("EmojiChecker", StringComparison.Ordinal) && e.Contains("no file written", StringComparison.Ordinal));
        Assert.Equal(first, File.ReadAllText(FlatFile));
    }
}

public sealed class SvgToTextureTests : IDisposable
{
    private readonly TestHost host;
    private readonly SvgHandler handler = new();
    private SVGToTextureFromURL tool = null!;
    private Image image = null!;
    private RawImage debugImage = null!;
    /// <summary>
    /// Known starting pictures for both components. Whether a fetch changed anything is judged by
    /// comparing references with these two, not by looking at pixels.
    /// </summary>
    private readonly Sprite startSprite = Sprite.FromTexture(new Texture2D(4, 4));
    private readonly Texture2D startTexture = new(2, 2);

    public SvgToTextureTests()
    {
        host = new TestHost(o => o.WebHandler = handler);
        host.Engine.MakeCurrent();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a small screen with the tool and its two targets. The tool's fields are set inside
    /// the screen's builder, before any frame is stepped, so it starts with the values the test
    /// asked for.
    /// </summary>
    private void Open(string url, string? savePath = "Assets/emoji.png", int width = 512, int height = 512)
    {
        host.Engine.Scenes.Register("Svg", _ =>
        {
            var root = new GameObject("Root");
            image = new GameObject("Image", root).AddComponent<Image>();
            image.sprite = startSprite;
            debugImage = new GameObject("Debug", root).AddComponent<RawImage>();
            debugImage.texture = startTexture;
            tool = new GameObject("Tool", root).AddComponent<SVGToTextureFromURL>();
            tool.svgUrl = url;
            tool.image = image;
            tool.debugImage = debugImage;
            tool.savePath = savePath;
            tool.textureWidth = width;
            tool.textureHeight = height;
        });
        host.Engine.Scenes.LoadImmediate("Svg");
    }

    /// <summary>
    /// True once the sprite has been replaced or an error has been logged, so a wait ends on
    /// failure too and the assertions after it can show what went wrong.
    /// </summary>
    private bool Settled() => !ReferenceEquals(image.sprite, startSprite) || host.LogCapture.Texts(LogLevel.Error).Any();

    [Fact]
    public void A_fetched_svg_becomes_a_sprite_at_its_own_pixel_size_and_is_saved()
    {
        Open("http://127.0.0.1:9/v1/emoji/1f600.svg");
        host.StepUntil(Settled, what: "the sprite");

        var sprite = image.sprite!;
        Assert.NotNull(sprite.geometry);
        // The sprite takes the drawing's own size, 36 by 36, while the saved picture takes the
        // tool's target size of 512 by 512.
        Assert.Equal(36, sprite.rect.Width, 0.01);
        Assert.Equal(36, sprite.rect.Height, 0.01);
        Assert.Equal(100, sprite.pixelsPerUnit);
        Assert.Equal(new SKPoint(0.5f, 0.5f), sprite.pivot);
        Assert.Equal(new Vector2(36, 36), image.rectTransform.sizeDelta);
        Assert.Same(sprite.texture, debugImage.texture);
        // The fetched SVG source itself is written to the log.
        Assert.Contains(host.LogCapture.Texts(LogLevel.Info), t => t.StartsWith("<svg", StringComparison.Ordinal));

        // A relative save path is taken from the data folder, and its "Assets" folder is created
        // on the way.
        var saved = Path.Combine(host.Services.DataPath, "Assets", "emoji.png");
        Assert.Contains("Texture saved to " + saved, host.LogCapture.Texts(LogLevel.Info));
        using var png = SKBitmap.Decode(saved);
        Assert.Equal((512, 512), (png.Width, png.Height));
        // The face fills the picture: yellow in the middle of the forehead, clear in the corner.
        Assert.Equal(new SKColor(0xFF, 0xCC, 0x4D), png.GetPixel(256, 60).WithAlpha(255));
        // The colour check above sets alpha to 255 before comparing, so opacity needs its own
        // check.
        Assert.True(png.GetPixel(256, 60).Alpha > 250);
        Assert.Equal(0, png.GetPixel(2, 2).Alpha);
        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/v1/emoji/ffff.svg")] // an HTTP error status (404)
    [InlineData("http://127.0.0.1:9/broken.svg")] // a body that is no SVG
    public void A_failed_fetch_logs_one_error_and_leaves_both_pictures_unchanged(string url)
    {
        Open(url);
        host.StepUntil(Settled, what: "the fetch to fail");
        // A few more frames give a second error or a late change to the pictures time to show up.
        host.Step(5);

        Assert.Single(host.LogCapture.Texts(LogLevel.Error));
        Assert.Same(startSprite, image.sprite);
        Assert.Same(startTexture, debugImage.texture);
        // Not even the folder for the picture may be created when there is nothing to save.
        Assert.False(Directory.Exists(Path.Combine(host.Services.DataPath, "Assets")));
    }

    [Fact]
    public void The_404_error_line_is_the_requests_error_text()
    {
        Open("http://127.0.0.1:9/v1/emoji/ffff.svg");
        host.StepUntil(Settled, what: "the fetch to fail");
        // The whole line is compared, so nothing may be added before or after the status text.
        Assert.Equal("HTTP/1.1 404 Not Found", Assert.Single(host.LogCapture.Texts(LogLevel.Error)));
    }

    [Fact]
    public void Without_a_save_path_nothing_is_written()
    {
        Open("http://127.0.0.1:9/v1/emoji/1f600.svg", savePath: "");
        host.StepUntil(Settled, what: "the sprite");
        Assert.NotSame(startSprite, image.sprite);
        Assert.DoesNotContain(host.LogCapture.Texts(), t => t.StartsWith("Texture saved to ", StringComparison.Ordinal));
        // Folders are listed as well as files, so an empty "Assets" folder would fail this too.
        Assert.Empty(Directory.GetFileSystemEntries(host.Services.DataPath));
    }

    [Fact]
    public void An_absolute_save_path_is_used_as_it_is_at_the_target_size()
    {
        // The "out" folder is not created here, so saving has to create it.
        var target = Path.Combine(host.Services.TempPath, "out", "grin.png");
        Open("http://127.0.0.1:9/v1/emoji/1f600.svg", savePath: target, width: 300, height: 200);
        host.StepUntil(Settled, what: "the sprite");
        Assert.Contains("Texture saved to " + target, host.LogCapture.Texts(LogLevel.Info));
        using var png = SKBitmap.Decode(target);
        Assert.Equal((300, 200), (png.Width, png.Height));
        // Fitted with its shape kept: the square face is 200 high, centred, with clear sides.
        Assert.Equal(0, png.GetPixel(20, 100).Alpha);
        // At 300 by 200 the face is 200 wide and starts at x = (300 - 200) / 2 = 50. So x = 20
        // lies in the clear margin, and x = 150 is the middle of the face.
        Assert.True(png.GetPixel(150, 100).Alpha > 250);
    }
}

/// <summary>
/// Runs the game's own devtools screen, with its real layout and catalogue, where the classes above
/// try each tool alone.
/// </summary>
public sealed class DevToolsScreenTests : IDisposable
{
    private readonly TestHost host;
    private readonly SvgHandler handler = new();

    public DevToolsScreenTests()
    {
        host = new TestHost(o =>
        {
            o.WebHandler = handler;
            // The catalogue comes from the resources embedded in the game's assembly, so its
            // length is not fixed here and the status text is matched with \d+.
            o.ResourceFallback = new EmbeddedTextResources(typeof(GameSettings).Assembly);
        });
        host.Engine.MakeCurrent();
        // The screens must be registered before "devtools" can be loaded by name.
        GameBootstrap.RegisterScreens(host.Engine.Scenes);
        host.Engine.Scenes.LoadImmediate("devtools");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up again at each use, so a test sees the component that is there now.
    /// </summary>
    private Image Sprite => host.Get("devtools/Canvas/SvgCard/SpriteBox/SpriteHolder/Sprite").GetComponent<Image>()!;
    private RawImage Texture => host.Get("devtools/Canvas/SvgCard/TextureBox/Texture").GetComponent<RawImage>()!;

    [Fact]
    public void The_screen_writes_the_flat_list_and_shows_the_first_emoji_beside_its_texture()
    {
        // The two tools finish independently, so the wait asks for both results, whichever comes
        // first.
        host.StepUntil(() => Sprite.sprite is not null && host.LogCapture.Contains("File written successfully to: "), what: "both tools");
        host.Step(2);

        Assert.Contains("/v1/emoji/1f600.svg", handler.Asked);
        Assert.Same(Sprite.sprite!.texture, Texture.texture);
        var status = host.Get("devtools/Canvas/CheckerCard/Status").GetComponent<Text>()!.text;
        Assert.Matches(@"^\d+ emoji written to .*EmojiDataF\.json$", status);
        // The sprite keeps its own size; its holder scales it up to fill the frame.
        Assert.True(Sprite.rectTransform.worldRect.Width > 300, $"sprite drawn {Sprite.rectTransform.worldRect.Width} wide");
        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
        // Saves a picture of the screen only when this variable names a folder; otherwise the test
        // leaves none.
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) host.Screenshot(Path.Combine(dir, "devtools.png"));
    }

    [Fact]
    public void Next_fetches_the_next_catalogue_emoji()
    {
        host.StepUntil(() => Sprite.sprite is not null && host.LogCapture.Contains("File written successfully to: "), what: "both tools");
        // Kept so that the wait after the click can tell the new sprite from the old one.
        var first = Sprite.sprite;
        var next = host.Get("devtools/Canvas/SvgCard/BtnNext").GetComponent<Button>()!;
        // The button cannot be used until the catalogue has been read, so the test waits before
        // clicking.
        host.StepUntil(() => next.IsInteractable(), what: "▶ to light up once the catalogue is read");
        host.Click("devtools/Canvas/SvgCard/BtnNext");
        host.StepUntil(() => !ReferenceEquals(Sprite.sprite, first), what: "the next emoji's sprite");

        // One request for the first emoji and one for the next: a click must not fetch twice or
        // ask for the first again.
        Assert.Equal(2, handler.Asked.Count(p => p.StartsWith("/v1/emoji/", StringComparison.Ordinal)));
        Assert.NotEqual("/v1/emoji/1f600.svg", handler.Asked[^1]);
        // A single tool must be left on the card after the click, so they do not pile up as the
        // user moves on.
        Assert.Single(host.Get("devtools/Canvas/SvgCard").GetComponentsInChildren<SVGToTextureFromURL>());
        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
    }
}
