using System.Numerics;
using Fusemoji.Engine;
using Raylib_cs;
using SkiaSharp;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Vector2 = System.Numerics.Vector2;

namespace Fusemoji.Desktop;

/// <summary>The game's native window: one texture, refreshed from the Skia frame and drawn over the whole window.</summary>
public sealed unsafe class RaylibWindow : IHostWindow
{
    private static readonly (KeyboardKey native, Key key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Backspace, Key.Backspace),
        .. DigitsAndLetters(),
    ];

    private static IEnumerable<(KeyboardKey, Key)> DigitsAndLetters()
    {
        for (var d = 0; d <= 9; d++)
        {
            yield return ((KeyboardKey)((int)KeyboardKey.Zero + d), Key.D0 + d);
            yield return ((KeyboardKey)((int)KeyboardKey.Kp0 + d), Key.D0 + d);
        }
        for (var c = 0; c < 26; c++) yield return ((KeyboardKey)((int)KeyboardKey.A + c), Key.A + c);
    }

    private Texture2D texture;
    private bool hasTexture;
    private bool polledSinceLastFrame;
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private bool lastButton;

    public RaylibWindow(int width, int height, string title)
    {
        // Raylib's own chatter stays out of the game's log; its errors still reach the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Without AlwaysRunWindow, polling blocks while the window is minimised: the loop would never see
        // the minimise (no pause, no save) nor a quit signal until the window came back.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened: no display was found (set DISPLAY, or run under xvfb-run).");
        Raylib.SetWindowMinSize(DesktopOptions.MinSide, DesktopOptions.MinSide);
        // Escape is the game's back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public bool IsFocused => Raylib.IsWindowFocused();
    public int PixelWidth => Raylib.GetRenderWidth();
    public int PixelHeight => Raylib.GetRenderHeight();
    public double Now => Raylib.GetTime();

    public void PollEvents()
    {
        // Ending a drawn frame already polls; polling twice would lose this frame's key presses.
        if (!polledSinceLastFrame) Raylib.PollInputEvents();
        polledSinceLastFrame = false;
    }

    public bool FeedInput(InputState input, CanvasFrame frame)
    {
        var changed = false;
        var mouse = Raylib.GetMousePosition();
        var (px, py) = PointerMapping.ToPixels(mouse.X, mouse.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), frame.PixelWidth, frame.PixelHeight);
        var button = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        var inside = Raylib.IsCursorOnScreen() && frame.Contains(px, py);
        input.SetPointer(frame.WindowToCanvas(px, py), button, inside);
        if (mouse != lastMouse || button != lastButton) changed = true;
        lastMouse = mouse;
        lastButton = button;

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddWheel(wheel);
            changed = true;
        }

        for (var ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
        {
            if (ch > 0x10FFFF || ch is >= 0xD800 and <= 0xDFFF) continue;
            input.AddText(char.ConvertFromUtf32(ch));
            changed = true;
        }

        foreach (var (native, key) in Keys)
        {
            var down = Raylib.IsKeyDown(native);
            if (Raylib.IsKeyPressed(native))
            {
                changed = true;
                if (down) input.SetKey(key, true);
                else input.PressKey(key); // down and up again between two frames
            }
            else if (Raylib.IsKeyReleased(native))
            {
                changed = true;
                input.SetKey(key, false);
            }
        }
        return changed;
    }

    public void Present(SKPixmap? frame)
    {
        if (frame is not null)
        {
            if (!hasTexture || texture.Width != frame.Width || texture.Height != frame.Height) MakeTexture(frame.Width, frame.Height);
            // Skia's Rgba8888 rows are R,G,B,A bytes, tightly packed: the same layout as R8G8B8A8.
            Raylib.UpdateTexture(texture, (void*)frame.GetPixels());
        }
        Raylib.BeginDrawing();
        // The frame covers the whole window; clearing first would only cost a full-window fill.
        if (!hasTexture) Raylib.ClearBackground(RlColor.Black);
        else
        {
            // Drawing is in logical units; on high-DPI screens those map onto more framebuffer pixels.
            var dest = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0, RlColor.White);
        }
        Raylib.EndDrawing();
        polledSinceLastFrame = true;
    }

    public void Wait(double seconds)
    {
        if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, 1)));
    }

    private void MakeTexture(int w, int h)
    {
        if (hasTexture) Raylib.UnloadTexture(texture);
        var image = Raylib.GenImageColor(w, h, RlColor.Black);
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        hasTexture = true;
    }

    public void Dispose()
    {
        if (hasTexture) Raylib.UnloadTexture(texture);
        hasTexture = false;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>Mouse positions arrive in the window's logical units; the frame is drawn in framebuffer pixels.</summary>
public static class PointerMapping
{
    public static (float X, float Y) ToPixels(float mouseX, float mouseY, int logicalWidth, int logicalHeight, int pixelWidth, int pixelHeight)
    {
        var sx = logicalWidth > 0 ? pixelWidth / (float)logicalWidth : 1f;
        var sy = logicalHeight > 0 ? pixelHeight / (float)logicalHeight : 1f;
        return (mouseX * sx, mouseY * sy);
    }
}
