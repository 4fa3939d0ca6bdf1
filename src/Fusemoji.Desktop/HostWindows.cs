using System.Runtime.InteropServices;
using Fusemoji.Engine;

namespace Fusemoji.Desktop;

/// <summary>Opens the game's window: the plain X11 one or the GL one, as <see cref="WindowChoice"/> decides, with one log line saying which and why.</summary>
public static class HostWindows
{
    public static IHostWindow Open(WindowKind asked, int width, int height, string title)
    {
        var display = IntPtr.Zero;
        X11Features? features = null;
        if (OperatingSystem.IsLinux() && asked != WindowKind.Gl)
        {
            display = X11Probe.OpenDisplay();
            if (display != IntPtr.Zero) features = X11Probe.Features(display);
        }
        var choice = WindowChoice.Decide(asked, OperatingSystem.IsLinux(), features, Environment.GetEnvironmentVariable);
        if (choice.Kind == WindowKind.X11)
        {
            try
            {
                var window = XlibWindow.Open(display, width, height, title, sharedMemory: features!.Value.SharedMemory);
                Log.Info($"window: a plain X11 window, no GL loaded, frames through {window.PresentMode} ({choice.Why})");
                return window;
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
            {
                X11Probe.CloseDisplay(display);
                Log.Warning($"window: the GL window after all, as {e.Message} ({choice.Why})");
                return new RaylibWindow(width, height, title);
            }
        }
        // The GL window's library opens a connection of its own.
        if (display != IntPtr.Zero) X11Probe.CloseDisplay(display);
        Log.Info($"window: the GL window ({choice.Why})");
        return new RaylibWindow(width, height, title);
    }
}

/// <summary>Asks the X server what it offers, through Xlib alone.</summary>
internal static unsafe class X11Probe
{
    /// <summary>A connection to <paramref name="name"/> (null: $DISPLAY), or zero when there is none.</summary>
    public static IntPtr OpenDisplay(string? name = null)
    {
        try
        {
            // Before any other Xlib call, so a connection may also be used from another thread (the GL window's library asks the same).
            XInitThreads();
            return XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"window: Xlib could not be loaded ({e.Message})");
            return IntPtr.Zero;
        }
    }

    public static X11Features Features(IntPtr display) => new(
        Glx: Has(display, "GLX"), Dri3: Has(display, "DRI3"), Dri2: Has(display, "DRI2"),
        VendorGlx: Has(display, "NV-GLX"), SharedMemory: Has(display, "MIT-SHM"));

    public static void CloseDisplay(IntPtr display) => XCloseDisplay(display);

    private static bool Has(IntPtr display, string name)
    {
        int opcode, firstEvent, firstError;
        return XQueryExtension(display, name, &opcode, &firstEvent, &firstError) != 0;
    }

    private const string X11 = "libX11.so.6";

    [DllImport(X11)] private static extern int XInitThreads();
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);
}
