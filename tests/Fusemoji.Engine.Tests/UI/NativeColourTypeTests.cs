using Fusemoji.EmojiArt;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Engine.Tests.UI;

/// <summary>Every picture the engine makes or decodes is in the one native colour type, so no draw converts.</summary>
public sealed class NativeColourTypeTests
{
    [Fact]
    public void Textures_decoded_pictures_emoji_rasters_and_captured_frames_are_native()
    {
        using var host = new TestHost();
        using var straight = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        straight.Erase(new SKColor(200, 100, 50, 128));
        var png = ImageConversion.EncodeToPng(straight);

        using var blank = new Texture2D(8, 8);
        using var decoded = ImageConversion.LoadTexture(png)!;
        var raster = EmojiArtSet.Shared.GetRaster(EmojiArtSet.Shared.ArtIds.First(), 32);
        using var frame = FrameCapture.RenderToBitmap(host.Engine, 54, 96);
        using var full = ImageConversion.DecodePng(png)!;
        using var reduced = ImageConversion.DecodePng(png, maxEdge: 2)!;

        Assert.All(new[] { blank.Bitmap.ColorType, decoded.Bitmap.ColorType, raster!.ColorType, frame.ColorType, full.ColorType, reduced.ColorType },
            t => Assert.Equal(Pixels.ColorType, t));
        Assert.Equal(SKAlphaType.Premul, decoded.Bitmap.AlphaType);
        // Red stays red: a picture read in the wrong byte order would come back blue.
        foreach (var px in new[] { decoded.Bitmap.GetPixel(1, 1), full.GetPixel(1, 1), reduced.GetPixel(1, 1) })
            Assert.True(px.Red > 190 && px.Blue < 60 && px.Alpha == 128, px.ToString());
    }
}
