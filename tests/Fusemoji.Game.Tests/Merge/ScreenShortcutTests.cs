/*
 * Checks that a screen named at launch opens once the normal start-up is over, whatever the case
 * of the letters, and that other names are refused.
 */
using Fusemoji.Engine;

namespace Fusemoji.Game.Tests.Merge;

public class ScreenShortcutTests
{
    [Theory]
    [InlineData("Merge", "Merge")]
    [InlineData("merge", "Merge")]
    [InlineData("GUESS", "Guess")]
    [InlineData("Evolution", "Evolution")]
    [InlineData("Home", "Home")]
    public void A_screen_asked_for_on_the_command_line_opens_after_the_whole_start_up(string asked, string opened)
    {
        using var world = new MergeWorld();
        ScreenShortcut.OpenAfterStartUp(asked);

        // The start scene must be gone as well, so the checks below don't run halfway through the
        // change of scene.
        world.Host.StepUntil(() => world.Host.Engine.Scenes.ActiveScene?.name == opened && world.Host.Engine.Scenes.GetByName(GameBootstrap.StartScreenName) is null, 3000, opened);
        world.Host.Step(5);

        // The start-up ran as usual (the services are there) and the shortcut is gone.
        Assert.True(DataManager.Instance.initialized);
        Assert.Equal(opened, world.Host.Engine.Scenes.ActiveScene!.name);
        Assert.DoesNotContain(world.Host.Engine.Scenes.Persistent.GetRootGameObjects(), r => r.name == nameof(ScreenShortcut));
        if (opened == "Merge")
        {
            // The picker may be finished some frames after its scene opens. The pattern also fails
            // on a null Instance, so waiting is fine before the controller exists.
            world.Host.StepUntil(() => GameController.Instance is { PickerBuilt: true }, 600, "the picker");
            Assert.Null(world.Controller.Emoji1);
        }
    }

    [Theory]
    [InlineData("Gallery")]
    [InlineData("Start")]
    [InlineData("Nowhere")]
    public void Only_game_screens_are_shortcuts(string name)
    {
        // Resolve answers an unknown name with null, while OpenAfterStartUp throws.
        Assert.Null(ScreenShortcut.Resolve(name));
        using var world = new MergeWorld();
        Assert.Throws<ArgumentException>(() => ScreenShortcut.OpenAfterStartUp(name));
    }
}
