/*
 * Holds the two volumes as whole steps and turns them into fractions for playback, with Load
 * reading them from the preference store as JSON and Save writing them back.
 */
using System.Text.Json;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>The player's settings, kept in the preference store under "Settings" (apart from the record).</summary>
public class PlayerSettings
{
    public const string Key = "Settings";
    public const int Steps = 10;

    /// <summary>Music volume in tenths, 0 to 10.</summary>
    public int musicVolume = 6;
    /// <summary>Effects volume in tenths, 0 to 10.</summary>
    public int effectsVolume = 8;

    /// <summary>
    /// The cast keeps the division from being a whole-number one, which would give 0 for each step
    /// below 10; step 6 gives 0.6.
    /// </summary>
    public float Music => Math.Clamp(musicVolume, 0, Steps) / (float)Steps;
    public float Effects => Math.Clamp(effectsVolume, 0, Steps) / (float)Steps;

    public static PlayerSettings Load()
    {
        if (!PlayerPrefs.HasKey(Key)) return new PlayerSettings();
        try
        {
            var s = GameJson.FromJson<PlayerSettings>(PlayerPrefs.GetString(Key));
            // Stored numbers may be out of range: 14 becomes 10, -3 becomes 0.
            s.musicVolume = Math.Clamp(s.musicVolume, 0, Steps);
            s.effectsVolume = Math.Clamp(s.effectsVolume, 0, Steps);
            return s;
        }
        catch (JsonException ex)
        {
            // The unreadable text stays in the store; Load writes nothing back.
            Log.Warning($"Settings could not be read ({ex.Message}); using the defaults.");
            return new PlayerSettings();
        }
    }

    public void Save()
    {
        PlayerPrefs.SetString(Key, GameJson.ToJson(this));
        // A failed write is only logged, so callers aren't told.
        try { PlayerPrefs.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be written: {ex.Message}");
        }
    }
}
