using SkiaSharp;

namespace Fusemoji.EmojiArt;

/// <summary>
/// The one colour type of every surface, raster and texture the game draws with: the CPU raster's
/// native layout (BGRA on little-endian desktops), which it blends several times faster than any
/// other. Whatever needs another layout (the window's texture, a PNG file) converts once, at that edge.
/// </summary>
public static class Pixels
{
    public static readonly SKColorType ColorType = SKImageInfo.PlatformColorType;

    /// <summary>A picture in the native colour type, premultiplied unless said otherwise.</summary>
    public static SKImageInfo Info(int width, int height, SKAlphaType alpha = SKAlphaType.Premul) => new(width, height, ColorType, alpha);
}
