using System.Net;
using System.Text;
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Evolution;

/// <summary>
/// The picture service as the game meets it, in memory: the probe answers, combination addresses get
/// a 256 × 256 PNG of a colour of their own, and pictures can be held back until the test lets them go.
/// </summary>
internal sealed class PictureHandler : HttpMessageHandler
{
    public const string Origin = "http://pictures.test";
    private readonly object gate = new();
    private TaskCompletionSource release = NewOpen();

    public List<string> PictureRequests { get; } = new();
    public bool Fail { get; set; }

    private static TaskCompletionSource NewOpen()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>From now on pictures wait until <see cref="Release"/>.</summary>
    public void Hold()
    {
        lock (gate) release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>True while pictures are held back.</summary>
    public bool Holding
    {
        get { lock (gate) return !release.Task.IsCompleted; }
    }

    public void Release()
    {
        lock (gate) release.TrySetResult();
    }

    public int RequestCount(string url)
    {
        lock (gate) return PictureRequests.Count(u => u == url);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        if (!path.StartsWith("/v1/combos/", StringComparison.Ordinal))
            return new HttpResponseMessage(path == "/healthz" ? HttpStatusCode.OK : HttpStatusCode.NotFound) { Content = new StringContent("ok") };
        Task wait;
        lock (gate)
        {
            PictureRequests.Add(request.RequestUri.ToString());
            wait = release.Task;
        }
        await wait.WaitAsync(cancellationToken).ConfigureAwait(false);
        if (Fail) return new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("down") };
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Png(path)) };
    }

    public static byte[] Png(string path)
    {
        var hue = (uint)path.GetHashCode(StringComparison.Ordinal) % 360;
        using var bmp = new SKBitmap(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColor.FromHsv(hue, 70, 95) };
            canvas.DrawCircle(128, 128, 110, paint);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }
}

/// <summary>
/// The whole game started headlessly with the in-memory picture service, optionally with a catalogue and
/// a player record of the test's own, brought to the Evolution screen.
/// </summary>
internal sealed class EvolutionRun : IDisposable
{
    public EvolutionRun(string? emojiData = null, PlayerData? record = null, Action<PictureHandler>? pictures = null)
    {
        Store = new MemoryPreferenceStore();
        if (record is not null) Store.SetString(DataManager.PlayerDataKey, GameJson.ToJson(record));
        Host = new TestHost(o =>
        {
            o.Preferences = Store;
            o.WebHandler = Pictures;
            o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
            if (emojiData is not null) o.Resources[DataManager.EmojiDataResource] = emojiData;
        });
        Host.Services.Register(new GameSettings
        {
            PictureOrigin = PictureHandler.Origin,
            PicturesFolder = Path.Combine(Host.Services.DataPath, "Pictures"),
        });
        Host.Services.Web.MapOrigin(GameSettings.CatalogueOrigin, PictureHandler.Origin);
        Host.Services.Register<IAdNetwork>(Ads);
        GameTestServices.Register(Host);
        GameBootstrap.Start(Host.Engine);
        Host.StepUntil(() => Host.Engine.Scenes.ActiveScene?.name == "Home" && Host.Engine.Scenes.GetByName(GameBootstrap.StartScreenName) is null,
            3000, "Home to be active with the start screen gone", dt: 0.25f);
        // Only now: Home's own picture must not wait behind pictures held for the level.
        pictures?.Invoke(Pictures);
    }

    public PictureHandler Pictures { get; } = new();
    public Ads.ScriptedAdNetwork Ads { get; } = new();
    public MemoryPreferenceStore Store { get; }
    public TestHost Host { get; }

    public DataManager Data => DataManager.Instance;
    public PlayerData Record => Data.playerData;
    public EvolutionController Game => EvolutionController.Instance ?? throw new InvalidOperationException("The Evolution screen is not loaded.");

    public Text TimeText => Host.Get("Evolution/TopBar/Chips/ClockChip/TxtTime").GetComponent<Text>()!;
    public string Time => TimeText.text;
    public string Level => Host.Get("Evolution/TopBar/Chips/LevelChip/TxtLevel").GetComponent<Text>()!.text;
    public string Slot1 => Host.Get("Evolution/Board/Slot1/TxtEmojiChoose1").GetComponent<Text>()!.text;
    public string Slot2 => Host.Get("Evolution/Board/Slot2/TxtEmojiChoose2").GetComponent<Text>()!.text;
    public Image Picture => Host.Get("Evolution/Board/Picture/Frame/ImgEmoji").GetComponent<Image>()!;

