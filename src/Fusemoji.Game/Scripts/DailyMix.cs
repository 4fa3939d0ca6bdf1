using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// The day's mix on Home and the streak of days the player merged it. Dates come from the clock
/// service (a <see cref="TimeProvider"/> the host registers and tests set), in the player's local time.
/// </summary>
public static class DailyMix
{
    /// <summary>Today from the registered clock service, or none (logged once, naming the registration) without one.</summary>
    public static DateOnly? TodayIfKnown(string who)
    {
        var engine = GameEngine.Current;
        if (engine.Services.Get<TimeProvider>() is { } clock) return DateOnly.FromDateTime(clock.GetLocalNow().DateTime);
        // Said once per run, not at every merge.
        if (engine.Services.Get<MissingClockNoted>() is null)
        {
            engine.Services.Register(new MissingClockNoted());
            Log.Error($"{who} needs the TimeProvider service, and none is registered: register one with Services.Register<TimeProvider>(...) ({GameServices.Hint}).");
        }
        return null;
    }

    private sealed class MissingClockNoted;

    /// <summary>Today in the player's local time, from the registered clock service.</summary>
    public static DateOnly Today(string who) =>
        DateOnly.FromDateTime(GameEngine.Current.Services.Require<TimeProvider>(who, GameServices.Hint).GetLocalNow().DateTime);

    /// <summary>
    /// Every combination record with the emoji whose list holds it, in catalogue order; a record naming an
    /// id that no entry has is left out, since that mix can't be merged.
    /// </summary>
    public static List<(EmojiData First, EmojiDataCombination Combo)> Pairs(IEnumerable<EmojiData> catalogue)
    {
        var list = catalogue as IReadOnlyCollection<EmojiData> ?? catalogue.ToList();
        var ids = list.Select(e => e.id).ToHashSet(StringComparer.Ordinal);
        return list.SelectMany(e => e.combinations.Where(c => ids.Contains(c.id)).Select(c => (e, c))).ToList();
    }

    /// <summary>The position of the day's pair among <paramref name="count"/> pairs: spread over the list so neighbouring days differ.</summary>
    public static int PairOfDay(DateOnly day, int count) =>
        count <= 0 ? 0 : (int)((ulong)day.DayNumber * 2654435761UL % (ulong)count);

    /// <summary>The day's pair of the catalogue, or none when it has no combination.</summary>
    public static (EmojiData First, EmojiDataCombination Combo)? Of(DateOnly day, IEnumerable<EmojiData> catalogue)
    {
        // The pair at its place in Pairs' order, counted twice rather than listed: Home and every merge ask,
        // and the list of every pair is a large block of garbage each time.
        var list = catalogue as IReadOnlyCollection<EmojiData> ?? catalogue.ToList();
        var ids = new HashSet<string>(list.Count, StringComparer.Ordinal);
        foreach (var e in list) ids.Add(e.id);
        var count = 0;
        foreach (var e in list)
            foreach (var c in e.combinations)
                if (ids.Contains(c.id)) count++;
        if (count == 0) return null;
        var left = PairOfDay(day, count);
        foreach (var e in list)
            foreach (var c in e.combinations)
                if (ids.Contains(c.id) && left-- == 0) return (e, c);
        return null;
    }

    /// <summary>Whether merging <paramref name="a"/> with <paramref name="b"/> (either order) makes the day's mix.</summary>
    public static bool IsPairOfDay(DateOnly day, IEnumerable<EmojiData> catalogue, EmojiData a, EmojiData b)
    {
        var pair = Of(day, catalogue);
        if (pair is null) return false;
        var (first, combo) = pair.Value;
        return (first.id == a.id && combo.id == b.id) || (first.id == b.id && combo.id == a.id);
    }

    /// <summary>
    /// Counts a merge of the day's mix on <paramref name="day"/>: the first of the day adds one to a streak
    /// that ran until yesterday, or starts it again at one; further merges that day change nothing.
    /// </summary>
    public static void CountMerge(PlayerExtras extras, DateOnly day)
    {
        var last = ParseDay(extras.streakDay);
        if (last == day) return;
        extras.streak = last == day.AddDays(-1) ? extras.streak + 1 : 1;
        extras.streakDay = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The streak as it stands on <paramref name="day"/>: kept until a day is missed, then nothing.</summary>
    public static int StreakOn(PlayerExtras extras, DateOnly day)
    {
        var last = ParseDay(extras.streakDay);
        return last is { } l && (l == day || l == day.AddDays(-1)) ? extras.streak : 0;
    }

    public static DateOnly? ParseDay(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var d) ? d : null;
}
