/*
 * Plays Guess through GuessWorld to check what happens at the edges of the word list and what the
 * keyboard does. The number given to GuessWorld is the saved level counter, a zero-based index
 * into the words; the label on screen shows it plus one, and a counter at or past the end means
 * the solved state. Most tests pick a pair, by tap or key, and then read the counter, slots, clock
 * and panels. Closing a panel takes some frames, so several tests wait for that before they go on.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Guess;

public class GuessGapsAndKeysTests
{
    /// <summary>
    /// The two words write their emoji codes in different ways, bare or with a leading U, and
    /// either form has to be understood.
    /// </summary>
    private const string TwoWords =
        "[{\"word\":\"sunflower\",\"emo1\":\"2600\",\"emo2\":\"1f33c\"},{\"word\":\"catfish\",\"emo1\":\"U1F431\",\"emo2\":\"1f41f\"}]";

    [Fact]
    public void Winning_the_last_word_leads_to_the_every_word_solved_state_which_plays_again_only_when_asked()
    {
        // Counter 1 is the second and last of the two words, so one win brings the counter to 2,
        // the length of the list.
        using var w = new GuessWorld(1, TwoWords);
        w.Tap(w.RightFirst);
        w.Tap(w.RightSecond);
        Assert.Equal(2, w.Data.playerData.guessLevel);
        w.TapPanelButton(w.WinPanel, "BtnNextLevel");
        Assert.True(w.Solved.activeSelf);
        Assert.Equal("You solved all 2 words.", w.TextOf("Guess/AllSolved/TxtCount"));
        Assert.Empty(w.Buttons);
        Assert.Equal(0, w.Host.Get(GuessWorld.HolderPath).childCount);
        Assert.False(w.Host.Get("Guess/Play").activeSelf);
        Assert.False(w.Host.Get("Guess/TopBar/BtnPause").activeSelf);
        // Nothing is running out: no clock, no lose panel, the counter kept.
        w.Host.StepSeconds(70, dt: 0.25f);
        Assert.False(w.LosePanel.activeSelf);
        Assert.Equal(2, w.Data.playerData.guessLevel);
        w.Host.Step(20);
        w.Shot("guess-all-solved");

        // Leaving and coming back keeps the state; the counter is not wrapped behind the player's back.
        w.Host.Click("Guess/TopBar/BtnBack");
        w.Host.StepUntil(() => w.Host.Engine.Scenes.ActiveScene?.name == "Home", 60, "Home");
        w.Enter();
        Assert.True(w.Solved.activeSelf);
        Assert.Equal(2, w.Data.playerData.guessLevel);

        // Within Frozen the new level's clock still reads its full 60s; the single step further
        // down is what shows that it runs.
        w.Frozen(() => w.Host.Click("Guess/AllSolved/BtnPlayAgain"));
        Assert.Equal(0, w.Data.playerData.guessLevel);
        Assert.False(w.Solved.activeSelf);
        Assert.True(w.Host.Get("Guess/Play").activeSelf);
        Assert.True(w.Host.Get("Guess/TopBar/BtnPause").activeSelf);
        Assert.Equal("sunflower", w.Word);
        Assert.Equal(("Level 1", "60s", 4), (w.Level, w.Clock, w.Buttons.Count));
        w.Host.Step();
        Assert.NotEqual("60s", w.Clock);
    }

    [Theory]
    [InlineData("[]", "There are no words to guess yet.", false)]
    [InlineData("[{\"word\":\"sunflower\",\"emo1\":\"2600\",\"emo2\":\"1f33c\"}]", "You solved the only word there is.", true)]
    public void The_solved_state_words_its_count(string guess, string line, bool canPlayAgain)
    {
        // Counter 5 lies beyond both lists, the empty one and the one with a single word, so the
        // level opens straight in the solved state.
        using var w = new GuessWorld(5, guess);
        Assert.True(w.Solved.activeSelf);
        Assert.Equal(line, w.TextOf("Guess/AllSolved/TxtCount"));
        Assert.Equal(canPlayAgain, w.Host.Get("Guess/AllSolved/BtnPlayAgain").activeSelf);
    }

    [Fact]
    public void Levels_naming_unknown_emoji_are_skipped_forward_with_a_log_line()
    {
        // The words at index 1 and 2 cannot be played: one has an unknown code, the other a joined
        // code that matches no emoji. After the win at index 0 the game must land on index 3,
        // shown as Level 4.
        const string guess = "[{\"word\":\"sunflower\",\"emo1\":\"2600\",\"emo2\":\"1f33c\"}," +
            "{\"word\":\"nothing\",\"emo1\":\"zzzz\",\"emo2\":\"1f33c\"}," +
            "{\"word\":\"plus\",\"emo1\":\"2600\",\"emo2\":\"1f600+1f431\"}," +
            "{\"word\":\"catfish\",\"emo1\":\"U1F431\",\"emo2\":\"1f41f\"}]";
        using var w = new GuessWorld(0, guess);
        w.Tap(w.RightFirst);
        w.Tap(w.RightSecond);
        w.TapPanelButton(w.WinPanel, "BtnNextLevel");
        Assert.Equal("catfish", w.Word);
        Assert.Equal("Level 4", w.Level);
        Assert.Equal(3, w.Data.playerData.guessLevel);
        var skipped = w.Host.LogCapture.Lines.Select(l => l.Text).Where(t => t.Contains("skipped", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, skipped.Count);
        Assert.Contains("\"nothing\"", skipped[0]);
        Assert.Contains("'zzzz'", skipped[0]);
        Assert.Contains("'1f600+1f431'", skipped[1]);
        // A win moves on from the level played, not back onto a skipped one.
        w.Host.StepUntil(() => !w.WinPanel.activeSelf, 60, "the win panel to close");
        w.Tap(w.RightFirst);
        w.Tap(w.RightSecond);
        Assert.Equal(4, w.Data.playerData.guessLevel);
    }

    [Fact]
    public void Only_unknown_levels_left_count_as_every_word_solved()
    {
        const string guess = "[{\"word\":\"sunflower\",\"emo1\":\"2600\",\"emo2\":\"1f33c\"},{\"word\":\"nothing\",\"emo1\":\"zzzz\",\"emo2\":\"yyyy\"}]";
        using var w = new GuessWorld(1, guess);
        Assert.True(w.Solved.activeSelf);
        // Skipping the unplayable word moves the counter from 1 to 2, the end of the list, and
        // that counts as solved.
        Assert.Equal(2, w.Data.playerData.guessLevel);
        // Enter presses the state's main button, as on a panel.
        w.Key(Key.Enter);
        Assert.False(w.Solved.activeSelf);
        Assert.Equal(("sunflower", 0), (w.Word, w.Data.playerData.guessLevel));
    }

    /// <summary>
    /// Ten digits come first, then letters: 11 candidates reach A and 16 reach F. With 25 the line
    /// stops at J, the twentieth key, so later candidates have none.
    /// </summary>
    [Theory]
    [InlineData(1, "⌨️ Key 1 picks · Space pauses · Enter goes on")]
    [InlineData(9, "⌨️ Keys 1–9 pick · Space pauses · Enter goes on")]
    [InlineData(11, "⌨️ Keys 1–0 and A pick · Space pauses · Enter goes on")]
    [InlineData(16, "⌨️ Keys 1–0 and A–F pick · Space pauses · Enter goes on")]
    [InlineData(25, "⌨️ Keys 1–0 and A–J pick · Space pauses · Enter goes on")]
    public void The_keys_line_names_the_keys_in_use(int candidates, string line) =>
        Assert.Equal(line, GuessKeys.KeysLine(candidates));

    [Fact]
    public void A_negative_counter_from_a_damaged_record_starts_at_the_first_word()
    {
        using var w = new GuessWorld(-4);
        Assert.Equal(0, w.Data.playerData.guessLevel);
        Assert.Equal(w.Entry(0).word, w.Word);
        Assert.Equal("Level 1", w.Level);
        Assert.Contains(w.Host.LogCapture.Lines, l => l.Text.Contains("-4", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_candidate_carries_its_key_and_the_key_picks_it()
    {
        using var w = new GuessWorld(8);
        var hints = w.Buttons.Select(b => b.gameObject.Find(GuessKeys.HintName)!.GetComponentInChildren<Text>()!.text).ToList();
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "A", "B", "C", "D", "E", "F", "G", "H", "I", "J" }, hints);
        // P pauses the game, so it must not pick a candidate as well.
        Assert.DoesNotContain(Key.P, GuessKeys.CandidateKeys);

        // Key 0 stands after 9 and picks index 9; C is the third letter after the ten digits and
        // picks index 12.
        w.Key(Key.D0);
        Assert.Equal(w.Buttons[9].Emoji, w.Slot1);
        w.Key(Key.C);
        Assert.Equal(w.Buttons[12].Emoji, w.Slot2);
        // The two keys were chosen without regard to the word, so the pair may be right or wrong;
        // either panel shows that the second pick was judged.
        Assert.True(w.WinPanel.activeSelf || w.LosePanel.activeSelf);
    }

    [Fact]
    public void Keys_pick_the_right_pair_and_enter_goes_on_to_the_next_word()
    {
        using var w = new GuessWorld(0);
        // A button's index is also the index of its key in CandidateKeys.
        var first = w.Buttons.ToList().IndexOf(w.RightFirst);
        var second = w.Buttons.ToList().IndexOf(w.RightSecond);
        // Keys past the shown candidates do nothing.
        w.Key(Key.D5);
        w.Key(Key.A);
        Assert.Equal("?", w.Slot1);
        w.Key(GuessKeys.CandidateKeys[first]);
        w.Key(GuessKeys.CandidateKeys[second]);
        Assert.True(w.WinPanel.activeSelf);
        // Candidate keys wait while a panel is open.
        w.Key(Key.D1);
        Assert.Equal(w.RightSecond.Emoji, w.Slot2);
        w.Frozen(() => w.Key(Key.Enter));
        Assert.Equal(w.Entry(1).word, w.Word);
        // The second word starts with 58 seconds, two fewer than the first.
        Assert.Equal("58s", w.Clock);
        // A second Enter while the panel closes does not lay out again.
        var buttons = w.Buttons.ToList();
        w.Key(Key.Enter);
        Assert.Equal(buttons, w.Buttons);
        // The counter rose once for the win; going on with Enter, even twice, must not raise it
        // again.
        Assert.Equal(1, w.Data.playerData.guessLevel);
        w.Host.StepUntil(() => !w.WinPanel.activeSelf, 60, "the win panel to close");
    }

    [Theory]
    [InlineData(Key.Space, Key.Space)]
    [InlineData(Key.P, Key.Enter)]
    [InlineData(Key.P, Key.Escape)]
    public void Space_or_P_pauses_and_the_panel_continues_by_key(Key pauseKey, Key continueKey)
    {
        using var w = new GuessWorld(0);
        w.Key(pauseKey);
        Assert.True(w.PausePanel.activeSelf);
        Assert.True(w.Game.pause);
        w.Key(continueKey);
        Assert.False(w.Game.pause);
        w.Host.StepUntil(() => !w.PausePanel.activeSelf, 60, "the pause panel to close");
        // Escape on the pause panel continues the level, whereas during play it leaves for Home,
        // so the scene must still be Guess.
        Assert.Equal("Guess", w.Host.Engine.Scenes.ActiveScene?.name);
    }

    [Fact]
    public void Enter_retries_after_a_loss_and_escape_goes_home()
    {
        using var w = new GuessWorld(1);
        // These are the right two emoji in the wrong order, and that loses: each slot has its own
        // answer.
        w.Tap(w.RightSecond);
        w.Tap(w.RightFirst);
        Assert.True(w.LosePanel.activeSelf);
        var word = w.Word;
        w.Frozen(() => w.Key(Key.Enter));
        // A retry empties both slots and restores the full 58 seconds of the second word without
        // moving on.
        Assert.Equal(("?", "?", "58s"), (w.Slot1, w.Slot2, w.Clock));
        Assert.Equal(word, w.Word);
        w.Host.StepUntil(() => !w.LosePanel.activeSelf, 60, "the lose panel to close");
        w.Key(Key.Escape);
        w.Host.StepUntil(() => w.Host.Engine.Scenes.ActiveScene?.name == "Home", 60, "Home");
        Assert.Null(GuessController.Instance);
    }
}
