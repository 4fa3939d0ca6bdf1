/*
 * Checks the mix of the day on Home's card: the date alone decides it, its picture lives only as
 * long as Home, and the daily choice varies enough over a month. The first test starts a new game
 * for each moment with a set clock, the second leaves Home and returns within one game, and the
 * third calls FeaturedMix directly.
 */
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
        // A card not yet built gives null, and null > 0 is false, so the wait covers both a
        // missing and an empty name.
        run.Host.StepUntil(() => run.Host.Find("Home/Hero/Name")?.GetComponent<Text>()?.text.Length > 0, 600, "today's mix to be named");
        return run.Host.Get("Home/Hero/Sources").GetComponent<Text>()!.text + " " + run.Host.Get("Home/Hero/Name").GetComponent<Text>()!.text;
    }

    [Fact]
    public void Todays_mix_is_the_same_all_day_and_another_tomorrow()
    {
        var morning = MixShownAt(new DateTimeOffset(2026, 12, 24, 7, 5, 0, TimeSpan.Zero));
        var evening = MixShownAt(new DateTimeOffset(2026, 12, 24, 23, 55, 0, TimeSpan.Zero));
        // Only ten minutes after the evening run, so the change has to come from the date and not
        // from the hours passed.
        var tomorrow = MixShownAt(new DateTimeOffset(2026, 12, 25, 0, 5, 0, TimeSpan.Zero));
        Assert.Equal(morning, evening);
        Assert.NotEqual(morning, tomorrow);
    }

    [Fact]
    public void Todays_picture_is_freed_as_home_goes_and_made_again_on_the_next_visit()
    {
        using var service = new Soak.SoakService();
        using var game = new Fusemoji.Soak.SoakGame(service.Origin, seed: 3);
        game.UntilHome();
        var host = game.Host;
        Texture2D Shown() => host.Get("Home/Hero/Picture").GetComponent<Image>()!.sprite!.texture;
        // The width of 256 identifies the picture being waited for; a missing sprite or one of
        // another size keeps the wait going.
        host.StepUntil(() => host.Get("Home/Hero/Picture").GetComponent<Image>()!.sprite is { texture.width: 256 }, 600, "today's picture");
        // Kept from before the switch, since the card that leads to this texture is gone once Home
        // is unloaded.
        var first = Shown();

        // Away to the studio, whatever overlay start-up left above the card.
        SceneController.Instance.LoadScene(ScreenName.Merge);
        host.StepUntil(() => host.Engine.Scenes.Loaded.All(s => s.name != ScreenName.Home), 600, "home to be unloaded");
        Assert.True(first.IsDestroyed, "today's picture outlived the home screen");

        SceneController.Instance.LoadScene(ScreenName.Home);
        host.StepUntil(() => host.Engine.Scenes.ActiveScene?.name == "Home" && host.Find("Home/Hero/Picture")?.GetComponent<Image>()?.sprite is { texture.width: 256 }, 600, "today's picture again");
        Assert.False(Shown().IsDestroyed);
        Assert.NotEmpty(FrameCapture.RenderToPng(host.Engine, 540, 960));
    }

    [Fact]
    public void A_month_of_days_shows_many_different_pairs()
    {
        var start = new DateOnly(2026, 1, 1);
        // PairOfDay turns a date and a count of 500 into an index from 0 to 499, with no game
        // running.
        var seen = Enumerable.Range(0, 31).Select(d => FeaturedMix.PairOfDay(start.AddDays(d), 500)).ToList();
        Assert.All(seen, i => Assert.InRange(i, 0, 499));
        // At least 28 different values in 31 days leaves room for three repeats, but the next
        // check forbids them on neighbouring days.
        Assert.True(seen.Distinct().Count() >= 28, $"only {seen.Distinct().Count()} different pairs in 31 days");
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }
}
