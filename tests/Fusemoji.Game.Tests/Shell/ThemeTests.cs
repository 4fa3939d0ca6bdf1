/*
 * Tests the theme at three levels: ThemeChoice alone, the two palettes against each other, and a
 * running game whose theme is changed in the settings. The last one reads colours from the built
 * objects, because a new palette reaches Home by building the screen again. It then opens the
 * merge studio and measures rendered pixels, since a palette value cannot show whether the plus
 * sign is readable.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.Game.Tests.Merge;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Shell;

/// <summary>The dark palette beside the light one: the choice, the system's preference, and Home built in it.</summary>
public class ThemeTests
{
    [Theory]
    [InlineData("system", null, false)]
    [InlineData("system", false, false)]
    [InlineData("system", true, true)]     // follows the machine where it can tell
    [InlineData("light", true, false)]
    [InlineData("dark", false, true)]
    [InlineData("purple", true, true)]     // an unknown choice is "system"
    public void The_choice_and_the_machine_pick_the_palette(string choice, bool? systemDark, bool dark)
    {
        // A null preference means the machine cannot tell, and "system" then gives light. An
        // explicit "light" or "dark" wins over the machine.
        var t = new ThemeChoice { SystemPrefersDark = systemDark };
        t.Use(choice);
        Assert.Equal(dark, t.IsDark);
    }

    [Fact]
    public void The_dark_set_has_every_value_of_the_light_one_and_keeps_the_action_colours()
    {
        // Reflection takes in colours added later: one left unset in the dark palette equals
        // default(Color) and fails here. The cast also requires that every public property is a
        // Color.
        foreach (var p in typeof(Palette).GetProperties())
            Assert.NotEqual(default(Color), (Color)p.GetValue(Palette.Dark)!);
        Assert.Equal(Palette.Light.Primary, Palette.Dark.Primary);
        Assert.NotEqual(Palette.Light.Card, Palette.Dark.Card);
    }

    [Fact]
    public void Choosing_dark_in_the_settings_builds_home_again_in_the_dark_palette_and_is_kept()
    {
        using var world = new MergeWorld();
        // Registered before the first frames are stepped, with a fixed answer, so "system" starts
        // out light on whatever machine runs the test.
        world.Host.Services.Register(new ThemeChoice { SystemPrefersDark = false });
        world.Host.StepUntil(() => world.Host.Engine.Scenes.ActiveScene?.name == "Home" && world.Host.Engine.Scenes.GetByName(GameBootstrap.StartScreenName) is null, 3000, "the home screen");
        Assert.Equal(Palette.Light.Card, world.Host.Get("Home/Hero").GetComponent<Image>()!.color);
        world.Host.Click("Home/TopBar/BtnSetting");
        world.Host.Step(20);
        const string card = "Home/Panels/SettingsPanel/SafeArea/Card/";
        world.TapPath(card + "BtnTheme");                  // system → light: nothing to rebuild
        Assert.Equal("light", DataManager.Instance.extras.theme);
        world.TapPath(card + "BtnTheme");                  // light → dark
        // Home is missing for a while during the rebuild, so the lookup uses Find and treats a
        // missing card as not ready yet.
        world.Host.StepUntil(() => world.Host.Find("Home/Hero") is { } hero && hero.GetComponent<Image>()!.color == Palette.Dark.Card, 300, "Home in the dark palette");

        Assert.Equal(Palette.Dark.BackgroundTop, world.Host.Engine.Backdrop!.Top);
        Assert.Contains("\"theme\":\"dark\"", world.Host.Preferences.GetString(PlayerExtras.Key));
        world.Host.Step(30);
        // Screenshots are written only when the variable names a folder; no check depends on them.
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) world.Host.Screenshot(Path.Combine(dir, "home-dark.png"));
        // The studio opened next is built dark too.
        world.Host.Click("Home/BtnMerge");
        world.Host.StepUntil(() => world.Host.Engine.Scenes.ActiveScene?.name == "Merge" && GameController.Instance is { PickerBuilt: true }, 600, "the merge studio");
        world.Host.Step(5);
        Assert.Equal(Palette.Dark.Card, world.Host.Get("Merge/Studio").GetComponent<Image>()!.color);
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir2) world.Host.Screenshot(Path.Combine(dir2, "merge-dark.png"));

        // The sign between the slots stands out from the dark card (the art set's dark grey ➕ would not).
        var plus = world.Host.Get("Merge/Studio/Plus").GetComponent<Text>()!.rectTransform.worldRect;
        using var frame = SkiaSharp.SKBitmap.Decode(FrameCapture.RenderToPng(world.Host.Engine, 540, 960));
        var brightest = 0f;
        // The frame is 540 by 960, half the scale of the world rectangle, so coordinates are
        // halved: a sign at x 500 to 580 is searched in pixels 250 to 289.
        for (var y = (int)(plus.Top / 2); y < (int)(plus.Bottom / 2); y++)
            for (var x = (int)(plus.Left / 2); x < (int)(plus.Right / 2); x++)
            {
                var c = frame.GetPixel(x, y);
                brightest = Math.Max(brightest, (c.Red + c.Green + c.Blue) / 3f);
            }
        var dark = Palette.Dark.Card;
        // Palette channels run from 0 to 1 and pixels from 0 to 255, hence the factor. A card
        // averaging 0.2 gives 51, so some pixel of the sign would have to be brighter than 151.
        Assert.True(brightest > (dark.r + dark.g + dark.b) / 3f * 255 + 100, $"the plus sign is lost on the dark card (brightest {brightest:F0})");
    }
}
