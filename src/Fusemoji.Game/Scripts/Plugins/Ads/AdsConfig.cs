namespace Fusemoji.Game;

/// <summary>
/// The ad pacing record, read from remote configuration under "AdsConfig" as a JSON object whose
/// member names are the field names. Members missing from the object keep these initial values.
/// </summary>
public sealed record AdsConfig
{
    /// <summary>Carried in the record; no pacing rule reads it.</summary>
    public int level;

    /// <summary>Seconds of game clock after the last full-screen ad before an interstitial may be shown.</summary>
    public int time;

    /// <summary>Seconds of game clock between two banner requests.</summary>
    public int bannerTime = 13;
}
