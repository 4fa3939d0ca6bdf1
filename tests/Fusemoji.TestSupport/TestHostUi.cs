using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.TestSupport;

/// <summary>A player's hands on the interface: taps, drags and the wheel go through the engine's input routing.</summary>
public static class TestHostUi
{
    /// <summary>The centre of an object's rectangle on the canvas.</summary>
    public static SKPoint CenterOf(this TestHost host, string path)
    {
        var r = host.Get(path).rectTransform.worldRect;
        return new SKPoint(r.MidX, r.MidY);
    }

    /// <summary>Presses and releases at the centre of the object at <paramref name="path"/>, one frame each.</summary>
    public static void Click(this TestHost host, string path) => host.ClickAt(host.CenterOf(path));

    /// <summary>Presses and releases at a canvas point, one frame each, then one more frame so listeners' effects settle.</summary>
    public static void ClickAt(this TestHost host, SKPoint canvasPoint)
    {
        var input = host.Engine.Input;
        input.SetPointer(canvasPoint, buttonDown: true);
        host.Step();
        input.SetPointer(canvasPoint, buttonDown: false);
        host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and releases there.</summary>
    public static void Drag(this TestHost host, SKPoint from, SKPoint to, int frames = 10)
    {
        var input = host.Engine.Input;
        input.SetPointer(from, buttonDown: true);
        host.Step();
        for (var i = 1; i <= frames; i++)
        {
            var t = i / (float)frames;
            input.SetPointer(new SKPoint(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t), buttonDown: true);
            host.Step();
        }
        input.SetPointer(to, buttonDown: false);
        host.Step();
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive: away, scrolls up) with the pointer at a canvas point.</summary>
    public static void Wheel(this TestHost host, SKPoint canvasPoint, float notches)
    {
        var input = host.Engine.Input;
        input.SetPointer(canvasPoint, buttonDown: false);
        input.AddWheel(notches);
        host.Step();
    }

    /// <summary>Renders the current frame to a PNG file at a window size (540 × 960 by default) and returns its path.</summary>
    public static string Screenshot(this TestHost host, string pngPath, int width = 540, int height = 960)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(pngPath, FrameCapture.RenderToPng(host.Engine, width, height));
        return pngPath;
    }
}
