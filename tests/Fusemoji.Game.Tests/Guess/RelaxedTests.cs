/*
 * Turns the relaxed flags in the player's extras on and plays past the time limit of each game,
 * then picks as usual to show that judging still works. The flag is set before the screen opens,
 * so the level is laid out with it. The last test flips the flag through the settings card instead
 * and looks for it both in memory and in the saved preferences.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Tests.Evolution;
using Fusemoji.Game.Tests.Merge;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Guess;

/// <summary>Relaxed play: off by default; on, the clock stands still and nothing else changes.</summary>
public class RelaxedTests
{
    [Fact]
    public void Relaxed_guess_word_holds_the_clock_and_plays_the_same_level()
    {
        using var w = new GuessWorld(guessLevel: 3, beforeEnter: d => d.extras.relaxedGuess = true);
        Assert.Equal(PlayerExtras.RelaxedClock, w.Clock);
        // The level as it is without the setting: its word, two right emoji and 2 × 3 + 2 decoys, its limit.
        Assert.Equal(w.Entry(3).word, w.Word);
        Assert.Equal(10, w.Buttons.Count);
        var limit = w.Game.TimeLeft;
        // The usual 60 − 2 × 3 seconds: the limit is still worked out, only not counted down.
        Assert.Equal(54, limit);

        // 54 + 30 = 84 s of play, far beyond the point where a running clock would have lost the
        // level.
        w.Host.StepSeconds(limit + 30, dt: 0.25f);

        Assert.Equal(limit, w.Game.TimeLeft);
        Assert.Equal(PlayerExtras.RelaxedClock, w.Clock);
        Assert.False(w.LosePanel.activeSelf);
        // A wrong pair is still wrong, a right one still wins and moves on.
        w.Tap(w.Decoy);
        // Decoy finds the first such tile again, so this is one tile tapped twice, which is a
        // wrong pair like any other.
        w.Tap(w.Decoy);
        Assert.True(w.LosePanel.activeSelf);
        w.TapPanelButton(w.LosePanel, "BtnRetry");
        // Taps go by screen position and the panel's dimmer holds them back, so the tiles can be
        // reached only once it has closed.
        w.Host.StepUntil(() => !w.LosePanel.activeSelf, 120, "the lose panel to close");
        // Looked up afresh, because the retry made new tiles.
        w.Tap(w.RightFirst);
        w.Tap(w.RightSecond);
        Assert.True(w.WinPanel.activeSelf);
        Assert.Equal(4, w.Data.playerData.guessLevel);
        Assert.Contains(w.Host.Audio.Played, p => p.clip == "win");
    }

    [Fact]
    public void Relaxed_evolution_holds_the_clock_and_still_judges_the_pair()
    {
        using var run = new EvolutionRun();
        // Must come before Open, which lays the level out.
        run.Data.extras.relaxedEvolution = true;
        run.Open();
        var limit = run.Game.TimeLeft;
        Assert.Equal(PlayerExtras.RelaxedClock, run.Time);

        run.Host.StepSeconds(limit + 30, dt: 0.25f);

        Assert.Equal(limit, run.Game.TimeLeft);
        Assert.False(run.LosePanel.activeSelf);
        // Read before the picks, since the win raises it.
        var level = run.Record.evolutionLevel;
        // PlaceOf turns the right emoji into its place within the row, which is what Tap needs.
        run.Tap(1, run.PlaceOf(1, run.Game.RightPick1!.emoji));
        run.Tap(2, run.PlaceOf(2, run.Game.RightPick2!.emoji));
        Assert.True(run.WinPanel.activeSelf);
        Assert.Equal(level + 1, run.Record.evolutionLevel);
    }

    [Fact]
    public void The_settings_switch_each_game_and_keep_the_choice_beside_the_record()
    {
        using var world = new MergeWorld();
        // Waits for the start screen to be gone as well as for Home to be active, so that nothing
        // is left over the button clicked next.
        world.Host.StepUntil(() => world.Host.Engine.Scenes.ActiveScene?.name == "Home" && world.Host.Engine.Scenes.GetByName(GameBootstrap.StartScreenName) is null, 3000, "the home screen");
        world.Host.Click("Home/TopBar/BtnSetting");
        world.Host.Step(20);
        const string card = "Home/Panels/SettingsPanel/SafeArea/Card/";
        string Label(string b) => world.Host.Get(card + b).GetComponentInChildren<Text>(includeInactive: true)!.text;
        Assert.Equal("✗ Guess Word: Off", Label("BtnRelaxedGuess"));

        world.TapPath(card + "BtnRelaxedGuess");

        Assert.Equal("✓ Guess Word: On", Label("BtnRelaxedGuess"));
        // Each game has its own flag, so switching one must leave the other off.
        Assert.Equal("✗ Evolution: Off", Label("BtnRelaxedEvolution"));
        Assert.True(DataManager.Instance.extras.relaxedGuess);
        Assert.False(DataManager.Instance.extras.relaxedEvolution);
        // The choice is already in the stored JSON after the tap, without closing the panel first.
        Assert.Contains("\"relaxedGuess\":true", world.Host.Preferences.GetString(PlayerExtras.Key));
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) world.Host.Screenshot(Path.Combine(dir, "settings-relaxed.png"));
    }
}
