using System.Numerics;
using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using Raylib_cs;
using SkiaSharp;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Vector2 = System.Numerics.Vector2;

namespace Fusemoji.Desktop;

/// <summary>
/// The game's native window: one texture, refreshed from the Skia frame (only the rows that changed) and
/// drawn over the whole window pixel for pixel. Frames arrive in the native colour type (BGRA on
/// little-endian machines); the texture holds those bytes as they are and a one-line shader reads them
/// back in the right order, so the processor never converts a frame. A frame with nothing new is not
/// drawn or swapped at all; one with a band of new rows has only those rows drawn (and, where the buffer
/// is copied rather than swapped, copied) when the driver says what the back buffer holds. Where GL draws
/// in software on X11, GL is left out: the changed rows go to the window through shared memory.
/// </summary>
public sealed unsafe class RaylibWindow : IHostWindow
{
    // Nothing but the fetch: the frame is drawn untinted, and on a software GL every extra operation per
    // fragment is paid for a million times a frame.
    private const string SwizzleShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord).bgra; }
        """;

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
    private readonly bool redBlueSwapped = Pixels.ColorType == SKColorType.Bgra8888;
    private Shader swizzle;
    private bool hasSwizzle;
    private byte[] staging = [];
    private bool polledSinceLastFrame;
    // What the driver tells of the back buffer; null: unknown, drawn whole and swapped every time.
    private readonly GlxBuffers? glx;
    private readonly BackBufferDamage damage = new();
    // The back buffer holds the whole of the last frame drawn (it was drawn whole once since the texture was made).
    private bool backBufferWhole;
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private bool lastButton;

    /// <param name="present">
    /// <see cref="WindowPresent.WholeFrames"/>: every frame is drawn whole and swapped, changed or not (how the
    /// window showed frames before it skipped and clipped them; the present benchmark's anchor);
    /// <see cref="WindowPresent.Gl"/>: never past GL (the benchmark's figures of the GL path).
    /// </param>
    public RaylibWindow(int width, int height, string title, WindowPresent present = WindowPresent.Best)
    {
        partialPresent = present != WindowPresent.WholeFrames;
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
        if (redBlueSwapped) LoadSwizzle();
        if (partialPresent) glx = GlxBuffers.ForCurrentContext();
        if (present == WindowPresent.Best)
        {
            // On a software GL any draw costs more than the pixels themselves: the X server is handed them instead.
            shm = SharedMemoryPresenter.ForCurrentWindow(PixelWidth, PixelHeight, out var why);
            if (why is not null) Log.Info($"the window's GL draws in software and {why}: frames are shown through GL");
            else if (shm is not null) Log.Info("the window's GL draws in software: frames go to the X window through shared memory");
        }
    }

    // Frames go to the X window through shared memory, past GL (which then never draws or swaps); null: through GL.
    private SharedMemoryPresenter? shm;

    private readonly bool partialPresent;

    /// <summary>How frames reach the window: "shared memory" (past GL), or how the back buffer is brought to it: "buffer age", "copy sub-buffer", "swap" or "whole frames" (drawn whole).</summary>
    public string PresentMode => shm is not null ? "shared memory" : !partialPresent ? "whole frames" : glx is { HasBufferAge: true } ? "buffer age" : glx is { CanCopySubBuffer: true } ? "copy sub-buffer" : "swap";

    // Copying rows to the window leaves the back buffer as it was: it always holds the last frame drawn.
    private bool Copies => glx is { HasBufferAge: false, CanCopySubBuffer: true };

    private void LoadSwizzle()
    {
        var source = System.Text.Encoding.UTF8.GetBytes(SwizzleShader + "\0");
        fixed (byte* fs = source) swizzle = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // A shader that did not compile comes back as the default one.
        hasSwizzle = Raylib.IsShaderValid(swizzle) && swizzle.Id != Rlgl.GetShaderIdDefault();
        if (!hasSwizzle) Log.Warning("the window's graphics driver took no swizzle shader; frames are reordered to RGBA on the processor");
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

    public void Present(SKPixmap? frame, RowBand changed)
    {
        if (shm is not null)
        {
            // Input is polled at the start of the next loop (PollEvents): nothing here ends a GL frame.
            var failed = shm.Present(frame, changed);
            if (failed is null) return;
            Log.Warning($"frames are shown through GL from now on: {failed}");
            shm.Dispose();
            shm = null;
            if (frame is not null) changed = RowBand.All(frame.Height);
        }
        if (frame is not null)
        {
            if (!hasTexture || texture.Width != frame.Width || texture.Height != frame.Height)
            {
                MakeTexture(frame.Width, frame.Height);
                changed = RowBand.All(frame.Height);
            }
            // The window already shows this frame: no draw, no swap. Input is polled all the same (PollEvents).
            if (changed.IsEmpty && backBufferWhole && partialPresent) return;
            if (!changed.IsEmpty) Upload(frame, changed);
        }
        if (!hasTexture)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            Raylib.EndDrawing();
            polledSinceLastFrame = true;
            return;
        }

        int fbWidth = Rlgl.GetFramebufferWidth(), fbHeight = Rlgl.GetFramebufferHeight();
        // The texture's rows are the framebuffer's only while their sizes agree (not mid-resize).
        var oneToOne = fbWidth == texture.Width && fbHeight == texture.Height;
        RowBand rows;
        if (!oneToOne || !backBufferWhole) rows = RowBand.All(texture.Height);
        else if (frame is null) rows = Copies ? RowBand.None : RowBand.All(texture.Height);
        else rows = damage.ToDraw(changed, texture.Height, Copies ? 1 : glx?.BackBufferAge() ?? 0);
        if (rows.Rows >= texture.Height || !oneToOne) damage.Reset();

        Raylib.BeginDrawing();
        if (!rows.IsEmpty) DrawRows(rows, whole: rows.Rows >= texture.Height || !oneToOne, fbHeight);
        backBufferWhole = oneToOne;
        if (Copies && oneToOne)
        {
            Rlgl.DrawRenderBatchActive();
            // Showing the frame again ("the last one again", after the window was covered) copies all of it.
            var shownRows = frame is null ? RowBand.All(texture.Height) : rows;
            glx!.CopyToWindow(0, fbHeight - (shownRows.Top + shownRows.Rows), fbWidth, shownRows.Rows);
            Raylib.PollInputEvents();
        }
        else Raylib.EndDrawing();
        polledSinceLastFrame = true;
    }

    private void DrawRows(RowBand rows, bool whole, int fbHeight)
    {
        // The frame is opaque and covers the window: blending would only read back what it overwrites.
        Rlgl.DisableColorBlend();
        if (!whole)
        {
            // Only the band's fragments are shaded: on a software GL the cost of the draw is its area.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, fbHeight - (rows.Top + rows.Rows), texture.Width, rows.Rows);
        }
        if (hasSwizzle) Raylib.BeginShaderMode(swizzle);
        // Drawing is in logical units; on high-DPI screens those map onto more framebuffer pixels,
        // as many as the frame has, so every texel lands on one pixel.
        var dest = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0, RlColor.White);
        if (hasSwizzle) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        if (!whole) Rlgl.DisableScissorTest();
        Rlgl.EnableColorBlend();
    }

    // Whole rows of a tightly packed frame are one run of bytes: the band goes up as it lies in memory.
    private void Upload(SKPixmap frame, RowBand band)
    {
        var rowBytes = frame.Width * 4;
        var bytes = band.Rows * rowBytes;
        var source = new ReadOnlySpan<byte>((byte*)frame.GetPixels() + (long)band.Top * frame.RowBytes, (band.Rows - 1) * frame.RowBytes + rowBytes);
        var rect = new Rectangle(0, band.Top, frame.Width, band.Rows);
        var reorder = redBlueSwapped && !hasSwizzle;
        if (frame.RowBytes == rowBytes && !reorder)
        {
            fixed (byte* p = source) Raylib.UpdateTextureRec(texture, rect, p);
            return;
        }
        if (staging.Length < bytes) staging = new byte[bytes];
        for (var y = 0; y < band.Rows; y++)
        {
            var row = source.Slice(y * frame.RowBytes, rowBytes);
            var into = staging.AsSpan(y * rowBytes, rowBytes);
            if (reorder) FrameUpload.SwapRedBlue(row, into);
            else row.CopyTo(into);
        }
        fixed (byte* p = staging) Raylib.UpdateTextureRec(texture, rect, p);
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
        // Shown 1:1: nothing to filter, and point sampling is the cheapest read.
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        hasTexture = true;
        backBufferWhole = false;
        damage.Reset();
    }

    public void Dispose()
    {
        shm?.Dispose();
        shm = null;
        if (hasTexture) Raylib.UnloadTexture(texture);
        hasTexture = false;
        if (hasSwizzle) Raylib.UnloadShader(swizzle);
        hasSwizzle = false;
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
