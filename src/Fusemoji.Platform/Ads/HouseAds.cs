using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Platform.Ads;

/// <summary>One of the products our network advertises: its texts and the emoji its pictures are drawn from.</summary>
public sealed record HouseAd(
    string Key,
    string Headline,
    string Body,
    string CallToAction,
    double Rating,
    string? Price,
    string IconEmoji,
    string[] PictureEmoji,
    SKColor Top,
    SKColor Bottom)
{
    /// <summary>The game's own screen this ad promotes, which it is never shown on.</summary>
    public string? PromotesScreen { get; init; }
}

/// <summary>
/// The house ads: the game's own modes first, then a few products of our own invention. Every
/// picture is drawn here, so the network needs no files.
/// </summary>
public static class HouseAds
{
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new("evolution", "Try Emoji Evolution!", "Two emoji made this picture. Find them before the clock runs out.",
            "Play now", 4.8, "Free", "🧬", ["🐣", "🐥", "🐔"], new SKColor(0xFF, 0xC9, 0x3C), new SKColor(0xFF, 0x7A, 0x59)) { PromotesScreen = "Evolution" },
        new("guess", "Guess Word: can you read emoji?", "A word, a row of emoji, and two taps to spell it out.",
            "Start guessing", 4.7, "Free", "🤔", ["🔥", "🚒", "🧑‍🚒"], new SKColor(0x6C, 0x8C, 0xFF), new SKColor(0x9B, 0x6C, 0xFF)) { PromotesScreen = "Guess" },
        new("sproutly", "Sproutly", "A tiny garden in your pocket. Water it daily and watch it bloom.",
            "Install", 4.5, "Free", "🌱", ["🌱", "🌷", "🌻"], new SKColor(0x8F, 0xE3, 0x88), new SKColor(0x3C, 0xC4, 0x7C)),
        new("pebble", "Pebble Pals stickers", "Hand-drawn sticker packs for every mood, weekly drops.",
            "Get stickers", 4.3, "$1.99", "🪨", ["😺", "🐸", "🦊"], new SKColor(0xFF, 0xB3, 0xC7), new SKColor(0xFF, 0x5A, 0x6E)),
        new("driftwood", "Driftwood Puzzles", "Calm jigsaws with sea sounds. No timers, no rush.",
            "Play free", 0, null, "🧩", ["🌊", "🐚", "⛵"], new SKColor(0x7F, 0xD6, 0xE8), new SKColor(0x3A, 0x8D, 0xC7)),
        new("tidytide", "Tidy Tide", "Small habits, one wave at a time. A gentle tracker for busy days.",
            "Try it", 4.1, "$2.99", "🌊", ["📅", "✅"], new SKColor(0xC9, 0xB8, 0xFF), new SKColor(0x6C, 0x8C, 0xFF)),
    ];
}

/// <summary>
/// Draws the house ads' pictures with SkiaSharp: an icon, two wide pictures, and the ad tag.
/// Each picture is drawn once per network and shared by every ad that shows it.
/// </summary>
public sealed class HouseArt(IAdTheme theme) : IDisposable
{
    public const int IconSize = 192;
    public const int WideWidth = 1200;
    public const int WideHeight = 628;
    public const int TagWidth = 72;
    public const int TagHeight = 40;

    private readonly SKColor ink = theme.Ink.ToSK();
    private readonly SKColor accent = theme.Accent.ToSK();
    private readonly Dictionary<string, Texture2D> cache = new(StringComparer.Ordinal);
    private Texture2D? tag;

    public Texture2D Icon(HouseAd ad) => Cached(ad.Key + "/icon", () => DrawIcon(ad));

    /// <summary>Two wide pictures: views keep the width of their picture slot and follow the pictures' height.</summary>
    public List<Texture2D> Pictures(HouseAd ad) =>
        [Cached(ad.Key + "/wide", () => DrawWide(ad)), Cached(ad.Key + "/action", () => DrawAction(ad))];

    public Texture2D Tag() => tag ??= DrawTag();

    private Texture2D Cached(string key, Func<Texture2D> draw)
    {
        if (!cache.TryGetValue(key, out var t))
        {
            t = draw();
            t.name = key;
            cache[key] = t;
        }
        return t;
    }

