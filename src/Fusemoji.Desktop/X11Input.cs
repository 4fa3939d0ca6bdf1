using System.Globalization;
using System.Text;
using Fusemoji.Engine;

namespace Fusemoji.Desktop;

public enum X11EventKind { Motion, ButtonPress, ButtonRelease, KeyPress, KeyRelease, Enter, Leave }

/// <summary>
/// One input event of the X11 window, as read off the connection: pointer events in window pixels; key
/// events with the key's symbols without and with Shift (so a digit key of a layout that needs Shift for
/// its digit still counts as the digit), the modifier state, and the text the input method made of it.
/// </summary>
public readonly record struct X11InputEvent(X11EventKind Kind, int X = 0, int Y = 0, uint Button = 0,
    ulong KeySym = 0, ulong ShiftedKeySym = 0, uint State = 0, string? Text = null)
{
    public static X11InputEvent Move(int x, int y) => new(X11EventKind.Motion, x, y);
    public static X11InputEvent Press(uint button, int x, int y) => new(X11EventKind.ButtonPress, x, y, button);
    public static X11InputEvent Release(uint button, int x, int y) => new(X11EventKind.ButtonRelease, x, y, button);
    public static X11InputEvent KeyDown(ulong keysym, ulong shifted = 0, string? text = null, uint state = 0) =>
        new(X11EventKind.KeyPress, KeySym: keysym, ShiftedKeySym: shifted, State: state, Text: text);
    public static X11InputEvent KeyUp(ulong keysym, ulong shifted = 0) => new(X11EventKind.KeyRelease, KeySym: keysym, ShiftedKeySym: shifted);
}

/// <summary>
/// Gathers the X11 window's input events between two frames and hands them to the game as the GL window
/// does: the left button held or pressed and let go since, the wheel in notches (buttons 4 and 5 up and
/// down, 6 and 7 sideways, the larger of the two moves), the keys the game reads, and typed text without
/// control characters or Ctrl and Alt chords. A key held down repeats only as text, and as the editing
/// keys (Backspace, the arrows) a text field expects to repeat.
/// </summary>
public sealed class X11InputQueue
{
    private const uint ControlMask = 1 << 2, Mod1Mask = 1 << 3;

    private int x = -1, y = -1;
    private bool inWindow;
    private bool buttonDown;
    private bool pressedSince;
    private float wheelX, wheelY;
    private readonly StringBuilder text = new();
    private readonly HashSet<Key> keysDown = new();
    // Keys that went down (or repeated) since the last frame, and those that went up, in order.
    private readonly List<(Key key, bool down)> keyEvents = new();
    private (int x, int y, bool button) fed = (int.MinValue, int.MinValue, false);

    public void Add(in X11InputEvent e)
    {
        switch (e.Kind)
        {
            case X11EventKind.Motion:
                (x, y, inWindow) = (e.X, e.Y, true);
                break;
            case X11EventKind.Enter:
                (x, y, inWindow) = (e.X, e.Y, true);
                break;
            case X11EventKind.Leave:
                (x, y, inWindow) = (e.X, e.Y, false);
                break;
            case X11EventKind.ButtonPress:
                // A press goes to the window under the pointer.
                (x, y, inWindow) = (e.X, e.Y, true);
                switch (e.Button)
                {
                    case 1: buttonDown = pressedSince = true; break;
                    case 4: wheelY += 1; break;
                    case 5: wheelY -= 1; break;
                    case 6: wheelX += 1; break;
                    case 7: wheelX -= 1; break;
                }
                break;
            case X11EventKind.ButtonRelease:
                (x, y) = (e.X, e.Y);
                if (e.Button == 1) buttonDown = false;
                break;
            case X11EventKind.KeyPress:
                if (KeyOf(e.KeySym, e.ShiftedKeySym) is { } key)
                {
                    var repeat = !keysDown.Add(key);
                    if (!repeat || Repeats(key)) keyEvents.Add((key, true));
                }
                if ((e.State & (ControlMask | Mod1Mask)) == 0 && e.Text is { } typed) AddText(typed);
                break;
            case X11EventKind.KeyRelease:
                if (KeyOf(e.KeySym, e.ShiftedKeySym) is { } up && keysDown.Remove(up)) keyEvents.Add((up, false));
                break;
        }
    }

    /// <summary>The window lost the keyboard: what is held is let go, as its releases now go to another window.</summary>
    public void ReleaseAll()
    {
        foreach (var key in keysDown) keyEvents.Add((key, false));
        keysDown.Clear();
        buttonDown = false;
    }

