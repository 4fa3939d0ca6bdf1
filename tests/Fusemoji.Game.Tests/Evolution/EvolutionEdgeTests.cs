/*
 * Checks the Evolution screen at its edges: play by keys, stored levels that do not fit the
 * catalogue, catalogues too thin for a level, the last ten seconds of the clock and a pause sent
 * by the application. Building an EvolutionRun already loads the catalogue and checks or draws the
 * level, so the record and the log can be asserted before Open shows the screen. OnNextLevel then
 * lays out what the record holds without raising the counter, which lets a test start a level
 * again. Frames are stepped by hand, so clock and panels move by known amounts.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using static Fusemoji.Game.Tests.Evolution.EvolutionCatalogues;

namespace Fusemoji.Game.Tests.Evolution;

/// <summary>Keyboard play, and the catalogue and record faults the screen has to stand up to.</summary>
public class EvolutionEdgeTests
{
    /// <summary>
    /// The first argument is the base's position in the catalogue and the rest are positions in
    /// that base's combinations: the right partner first, then three decoys for row 1, then three
    /// for row 2. Nothing is checked here, so the stale cases can build records that do not fit.
    /// </summary>
    private static PlayerData Stored(int choose, params int[] match) => new()
    {
        evolutionEmojiChooseIndex = choose,
        evolutionEmojiMatchIndexes = match.ToList(),
    };

    [Fact]
    public void Keys_pick_pause_and_press_the_open_panels_main_button_through_the_taps_handlers()
    {
        using var run = new EvolutionRun(OneBase(), Stored(0, 3, 0, 1, 2, 4, 5, 6));
        run.Open();
        var row1Keys = new[] { Key.D1, Key.D2, Key.D3, Key.D4 };
        var row2Keys = new[] { Key.Q, Key.W, Key.E, Key.R };
        run.Host.Audio.Played.Clear();

        // Space pauses; the candidate keys do nothing under the panel; Enter carries on.
        run.PressKey(Key.Space);
        Assert.True(run.PausePanel.activeSelf);
        Assert.True(run.Game.pause);
        Assert.Equal(1, run.Host.Audio.Played.Count(p => p.clip == "sfx_tap"));
        run.Host.Step(20);
        run.PressKey(Key.D1);
        Assert.Equal("?", run.Slot1);
        run.PressKey(Key.Enter);
        Assert.False(run.Game.pause);
        run.Host.StepUntil(() => !run.PausePanel.activeSelf, 60, "the pause panel to close");
        run.PressKey(Key.P);
        Assert.True(run.Game.pause);
        run.Host.Step(20);
        run.PressKey(Key.P);
        Assert.False(run.Game.pause);
        run.Host.StepUntil(() => !run.PausePanel.activeSelf, 60, "the pause panel to close");
        // Escape on the pause panel carries on; it does not leave the screen.
        run.PressKey(Key.P);
        run.Host.Step(20);
        run.PressKey(Key.Escape);
        Assert.False(run.Game.pause);
        run.Host.Step(3);
        Assert.Equal("Evolution", run.Host.Engine.Scenes.ActiveScene?.name);
        run.Host.StepUntil(() => !run.PausePanel.activeSelf, 60, "the pause panel to close");

        // A wrong pair by keys opens the lose panel; Enter retries.
        run.PressKey(row1Keys[run.PlaceOtherThan(1, "😀")]);
        run.PressKey(row2Keys[run.PlaceOf(2, "🤔")]);
        Assert.True(run.LosePanel.activeSelf);
        run.Host.Step(20);
        run.PressKey(Key.Enter);
        Assert.Equal(("?", "?"), (run.Slot1, run.Slot2));
        run.Host.StepUntil(() => !run.LosePanel.activeSelf, 60, "the lose panel to close");

        // The right pair, second row first; Enter goes on to the next level.
        run.PressKey(row2Keys[run.PlaceOf(2, "🤔")]);
        // Slots belong to rows and not to the order of picking, so a first pick from row 2 leaves
        // slot 1 open.
        Assert.Equal(("?", "🤔"), (run.Slot1, run.Slot2));
        run.PressKey(row1Keys[run.PlaceOf(1, "😀")]);
        Assert.True(run.WinPanel.activeSelf);
        Assert.Equal(1, run.Record.evolutionLevel);
        run.Host.Step(20);
        run.PressKey(Key.Enter);
        Assert.Equal("Level 2", run.Level);
        // A second Enter while the panel closes does not lay the level out again.
        var row1 = string.Join("", Enumerable.Range(0, 4).Select(k => run.TileEmoji(1, k)));
        run.PressKey(Key.Enter);
        Assert.Equal(row1, string.Join("", Enumerable.Range(0, 4).Select(k => run.TileEmoji(1, k))));
        run.Host.StepUntil(() => !run.WinPanel.activeSelf, 60, "the win panel to close");
        Assert.Equal(1, run.Record.evolutionLevel);
    }

    [Fact]
    public void Candidate_keys_reach_their_own_row_in_order()
    {
        using var run = new EvolutionRun(OneBase(), Stored(0, 3, 0, 1, 2, 4, 5, 6));
        run.Open();
        var keys = new[] { (Key.D1, 1, 0), (Key.D2, 1, 1), (Key.D3, 1, 2), (Key.D4, 1, 3), (Key.Q, 2, 0), (Key.W, 2, 1), (Key.E, 2, 2), (Key.R, 2, 3) };
        foreach (var (key, row, place) in keys)
        {
            // A fresh lay out empties both slots, so each key is tested as a first pick. Without
            // it the second key of a row would be ignored and the slot would still show the first.
            run.Game.OnNextLevel();
            run.PressKey(key);
            Assert.Equal(run.TileEmoji(row, place), row == 1 ? run.Slot1 : run.Slot2);
            Assert.Equal("?", row == 1 ? run.Slot2 : run.Slot1);
        }
    }

    /// <summary>
    /// Each case pairs a stretch of the expected warning with a record that breaks one rule.
    /// Positions count from 0, so 9 is the first one outside nine combinations and 1 the first
    /// outside a single one. The e5 record has later positions out of range too, but the expected
    /// text names the first.
    /// </summary>
    public static TheoryData<string, PlayerData> StaleLevels => new()
    {
        { "its base emoji position 40 is outside the catalogue", Stored(40, 0, 1, 2, 3, 4, 5, 6) },
        { "its base emoji position -1 is outside", Stored(-1, 0, 1, 2, 3, 4, 5, 6) },
        { "combination position 9 is outside the 9 combinations of e0", Stored(0, 9, 0, 1, 2, 3, 4, 5) },
        { "combination position 1 is outside the 1 combinations of e5", Stored(5, 0, 1, 2, 3, 4, 5, 6) },
        { "it holds 3 combination positions instead of 7", Stored(0, 0, 1, 2) },
        { "combination position 2 is stored twice", Stored(0, 0, 1, 2, 2, 3, 4, 5) },
    };

    [Theory]
    [MemberData(nameof(StaleLevels))]
    public void A_stored_level_that_no_longer_fits_the_catalogue_is_replaced_by_a_fresh_one_and_logged(string why, PlayerData stale)
    {
        // A counter of 7 must outlive the replaced level, which is why the screen reads Level 8
        // below.
        stale.evolutionLevel = 7;
        using var run = new EvolutionRun(OneBase(), stale);
        Assert.Contains(run.Host.LogCapture.Texts(LogLevel.Warning), t => t.StartsWith("The stored Evolution level no longer fits the catalogue", StringComparison.Ordinal) && t.Contains(why, StringComparison.Ordinal));
        Assert.Null(run.Data.EvolutionLevelMisfit());
        Assert.Equal(0, run.Record.evolutionEmojiChooseIndex);
        Assert.Equal(7, run.Record.evolutionEmojiMatchIndexes.Distinct().Count());
        run.Open();
        Assert.Equal("Level 8", run.Level);
        Assert.Contains("😀", Enumerable.Range(0, 4).Select(k => run.TileEmoji(1, k)));
    }

    [Fact]
    public void A_level_that_goes_stale_while_stored_in_memory_is_replaced_when_laid_out()
    {
        using var run = new EvolutionRun(OneBase(), Stored(0, 3, 0, 1, 2, 4, 5, 6));
        run.Open();
        // Position 60 breaks the record after the check at loading has passed, so it is left to
        // the check at lay out to catch it.
        run.Record.evolutionEmojiMatchIndexes = [3, 0, 1, 2, 4, 5, 60];
        run.Game.OnNextLevel();
        Assert.Null(run.Data.EvolutionLevelMisfit());
        Assert.All(run.Record.evolutionEmojiMatchIndexes, i => Assert.InRange(i, 0, 8));
        Assert.Contains(run.Host.LogCapture.Texts(LogLevel.Warning), t => t.Contains("combination position 60", StringComparison.Ordinal));
    }

    /// <summary>e0 has nine combinations, two of which (positions 2 and 6) name emoji the catalogue lacks.</summary>
    private static string WithDanglingPartners()
    {
        // Seven of the nine names exist, at positions 0, 1, 3, 4, 5, 7 and 8, which is exactly
        // enough for a level.
        var partners = new[] { "e1", "e2", "x-gone", "e3", "e4", "e5", "x-lost", "e6", "e7" };
        var entries = new List<string> { Entry("e0", Emoji[0], partners) };
        for (var i = 1; i <= 7; i++) entries.Add(Entry(Id(i), Emoji[i], "e0"));
        return "[" + string.Join(",", entries) + "]";
    }

    [Fact]
    public void Combinations_naming_no_catalogue_emoji_are_never_chosen_so_every_candidate_is_real()
    {
        using var run = new EvolutionRun(WithDanglingPartners());
        Assert.Contains(run.Host.LogCapture.Texts(LogLevel.Warning), t => t.Contains("2 combination(s) of e0 name no catalogue emoji", StringComparison.Ordinal));
        run.Open();
        // Seven positions drawn freely from nine would miss both 2 and 6 once in 36 draws, so the
        // draw is repeated. Each pass checks the stored positions, lays them out and then forces
        // the next draw.
        for (var draw = 0; draw < 15; draw++)
        {
            Assert.DoesNotContain(2, run.Record.evolutionEmojiMatchIndexes);
            Assert.DoesNotContain(6, run.Record.evolutionEmojiMatchIndexes);
            run.Game.OnNextLevel();
            var shown = Enumerable.Range(0, 4).SelectMany(k => new[] { run.TileEmoji(1, k), run.TileEmoji(2, k) }).ToList();
            Assert.Equal(8, shown.Count(e => Emoji.Take(8).Contains(e)));
            run.Data.GenerateEvolutionLevel(true);
        }

        // A stored level that points at a dangling partner counts as stale.
        run.Record.evolutionEmojiMatchIndexes = [2, 0, 1, 3, 4, 5, 7];
        Assert.Contains("names 'x-gone', which is not in the catalogue", run.Data.EvolutionLevelMisfit());
    }

    [Fact]
    public void Without_a_base_of_seven_real_partners_the_screen_says_so_and_the_clock_never_runs()
    {
        // Seven combinations, but one names no emoji: six real partners are not enough for a level.
        var partners = new[] { "e1", "e2", "e3", "e4", "e5", "e6", "x-gone" };
        var entries = new List<string> { Entry("e0", Emoji[0], partners) };
        for (var i = 1; i <= 6; i++) entries.Add(Entry(Id(i), Emoji[i], "e0"));
        using var run = new EvolutionRun("[" + string.Join(",", entries) + "]");
        // No level can be drawn, so the list stays empty and the error is logged when the
        // catalogue loads, not when the screen opens.
        Assert.Empty(run.Record.evolutionEmojiMatchIndexes);
        Assert.Contains(run.Host.LogCapture.Texts(LogLevel.Error), t => t.StartsWith("GenerateEvolutionLevel: no emoji", StringComparison.Ordinal));

        run.Open();
        Assert.True(run.Host.Get("Evolution/NoLevel").activeSelf);
        foreach (var hidden in new[] { "Board", "Row1", "Row2", "TopBar/Chips", "TopBar/BtnPause" })
            Assert.False(run.Host.Get("Evolution/" + hidden).activeSelf, hidden);
        Assert.Equal("", run.Time);
        // Seventy seconds is past the 60 second limit of level 1, so a running clock would have
        // opened the lose panel.
        run.Host.StepSeconds(70, dt: 0.5f);
        Assert.False(run.LosePanel.activeSelf);
        Assert.True(run.Game.pause);

        // Its button, or Enter, goes home.
        run.PressKey(Key.Enter);
        run.Host.StepUntil(() => run.Host.Engine.Scenes.ActiveScene?.name == "Home", 60, "Home");
    }

    [Fact]
    public void The_clock_turns_urgent_at_ten_seconds_and_pulses_as_each_second_goes()
    {
        using var run = new EvolutionRun(OneBase(), Stored(0, 3, 0, 1, 2, 4, 5, 6));
        run.Open();
        var chip = run.Host.Get("Evolution/TopBar/Chips/ClockChip");
        var look = chip.GetComponent<Fusemoji.Game.Art.ClockUrgency>()!;
        // The long frame leaves 11.02 seconds and the normal one about 11.003, which still reads
        // 11s because the display drops the fraction.
        run.Host.Step(1, dt: run.Game.TimeLeft - 11.02f);
        run.Host.Step();
        Assert.Equal("11s", run.Time);
        Assert.False(look.IsUrgent);
        Assert.Equal(1f, chip.rectTransform.localScale.x);

        run.Host.StepSeconds(0.05f);
        Assert.Equal("10s", run.Time);
        Assert.True(look.IsUrgent);
        Assert.Equal(Fusemoji.Game.Art.Theme.Wrong, chip.GetComponent<Image>()!.color);
        run.Host.StepSeconds(0.15f);
        Assert.True(chip.rectTransform.localScale.x > 1.05f, $"no pulse: scale {chip.rectTransform.localScale.x}");
        // About 10.3 seconds are left here, so the pulse has ended well inside the second that
        // started it.
        run.Host.StepSeconds(0.5f);
        Assert.Equal(1f, chip.rectTransform.localScale.x);

        // A fresh clock is calm again.
        run.Game.OnNextLevel();
        run.Host.Step();
        Assert.False(look.IsUrgent);
        Assert.Equal(Fusemoji.Game.Art.Theme.Card, chip.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Leaving_the_window_mid_level_opens_the_pause_panel_and_holds_the_clock()
    {
        using var run = new EvolutionRun(OneBase(), Stored(0, 3, 0, 1, 2, 4, 5, 6));
        run.Open();
        run.Host.Engine.SendApplicationPause(true);
        run.Host.Step();
        Assert.True(run.PausePanel.activeSelf);
        var held = run.Game.TimeLeft;
        run.Host.Engine.SendApplicationPause(false);
        // Coming back to the window does not resume play: five seconds pass and the clock must
        // read exactly what it held.
        run.Host.StepSeconds(5);
        Assert.Equal(held, run.Game.TimeLeft);
    }
}
