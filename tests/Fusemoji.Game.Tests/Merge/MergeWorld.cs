using System.Collections.Concurrent;
using System.Globalization;
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;
using Fusemoji.Platform.Sharing;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Merge;

/// <summary>
/// The picture service on loopback: "/healthz", a PNG for every "/v1/combos/…" address (its colour
/// told by the address), 404 for addresses containing "missing"; while <see cref="Hold"/> is set, picture
/// answers wait for <see cref="Release"/>.
/// </summary>
internal sealed class ComboServer : IDisposable
{
    private readonly LoopbackHttpServer server;

    public ComboServer() => server = new LoopbackHttpServer(Answer) { KeepQuery = true };

    public string Origin => server.Origin;
    public volatile bool Hold;
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public ConcurrentQueue<string> Requests { get; } = new();
    public ConcurrentQueue<string> Answered { get; } = new();
    /// <summary>The queries of the requests that had one.</summary>
    public ConcurrentQueue<string> Queries { get; } = new();

    /// <summary>While set, answers at a size other than the stored one fail (500).</summary>
    public volatile bool SizedFails;

    public static byte[] PictureFor(string path, int size = 256)
    {
        var hue = (uint)path.GetHashCode(StringComparison.Ordinal) % 360;
        using var bmp = new SKBitmap(size, size);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColor.FromHsl(hue, 80, 60) };
            canvas.DrawCircle(128, 128, 110, paint);
            paint.Color = new SKColor(58, 46, 79);
            canvas.DrawCircle(92, 108, 14, paint);
            canvas.DrawCircle(164, 108, 14, paint);
        }
        return ImageConversion.EncodeToPng(bmp);
    }

    private async Task<LoopbackResponse> Answer(string target, int n, CancellationToken stop)
    {
        // The picture's size from "?size=N", as the picture service reads it; the rest by the path alone.
        var q = target.IndexOf('?');
        var path = q >= 0 ? target[..q] : target;
        var size = q >= 0 && target[q..].StartsWith("?size=", StringComparison.Ordinal) ? int.Parse(target[(q + 6)..], CultureInfo.InvariantCulture) : 256;
        if (q >= 0) Queries.Enqueue(target[q..]);
        Requests.Enqueue(path);
        LoopbackResponse response;
        if (path == "/healthz") response = LoopbackResponse.Text(200, "ok");
        else if (path.StartsWith("/v1/combos/", StringComparison.Ordinal) && !path.Contains("missing", StringComparison.Ordinal))
        {
            if (Hold) await Release.Task.WaitAsync(stop);
            response = size != 256 && SizedFails ? LoopbackResponse.Text(500, "broken") : new LoopbackResponse(200, PictureFor(path, size), "image/png");
        }
        else response = LoopbackResponse.Text(404, "not found");
        Answered.Enqueue(path);
        return response;
    }

    public void Dispose()
    {
        Release.TrySetResult();
        server.Dispose();
    }
}

/// <summary>Every share command works at once; nothing is started.</summary>
internal sealed class WorkingRunner : IShareProcessRunner
{
    public Task<(ShareRunResult Result, string Detail)> RunAsync(ShareCommand command, TimeSpan wait) => Task.FromResult((ShareRunResult.Succeeded, ""));
}

/// <summary>The gallery, recorded: what would have been saved, and where.</summary>
internal sealed class RecordingGallery : IGalleryWriter
{
    public List<(byte[] Png, string Album, string FileName)> Saved { get; } = new();

    public string? SavePicture(byte[] png, string album, string fileName)
    {
        Saved.Add((png, album, fileName));
        return "/gallery/" + album + "/" + fileName;
    }
}

/// <summary>The share sheet, scripted: each request is recorded with its file's bytes at that moment, and answered at once.</summary>
internal sealed class ScriptedShareSheet : IShareSheet
{
    public List<(ShareRequest Request, byte[] FileBytes)> Requests { get; } = new();
    public ShareOutcome Outcome { get; set; } = ShareOutcome.Shared;
    public string App { get; set; } = "Copy picture";

    public void Share(ShareRequest request)
    {
        Requests.Add((request, File.ReadAllBytes(request.Files.Single())));
        request.OnResult?.Invoke(Outcome, App);
    }
}

/// <summary>
/// The whole game started headlessly with a picture service on loopback, the gallery and share sheet
/// scripted, and (unless the shipped one is asked for) a small catalogue whose pairs show each rule of
/// the picker.
/// </summary>
internal sealed class MergeWorld : IDisposable
{
    // Smileys: A 😀, F 😎; Animals: B 🐱, C 🐶; Food: D 🍕, E 🍎.
    // A and B describe their pair in both lists; only D names A; C combines with itself; D names an id
    // that is in no entry; E and F combine with nothing.
    public const string SmallCatalogue = """
    [
      { "id": "a", "alt": "grinning", "emoji": "😀", "category": "Smileys", "combinations": [
          { "id": "b", "gStaticUrl": "http://127.0.0.1:47600/v1/combos/a/a_b.png", "alt": "grin cat" } ] },
      { "id": "b", "alt": "cat", "emoji": "🐱", "category": "Animals", "combinations": [
          { "id": "a", "gStaticUrl": "http://127.0.0.1:47600/v1/combos/b/b_a.png", "alt": "cat grin" } ] },
      { "id": "c", "alt": "dog", "emoji": "🐶", "category": "Animals", "combinations": [
          { "id": "c", "gStaticUrl": "http://127.0.0.1:47600/v1/combos/c/c_c.png", "alt": "double dog" },
          { "id": "d", "gStaticUrl": "http://127.0.0.1:47600/v1/combos/c/c_d.png", "alt": "dog pizza" } ] },
      { "id": "d", "alt": "pizza", "emoji": "🍕", "category": "Food", "combinations": [
          { "id": "a", "gStaticUrl": "http://127.0.0.1:47600/v1/combos/d/d_a.png", "alt": "pizza grin" },
          { "id": "zz", "gStaticUrl": "http://127.0.0.1:47600/v1/combos/d/d_zz.png", "alt": "nobody" } ] },
      { "id": "e", "alt": "apple", "emoji": "🍎", "category": "Food", "combinations": [
          { "id": "f", "gStaticUrl": "http://127.0.0.1:47600/v1/combos/e/e_f_missing.png", "alt": "apple cool" } ] },
      { "id": "f", "alt": "cool", "emoji": "😎", "category": "Smileys", "combinations": [] }
    ]
    """;

