using Fusemoji.Engine;
using Fusemoji.EmojiArt;
using Fusemoji.Game.Tests.Shell;
using Fusemoji.Platform.Sharing;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Collection;

/// <summary>The gallery writer as a recorder: what would have been saved, and where.</summary>
internal sealed class RecordingGallery : IGalleryWriter
{
    public List<(byte[] png, string album, string fileName)> Saved { get; } = new();

    public string? SavePicture(byte[] png, string album, string fileName)
    {
        Saved.Add((png, album, fileName));
        return "/pictures/" + album + "/" + fileName;
    }
}

/// <summary>A share sheet that keeps each request and answers it when the test says so.</summary>
internal sealed class ScriptedShareSheet : IShareSheet
{
    public List<ShareRequest> Requests { get; } = new();

    public void Share(ShareRequest request) => Requests.Add(request);
}

/// <summary>The game started with a collection already in the player's record, and sharing faked.</summary>
internal sealed class CollectionWorld : IDisposable
{
    public const string Panel = "Home/Panels/CollectionPanel";
    public const string Card = Panel + "/SafeArea/Card";
    public const string Detail = "Home/Panels/EmojiDetailPanel";
    public const string DetailCard = Detail + "/SafeArea/Card";

    public CollectionWorld(params CollectionData[] records)
    {
        Run = new GameRun(prepare: host =>
        {
            var record = new PlayerData();
            record.collection.AddRange(records);
            host.Preferences.SetString(DataManager.PlayerDataKey, GameJson.ToJson(record));
            host.Services.Register<IGalleryWriter>(Gallery);
            host.Services.Register<IShareSheet>(Share);
        });
        Run.UntilHome();
    }

    public GameRun Run { get; }
    public TestHost Host => Run.Host;
    public RecordingGallery Gallery { get; } = new();
    public ScriptedShareSheet Share { get; } = new();

    public CollectionPanel CollectionPanel => Host.Get(Panel).GetComponent<CollectionPanel>()!;

    /// <summary>Taps the home screen's collection button and lets the panel open.</summary>
    public void OpenCollection()
    {
        Host.Click("Home/BtnCollection");
        Host.Step(20);
    }

    /// <summary>Waits until every picture button in view has its picture or its stand-in.</summary>
    public void UntilPicturesSettled(int maxFrames = 600) =>
        Host.StepUntil(() => CollectionPanel.Buttons.All(b => !b.gameObject.activeInHierarchy || !b.lazyEmoji!.InView() || b.lazyEmoji.state is LazyImageState.Shown or LazyImageState.Failed), maxFrames, "the pictures in view to be decoded");

    /// <summary>Taps a picture button of the grid (by its place in the collection).</summary>
    public void TapItem(int index)
    {
        Host.ClickAt(CenterOf(CollectionPanel.Buttons[index]));
        Host.Step(20);
    }

    public static SkiaSharp.SKPoint CenterOf(Behaviour b)
    {
        var r = b.rectTransform.worldRect;
        return new SkiaSharp.SKPoint(r.MidX, r.MidY);
    }

    public EmojiDetailPanel DetailPanel => Host.Get(Detail).GetComponent<EmojiDetailPanel>()!;

    public void Dispose() => Run.Dispose();

    /// <summary>A record of the pair with a real picture: the first emoji large, the second in its corner.</summary>
    public static CollectionData Record(string alt, string emoji1, string emoji2, bool favourite = false) => new()
    {
        alt = alt,
        emoji1 = emoji1,
        emoji2 = emoji2,
        base64img = ImageConversion.ToBase64(PairPicture(emoji1, emoji2)),
        favourite = favourite,
    };

    /// <summary>A record whose stored picture text is not a PNG.</summary>
    public static CollectionData Damaged(string alt, string emoji1, string emoji2, string base64img) => new()
    {
        alt = alt, emoji1 = emoji1, emoji2 = emoji2, base64img = base64img,
    };

    public static byte[] PairPicture(string emoji1, string emoji2, int size = 256)
    {
        var art = EmojiArtSet.Shared;
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            // The art set's rasters are cached and shared: drawn, never disposed here.
            var big = art.GetRaster(art.Resolve(emoji1) ?? throw new ArgumentException($"no art for {emoji1}"), size);
            var small = art.GetRaster(art.Resolve(emoji2) ?? throw new ArgumentException($"no art for {emoji2}"), size / 2);
            canvas.DrawImage(big, 0, 0, SKSamplingOptions.Default);
            canvas.DrawImage(small, size / 2f, size / 2f, SKSamplingOptions.Default);
        }
        return ImageConversion.EncodeToPng(bmp);
    }
}