    /// <summary>Hands what gathered since the last frame to <paramref name="input"/>; true when anything changed.</summary>
    public bool Feed(InputState input, CanvasFrame frame)
    {
        var button = buttonDown || pressedSince;
        input.SetPointer(frame.WindowToCanvas(x, y), button, inWindow && frame.Contains(x, y));
        var changed = (x, y, button) != fed;
        fed = (x, y, button);
        pressedSince = false;

        // As the GL window's wheel: one axis a frame, the one that moved more.
        var wheel = MathF.Abs(wheelX) > MathF.Abs(wheelY) ? wheelX : wheelY;
        if (wheel != 0)
        {
            input.AddWheel(wheel);
            changed = true;
        }
        wheelX = wheelY = 0;

        if (text.Length > 0)
        {
            input.AddText(text.ToString());
            text.Clear();
            changed = true;
        }

        foreach (var (key, down) in keyEvents)
        {
            changed = true;
            if (!down) input.SetKey(key, false);
            else if (input.IsKeyDown(key)) input.PressKey(key); // a repeat of a key held
            else if (keysDown.Contains(key)) input.SetKey(key, true);
            else input.PressKey(key); // down and up again before this frame: a tap, seen once
        }
        keyEvents.Clear();
        return changed;
    }

    private void AddText(string typed)
    {
        foreach (var rune in typed.EnumerateRunes())
        {
            // What the GL window's text input leaves out: C0 and C1 control characters and DEL.
            if (rune.Value < 0x20 || rune.Value is >= 0x7F and < 0xA0) continue;
            text.Append(rune.ToString());
        }
    }

    private static bool Repeats(Key key) => key is Key.Backspace or Key.Left or Key.Right or Key.Up or Key.Down;

    /// <summary>The game's key for an X key symbol (without Shift, else with it); null for any other key.</summary>
    public static Key? KeyOf(ulong keysym, ulong shifted) => KeyOf(keysym) ?? KeyOf(shifted);

    private static Key? KeyOf(ulong keysym) => keysym switch
    {
        0xFF1B => Key.Escape,
        0xFF0D or 0xFF8D => Key.Enter, // Return, KP_Enter
        0x20 => Key.Space,
        0xFF51 => Key.Left,
        0xFF52 => Key.Up,
        0xFF53 => Key.Right,
        0xFF54 => Key.Down,
        0xFF09 or 0xFE20 => Key.Tab, // Tab, ISO_Left_Tab (Shift+Tab)
        0xFFC9 => Key.F12,
        0xFF08 => Key.Backspace,
        >= 0x30 and <= 0x39 => Key.D0 + (int)(keysym - 0x30),
        >= 0xFFB0 and <= 0xFFB9 => Key.D0 + (int)(keysym - 0xFFB0), // KP_0 … KP_9
        >= 0x61 and <= 0x7A => Key.A + (int)(keysym - 0x61),
        >= 0x41 and <= 0x5A => Key.A + (int)(keysym - 0x41),
        _ => null,
    };

    /// <summary>
    /// The text of a key symbol where no input method is at hand: Latin-1 symbols are their own code points,
    /// Unicode symbols carry theirs above 0x1000000, keypad digits are digits; null for the rest.
    /// </summary>
    public static string? TextOf(ulong keysym)
    {
        int? code = keysym switch
        {
            >= 0x20 and <= 0x7E or >= 0xA0 and <= 0xFF => (int)keysym,
            >= 0x1000100 and <= 0x110FFFF => (int)(keysym - 0x1000000),
            >= 0xFFB0 and <= 0xFFB9 => '0' + (int)(keysym - 0xFFB0),
            0xFF80 => ' ', // KP_Space
            _ => null,
        };
        if (code is not { } c || c is >= 0xD800 and <= 0xDFFF) return null;
        return char.ConvertFromUtf32(c);
    }

    /// <summary>
    /// The desktop's scale for a window's size, from the X resources' Xft.dpi (96 dots an inch is 1), as the GL
    /// window scales its size to the screen; 1 where the resources say nothing usable.
    /// </summary>
    public static double ContentScale(string? resources)
    {
        if (string.IsNullOrEmpty(resources)) return 1;
        foreach (var line in resources.Split('\n'))
        {
            var colon = line.IndexOf(':');
            if (colon < 0 || line[..colon].Trim() != "Xft.dpi") continue;
            if (double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) && double.IsFinite(dpi) && dpi > 0)
                return dpi / 96.0;
        }
        return 1;
    }
}
