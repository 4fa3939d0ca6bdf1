namespace Fusemoji.Desktop;

/// <summary>Which native window the game opens.</summary>
public enum WindowKind
{
    /// <summary>The plain X11 window where the X server cannot give GL on a graphics card, else the GL window.</summary>
    Auto,
    /// <summary>A plain X11 window: frames go to it through shared memory and no GL library is ever loaded.</summary>
    X11,
    /// <summary>The GL window (Raylib), on every platform.</summary>
    Gl,
}

/// <summary>What an X server says it offers, asked before any GL library is loaded.</summary>
public readonly record struct X11Features(bool Glx, bool Dri3, bool Dri2, bool VendorGlx, bool SharedMemory);

/// <summary>The window to open and the reason, for the one log line that says so.</summary>
public readonly record struct WindowDecision(WindowKind Kind, string Why);

/// <summary>
/// Picks the window before either is opened. GL on a graphics card reaches an X server through DRI3 or DRI2
/// (or a vendor's own GLX); a server with neither, or a client told to draw in software, would get Mesa's
/// software rasteriser, which the GL window loads (tens of megabytes of code generator) only to leave it
/// idle while frames go through shared memory. Then the plain X11 window is opened instead.
/// </summary>
public static class WindowChoice
{
    /// <param name="features">The X server's extensions; null when no X display could be opened.</param>
    /// <param name="environment">Reads an environment variable (the process's own in the game).</param>
    public static WindowDecision Decide(WindowKind asked, bool linux, X11Features? features, Func<string, string?> environment)
    {
        if (asked == WindowKind.Gl) return new(WindowKind.Gl, "asked for with --window gl");
        if (!linux) return new(WindowKind.Gl, asked == WindowKind.X11 ? "--window x11 needs Linux and an X display; this is not Linux" : "not an X11 desktop");
        if (features is not { } x)
            return new(WindowKind.Gl, asked == WindowKind.X11 ? "--window x11 needs an X display, and none could be opened" : "no X display could be opened");
        if (asked == WindowKind.X11)
            return new(WindowKind.X11, x.SharedMemory ? "asked for with --window x11" : "asked for with --window x11; the X server shares no memory, so frames go over the connection");

        string? software = null;
        if (MesaFlag(environment("LIBGL_ALWAYS_SOFTWARE"))) software = "LIBGL_ALWAYS_SOFTWARE is set, so GL would draw in software";
        else if (MesaFlag(environment("LIBGL_ALWAYS_INDIRECT"))) software = "LIBGL_ALWAYS_INDIRECT is set, so GL would go through the X server";
        else if (!x.Glx) software = "the X server offers no GLX";
        else if (!x.Dri3 && !x.Dri2 && !x.VendorGlx) software = "the X server offers neither DRI3 nor DRI2, so GL would draw in software";

        if (software is null)
        {
            var through = x.Dri3 ? "DRI3" : x.Dri2 ? "DRI2" : "a vendor's GLX";
            return new(WindowKind.Gl, $"the X server offers {through}, so GL can draw on the graphics card");
        }
        // Without shared memory the GL window's way (a software GL draws the frame) is the cheaper one.
        if (!x.SharedMemory) return new(WindowKind.Gl, software + ", but it shares no memory with the game");
        return new(WindowKind.X11, software);
    }

    /// <summary>How Mesa reads its boolean variables: 1, y, yes, t, true (any case) are set; anything else is not.</summary>
    public static bool MesaFlag(string? value) =>
        value?.Trim().ToLowerInvariant() is "1" or "y" or "yes" or "t" or "true";

    /// <summary>The option's words: auto, x11, gl.</summary>
    public static WindowKind? Parse(string text) => text.Trim().ToLowerInvariant() switch
    {
        "auto" => WindowKind.Auto,
        "x11" => WindowKind.X11,
        "gl" => WindowKind.Gl,
        _ => null,
    };
}
