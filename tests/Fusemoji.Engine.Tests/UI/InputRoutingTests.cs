/*
 * Drives pointer and key input through a test host and checks what it reaches. Raycast is asked
 * directly for the element at a canvas point, first within one tree and then across scenes. The
 * button tests feed clicks, drags and held pointers, then read the click count, tint or scale.
 * Pointer changes set by hand take effect only when the host steps, so each is followed by a step.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;
using static Fusemoji.TestSupport.UiFixture;

namespace Fusemoji.Engine.Tests.UI;

public class InputRoutingTests
{
    [Fact]
    public void Hit_test_takes_the_topmost_drawn_element_and_skips_what_cannot_be_hit()
    {
        using var host = new TestHost();
        var root = new GameObject("Root");
        var below = Panel(root, "Below", 100, 100, 300, 300);
        var above = Panel(root, "Above", 100, 100, 300, 300);
        var child = Panel(below.gameObject, "ChildOfBelow", 0, 0, 100, 100);
        var p = new SKPoint(150, 150);
        var e = host.Engine;

        Assert.Same(above, e.Raycast(p)); // later sibling is drawn above
        above.raycastTarget = false;
        Assert.Same(child, e.Raycast(p)); // a child is above its parent
        child.gameObject.SetActive(false);
        Assert.Same(below, e.Raycast(p));
        // The group sits on the root, so one switch hides both panels from the hit test, although
        // Below itself is still a target.
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Null(e.Raycast(p));
        group.blocksRaycasts = true;
        // The panels start at (100, 100), so this point misses them all and gives null even with
        // the group blocking again.
        Assert.Null(e.Raycast(new SKPoint(50, 50)));
    }

    [Fact]
    public void Persistent_objects_are_hit_above_the_active_screen_and_screens_beneath_are_not_hit()
    {
        using var host = new TestHost();
        var e = host.Engine;
        e.Scenes.Register("A", _ => Panel(null, "FromA", 0, 0, 1080, 1920));
        e.Scenes.Register("B", _ => Panel(null, "FromB", 0, 0, 1080, 1920));
        e.Scenes.LoadImmediate("A");
        e.Scenes.LoadAdditive("B");
        host.Step();
        var p = new SKPoint(500, 500);
        Assert.Equal("FromA", e.Raycast(p)!.name); // B is loaded but not active
        var overlay = Panel(null, "Overlay", 400, 400, 200, 200);
        // Overlay outranks FromA because it is persistent; outside its square from 400 to 600 the
        // active scene is hit as before.
        EngineObject.DontDestroyOnLoad(overlay.gameObject);
        Assert.Same(overlay, e.Raycast(p));
        Assert.Equal("FromA", e.Raycast(new SKPoint(100, 100))!.name);
    }

    [Fact]
    public void A_tap_clicks_a_drag_past_the_threshold_does_not_and_a_short_wobble_still_clicks()
    {
        using var host = new TestHost();
        var clicks = 0;
        // The button covers x 100 to 400 and y 100 to 300, so its centre is (250, 200). The 60 px
        // drag ends at x 310, still inside, which leaves distance as the only reason for no click.
        var b = ButtonAt(new GameObject("Root"), "Btn", 100, 100, 300, 200, () => clicks++);
        var c = Center(b.gameObject);
        host.ClickAt(c);
        Assert.Equal(1, clicks);
        host.Drag(c, new SKPoint(c.X, c.Y + 8), frames: 2); // within 12 px
        Assert.Equal(2, clicks);
        host.Drag(c, new SKPoint(c.X + 60, c.Y), frames: 3); // past the threshold, released on the button
        Assert.Equal(2, clicks);
        // pressed on the button, released elsewhere
        host.Engine.Input.SetPointer(c, true); host.Step();
        host.Engine.Input.SetPointer(new SKPoint(900, 1800), false); host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_non_interactable_button_ignores_taps_and_shows_its_disabled_tint_until_enabled()
    {
        using var host = new TestHost();
        var clicks = 0;
        var b = ButtonAt(new GameObject("Root"), "Btn", 100, 100, 300, 200, () => clicks++);
        host.Step();
        b.interactable = false;
        host.ClickAt(Center(b.gameObject));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, b.currentState);
        Assert.Equal(b.colors.disabledColor, b.targetGraphic!.tintColor);
        // Checks that the disabled tint reaches the colour actually drawn, as an alpha of 0.35,
        // and is not just stored.
        Assert.Equal(0.35f, b.targetGraphic.drawnColor.a, 3);

        // The tint must be back as soon as the property is set: no step runs before the next
        // assertion.
        b.interactable = true;
        Assert.Equal(b.colors.normalColor, b.targetGraphic.tintColor);
        host.ClickAt(Center(b.gameObject));
        Assert.Equal(1, clicks);

        // The button's own flag stays true here; a group on its parent is enough to block the
        // click and bring back the disabled tint.
        var group = b.gameObject.Parent!.AddComponent<CanvasGroup>();
        group.interactable = false;
        host.ClickAt(Center(b.gameObject));
        Assert.Equal(1, clicks);
        Assert.Equal(b.colors.disabledColor, b.targetGraphic.tintColor);
    }

    [Fact]
    public void A_pressed_button_shrinks_and_springs_back()
    {
        using var host = new TestHost();
        var b = ButtonAt(new GameObject("Root"), "Btn", 100, 100, 300, 200);
        host.Step();
        host.Engine.Input.SetPointer(Center(b.gameObject), true);
        // The scale takes some frames to arrive, so the pointer is held for ten before 0.96 is
        // expected, and thirty pass after the release before it is 1 again.
        host.Step(10);
        Assert.Equal(0.96f, b.rectTransform.lossyScale.x, 3);
        host.Engine.Input.SetPointer(Center(b.gameObject), false);
        host.Step(30);
        Assert.Equal(1f, b.rectTransform.lossyScale.x, 3);
    }

    [Fact]
    public void Escape_is_the_back_key_for_one_frame()
    {
        using var host = new TestHost();
        var seen = new List<bool>();
        var probe = new GameObject("Probe").AddComponent<BackProbe>();
        probe.Seen = seen;
        host.Step();
        // The probe adds one entry per frame: false from the step before the key, true in the
        // first step after it, false in the second.
        host.Engine.Input.PressKey(Key.Escape);
        host.Step(2);
        Assert.Equal([false, true, false], seen);
    }

    private sealed class BackProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, because Update adds to it without a null check.
        /// </summary>
        public List<bool> Seen = null!;
        protected override void Update() => Seen.Add(Input.BackPressed);
    }
}
