/*
 * Follows the hint button from its text line to the lit tile, in Guess Word and in Evolution. The
 * line depends on whether extras.freeHintDay is the current day and, once the free hint is spent,
 * on whether a rewarded ad is loaded. Tests set that day before the screen loads, drive ads by
 * hand through the scripted network, and step two frames after each change before reading the
 * result. AdsRunning must come before the first Fill, and a hint counts as given when a tile
 * carries an active mark.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.Game.Tests.Ads;
using Fusemoji.Game.Tests.Evolution;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Guess;

/// <summary>Hints in both games: one free a day, further ones only when a rewarded ad's reward arrives.</summary>
public class HintTests
{
    /// <summary>
    /// The day the test clock starts on. It must agree with the freeHintDay strings below, which
    /// mark that day's free hint as spent.
    /// </summary>
    private static readonly DateOnly Day = new(2026, 6, 1);

    /// <summary>
    /// A tile without a mark and a tile whose mark is inactive both count as unlit, since the
    /// pattern also fails on null.
    /// </summary>
    private static bool Lit(GameObject tile) => tile.Find(GameUi.HintMarkName) is { activeSelf: true };

    /// <summary>
    /// Brings the ads up to where they can be filled. The cast needs the scripted network to be the
    /// registered one.
    /// </summary>
    private static ScriptedAdNetwork AdsRunning(TestHost host)
    {
        var network = (ScriptedAdNetwork)host.Services.Get<IAdNetwork>()!;
        // Consent is settled first, by update and then answer, and only then does initialisation
        // complete; the two frames let the game take it in.
        network.ScriptedConsent.CompleteUpdate();
        network.ScriptedConsent.Answer(ConsentChoice.NonPersonalised);
        network.CompleteInitialize();
        host.Step(2);
        return network;
    }

    private static HintGiver Hint(GuessWorld w) => w.Host.Get("Guess/Play/HintButton").GetComponent<HintGiver>()!;

    private static string HintLine(GuessWorld w) => w.TextOf("Guess/Play/HintButton/TxtHint");

    [Fact]
    public void The_free_hint_of_the_day_lights_the_first_right_emoji_and_then_the_second_on_a_later_level()
    {
        using var w = new GuessWorld(guessLevel: 2);
        w.Host.Step(2);
        Assert.Equal(HintGiver.FreeLine, HintLine(w));

        w.Host.Click("Guess/Play/HintButton/BtnHint");

        var lit = w.Buttons.Where(b => Lit(b.gameObject)).ToList();
        // Comparing the whole list proves that one tile is lit and that it is the right one.
        Assert.Equal([w.Game.RightFirst!.emoji], lit.Select(b => b.Emoji));
        Assert.Equal(HintGiver.UsedLine, HintLine(w));
        // Storing the day spends the free hint: it stays used until the clock shows another date.
        Assert.Equal("2026-06-01", w.Data.extras.freeHintDay);
        // Once a level: a second tap gives nothing more.
        w.Host.Click("Guess/Play/HintButton/BtnHint");
        Assert.Single(w.Buttons, b => Lit(b.gameObject));
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) w.Host.Screenshot(Path.Combine(dir, "guess-hint.png"));
    }

    [Fact]
    public void After_the_free_hint_a_hint_comes_only_with_the_ads_reward_and_the_clock_waits_for_the_ad()
    {
        // Set before the screen loads, so the level is laid out with the free hint already gone.
        using var w = new GuessWorld(guessLevel: 2, beforeEnter: d => d.extras.freeHintDay = "2026-06-01");
        var network = AdsRunning(w.Host);
        // Ads are running but none is loaded yet, so there is nothing to offer and the button is
        // disabled.
        Assert.Equal(HintGiver.NoneLine, HintLine(w));
        Assert.False(w.Host.Get("Guess/Play/HintButton/BtnHint").GetComponent<Button>()!.interactable);

        var ad = network.Fill(AdFormat.Rewarded);
        w.Host.Step(2);
        Assert.Equal(HintGiver.AdLine, HintLine(w));
        w.Tap(w.RightFirst);                      // the hint is now for the second emoji
        w.Host.Click("Guess/Play/HintButton/BtnHint");
        // One click shows the loaded ad once; the hint itself has to wait for the reward.
        Assert.Equal(1, ad.Shows);

        // The ad is up: the clock holds; closed without the reward, nothing is lit.
        var left = w.Game.TimeLeft;
        w.Host.StepSeconds(5, dt: 0.25f);
        Assert.Equal(left, w.Game.TimeLeft);
        ad.Close();
        w.Host.Step(2);
        Assert.DoesNotContain(w.Buttons, b => Lit(b.gameObject));
        // Closing early does not use up the level's hint, which is why the second ad below can
        // still give it.
        Assert.False(Hint(w).Used);
        w.Host.StepSeconds(1, dt: 0.25f);
        Assert.True(w.Game.TimeLeft < left, "the clock runs again once the ad is gone");

        // The next ad is watched to the end: its reward lights the second right emoji.
        var next = network.Fill(AdFormat.Rewarded);
        w.Host.Step(2);
        w.Host.Click("Guess/Play/HintButton/BtnHint");
        // The reward arrives while the ad is still up, before it closes, and the reward alone
        // decides whether a tile is lit.
        next.EarnReward();
        next.Close();
        w.Host.Step(2);
        // The first slot is already filled, so the hint goes to the second answer and the first
        // stays unlit.
        Assert.Equal([w.Game.RightSecond!.emoji], w.Buttons.Where(b => Lit(b.gameObject)).Select(b => b.Emoji));
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_gives_nothing_and_lets_the_clock_go()
    {
        using var w = new GuessWorld(guessLevel: 2, beforeEnter: d => d.extras.freeHintDay = "2026-06-01");
        var network = AdsRunning(w.Host);
        var ad = network.Fill(AdFormat.Rewarded);
        w.Host.Step(2);
        w.Host.Click("Guess/Play/HintButton/BtnHint");
        // The click has asked for the ad, but it never appears; a hold on the clock that waited
        // for a close would last for ever.
        ad.FailToShow();
        w.Host.Step(2);
        Assert.DoesNotContain(w.Buttons, b => Lit(b.gameObject));
        // Taken after the failure, so the drop that follows is time running again and not time
        // from before the click.
        var left = w.Game.TimeLeft;
        w.Host.StepSeconds(1, dt: 0.25f);
        Assert.True(w.Game.TimeLeft < left);
    }

    [Fact]
    public void The_next_day_brings_a_free_hint_again()
    {
        using var w = new GuessWorld(guessLevel: 2, beforeEnter: d => d.extras.freeHintDay = "2026-06-01");
        w.Host.Step(2);
        // Only the free line is ruled out, since the ads are not started here.
        Assert.NotEqual(HintGiver.FreeLine, HintLine(w));
        ((SetClock)w.Host.Services.Get<TimeProvider>()!).Set(Day.AddDays(1));
        w.Host.Step(2);
        // The line changes without a tap or a new level, so the day is checked again while the
        // screen is open.
        Assert.Equal(HintGiver.FreeLine, HintLine(w));
    }

    [Fact]
    public void In_evolution_the_hint_lights_the_right_emoji_of_the_row_still_to_pick()
    {
        using var run = new EvolutionRun();
        run.Open();
        run.Host.Step(2);
        // The first row picked already: the hint is for the second.
        run.Tap(1, run.PlaceOf(1, run.Game.RightPick1!.emoji));
        run.Host.Click("Evolution/Board/HintButton/BtnHint");
        // Rows are numbered 1 and 2, tiles within a row 0 to 3; this gathers the lit places of row
        // 2.
        var lit2 = Enumerable.Range(0, 4).Where(k => Lit(run.Host.Get(EvolutionRun.TilePath(2, k)))).ToList();
        Assert.Equal([run.PlaceOf(2, run.Game.RightPick2!.emoji)], lit2);
        Assert.DoesNotContain(Enumerable.Range(0, 4), k => Lit(run.Host.Get(EvolutionRun.TilePath(1, k))));
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) run.Host.Screenshot(Path.Combine(dir, "evolution-hint.png"));
    }
}
