using System.Runtime.InteropServices;

namespace Velko.Raylib;

/// <summary>
/// Whether the X display named by DISPLAY can be opened. The window library does not survive a
/// display that is named but absent (it crashes the process), so the player asks first.
/// </summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    // The connection of the last successful check, held until the window has its own: an X server
    // resets when its last client leaves, and a window opened during that reset fails to connect.
    private static IntPtr _held;

    /// <summary>True when the display opens, false when it does not, null when the X library is missing (nothing known).</summary>
    public static bool? CanOpen()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            IntPtr before = Interlocked.Exchange(ref _held, display);
            if (before != IntPtr.Zero)
                XCloseDisplay(before);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Closes the connection a check held; called once the window holds a connection of its own.</summary>
    public static void Release()
    {
        IntPtr held = Interlocked.Exchange(ref _held, IntPtr.Zero);
        if (held != IntPtr.Zero)
            XCloseDisplay(held);
    }
}
