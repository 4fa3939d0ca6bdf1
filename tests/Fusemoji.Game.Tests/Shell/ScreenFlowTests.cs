/*
 * Checks how SceneController switches screens: the target becomes active and the screen left
 * behind is unloaded, while Merge waits preloaded from start-up. A screen's name cannot tell a
 * reused scene from a newly loaded one, so the tests keep the scene object and compare identities.
 * Some also compare the engine's scene list with the controller's own LoadedScenes, because the
 * two have to agree after a switch.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Shell;

public class ScreenFlowTests
{
    [Fact]
    public void Home_to_merge_right_after_start_up_only_activates_the_preloaded_screen()
    {
        using var run = new GameRun();
        run.UntilHome();
        var mergeBefore = run.Host.Engine.Scenes.GetByName(ScreenName.Merge);
        run.Host.Click("Home/BtnMerge");
        run.Host.Step(3);
        Assert.Equal(ScreenName.Merge, run.ActiveName);
        Assert.Same(mergeBefore, run.Host.Engine.Scenes.ActiveScene);
        Assert.False(run.IsLoaded(ScreenName.Home));
        // The controller's record has to drop Home together with the engine; an entry left behind
        // would point at an unloaded scene.
        Assert.False(SceneController.Instance.LoadedScenes.ContainsKey(ScreenName.Home));
    }

    [Fact]
    public void Home_evolution_home_merge_keeps_merge_preloaded_and_loads_the_rest_anew()
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        var merge = host.Engine.Scenes.GetByName(ScreenName.Merge);
        SceneController.Instance.LoadScene(ScreenName.Evolution);
        host.Step(3);
        Assert.Equal(ScreenName.Evolution, run.ActiveName);
        Assert.False(run.IsLoaded(ScreenName.Home));
        host.Click("Evolution/TopBar/BtnBack");
        host.Step(3);
        Assert.Equal(ScreenName.Home, run.ActiveName);
        Assert.False(run.IsLoaded(ScreenName.Evolution));
        SceneController.Instance.LoadScene(ScreenName.Merge);
        host.Step(3);
        // Merge was never active during the two earlier switches, yet it must be the very object
        // taken at the start, not a second load.
        Assert.Same(merge, host.Engine.Scenes.ActiveScene);

        // Merge → Home loads Home anew: a fresh controller.
        var escape = () => { host.Engine.Input.PressKey(Key.Escape); host.Step(); };
        escape();
        host.Step(3);
        Assert.Equal(ScreenName.Home, run.ActiveName);
        Assert.False(run.IsLoaded(ScreenName.Merge), string.Join(",", host.Engine.Scenes.Loaded.Select(s => s.name)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Switching_back_to_a_screen_still_being_unloaded_loads_it_anew(int framesBetween)
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        var oldHome = host.Engine.Scenes.GetByName(ScreenName.Home);
        SceneController.Instance.LoadScene(ScreenName.Merge);
        host.Step(framesBetween);
        SceneController.Instance.LoadScene(ScreenName.Home);
        // The name alone would already match while the old Home is still active, so the wait also
        // asks for a different scene object.
        host.StepUntil(() => run.ActiveName == ScreenName.Home && host.Engine.Scenes.ActiveScene != oldHome, 10, "a fresh Home to be active");
        // Extra frames give a late unload of the old Home the chance to take the new one down by
        // mistake, which the checks below would show.
        host.Step(5);
        Assert.Equal(ScreenName.Home, run.ActiveName);
        Assert.NotSame(oldHome, host.Engine.Scenes.ActiveScene);
        Assert.True(SceneController.Instance.LoadedScenes.TryGetValue(ScreenName.Home, out var recorded));
        Assert.Same(host.Engine.Scenes.ActiveScene, recorded);
        Assert.False(run.IsLoaded(ScreenName.Merge));
        // And the game goes on from there.
        SceneController.Instance.LoadScene(ScreenName.Guess);
        host.Step(3);
        Assert.Equal(ScreenName.Guess, run.ActiveName);
    }

    [Fact]
    public void A_screen_switch_completes_within_three_frames()
    {
        using var run = new GameRun();
        run.UntilHome();
        SceneController.Instance.LoadScene(ScreenName.Guess);
        run.Host.Step(3);
        Assert.Equal(ScreenName.Guess, run.ActiveName);
        Assert.False(run.IsLoaded(ScreenName.Home));
    }

    [Fact]
    public void Every_switch_starts_a_connectivity_check()
    {
        using var run = new GameRun();
        run.UntilHome();
        // Start-up has already probed, so only a rise above this count proves that the switch
        // started a check.
        var before = run.Probe.Hits;
        SceneController.Instance.LoadScene(ScreenName.Guess);
        run.Host.StepUntil(() => run.Probe.Hits > before, 3000, "the switch's probe");
    }
}
