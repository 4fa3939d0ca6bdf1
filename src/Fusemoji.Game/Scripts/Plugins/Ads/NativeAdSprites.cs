/*
 * Wraps whole ad textures in sprites for the native ad views and formats numbers for their labels
 * and logs.
 */
using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Game;

/// <summary>Sprites made from the whole of a native ad's picture.</summary>
internal static class NativeAdSprites
{
    public static Sprite Centred(Texture2D t, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit) =>
        Sprite.Create(t, new SKRect(0, 0, t.width, t.height), new SKPoint(0.5f, 0.5f), pixelsPerUnit);

    public static Sprite LowerLeft(Texture2D t) =>
        Sprite.Create(t, new SKRect(0, 0, t.width, t.height), new SKPoint(0, 0));

    /// <summary>
    /// The invariant culture writes 4.5 as "4.5" even where the device's locale uses a comma.
    /// </summary>
    public static string General(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