    private static Texture2D Draw(int width, int height, Action<SKCanvas> paint)
    {
        var bmp = new SKBitmap(Pixels.Info(width, height));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
        }
        return new Texture2D(bmp);
    }

    private static void Gradient(SKCanvas c, SKRect r, HouseAd ad, float radius)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [ad.Top, ad.Bottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRoundRect(r, radius, radius, paint);
    }

    private Texture2D DrawIcon(HouseAd ad) => Draw(IconSize, IconSize, c =>
    {
        Gradient(c, new SKRect(0, 0, IconSize, IconSize), ad, IconSize * 0.22f);
        DrawEmoji(c, ad.IconEmoji, IconSize / 2f, IconSize / 2f, IconSize * 0.66f, ink);
    });

    // The pictures carry no words: views show them anywhere from full width down to a small card,
    // where words would shrink past reading; the headline and call to action are the views' own texts.
    private Texture2D DrawWide(HouseAd ad) => Draw(WideWidth, WideHeight, c =>
    {
        Gradient(c, new SKRect(0, 0, WideWidth, WideHeight), ad, 0);
        var n = ad.PictureEmoji.Length;
        var size = WideHeight * 0.46f;
        for (var i = 0; i < n; i++)
        {
            var x = WideWidth * (i + 1f) / (n + 1f);
            DrawEmoji(c, ad.PictureEmoji[i], x, WideHeight * 0.5f, size, ink);
        }
    });

    private Texture2D DrawAction(HouseAd ad) => Draw(WideWidth, WideHeight, c =>
    {
        Gradient(c, new SKRect(0, 0, WideWidth, WideHeight), ad, 0);
        using var glow = new SKPaint { Color = SKColors.White.WithAlpha(70), IsAntialias = true };
        c.DrawCircle(WideWidth * 0.5f, WideHeight * 0.5f, WideHeight * 0.4f, glow);
        DrawEmoji(c, ad.IconEmoji, WideWidth * 0.5f, WideHeight * 0.5f, WideHeight * 0.56f, ink);
        var n = ad.PictureEmoji.Length;
        for (var i = 0; i < n; i++)
        {
            var side = i % 2 == 0 ? 0.16f : 0.84f;
            DrawEmoji(c, ad.PictureEmoji[i], WideWidth * side, WideHeight * (0.3f + 0.4f * (i / 2) / Math.Max(1, (n - 1) / 2)), WideHeight * 0.3f, ink);
        }
    });

    private Texture2D DrawTag() => Draw(TagWidth, TagHeight, c =>
    {
        using var bg = new SKPaint { Color = accent, IsAntialias = true };
        c.DrawRoundRect(new SKRect(0, 0, TagWidth, TagHeight), TagHeight / 2f, TagHeight / 2f, bg);
        DrawText(c, "Ad", TagWidth / 2f, TagHeight * 0.74f, 26, 800, ink, TagWidth);
    });

    /// <summary>An emoji picture from the art set; the font's glyph when the art is not there.</summary>
    internal static void DrawEmoji(SKCanvas c, string cluster, float cx, float cy, float size, SKColor fallbackInk)
    {
        var px = Math.Clamp((int)MathF.Ceiling(size), 1, EmojiArtSet.MaxPixelSize);
        RasterLease? raster = null;
        try
        {
            var art = EmojiArtSet.Shared;
            var id = art.Resolve(cluster);
            if (id is not null) raster = art.LeaseRaster(id, px);
        }
        catch (DirectoryNotFoundException) { }
        if (raster is not null)
        {
            using (raster) c.DrawImage(raster.Image, SKRect.Create(cx - size / 2, cy - size / 2, size, size), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            return;
        }
        DrawText(c, cluster, cx, cy + size * 0.35f, size * 0.9f, 400, fallbackInk, size * 2);
    }

    internal static void DrawText(SKCanvas c, string text, float cx, float baseline, float size, int weight, SKColor colour, float maxWidth)
    {
        SKTypeface face;
        try { face = Fonts.Get(weight); }
        catch (FileNotFoundException) { face = SKTypeface.Default; }
        using var font = new SKFont(face, size);
        var width = font.MeasureText(text);
        if (width > maxWidth && width > 0) font.Size = size * maxWidth / width;
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawText(text, cx, baseline, SKTextAlign.Center, font, paint);
    }

    public void Dispose()
    {
        foreach (var t in cache.Values) t.Dispose();
        cache.Clear();
        tag?.Dispose();
        tag = null;
    }
}
