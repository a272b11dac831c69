using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Integration.Tests.Support;

/// <summary>
/// A tiny X client that acts as the user and the window manager: it finds a process's window, moves the
/// pointer, presses buttons and keys through the XTEST extension (the server delivers them like a real
/// device's, autorepeat included) and sends the window manager's close request (WM_DELETE_WINDOW).
/// </summary>
internal sealed unsafe partial class XClient : IDisposable
{
    private readonly IntPtr _display;

    /// <summary>Connects to <paramref name="display"/> (":5"), or to DISPLAY's when null.</summary>
    public XClient(string? display = null)
    {
        display ??= Environment.GetEnvironmentVariable("DISPLAY");
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero)
            throw new InvalidOperationException($"The display '{display}' cannot be opened.");
    }

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>The mapped top-level window of process <paramref name="pid"/>, waiting up to <paramref name="timeout"/> for it.</summary>
    public IntPtr WaitForWindow(int pid, TimeSpan timeout)
    {
        IntPtr pidAtom = XInternAtom(_display, "_NET_WM_PID", false);
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < timeout)
        {
            if (Find(XDefaultRootWindow(_display), pidAtom, pid, depth: 0) is IntPtr found)
                return found;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"No window of process {pid} appeared within {timeout.TotalSeconds:F0} s.");
    }

    private IntPtr? Find(IntPtr window, IntPtr pidAtom, int pid, int depth)
    {
        if (depth > 0 && PidOf(window, pidAtom) == pid && IsViewable(window))
            return window;
        if (depth > 2 || XQueryTree(_display, window, out _, out _, out IntPtr children, out uint count) == 0)
            return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (Find(((IntPtr*)children)[i], pidAtom, pid, depth + 1) is IntPtr found)
                    return found;
            }
        }
        finally
        {
            if (children != IntPtr.Zero)
                XFree(children);
        }
        return null;
    }

    private long PidOf(IntPtr window, IntPtr pidAtom)
    {
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, false, IntPtr.Zero, out _, out int format, out ulong items, out _, out IntPtr data) != 0
            || data == IntPtr.Zero)
            return -1;
        long pid = format == 32 && items == 1 ? *(long*)data : -1;
        XFree(data);
        return pid;
    }

    private bool IsViewable(IntPtr window)
    {
        var attributes = stackalloc byte[256]; // XWindowAttributes is 136 bytes on 64-bit
        if (XGetWindowAttributes(_display, window, attributes) == 0)
            return false;
        return *(int*)(attributes + 92) == 2; // map_state: IsViewable
    }

    /// <summary>Moves the pointer to a point inside <paramref name="window"/>, in its pixels from the top-left.</summary>
    public void MoveTo(IntPtr window, int x, int y)
    {
        XTranslateCoordinates(_display, window, XDefaultRootWindow(_display), x, y, out int rx, out int ry, out _);
        XTestFakeMotionEvent(_display, -1, rx, ry, 0);
        XFlush(_display);
    }

    /// <summary>Presses (or releases) pointer button 1 left, 2 middle, 3 right.</summary>
    public void Button(uint button, bool press)
    {
        XTestFakeButtonEvent(_display, button, press, 0);
        XFlush(_display);
    }

    /// <summary>Presses or releases the key of an X keysym name ("a", "BackSpace", "Tab", "Return").</summary>
    public void Key(string keysym, bool press)
    {
        byte code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        if (code == 0)
            throw new ArgumentException($"The display has no key for '{keysym}'.", nameof(keysym));
        XTestFakeKeyEvent(_display, code, press, 0);
        XFlush(_display);
    }

    /// <summary>What a window manager sends when the user closes a window: WM_PROTOCOLS with WM_DELETE_WINDOW.</summary>
    public void RequestClose(IntPtr window)
    {
        var e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = 33;                                                          // ClientMessage
        *(IntPtr*)(e + 32) = window;                                            // window
        *(IntPtr*)(e + 40) = XInternAtom(_display, "WM_PROTOCOLS", false);      // message_type
        *(int*)(e + 48) = 32;                                                   // format
        *(IntPtr*)(e + 56) = XInternAtom(_display, "WM_DELETE_WINDOW", false);  // data.l[0]
        *(long*)(e + 64) = 0;                                                   // CurrentTime
        XSendEvent(_display, window, false, 0, e);
        XFlush(_display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items,
        out ulong bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, IntPtr window, byte* attributes);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, byte* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, IntPtr keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
