/*
 * Checks the opening and closing motion that Ui.PanelMotion gives a panel, by stepping frames and
 * reading scale, alpha and animator state. Activating the panel starts the opening, while closing
 * is asked for with Play and takes hold on the next step.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.UI;

public class PanelMotionTests
{
    /// <summary>
    /// The panel is inactive before the motion is attached, so the opening waits for the test's own
    /// SetActive. The caller disposes the host.
    /// </summary>
    private static (TestHost host, Animator anim, GameObject panel) PanelHost()
    {
        var host = new TestHost();
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        var anim = Ui.PanelMotion(panel);
        return (host, anim, panel);
    }

    [Fact]
    public void Opening_plays_on_activation_and_its_first_pose_is_small_and_clear()
    {
        var (host, anim, panel) = PanelHost();
        using var _ = host;
        panel.SetActive(true);
        // No frame has run yet, so activation itself must apply the first pose, or the panel would
        // flash at full size.
        Assert.Equal(0.85f, panel.rectTransform.localScale.x, 3);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.alpha, 3);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(Theme.OpenState));
        Assert.Equal(0.22f, info.length, 4);

        var peak = 0f;
        // Twenty frames of 1/60 s are 0.33 s, past the 0.22 s opening; the largest scale is kept
        // because the overshoot is gone by the end.
        for (var i = 0; i < 20; i++) { host.Step(1, 1 / 60f); peak = MathF.Max(peak, panel.rectTransform.localScale.x); }
        Assert.True(peak > 1.005f, $"the opening should overshoot slightly, peaked at {peak}");
        Assert.Equal(1f, panel.rectTransform.localScale.x, 3);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Fact]
    public void Close_switches_state_on_the_next_frame_and_ends_at_scale_point_nine_and_clear()
    {
        var (host, anim, panel) = PanelHost();
        using var _ = host;
        panel.SetActive(true);
        host.Step(30);
        anim.Play(Theme.CloseState);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(Theme.OpenState)); // same frame: still the old state
        host.Step();
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(Theme.CloseState));
        Assert.Equal(0.18f, info.length, 4);
        // 0.2 s outlasts the 0.18 s closing, so the end pose is reached.
        host.StepSeconds(0.2f);
        Assert.Equal(0.9f, panel.rectTransform.localScale.x, 3);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.alpha, 3);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Tweens_run_on_game_time_and_stand_still_at_time_scale_zero()
    {
        var (host, anim, panel) = PanelHost();
        using var _ = host;
        panel.SetActive(true);
        host.Step(30);
        anim.Play(Theme.CloseState);
        // This step brings in the closing state before time stops; the small limits below allow
        // for the one frame.
        host.Step();
        host.Engine.Time.timeScale = 0;
        host.Step(60);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).time < 0.02f);
        Assert.True(panel.GetComponent<CanvasGroup>()!.alpha > 0.9f);
    }
}
