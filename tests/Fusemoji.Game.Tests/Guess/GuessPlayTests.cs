/*
 * Plays the "Guess" screen of the whole headless game through layout, picking, timing, pausing and
 * moving between levels. Each test builds its own GuessWorld at a zero-based counter, which picks
 * the word, the time limit and the number of candidates. Entering holds game time, so a test
 * begins with the clock at its full limit; it then taps tiles by screen position, steps frames and
 * reads texts and panels back. The seconds shown are TimeLeft rounded down, so tests that need an
 * exact value step in quarter seconds and keep taps inside Frozen. A win raises the saved counter
 * at once, while a loss leaves it alone.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Guess;

public class GuessPlayTests
{
    [Fact]
    public void Counter_0_lays_out_the_first_word_with_a_full_clock_and_four_candidates()
    {
        using var w = new GuessWorld(0);
        // GuessWorld enters the level with game time held; a single running frame would already
        // make this 59s.
        Assert.Equal("60s", w.Clock);
        Assert.Equal("Level 1", w.Level);
        Assert.Equal(w.Entry(0).word, w.Word);
        Assert.Equal(("?", "?"), (w.Slot1, w.Slot2));
        Assert.Equal(4, w.Buttons.Count);
        // The holder contains the candidate tiles and nothing else, so its child count must agree
        // with the controller's list.
        Assert.Equal(4, w.Host.Get(GuessWorld.HolderPath).childCount);
        var shown = w.Buttons.Select(b => b.Emoji).ToList();
        Assert.Contains(w.Game.RightFirst!.emoji, shown);
        Assert.Contains(w.Game.RightSecond!.emoji, shown);
        Assert.Equal(w.Entry(0).Emo1, w.Game.RightFirst!.id);
        Assert.Equal(w.Entry(0).Emo2, w.Game.RightSecond!.id);
        // Decoys are distinct catalogue entries, none of them a right one.
        Assert.Equal(4, w.Game.Candidates.Distinct().Count());
        // Compared as sequences: button i shows candidate i, in the same order.
        Assert.Equal(w.Game.Candidates.Select(c => c.emoji), shown);
        w.Shot("guess-4");
    }

    /// <summary>
    /// The rows fit a limit of 60 − 2 × counter seconds, never under 15, and 4 + 2 × counter tiles,
    /// never over 20. Counter 22 gives 60 − 44 = 16 s; counter 30 would give 0 and gets 15.
    /// </summary>
    [Theory]
    [InlineData(0, "60s", 4)]
    [InlineData(1, "58s", 6)]
    [InlineData(3, "54s", 10)]
    [InlineData(8, "44s", 20)]
    [InlineData(22, "16s", 20)]
    [InlineData(30, "15s", 20)]
    public void Clock_and_candidates_grow_with_the_counter(int counter, string clock, int buttons)
    {
        using var w = new GuessWorld(counter);
        Assert.Equal(clock, w.Clock);
        Assert.Equal($"Level {counter + 1}", w.Level);
        Assert.Equal(w.Entry(counter).word, w.Word);
        Assert.Equal(buttons, w.Buttons.Count);
        var keys = w.TextOf("Guess/Play/KeysHint");
        // Ten digit keys, with 0 as the tenth, cover up to ten tiles; twenty tiles need the ten
        // letters A to J as well.
        Assert.StartsWith("⌨️ " + (buttons switch { 4 => "Keys 1–4", 6 => "Keys 1–6", 10 => "Keys 1–0", _ => "Keys 1–0 and A–J" }) + " pick", keys);
        w.Shot($"guess-{buttons}-at-{counter}");

        // Every clock turns urgent for its last ten seconds.
        w.Host.StepSeconds(w.Game.TimeLeft - 9.5f, dt: 0.25f);
        // 9.5 s left reads as 9s because the text drops the fraction.
        Assert.Equal("9s", w.Clock);
        Assert.True(w.Host.Get("Guess/TopBar/Chips/ClockChip").GetComponent<Fusemoji.Game.Art.ClockUrgency>()!.IsUrgent);
        w.Shot($"guess-{buttons}-at-{counter}-urgent");
    }

    [Fact]
    public void Candidates_fit_the_holder_as_large_tiles_that_never_overlap()
    {
        // By the rule of two more tiles per level, these counters give 4, 6, 8, 10, 12 and 20
        // tiles.
        foreach (var counter in new[] { 0, 1, 2, 3, 4, 8 })
        {
            // Disposed at the end of each round, so one game is gone before the next sets up the
            // static instances again.
            using var w = new GuessWorld(counter);
            var holder = w.Host.Get(GuessWorld.HolderPath).rectTransform.worldRect;
            var rects = w.Buttons.Select(b => b.rectTransform.worldRect).ToList();
            foreach (var r in rects)
            {
                Assert.True(holder.Contains(r), $"counter {counter}: a tile {r} leaves the holder {holder}");
                // Half a unit of slack absorbs rounding in the layout.
                Assert.True(r.Width >= 160 && Math.Abs(r.Width - r.Height) < 0.5f, $"counter {counter}: tile {r} is small or not square");
            }
            // Starting j at i + 1 compares each pair once and never a tile with itself. Neighbours
            // that share an edge intersect with zero width or height, so both must exceed half a
            // unit to count as overlap.
            for (var i = 0; i < rects.Count; i++)
                for (var j = i + 1; j < rects.Count; j++)
                    Assert.False(SkiaSharp.SKRect.Intersect(rects[i], rects[j]) is { Width: > 0.5f, Height: > 0.5f }, $"counter {counter}: tiles {i} and {j} overlap");
        }
    }

    [Fact]
    public void A_U_notation_answer_matches_the_lower_case_id()
    {
        // One id has a U prefix and both are in upper case, while the catalogue's ids are lower
        // case without a prefix. The data holds a single word, so 0 is its only usable counter.
        const string guess = "[{\"word\":\"catfish\",\"emo1\":\"U1F431\",\"emo2\":\"1F41F\"}]";
        using var w = new GuessWorld(0, guess);
        Assert.Equal("1f431", w.Game.RightFirst!.id);
        Assert.Equal("1f41f", w.Game.RightSecond!.id);
        // Seeing the emoji on a tile shows that the id really found its catalogue entry and was
        // not merely rewritten.
        Assert.Contains(w.Buttons, b => b.Emoji == "🐱");
        Assert.Contains(w.Buttons, b => b.Emoji == "🐟");
    }

    /// <summary>
    /// Names a tile by its role, since the emoji differ from word to word. It is public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum Pick { RightFirst, RightSecond, Decoy }

    /// <summary>
    /// Only the first row wins. The second has both right emoji in reverse order and loses, so
    /// order counts; the others repeat a right one or mix in a decoy.
    /// </summary>
    [Theory]
    [InlineData(Pick.RightFirst, Pick.RightSecond, true)]
    [InlineData(Pick.RightSecond, Pick.RightFirst, false)]
    [InlineData(Pick.RightFirst, Pick.RightFirst, false)]
    [InlineData(Pick.RightFirst, Pick.Decoy, false)]
    [InlineData(Pick.Decoy, Pick.RightSecond, false)]
    public void Two_picks_in_order_are_judged(Pick first, Pick second, bool wins)
    {
        using var w = new GuessWorld(0);
        BtnEmojiChooseGuess Of(Pick p) => p switch { Pick.RightFirst => w.RightFirst, Pick.RightSecond => w.RightSecond, _ => w.Decoy };
        var a = Of(first);
        var b = Of(second);
        // Drops the sounds made on the way here, so the count of sfx_tap at the end covers these
        // two taps alone.
        w.Host.Audio.Played.Clear();
        w.Tap(a);
        // The first pick only fills its slot; nothing is judged until the second, even when the
        // first is already wrong.
        Assert.Equal((a.Emoji, "?"), (w.Slot1, w.Slot2));
        Assert.False(w.WinPanel.activeSelf || w.LosePanel.activeSelf);
        if (wins)
        {
            w.Host.Step(20);
            w.Shot("guess-one-pick");
        }
        w.Tap(b);
        Assert.Equal((a.Emoji, b.Emoji), (w.Slot1, w.Slot2));
        Assert.Equal(wins, w.WinPanel.activeSelf);
        Assert.Equal(!wins, w.LosePanel.activeSelf);
        // The counter moves with the win itself, before any button on the panel is tapped.
        Assert.Equal(wins ? 1 : 0, w.Data.playerData.guessLevel);
        Assert.Contains(wins ? "win" : "Fail", w.Host.Audio.Played.Select(p => p.clip));
        // Candidates made for the level tap like every other button, once per tap.
        Assert.Equal(2, w.Host.Audio.Played.Count(p => p.clip == "sfx_tap"));
    }

    [Fact]
    public void The_same_button_twice_wins_when_both_answers_show_that_emoji()
    {
        // Both answers name the same emoji, once plain and once in U notation, so one tile is
        // right for both slots.
        const string guess = "[{\"word\":\"grinning twice\",\"emo1\":\"1f600\",\"emo2\":\"U1F600\"}]";
        using var w = new GuessWorld(0, guess);
        var grin = w.ButtonShowing("😀");
        w.Tap(grin);
        // Works only because a picked tile stays tappable for the second slot.
        w.Tap(grin);
        Assert.True(w.WinPanel.activeSelf);
        Assert.Equal(("😀", "😀"), (w.TextOf("Guess/Panels/GuessWinPanel/SafeArea/Card/Pair/TxtEmoji1"), w.TextOf("Guess/Panels/GuessWinPanel/SafeArea/Card/Pair/TxtEmoji2")));
    }

    [Fact]
    public void Picks_after_the_second_are_ignored_until_the_next_layout()
    {
        using var w = new GuessWorld(0);
        var decoy = w.Decoy;
        w.Tap(w.RightFirst);
        w.Tap(decoy);
        Assert.Equal(decoy.Emoji, w.Slot2);
        // Counted after the losing pair was judged, so judging again would show as a higher
        // number.
        var fails = w.Host.Audio.Played.Count(p => p.clip == "Fail");
        // The lose panel's dimmer holds taps back; the controller itself ignores a third pick too.
        w.Game.OnEmojiChooseGuess(w.RightSecond);
        w.Game.OnEmojiChooseGuess(w.RightFirst);
        Assert.Equal(decoy.Emoji, w.Slot2);
        Assert.False(w.WinPanel.activeSelf);
        Assert.Equal(fails, w.Host.Audio.Played.Count(p => p.clip == "Fail"));
        Assert.Equal(0, w.Data.playerData.guessLevel);
    }

    /// <summary>
    /// Runs with no pick and with one pick, because the lose card copies whatever the slots hold.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Under_one_second_left_loses_with_the_word_and_the_slot_texts(bool onePick)
    {
        // Counter 30 has the shortest limit, 15 s, so reaching 1 s takes 14 / 0.25 = 56 steps.
        using var w = new GuessWorld(30);
        var first = w.RightFirst.Emoji;
        // Tapping steps frames; with time held they take nothing off the clock, so the
        // quarter-second steps below still land on exactly 1 s.
        if (onePick) w.Frozen(() => w.Tap(w.RightFirst));
        var left = w.Game.TimeLeft;
        // Quarter seconds add up exactly: bring the clock to 1 s, still running.
        w.Host.StepSeconds(left - 1f, dt: 0.25f);
        Assert.Equal(1f, w.Game.TimeLeft, 3);
        Assert.Equal("1s", w.Clock);
        Assert.False(w.LosePanel.activeSelf);
        // 1 − 0.1 leaves 0.9 s, which shows as 0s and loses. The level ends below one second, not
        // at zero, and exactly 1 s is still play.
        w.Host.Step(1, dt: 0.1f);
        Assert.Equal("0s", w.Clock);
        Assert.True(w.LosePanel.activeSelf);
        var card = "Guess/Panels/GuessLosePanel/SafeArea/Card/";
        Assert.Equal(w.Entry(30).word, w.TextOf(card + "TxtWord"));
        Assert.Equal(onePick ? first : "?", w.TextOf(card + "Pair/TxtEmoji1"));
        Assert.Equal("?", w.TextOf(card + "Pair/TxtEmoji2"));
        Assert.Equal("Level 31", w.TextOf(card + "TxtLevel"));
        // The verdict is read one frame after the panel opens, unlike the card's other texts,
        // which are checked at once.
        w.Host.Step();
        Assert.Equal("✗ Time's up", w.TextOf(card + "Verdict"));
        w.Host.Step(30);
        if (!onePick) w.Shot("guess-timeout");
        // The clock runs on under the panel, which opens once.
        w.Host.StepSeconds(3);
        // About 0.9 − 31/60 − 3 = −2.6 s: every one of these frames is under the limit, yet only
        // one Fail was played.
        Assert.True(w.Game.TimeLeft < 0);
        Assert.Equal(1, w.Host.Audio.Played.Count(p => p.clip == "Fail"));
        Assert.Equal(30, w.Data.playerData.guessLevel);
    }

    [Fact]
    public void A_win_at_2_raises_the_counter_and_next_lays_out_the_fourth_word()
    {
        using var w = new GuessWorld(2);
        // A copy, because after the next layout the controller lists the new tiles and the old
        // ones could not be checked.
        var old = w.Buttons.ToList();
        w.Tap(w.RightFirst);
        w.Tap(w.RightSecond);
        var card = "Guess/Panels/GuessWinPanel/SafeArea/Card/";
        Assert.True(w.WinPanel.activeSelf);
        // The card names the level just won, although the saved counter is already 3 and would
        // read as Level 4.
        Assert.Equal("Level 3", w.TextOf(card + "TxtLevel"));
        Assert.Equal(w.Entry(2).word, w.TextOf(card + "TxtWord"));
        Assert.Equal(3, w.Data.playerData.guessLevel);
        w.Host.Step(40);
        w.Shot("guess-win");
        // Holding time lets the new level show its whole 60 − 2 × 3 = 54 s.
        w.Frozen(() => w.TapPanelButton(w.WinPanel, "BtnNextLevel"));
        Assert.Equal(w.Entry(3).word, w.Word);
        Assert.Equal("Level 4", w.Level);
        Assert.Equal("54s", w.Clock);
        Assert.Equal(10, w.Buttons.Count);
        Assert.All(old, b => Assert.True(b.IsDestroyed));
        // Ten children means that no tile of the old level is left beside the new ones.
        Assert.Equal(10, w.Host.Get(GuessWorld.HolderPath).childCount);
        Assert.Equal(("?", "?"), (w.Slot1, w.Slot2));
        // The next level is already laid out while the win panel is still closing, so closing gets
        // its own wait.
        w.Host.StepUntil(() => !w.WinPanel.activeSelf, 60, "the win panel to close");
    }

    [Fact]
    public void A_loss_at_2_keeps_the_counter_and_retry_plays_the_same_word_with_new_decoys()
    {
        using var w = new GuessWorld(2);
        var decoy = w.Decoy;
        var before = w.Game.Candidates.Select(c => c.id).ToHashSet();
        var old = w.Buttons.ToList();
        w.Tap(w.RightFirst);
        w.Tap(decoy);
        var card = "Guess/Panels/GuessLosePanel/SafeArea/Card/";
        Assert.Equal(w.Entry(2).word, w.TextOf(card + "TxtWord"));
        Assert.Equal(w.Game.RightFirst!.emoji, w.TextOf(card + "Pair/TxtEmoji1"));
        Assert.Equal(decoy.Emoji, w.TextOf(card + "Pair/TxtEmoji2"));
        Assert.Equal("Level 3", w.TextOf(card + "TxtLevel"));
        w.Host.Step();
        Assert.Equal("✗ Not the pair", w.TextOf(card + "Verdict"));
        Assert.Equal(2, w.Data.playerData.guessLevel);
        w.Host.Step(40);
        w.Shot("guess-lose");
        w.Frozen(() => w.TapPanelButton(w.LosePanel, "BtnRetry"));
        Assert.Equal(w.Entry(2).word, w.Word);
        Assert.Equal("56s", w.Clock);
        Assert.Equal("Level 3", w.Level);
        Assert.Equal(8, w.Buttons.Count);
        Assert.All(old, b => Assert.True(b.IsDestroyed));
        // Sets ignore order, so the same candidates merely shuffled would not pass; at least one
        // of the six decoys must differ.
        Assert.NotEqual(before, w.Game.Candidates.Select(c => c.id).ToHashSet());
        Assert.Equal(("?", "?"), (w.Slot1, w.Slot2));
    }

    [Fact]
    public void Pause_at_12_4_seconds_holds_the_clock_and_continue_resumes_from_there()
    {
        using var w = new GuessWorld(0);
        // Quarter steps reach 12.5 s exactly, and one step of 0.1 then gives 12.4, a value with a
        // fraction that a resume could lose.
        w.Host.StepSeconds(w.Game.TimeLeft - 12.5f, dt: 0.25f);
        w.Host.Step(1, dt: 0.1f);
        Assert.Equal(12.4f, w.Game.TimeLeft, 3);
        w.Host.Click("Guess/TopBar/BtnPause");
        Assert.True(w.PausePanel.activeSelf);
        Assert.True(w.Game.pause);
        // Read only after the click, whose own frames may take a little time before the pause
        // holds.
        var held = w.Game.TimeLeft;
        w.Host.StepSeconds(20);
        Assert.Equal(held, w.Game.TimeLeft);
        Assert.False(w.LosePanel.activeSelf);
        w.Shot("guess-pause");
        w.TapPanelButton(w.PausePanel, "BtnContinue");
        Assert.False(w.Game.pause);
        // Allows for the few frames of the tap itself; a restart from a rounded 12 s would fail.
        Assert.True(w.Game.TimeLeft > held - 0.1f);
        w.Host.StepUntil(() => !w.PausePanel.activeSelf, 60, "the pause panel to close");
        Assert.Equal("12s", w.Clock);
    }

    [Fact]
    public void Leaving_after_a_win_without_next_starts_the_next_visit_at_the_following_word()
    {
        using var w = new GuessWorld(0);
        w.Tap(w.RightFirst);
        w.Tap(w.RightSecond);
        Assert.True(w.WinPanel.activeSelf);
        w.TapPanelButton(w.WinPanel, "BtnHome");
        w.Host.StepUntil(() => w.Host.Engine.Scenes.ActiveScene?.name == "Home", 60, "Home");
        // Enter waits for an instance with tiles, so one left over from this visit would end that
        // wait too early.
        Assert.Null(GuessController.Instance);
        w.Enter();
        Assert.Equal(w.Entry(1).word, w.Word);
        Assert.Equal("Level 2", w.Level);
        Assert.Equal("58s", w.Clock);
        Assert.Equal(6, w.Buttons.Count);
    }

    [Fact]
    public void The_urgent_clock_starts_at_ten_seconds()
    {
        using var w = new GuessWorld(0);
        // The chip belongs to the top bar and outlives a level, so this reference stays good after
        // the retry below.
        var urgency = w.Host.Get("Guess/TopBar/Chips/ClockChip").GetComponent<Fusemoji.Game.Art.ClockUrgency>()!;
        w.Host.StepSeconds(w.Game.TimeLeft - 11f, dt: 0.25f);
        // One frame takes 11 s to about 10.98, which reads 10s. The urgent look therefore starts
        // just below 11 s, together with the text.
        w.Host.Step();
        Assert.Equal("10s", w.Clock);
        Assert.True(urgency.IsUrgent);
        // Gives the pulse a few frames to move the scale away from 1.
        w.Host.Step(6);
        w.Shot("guess-urgent-4");
        var scale = urgency.rectTransform.localScale.x;
        Assert.True(scale > 1.01f, $"the chip does not pulse (scale {scale})");
        w.Host.Click("Guess/TopBar/BtnPause");
        w.TapPanelButton(w.PausePanel, "BtnContinue");
        w.Host.StepSeconds(2);
        Assert.True(urgency.IsUrgent);
        w.TapPanelButton(w.PausePanel, "BtnContinue");
        // A fresh level puts the calm look back.
        w.Host.StepSeconds(10);
        // About 10.9 s less the 2 and 10 seconds stepped is below 1, so the level has been lost.
        Assert.True(w.LosePanel.activeSelf);
        w.TapPanelButton(w.LosePanel, "BtnRetry");
        Assert.False(urgency.IsUrgent);
    }
}
