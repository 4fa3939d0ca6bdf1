using System.Text.Json;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// What the desktop additions keep (the last picture size chosen…), stored beside the player's record
/// under a key of its own so that the record's stored form never changes.
/// </summary>
public class PlayerExtras
{
    public const string Key = "PlayerExtras";

    /// <summary>The picture size last chosen for saving or sharing, in pixels.</summary>
    public int pictureSize = PictureSizes.Stored;
    /// <summary>Emoji Evolution without its clock.</summary>
    public bool relaxedEvolution;
    /// <summary>Guess Word without its clock.</summary>
    public bool relaxedGuess;
    /// <summary>The look: "system" (follows the machine where it can tell), "light" or "dark".</summary>
    public string theme = Art.ThemeChoice.System;
    /// <summary>Larger emoji tiles in the picker.</summary>
    public bool largeTiles;
    /// <summary>Days in a row the player merged the day's mix, up to <see cref="streakDay"/>.</summary>
    public int streak;
    /// <summary>The last day ("yyyy-MM-dd") the day's mix was merged; none before the first.</summary>
    public string? streakDay;
    /// <summary>The last day ("yyyy-MM-dd") the free hint was taken.</summary>
    public string? freeHintDay;

    /// <summary>What the clock chip shows while a game is played relaxed.</summary>
    public const string RelaxedClock = "🌿 No clock";

    public static PlayerExtras Load()
    {
        if (!PlayerPrefs.HasKey(Key)) return new PlayerExtras();
        try
        {
            return Checked(GameJson.FromJson<PlayerExtras>(PlayerPrefs.GetString(Key)));
        }
        catch (JsonException ex)
        {
            Log.Warning($"The player's extras could not be read ({ex.Message}); using the defaults.");
            return new PlayerExtras();
        }
    }

    /// <summary>Values out of range come back as their defaults.</summary>
    public static PlayerExtras Checked(PlayerExtras e)
    {
        if (!PictureSizes.IsOffered(e.pictureSize)) e.pictureSize = PictureSizes.Stored;
        if (e.theme is not (Art.ThemeChoice.System or Art.ThemeChoice.LightName or Art.ThemeChoice.DarkName)) e.theme = Art.ThemeChoice.System;
        if (e.streak < 0 || DailyMix.ParseDay(e.streakDay) is null) { e.streak = 0; e.streakDay = null; }
        if (DailyMix.ParseDay(e.freeHintDay) is null) e.freeHintDay = null;
        return e;
    }

    /// <summary>Puts the extras in the store; written with the record, or at once by <see cref="Save"/>.</summary>
    public void Store() => PlayerPrefs.SetString(Key, GameJson.ToJson(this));

    public void Save()
    {
        Store();
        try { PlayerPrefs.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The player's extras could not be written: {ex.Message}");
        }
    }
}

/// <summary>The picture sizes the service renders and the presets save and share offer.</summary>
public static class PictureSizes
{
    /// <summary>The size every picture is stored at (and the catalogue's addresses name).</summary>
    public const int Stored = 256;

    /// <summary>Every size the picture service renders.</summary>
    public static readonly int[] Rendered = [128, 256, 320, 512];

    /// <summary>The presets offered when saving or sharing, smallest first.</summary>
    public static readonly (int Size, string Label)[] Presets =
    [
        (128, "Chat 128"), (256, "Normal 256"), (320, "Sticker 320"), (512, "Large 512"),
    ];

    public static bool IsOffered(int size) => Array.IndexOf(Rendered, size) >= 0;
}
