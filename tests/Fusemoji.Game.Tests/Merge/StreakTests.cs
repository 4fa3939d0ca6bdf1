using Fusemoji.Engine;

namespace Fusemoji.Game.Tests.Merge;

/// <summary>The day's mix on Home and the streak of days it was merged, on the game's clock.</summary>
public class StreakTests
{
    private static readonly DateOnly Day = new(2026, 12, 24);

    public static TheoryData<string?, int, string, int> Merges => new()
    {
        // last day merged, streak then, today, streak after today's merge
        { null, 0, "2026-12-24", 1 },
        { "2026-12-23", 3, "2026-12-24", 4 },      // yesterday: one more
        { "2026-12-24", 3, "2026-12-24", 3 },      // again today: no change
        { "2026-12-22", 5, "2026-12-24", 1 },      // a day missed: starts again
        { "2026-12-31", 9, "2027-01-01", 10 },     // across the year
        { "2027-01-05", 2, "2027-01-01", 1 },      // the clock went back: starts again
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_merge_of_the_days_mix_adds_a_day_or_starts_again(string? last, int before, string today, int after)
    {
        var extras = new PlayerExtras { streak = before, streakDay = last };
        DailyMix.CountMerge(extras, DateOnly.Parse(today, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(after, extras.streak);
        Assert.Equal(today, extras.streakDay);
    }

    [Fact]
    public void The_days_mix_is_its_place_among_every_mergeable_pair()
    {
        static EmojiData E(string id, params string[] partners) =>
            new() { id = id, emoji = id, combinations = partners.Select(p => new EmojiDataCombination { id = p }).ToList() };
        // "zz" is in no entry: its record can't be merged and must not take a place.
        var catalogue = new List<EmojiData> { E("a", "b", "zz", "c"), E("b", "a"), E("c", "zz"), E("d", "d", "a") };
        var pairs = DailyMix.Pairs(catalogue);
        Assert.Equal(5, pairs.Count);
        for (var d = 0; d < 40; d++)
        {
            var day = Day.AddDays(d);
            var (first, combo) = DailyMix.Of(day, catalogue)!.Value;
            var expected = pairs[DailyMix.PairOfDay(day, pairs.Count)];
            Assert.Same(expected.First, first);
            Assert.Same(expected.Combo, combo);
        }
        Assert.Null(DailyMix.Of(Day, [E("a", "zz")]));
    }

    [Theory]
    [InlineData("2026-12-24", 4)]   // merged today
    [InlineData("2026-12-23", 4)]   // merged yesterday: still alive until today ends
    [InlineData("2026-12-22", 0)]   // a day missed
    public void The_streak_shown_lasts_until_a_day_is_missed(string last, int shown)
    {
        var extras = new PlayerExtras { streak = 4, streakDay = last };
        Assert.Equal(shown, DailyMix.StreakOn(extras, Day));
    }

    [Fact]
    public void Home_shows_the_days_mix_and_the_streak_counts_the_days_it_was_merged()
    {
        using var world = new MergeWorld().OpenStudio();
        var data = DataManager.Instance;
        var (first, combo) = DailyMix.Of(Day, data.EmojiDatas)!.Value;
        var second = data.FindEmoji(combo.id)!;
        var other = data.EmojiDatas.SelectMany(e => e.combinations.Select(c => (e, c)))
            .First(p => data.FindEmoji(p.c.id) is not null
                && !(p.e.id == first.id && p.c.id == combo.id) && !(p.e.id == combo.id && p.c.id == first.id));

        void MergeAndClose(string a, string b)
        {
            var wins = world.Wins;
            world.MergePair(a, b);
            world.Host.StepUntil(() => world.Wins > wins || world.Panel.txtStatus!.text == NewEmojiPanel.FailedLine, 600, "the mix or its failure");
            world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnMergeAgain");
            world.Host.StepUntil(() => !world.Panel.gameObject.activeSelf, 120, "the panel to close");
        }

        MergeAndClose(other.e.id, other.c.id);
        Assert.Equal(0, data.extras.streak);
        MergeAndClose(second.id, first.id);          // either order is the day's mix
        Assert.Equal(1, data.extras.streak);
        MergeAndClose(first.id, second.id);          // the same day again
        Assert.Equal(1, data.extras.streak);

        world.Clock.Set(Day.AddDays(1));
        MergeAndClose(first.id, second.id);          // the mix of the 24th is not the 25th's
        var next = DailyMix.Of(Day.AddDays(1), data.EmojiDatas)!.Value;
        if (next.First.id != first.id || next.Combo.id != combo.id) Assert.Equal(1, data.extras.streak);
        MergeAndClose(next.First.id, next.Combo.id);
        Assert.Equal(2, data.extras.streak);
        Assert.Contains("\"streak\":2", world.Host.Preferences.GetString(PlayerExtras.Key));

        world.TapPath("Merge/TopBar/BtnBack");
        world.Host.StepUntil(() => world.Host.Engine.Scenes.ActiveScene?.name == "Home", 120, "home");
        world.Host.Step(2);
        Assert.Equal("🔥 2-day streak", world.Host.Get("Home/Hero/TxtStreak").GetComponent<Text>()!.text);
        // Two days later the streak is gone from Home, and the next merge of the day's mix starts it again.
        world.Clock.Set(Day.AddDays(3));
        world.Host.Step(2);
        Assert.Equal(StreakChip.NoStreak, world.Host.Get("Home/Hero/TxtStreak").GetComponent<Text>()!.text);
    }
}
