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

    /// <summary>True when the display opens, false when it does not, null when the X library is missing (nothing known).</summary>
    public static bool? CanOpen()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
