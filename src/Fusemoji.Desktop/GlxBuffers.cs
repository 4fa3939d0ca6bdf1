using System.Runtime.InteropServices;

namespace Fusemoji.Desktop;

/// <summary>
/// What the X11 GL driver says about the window's back buffer, asked through GLX itself (the window
/// library does not pass these on): how many presents old its contents are (GLX_EXT_buffer_age), and
/// whether part of it can be copied to the window without swapping it away (GLX_MESA_copy_sub_buffer,
/// which leaves the back buffer as it was). Null where GLX is not what draws the window.
/// </summary>
internal sealed unsafe class GlxBuffers
{
    private const int BackBufferAgeExt = 0x20F4;
    private const int GlxScreen = 0x800C;

    private readonly IntPtr display;
    private readonly delegate* unmanaged<IntPtr, ulong, int, int, int, int, void> copySubBuffer;

    private GlxBuffers(IntPtr display, bool bufferAge, IntPtr copySub)
    {
        this.display = display;
        HasBufferAge = bufferAge;
        copySubBuffer = (delegate* unmanaged<IntPtr, ulong, int, int, int, int, void>)copySub;
    }

    public bool HasBufferAge { get; }
    public bool CanCopySubBuffer => copySubBuffer != null;

    /// <summary>The driver's answers for the window's current GL context; null off X11 or without either extension.</summary>
    public static GlxBuffers? ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            var context = glXGetCurrentContext();
            if (display == IntPtr.Zero || context == IntPtr.Zero || glXGetCurrentDrawable() == 0) return null;
            var screen = 0;
            glXQueryContext(display, context, GlxScreen, &screen);
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, screen)) ?? "";
            var names = extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var age = names.Contains("GLX_EXT_buffer_age");
            var copy = IntPtr.Zero;
            if (names.Contains("GLX_MESA_copy_sub_buffer"))
                fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = glXGetProcAddressARB(name);
            return age || copy != IntPtr.Zero ? new GlxBuffers(display, age, copy) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>How many presents ago the back buffer showed what it holds; 0 when unknown.</summary>
    public int BackBufferAge()
    {
        if (!HasBufferAge) return 0;
        var drawable = glXGetCurrentDrawable();
        if (drawable == 0) return 0;
        uint age = 0;
        glXQueryDrawable(display, drawable, BackBufferAgeExt, &age);
        return (int)Math.Min(age, int.MaxValue);
    }

    /// <summary>
    /// Copies rows of the back buffer to the window (GL's bottom-left origin) and leaves the back buffer as it was.
    /// </summary>
    public void CopyToWindow(int x, int y, int width, int height)
    {
        var drawable = glXGetCurrentDrawable();
        if (drawable != 0 && width > 0 && height > 0) copySubBuffer(display, drawable, x, y, width, height);
    }

    private const string Gl = "libGL.so.1";

    [DllImport(Gl)] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern IntPtr glXGetCurrentContext();
    [DllImport(Gl)] private static extern ulong glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Gl)] private static extern int glXQueryContext(IntPtr display, IntPtr context, int attribute, int* value);
    [DllImport(Gl)] private static extern void glXQueryDrawable(IntPtr display, ulong drawable, int attribute, uint* value);
    [DllImport(Gl)] private static extern IntPtr glXGetProcAddressARB(byte* name);
}