    public GameObject WinPanel => Host.Get("Evolution/Panels/EvolutionWinPanel");
    public GameObject LosePanel => Host.Get("Evolution/Panels/EvolutionLosePanel");
    public GameObject PausePanel => Host.Get("Evolution/Panels/EvolutionPausePanel");
    public string WinText(string name) => Host.Get("Evolution/Panels/EvolutionWinPanel/SafeArea/Card/" + name).GetComponent<Text>()!.text;
    public string LoseText(string name) => Host.Get("Evolution/Panels/EvolutionLosePanel/SafeArea/Card/" + name).GetComponent<Text>()!.text;

    /// <summary>The path of the candidate tile in a row (1 or 2) at a place (0 to 3).</summary>
    public static string TilePath(int row, int place) => $"Evolution/Row{row}/BtnEmoji{place + 1}";

    public string TileEmoji(int row, int place) => Host.Get(TilePath(row, place)).GetComponent<BtnEmojiChooseEvolution>()!.Emoji;

    /// <summary>The place of a candidate showing <paramref name="emoji"/> in a row.</summary>
    public int PlaceOf(int row, string emoji)
    {
        for (var k = 0; k < 4; k++)
            if (TileEmoji(row, k) == emoji) return k;
        throw new InvalidOperationException($"No candidate of row {row} shows {emoji}.");
    }

    /// <summary>A place in the row whose emoji is not <paramref name="emoji"/>.</summary>
    public int PlaceOtherThan(int row, string emoji)
    {
        for (var k = 0; k < 4; k++)
            if (TileEmoji(row, k) != emoji) return k;
        throw new InvalidOperationException($"Every candidate of row {row} shows {emoji}.");
    }

    public void Tap(int row, int place) => Host.Click(TilePath(row, place));

    /// <summary>Opens the Evolution screen from Home and waits until its level is laid out.</summary>
    public void Open()
    {
        SceneController.Instance.LoadScene("Evolution");
        // With the picture held on purpose, waiting for it would only wait out the request's time-out.
        Func<Func<bool>, int, string?, float?, int> step = Pictures.Holding ? Host.StepFramesUntil : Host.StepUntil;
        step(() => EvolutionController.Instance != null && Host.Find("Evolution/TopBar/Chips/ClockChip/TxtTime") is not null
            && (Time.Length > 0 || Host.Get("Evolution/NoLevel").activeSelf), 600, "the Evolution level to be laid out", null);
    }

    public void WaitForPicture() => Host.StepUntil(() => Picture.sprite is not null, 600, "the level's picture");

    public void PressKey(Key key)
    {
        Host.Engine.Input.PressKey(key);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Catalogues shaped for the Evolution cases.</summary>
internal static class EvolutionCatalogues
{
    /// <summary>
    /// An entry with the given partners; each partner id names an entry. <paramref name="id"/> doubles as
    /// the emoji text so candidates read back plainly.
    /// </summary>
    public static string Entry(string id, string emoji, params string[] partners)
    {
        var sb = new StringBuilder();
        sb.Append($"{{\"id\":\"{id}\",\"alt\":\"{id}\",\"emoji\":\"{emoji}\",\"category\":\"Smileys\",\"combinations\":[");
        for (var i = 0; i < partners.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($"{{\"id\":\"{partners[i]}\",\"gStaticUrl\":\"{GameSettings.CatalogueOrigin}/v1/combos/{id}/{id}_{partners[i]}.png\",\"alt\":\"{id} {partners[i]}\"}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    public static readonly string[] Emoji = ["😀", "😂", "🥰", "😎", "🤔", "😴", "🥳", "😡", "🤖", "👻", "🐶", "🐱"];

    public static string Id(int i) => "e" + i;

    /// <summary>
    /// Twelve emoji: e0 combines with e1..e9 (nine), e1 with exactly six, the rest with one each.
    /// Only e0 can become a base.
    /// </summary>
    public static string OneBase()
    {
        var entries = new List<string>
        {
            Entry(Id(0), Emoji[0], Enumerable.Range(1, 9).Select(Id).ToArray()),
            Entry(Id(1), Emoji[1], Enumerable.Range(2, 6).Select(Id).ToArray()),
        };
        for (var i = 2; i < Emoji.Length; i++) entries.Add(Entry(Id(i), Emoji[i], Id(0)));
        return "[" + string.Join(",", entries) + "]";
    }
}
