using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>The streak beside the day's mix on Home: how many days in a row the player merged it.</summary>
public class StreakChip : Behaviour
{
    internal Text? txtStreak;
    private int shown = -1;

    public const string NoStreak = "🔥 No streak yet";

    public static string Line(int days) => days switch
    {
        0 => NoStreak,
        1 => "🔥 1-day streak",
        _ => $"🔥 {days}-day streak",
    };

    protected override void Update()
    {
        if (txtStreak == null || DataManager.Instance is not { } data) return;
        var today = DailyMix.TodayIfKnown("The daily mix's streak");
        var days = today is { } d ? DailyMix.StreakOn(data.extras, d) : 0;
        if (days == shown) return;
        shown = days;
        txtStreak!.text = Line(days);
    }
}
