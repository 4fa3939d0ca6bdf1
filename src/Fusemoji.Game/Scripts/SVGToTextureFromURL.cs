using System.Collections;
using Fusemoji.Engine;
using Fusemoji.Platform.Svg;

namespace Fusemoji.Game;

/// <summary>
/// A developer tool: before its first frame it fetches the SVG at <see cref="svgUrl"/>, reads and
/// tessellates it into a sprite, shows the sprite in <see cref="image"/> (at the sprite's own pixel size)
/// and the sprite's texture in <see cref="debugImage"/>. With a <see cref="savePath"/> it also saves the
/// sprite drawn at <see cref="textureWidth"/> × <see cref="textureHeight"/> as a PNG; a relative path is
/// taken inside the persistent data folder.
/// </summary>
public class SVGToTextureFromURL : Behaviour
{
    public string? svgUrl;
    public int textureWidth = 512;
    public int textureHeight = 512;
    public string? savePath = "Assets/emoji.png";
    public RawImage? debugImage;
    public Image? image;

    internal static readonly SvgReadOptions ReadOptions = new(Dpi: 0, PixelsPerUnit: 1, WindowWidth: 0, WindowHeight: 0, ClipViewport: false);

    internal static readonly TessellationOptions Tessellation = new()
    {
        MaxCordDeviation = 0.5f,
        // Taken in radians and held to a right angle by the tessellator.
        MaxTanAngleDeviation = 45f,
        SamplingStepSize = 1f,
        StepDistance = 0.25f,
    };

    internal const float SvgPixelsPerUnit = 100f;
    internal const int GradientResolution = 128;

    /// <summary>The sprite of the last conversion, with what it took (for the developer screen).</summary>
    internal Sprite? LastSprite { get; private set; }
    internal string? LastSavedPath { get; private set; }

    protected override void Start() => StartTask(DownloadAndConvertSVG(svgUrl));

    private IEnumerator DownloadAndConvertSVG(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Error("SVGToTextureFromURL: no svgUrl is set, so there is nothing to fetch.");
            yield break;
        }
        using var request = WebRequest.Get(url);
        yield return request;
        if (request.result is WebResult.ConnectionError or WebResult.ProtocolError or WebResult.DataProcessingError || request.text is null)
        {
            Log.Error(request.error);
            yield break;
        }
        yield return StartTask(ConvertSVGToTexture(request.text, textureWidth, textureHeight));
    }

    private IEnumerator ConvertSVGToTexture(string svgText, int width, int height)
    {
        Log.Info(svgText);
        SceneInfo info;
        try
        {
            info = SvgReader.ImportSvg(svgText, ReadOptions);
        }
        catch (SvgReadException ex)
        {
            Log.Error($"SVGToTextureFromURL: {svgUrl} is not a picture we can read: {ex.Message}");
            yield break;
        }
        var geoms = Tessellator.TessellateScene(info.Scene, Tessellation);
        if (geoms.Count == 0)
        {
            Log.Error($"SVGToTextureFromURL: {svgUrl} has nothing to draw.");
            yield break;
        }
        var sprite = VectorSprites.BuildSprite(geoms, SvgPixelsPerUnit, SpriteAlignment.Center, Vector2.zero, GradientResolution, flipYAxis: true);
        LastSprite = sprite;
        if (image is not null)
        {
            image.sprite = sprite;
            image.SetNativeSize();
        }
        if (debugImage is not null) debugImage.texture = sprite.texture;

        if (!string.IsNullOrWhiteSpace(savePath))
        {
            if (width < 1 || height < 1 || width > 8192 || height > 8192)
                Log.Error($"SVGToTextureFromURL: {width} × {height} is no size for a saved picture (1 to 8192 a side); nothing saved.");
            else
            {
                var texture = VectorSprites.RenderSpriteToTexture2D(sprite, width, height);
                SaveTextureAsPNG(texture, ResolveSavePath(savePath));
                texture.Dispose();
            }
        }
    }

    /// <summary>A relative path is inside the persistent data folder; an absolute one is used as it is.</summary>
    internal static string ResolveSavePath(string path) =>
        Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(Application.persistentDataPath, path));

    private void SaveTextureAsPNG(Texture2D texture, string path)
    {
        try
        {
            var bytes = texture.EncodeToPNG();
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"SVGToTextureFromURL: could not save {path}: {ex.Message}");
            return;
        }
        LastSavedPath = path;
        Log.Info("Texture saved to " + path);
    }
}