    /// <param name="overlaySheet">the desktop's own share sheet (drawn in the overlay) with one target whose command always works, in place of the scripted sheet</param>
    public MergeWorld(bool shippedCatalogue = false, bool overlaySheet = false)
    {
        Server = new ComboServer();
        Host = new TestHost(o =>
        {
            o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
            if (!shippedCatalogue) o.Resources[DataManager.EmojiDataResource] = SmallCatalogue;
        });
        // Consent already given, so no form covers the screens.
        Host.Preferences.SetString("fm.ads.consent.choice", "NonPersonalised");
        Host.Preferences.SetString("fm.ads.consent.answeredAt", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        Host.Services.Register(new GameSettings
        {
            PictureOrigin = Server.Origin,
            PicturesFolder = Path.Combine(Host.Services.DataPath, "Pictures"),
        });
        Host.Services.Web.MapOrigin(GameSettings.CatalogueOrigin, Server.Origin);
        Host.Services.Register<IAdNetwork>(Ads);
        Host.Services.Register<TimeProvider>(Clock);
        Host.Services.Register<IGalleryWriter>(Gallery);
        Host.Services.Register<IShareSheet>(overlaySheet
            ? new OverlayShareSheet([new ShareTarget("Copy picture", "📋", f => new ShareCommand("/bin/copy", [f]))], new WorkingRunner(), new Art.AdLook())
            : Sheet);
        GameBootstrap.Start(Host.Engine);
    }

    public ComboServer Server { get; }
    public TestHost Host { get; }
    /// <summary>The game's clock service, on a set day.</summary>
    public SetClock Clock { get; } = new(new DateOnly(2026, 12, 24));
    public Ads.ScriptedAdNetwork Ads { get; } = new();
    public RecordingGallery Gallery { get; } = new();
    public ScriptedShareSheet Sheet { get; } = new();

    public GameController Controller => GameController.Instance ?? throw new InvalidOperationException("no merge studio is loaded");
    public NewEmojiPanel Panel => Host.Get("Merge/Panels/NewEmojiPanel").GetComponent<NewEmojiPanel>()!;
    public List<CollectionData> Collection => DataManager.Instance.playerData.collection;

    /// <summary>Start-up to "Home", then the Merge button, until the picker is built.</summary>
    public MergeWorld OpenStudio()
    {
        Host.StepUntil(() => Host.Engine.Scenes.ActiveScene?.name == "Home" && Host.Engine.Scenes.GetByName(GameBootstrap.StartScreenName) is null, 3000, "the home screen");
        Host.Click("Home/BtnMerge");
        Host.StepUntil(() => Host.Engine.Scenes.ActiveScene?.name == "Merge" && GameController.Instance is { PickerBuilt: true }, 600, "the merge studio");
        Host.Step(3);
        return this;
    }

    public IEnumerable<BtnEmoji> AllButtons => Controller.tabs.Values.SelectMany(p => p.Buttons);

    public BtnEmoji Button(string id) => AllButtons.Single(b => b.Data!.id == id);

    public TabEmoji PageOf(string id) => Controller.tabs.Values.Single(p => p.Buttons.Any(b => b.Data!.id == id));

    public TabBtn Tab(string category) => Controller.tabBtns.Single(t => t.category == category);

    public IEnumerable<string> EnabledIds => AllButtons.Where(b => b.Button!.interactable).Select(b => b.Data!.id).OrderBy(x => x, StringComparer.Ordinal);

    /// <summary>Taps a tab button where it is drawn.</summary>
    public void TapTab(string category) => Tap(Tab(category).gameObject);

    /// <summary>Shows the emoji's page (through its tab) and taps its button where it is drawn.</summary>
    public void TapEmoji(string id)
    {
        var page = PageOf(id);
        if (!page.gameObject.activeSelf)
        {
            TapTab(page.name);
            Host.Step(2);
        }
        Tap(Button(id).gameObject);
    }

    public void Tap(GameObject go)
    {
        var r = go.rectTransform.worldRect;
        Host.ClickAt(new SKPoint(r.MidX, r.MidY));
    }

    public void TapPath(string path) => Tap(Host.Get(path));

    public void MergePair(string first, string second)
    {
        TapEmoji(first);
        TapEmoji(second);
        TapPath("Merge/Studio/BtnMerge");
    }

    /// <summary>How many times "win" has played.</summary>
    public int Wins => Host.Audio.Played.Count(p => p.clip == "win");

    /// <summary>Waits until the panel has shown its next mix ("win" played once more).</summary>
    public void UntilShown(int winsBefore) => Host.StepUntil(() => Wins > winsBefore, 600, "the mix to be shown");

    /// <summary>Waits until the panel has given up on its picture.</summary>
    public void UntilFailed() => Host.StepUntil(() => Panel.txtStatus!.text == NewEmojiPanel.FailedLine, 600, "the failed fetch");

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
    }
}
