using Fusemoji.EmojiArt;
using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>A readable picture in memory (its pixels can be encoded again).</summary>
public sealed class Texture2D : EngineObject, IDisposable
{
    private SKImage? image;

    public Texture2D(SKBitmap bitmap, string name = "")
    {
        Bitmap = bitmap;
        this.name = name;
    }

    public Texture2D(int width, int height) : this(new SKBitmap(Pixels.Info(width, height))) { }

    public SKBitmap Bitmap { get; private set; }
    public int width => Bitmap.Width;
    public int height => Bitmap.Height;

    /// <summary>An immutable image of the pixels for drawing; made once, remade after <see cref="LoadImage"/>.</summary>
    public SKImage Image => image ??= SKImage.FromBitmap(Bitmap);

    /// <summary>Replaces the pixels with a decoded PNG or JPEG; false when the bytes are not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = ImageConversion.Decode(data);
        if (decoded is null) return false;
        image?.Dispose();
        image = null;
        Bitmap.Dispose();
        Bitmap = decoded;
        return true;
    }

    public byte[] EncodeToPNG() => ImageConversion.EncodeToPng(Bitmap);

    public void Dispose()
    {
        image?.Dispose();
        Bitmap.Dispose();
        IsDestroyed = true;
    }
}

/// <summary>A rectangle of a texture with a pivot, drawn by image elements.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, SKRect rect, SKPoint pivot, float pixelsPerUnit, SpriteGeometry? geometry = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.geometry = geometry;
        name = texture.name;
    }

    public Texture2D texture { get; }
    public SKRect rect { get; }
    /// <summary>Normalised pivot (0.5, 0.5 is the centre).</summary>
    public SKPoint pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Vector geometry drawn in place of the texture rectangle (the texture then holds its colours).</summary>
    public SpriteGeometry? geometry { get; }

    public const float DefaultPixelsPerUnit = 100f;

    public static Sprite Create(Texture2D texture, SKRect rect, SKPoint pivot, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(texture, rect, pivot, pixelsPerUnit);

    /// <summary>A sprite drawn from <paramref name="geometry"/>; <paramref name="rect"/> is its size in pixels.</summary>
    public static Sprite Create(Texture2D texture, SKRect rect, SKPoint pivot, float pixelsPerUnit, SpriteGeometry geometry) =>
        new(texture, rect, pivot, pixelsPerUnit, geometry);

    /// <summary>A sprite of the whole texture, pivot at the centre.</summary>
    public static Sprite FromTexture(Texture2D texture) =>
        new(texture, new SKRect(0, 0, texture.width, texture.height), new SKPoint(0.5f, 0.5f), DefaultPixelsPerUnit);
}

/// <summary>What a sprite built from vector geometry draws: the picture, filling a rectangle of the canvas.</summary>
public abstract class SpriteGeometry
{
    /// <summary>Draws into <paramref name="dest"/> (canvas units) with the paint's alpha and colour filter.</summary>
    public abstract void Draw(SKCanvas canvas, SKRect dest, SKPaint paint);
}

/// <summary>PNG encoding and decoding, and Base64 on one line.</summary>
public static class ImageConversion
{
    public static SKBitmap? Decode(byte[]? data)
    {
        if (data is null || data.Length == 0) return null;
        try
        {
            var decoded = SKBitmap.Decode(data);
            if (decoded is null) return null;
            if (decoded.ColorType == Pixels.ColorType && decoded.AlphaType == SKAlphaType.Premul) return decoded;
            var converted = new SKBitmap(Pixels.Info(decoded.Width, decoded.Height));
            using (var canvas = new SKCanvas(converted))
            {
                canvas.Clear(SKColors.Transparent);
                using var img = SKImage.FromBitmap(decoded);
                canvas.DrawImage(img, 0, 0, SKSamplingOptions.Default, null);
            }
            decoded.Dispose();
            return converted;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// PNG bytes of a picture. The file's bytes are fixed by what was written before the switch to the
    /// native colour type: the encoder writes other bytes from BGRA rows than from the same pixels as
    /// RGBA, so the pixels are copied (exactly) into RGBA here, at the file's edge.
    /// </summary>
    public static byte[] EncodeToPng(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels();
        return EncodeToPng(pixmap);
    }

    /// <inheritdoc cref="EncodeToPng(SKBitmap)"/>
    public static byte[] EncodeToPng(SKPixmap pixels)
    {
        if (pixels.ColorType == SKColorType.Rgba8888) return Encode(pixels);
        using var rgba = new SKBitmap(new SKImageInfo(pixels.Width, pixels.Height, SKColorType.Rgba8888, pixels.AlphaType));
        using (var target = rgba.PeekPixels())
            if (!pixels.ReadPixels(target)) throw new InvalidOperationException($"Skia could not copy a {pixels.Width}x{pixels.Height} {pixels.ColorType} picture to RGBA for PNG encoding.");
        using var rgbaPixels = rgba.PeekPixels();
        return Encode(rgbaPixels);
    }

    private static byte[] Encode(SKPixmap pixels)
    {
        using var data = pixels.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"Skia could not encode a {pixels.Width}x{pixels.Height} picture as PNG.");
        return data.ToArray();
    }

    /// <summary>
    /// A decoded picture as a texture that is only ever drawn and encoded, never drawn into: immutable, so
    /// the image drawn from it shares its pixels rather than keeping a second copy of them.
    /// </summary>
    public static Texture2D? LoadTexture(byte[] data, string name = "")
    {
        var bmp = Decode(data);
        if (bmp is null) return null;
        bmp.SetImmutable();
        return new Texture2D(bmp, name);
    }

    /// <summary>
    /// Decodes a complete PNG file (anything else, a truncated file included, gives null), scaled down
    /// to fit <paramref name="maxEdge"/> pixels when it is larger (0 keeps its size). Safe on any thread.
    /// </summary>
    public static SKBitmap? DecodePng(ReadOnlySpan<byte> data, int maxEdge = 0)
    {
        if (data.Length < PngSignature.Length || !data[..PngSignature.Length].SequenceEqual(PngSignature)) return null;
        using var stream = new SKMemoryStream(data.ToArray());
        using var codec = SKCodec.Create(stream);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Png) return null;
        var info = Pixels.Info(codec.Info.Width, codec.Info.Height);
        if (info.Width <= 0 || info.Height <= 0) return null;
        var full = new SKBitmap(info);
        if (codec.GetPixels(info, full.GetPixels()) != SKCodecResult.Success)
        {
            full.Dispose();
            return null;
        }
        var longest = Math.Max(info.Width, info.Height);
        if (maxEdge <= 0 || longest <= maxEdge) return full;
        var f = (float)maxEdge / longest;
        var small = new SKBitmap(Pixels.Info(Math.Max(1, (int)MathF.Round(info.Width * f)), Math.Max(1, (int)MathF.Round(info.Height * f))));
        using (var canvas = new SKCanvas(small))
        using (var image = SKImage.FromBitmap(full))
        {
            canvas.Clear(SKColors.Transparent);
            // A one-off reduction: mipmaps keep the detail of a picture shrunk more than twofold.
            canvas.DrawImage(image, new SKRect(0, 0, small.Width, small.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        full.Dispose();
        return small;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Standard Base64 (RFC 4648 section 4) with no line breaks.</summary>
    public static string ToBase64(byte[] data) => Convert.ToBase64String(data, Base64FormattingOptions.None);

    public static byte[]? FromBase64(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }
}
