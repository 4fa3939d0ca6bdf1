using SkiaSharp;

namespace Fusemoji.Engine;

public enum Key
{
    Escape, Enter, Space, Left, Right, Up, Down, Tab, F12,
    // The digit row (the keypad's digits arrive as the same keys) and the letters, for game shortcuts.
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Backspace,
}

/// <summary>
/// Pointer and keyboard state for one frame, in canvas coordinates (1080 × 1920 reference pixels).
/// The host (or a test) sets it before <see cref="GameEngine.Step"/>; "pressed" and "released" hold
/// for the one frame in which they happened.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressedThisFrame = new();
    private bool pointerWasDown;
    private readonly System.Text.StringBuilder typed = new();

    public SKPoint PointerPosition { get; private set; } = new(-1, -1);
    public bool PointerInside { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Wheel movement this frame, in notches (positive: away from the player, scrolls up).</summary>
    public float Wheel { get; private set; }

    /// <summary>Characters typed this frame, in order (the keyboard layout already applied).</summary>
    public string TypedText => typed.ToString();

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed => pressedThisFrame.Contains(Key.Escape);

    public bool IsKeyDown(Key k) => down.Contains(k);
    public bool WasKeyPressed(Key k) => pressedThisFrame.Contains(k);

    /// <summary>Sets the pointer for the coming frame.</summary>
    public void SetPointer(SKPoint canvasPosition, bool buttonDown, bool inside = true)
    {
        PointerPosition = canvasPosition;
        PointerInside = inside;
        PointerDown = buttonDown;
    }

    public void AddWheel(float notches) => Wheel += notches;

    public void SetKey(Key k, bool isDown)
    {
        if (isDown && down.Add(k)) pressedThisFrame.Add(k);
        else if (!isDown) down.Remove(k);
    }

    /// <summary>Text typed for the coming frame; control characters are left out.</summary>
    public void AddText(string text)
    {
        foreach (var c in text ?? "")
            if (!char.IsControl(c)) typed.Append(c);
    }

    /// <summary>A single key tap for the coming frame.</summary>
    public void PressKey(Key k) => pressedThisFrame.Add(k);

    /// <summary>Works out this frame's edges; called by the engine at the start of its input step.</summary>
    internal void BeginFrame()
    {
        PointerPressed = PointerDown && !pointerWasDown;
        PointerReleased = !PointerDown && pointerWasDown;
        pointerWasDown = PointerDown;
    }

    /// <summary>Clears the one-frame events; called at the end of the frame.</summary>
    internal void EndFrame()
    {
        Wheel = 0;
        pressedThisFrame.Clear();
        typed.Clear();
    }
}

/// <summary>Input for game code.</summary>
public static class Input
{
    public static InputState State => GameEngine.Current.Input;
    public static bool BackPressed => State.BackPressed;
}
