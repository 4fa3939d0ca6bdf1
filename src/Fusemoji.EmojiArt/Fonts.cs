using System.Collections.Concurrent;
using SkiaSharp;

namespace Fusemoji.EmojiArt;

/// <summary>The interface font, Nunito, by weight, and system fonts for the characters it lacks.</summary>
public static class Fonts
{
    public const int LightestWeight = 200;
    public const int BoldestWeight = 900;

    private static readonly ConcurrentDictionary<int, Lazy<SKTypeface>> ByWeight = new();
    private static readonly ConcurrentDictionary<int, SKTypeface> ByCodepoint = new();

    /// <summary>Nunito at a weight; other weights snap to the nearest hundred in 200..900.</summary>
    /// <exception cref="FileNotFoundException">The font was not restored; the message says how to restore it.</exception>
    public static SKTypeface Get(int weight)
    {
        var snapped = Snap(weight);
        var lazy = ByWeight.GetOrAdd(snapped, w => new Lazy<SKTypeface>(() => Load(ArtPaths.FontFile(w)), LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            return lazy.Value;
        }
        catch (FileNotFoundException)
        {
            // Let a later call succeed once the font has been restored.
            ByWeight.TryRemove(new KeyValuePair<int, Lazy<SKTypeface>>(snapped, lazy));
            throw;
        }
    }

    /// <summary>A system typeface that can draw <paramref name="codepoint"/>, for glyphs Nunito lacks; the default typeface when none can.</summary>
    public static SKTypeface Fallback(int codepoint) =>
        ByCodepoint.GetOrAdd(codepoint, c => SKFontManager.Default.MatchCharacter(c) ?? SKTypeface.Default);

    /// <summary>Nunito at <paramref name="weight"/> when it has the glyph, else <see cref="Fallback"/>.</summary>
    public static SKTypeface For(int codepoint, int weight = 400)
    {
        var nunito = Get(weight);
        using var font = new SKFont(nunito);
        return font.ContainsGlyph(codepoint) ? nunito : Fallback(codepoint);
    }

    internal static int Snap(int weight) =>
        Math.Clamp((int)Math.Round(weight / 100.0, MidpointRounding.AwayFromZero) * 100, LightestWeight, BoldestWeight);

    internal static SKTypeface Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException(ArtPaths.MissingArtMessage("Nunito font", path), path);
        try
        {
            var bytes = File.ReadAllBytes(path);
            var sfnt = Woff.IsWoff(bytes) ? Woff.ToSfnt(bytes) : bytes;
            using var data = SKData.CreateCopy(sfnt);
            var typeface = SKTypeface.FromData(data);
            if (typeface != null) return typeface;
            EmojiArtSet.Warn($"Fusemoji.EmojiArt: Skia could not read the font {path}; text uses the default typeface '{SKTypeface.Default.FamilyName}'.");
        }
        catch (InvalidDataException ex)
        {
            EmojiArtSet.Warn($"Fusemoji.EmojiArt: the font {path} is damaged ({ex.Message}); text uses the default typeface '{SKTypeface.Default.FamilyName}'.");
        }
        return SKTypeface.Default;
    }
}
