/*
 * Drives the started game from its Home screen to check panel closing, tap sounds, the safe area
 * and saved volumes. Each test builds its own GameRun, waits in UntilHome until the start screen
 * is gone, then clicks objects by path and steps frames by hand. Controllers are reached through
 * static Instance properties, so the run has to exist before a test touches them. Sound checks
 * read the list of played clips, which a test clears first to leave out earlier sounds.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Shell;

public class PanelAndSoundTests
{
    [Fact]
    public void Games_panel_back_plays_close_and_deactivates_after_its_length()
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        host.Click("Home/BtnGames");
        var panel = host.Get("Home/Panels/GamesPanel");
        Assert.True(panel.activeSelf);
        host.Step(30);
        host.Click("Home/Panels/GamesPanel/SafeArea/Card/BtnBack");
        // The click only starts the closing; the panel has to stay active while the animation
        // runs, or the player would never see it.
        Assert.True(panel.activeSelf);
        var animator = host.Get("Home/Panels/GamesPanel/SafeArea").GetComponent<Animator>()!;
        host.Step(2);
        Assert.Equal("Close", animator.GetCurrentAnimatorStateInfo(0).shortName);
        // Counting begins after the two frames stepped above, so about 9 of the 11 remain, inside
        // the range of 7 to 14.
        var frames = host.StepUntil(() => !panel.activeSelf, 60, "the panel to close");
        // "Close" lasts 0.18 s: about 11 frames at 60 fps.
        Assert.InRange(frames, 7, 14);
    }

    [Fact]
    public void Emoji_evolution_in_the_games_panel_switches_screens()
    {
        using var run = new GameRun();
        run.UntilHome();
        run.Host.Click("Home/BtnGames");
        run.Host.Step(20);
        run.Host.Click("Home/Panels/GamesPanel/SafeArea/Card/BtnEmojiEvolution");
        run.Host.Step(3);
        Assert.Equal(ScreenName.Evolution, run.ActiveName);
        Assert.False(run.IsLoaded(ScreenName.Home));
    }

    [Fact]
    public void Every_button_of_home_and_merge_taps_once_and_effects_overlap()
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        Assert.Contains("bgm", host.Audio.Looping);
        host.Audio.Played.Clear();
        host.Click("Home/BtnGames");
        Assert.Equal(1, host.Audio.Played.Count(p => p.clip == "sfx_tap"));
        // The click has already left one tap in the list. No frame is stepped between these three
        // calls, and the expected list holds the second tap and "win" but no entry for "fail".
        SoundController.Instance.PlaySound("sfx_tap");
        SoundController.Instance.PlaySound("win");
        SoundController.Instance.PlaySound("fail");
        var names = host.Audio.Played.Select(p => p.clip).ToList();
        Assert.Equal(new[] { "sfx_tap", "sfx_tap", "win" }, names);
    }

    [Fact]
    public void A_button_made_after_its_screen_loaded_is_silent_until_the_next_change()
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        var root = host.Get("Home");
        var late = new GameObject("LateButton", root);
        late.rectTransform.sizeDelta = new Vector2(200, 200);
        late.AddComponent<Image>();
        var button = late.AddComponent<Button>();
        host.Step();
        host.Audio.Played.Clear();
        button.onClick.Invoke();
        Assert.Empty(host.Audio.Played);
        // A button has no tap sound of its own: AssignAllTapSound attaches it to the buttons that
        // exist when it runs. The first press came before that call and stayed silent, the second
        // plays exactly once.
        SoundController.Instance.AssignAllTapSound();
        button.onClick.Invoke();
        Assert.Single(host.Audio.Played);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.09375f)]
    public void Safe_area_lifts_panel_content_above_a_shown_banner(bool bannerShown, float lower)
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        host.Click("Home/BtnGames");
        host.Step();
        var safe = host.Get("Home/Panels/GamesPanel/SafeArea");
        var ads = corvane.Singleton<AdsController>.Instance;
        ads.isBannerShown = bannerShown;
        host.Step();
        Assert.Equal(lower, safe.rectTransform.anchorMin.y, 5);
        Assert.Equal(1f, safe.rectTransform.anchorMax.y, 5);
        // Flipping the flag makes each row check both directions: the first goes from 0 to 0.09375
        // as the banner appears, the second from 0.09375 back to 0.
        ads.isBannerShown = !bannerShown;
        host.Step();
        Assert.Equal(bannerShown ? 0f : 0.09375f, safe.rectTransform.anchorMin.y, 5);
    }

    [Fact]
    public void Turning_the_screen_re_applies_the_anchors_even_when_the_numbers_are_unchanged()
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        host.Click("Home/BtnGames");
        host.Step();
        var safe = host.Get("Home/Panels/GamesPanel/SafeArea");
        var fitter = safe.GetComponent<SafeArea>()!;
        // Something else moved the anchors; the fitter only notices on a change of area or orientation.
        safe.rectTransform.anchorMin = new Vector2(0, 0.5f);
        host.Step();
        Assert.Equal(0.5f, safe.rectTransform.anchorMin.y);
        // The anchor computed for the new orientation is still 0, so only the orientation change
        // can make the fitter overwrite the 0.5.
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        host.Step();
        Assert.Equal(0f, safe.rectTransform.anchorMin.y);
        Assert.Equal(ScreenOrientation.LandscapeLeft, fitter.lastScreenOrientation);
    }

    [Fact]
    public void Settings_volumes_persist_under_their_own_key()
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        host.Click("Home/TopBar/BtnSetting");
        host.Step(20);
        host.Click("Home/Panels/SettingsPanel/SafeArea/Card/MusicRow/BtnDown");
        Assert.Equal("50%", host.Get("Home/Panels/SettingsPanel/SafeArea/Card/MusicRow/Value").GetComponent<Text>()!.text);
        // The store keeps the volume as 5 where the label shows 50%, and the value is there
        // straight after the click, with no frame stepped.
        Assert.Contains("\"musicVolume\":5", host.Preferences.GetString(PlayerSettings.Key));
    }
}
