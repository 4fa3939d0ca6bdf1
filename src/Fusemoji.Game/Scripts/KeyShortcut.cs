using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Game;

/// <summary>
/// Presses a button when one of its keys goes down, through the button's own click listeners, as a tap
/// would. Like a tap it only reaches a button that the player could tap right now: on the shown screen,
/// active, interactable, and the topmost thing under its centre, so an open panel's dimmer (or an ad
/// over the screen) keeps the keys of what lies beneath from acting.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    internal Button? button;
    internal Key[] keys = [];
    internal bool requireTopmost = true;
    internal Func<bool>? blockedWhile;
    private int enabledFrame = -1;

    /// <summary>Adds a shortcut on the button's own object.</summary>
    public static KeyShortcut Bind(Button button, params Key[] keys)
    {
        var k = button.gameObject.AddComponent<KeyShortcut>();
        k.button = button;
        k.keys = keys;
        return k;
    }

    /// <summary>
    /// Lets the key press the button under an open panel too (the back key leaves from a result panel),
    /// except while <paramref name="blocked"/> holds.
    /// </summary>
    public KeyShortcut ThroughPanels(Func<bool>? blocked = null)
    {
        requireTopmost = false;
        blockedWhile = blocked;
        return this;
    }

    // A panel opened by a key this frame must not take the same key press for its own button.
    protected override void OnEnable() => enabledFrame = Time.frameCount;

    private bool shownPressed;

    protected override void OnDisable() => shownPressed = false;

    protected override void Update()
    {
        // The key's press shows on the button for one frame, then springs back as a tap's would.
        if (shownPressed)
        {
            shownPressed = false;
            if (button is not null) button.ShowPressed(false);
        }
        if (button is null || keys.Length == 0 || Time.frameCount == enabledFrame) return;
        var input = Input.State;
        var pressed = false;
        foreach (var k in keys)
            if (input.WasKeyPressed(k)) { pressed = true; break; }
        if (!pressed) return;
        if (!ReferenceEquals(gameObject.scene, SceneManager.GetActiveScene())) return;
        if (!button.isActiveAndEnabled || !button.IsInteractable()) return;
        if (requireTopmost ? !IsTopmost(button) : blockedWhile?.Invoke() == true) return;
        button.ShowPressed(true);
        shownPressed = true;
        button.onClick.Invoke();
    }

    /// <summary>Whether a tap at the button's centre would land on the button.</summary>
    internal static bool IsTopmost(Button button)
    {
        var r = button.rectTransform.worldRect;
        var hit = GameEngine.Current.Raycast(new SKPoint(r.MidX, r.MidY));
        for (var o = hit?.gameObject; o is not null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b is not null && b.enabled) return ReferenceEquals(b, button);
        }
        return false;
    }
}
