using Fusemoji.Engine;
using Fusemoji.Game.Screens;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Shell;

public class TodaysMixTests
{
    // Home's card as the player sees it on a given morning or evening.
    private static string MixShownAt(DateTimeOffset when)
    {
        using var run = new GameRun(clock: new SetClock(when));
        run.UntilHome();
        run.Host.StepUntil(() => run.Host.Find("Home/Hero/Name")?.GetComponent<Text>()?.text.Length > 0, 600, "today's mix to be named");
        return run.Host.Get("Home/Hero/Sources").GetComponent<Text>()!.text + " " + run.Host.Get("Home/Hero/Name").GetComponent<Text>()!.text;
    }

    [Fact]
    public void Todays_mix_is_the_same_all_day_and_another_tomorrow()
    {
        var morning = MixShownAt(new DateTimeOffset(2026, 12, 24, 7, 5, 0, TimeSpan.Zero));
        var evening = MixShownAt(new DateTimeOffset(2026, 12, 24, 23, 55, 0, TimeSpan.Zero));
        var tomorrow = MixShownAt(new DateTimeOffset(2026, 12, 25, 0, 5, 0, TimeSpan.Zero));
        Assert.Equal(morning, evening);
        Assert.NotEqual(morning, tomorrow);
    }

    [Fact]
    public void A_month_of_days_shows_many_different_pairs()
    {
        var start = new DateOnly(2026, 1, 1);
        var seen = Enumerable.Range(0, 31).Select(d => FeaturedMix.PairOfDay(start.AddDays(d), 500)).ToList();
        Assert.All(seen, i => Assert.InRange(i, 0, 499));
        Assert.True(seen.Distinct().Count() >= 28, $"only {seen.Distinct().Count()} different pairs in 31 days");
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }
}
