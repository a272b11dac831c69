using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Velko.Raylib;

/// <summary>
/// Every event the windowing layer delivers, in order, as it delivers it: presses, releases and repeats of
/// keys and buttons, pointer moves, wheel turns, typed characters and close requests. The window library only
/// keeps the state after each poll (a press released in the same poll is lost to it, and its close flag is
/// reset by the next poll), so this sits in front of its own callbacks, records, and passes each event on.
/// When the windowing layer's functions cannot be found, <see cref="Install"/> says why and nothing changes.
/// Main thread (the callbacks run inside the event poll).
/// </summary>
internal sealed unsafe class WindowEvents
{
    /// <summary>
    /// Events kept between two drains. A drain follows every poll (a few milliseconds apart); a poll that
    /// waited through a stall of seconds holds a few hundred. Past this the oldest are dropped.
    /// </summary>
    public const int MaxQueued = 4096;

    private const int ActionRelease = 0, ActionPress = 1, ActionRepeat = 2;

    private static readonly string[] Setters =
    [
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetKeyCallback",
        "glfwSetCharCallback", "glfwSetWindowCloseCallback",
    ];

    private static WindowEvents? _active;
    private readonly Queue<InputEvent> _queue = new();
    private IntPtr _previousButton, _previousCursor, _previousScroll, _previousKey, _previousChar, _previousClose;

    private WindowEvents()
    {
    }

    /// <summary>Whether the window was asked to close (latched: no later poll clears it).</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Events dropped because the queue was full.</summary>
    public int Dropped { get; private set; }

    /// <summary>Hooks the open window's callbacks, or returns null with the reason.</summary>
    public static WindowEvents? Install(out string? problem)
    {
        IntPtr window = (IntPtr)Rl.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            problem = "the window has no handle";
            return null;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out IntPtr anchor))
        {
            problem = "the window library is not loaded by name";
            return null;
        }
        Dictionary<string, IntPtr>? setters = NativeSymbols.Find(anchor, "GetWindowHandle", Setters, out problem);
        if (setters is null)
            return null;
        var events = new WindowEvents();
        _active = events;
        events._previousButton = Set(setters["glfwSetMouseButtonCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        events._previousCursor = Set(setters["glfwSetCursorPosCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor);
        events._previousScroll = Set(setters["glfwSetScrollCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
        events._previousKey = Set(setters["glfwSetKeyCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        events._previousChar = Set(setters["glfwSetCharCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
        events._previousClose = Set(setters["glfwSetWindowCloseCallback"], window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnClose);
        return events;
    }

    /// <summary>Stops recording; the window library's own callbacks keep working.</summary>
    public void Uninstall()
    {
        if (ReferenceEquals(_active, this))
            _active = null;
    }

    /// <summary>Hands the recorded events, oldest first, to <paramref name="input"/>.</summary>
    public void Drain(InputState input)
    {
        while (_queue.TryDequeue(out InputEvent e))
            input.Feed(e);
    }

    /// <summary>Forgets the recorded events (a replayed script owns the input).</summary>
    public void Clear() => _queue.Clear();

    private static IntPtr Set(IntPtr setter, IntPtr window, IntPtr callback) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter)(window, callback);

    private void Add(InputEvent e)
    {
        if (_queue.Count >= MaxQueued)
        {
            _queue.Dequeue();
            Dropped++;
        }
        _queue.Enqueue(e);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        WindowEvents? self = _active;
        if (self is null)
            return;
        if (button is >= 0 and < 3)
            self.Add(action == ActionRelease ? InputEvent.ButtonUp(button) : InputEvent.ButtonDown(button));
        if (self._previousButton != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)self._previousButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        WindowEvents? self = _active;
        if (self is null)
            return;
        // Pixels from the bottom-left, like everything the engine is fed.
        self.Add(InputEvent.PointerMove(new Vector2((float)x, Rl.GetScreenHeight() - (float)y)));
        if (self._previousCursor != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)self._previousCursor)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        WindowEvents? self = _active;
        if (self is null)
            return;
        self.Add(InputEvent.Scroll(new Vector2((float)x, (float)y)));
        if (self._previousScroll != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)self._previousScroll)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        WindowEvents? self = _active;
        if (self is null)
            return;
        if (RaylibWindowBackend.KeyFor((KeyboardKey)key) is KeyCode code)
        {
            self.Add(action switch
            {
                ActionRelease => InputEvent.KeyUp(code),
                ActionRepeat => InputEvent.KeyRepeat(code),
                _ => InputEvent.KeyDown(code),
            });
        }
        if (self._previousKey != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)self._previousKey)(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        WindowEvents? self = _active;
        if (self is null)
            return;
        if (System.Text.Rune.IsValid(codepoint))
            self.Add(InputEvent.Typed(new System.Text.Rune(codepoint).ToString()));
        if (self._previousChar != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, uint, void>)self._previousChar)(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnClose(IntPtr window)
    {
        WindowEvents? self = _active;
        if (self is null)
            return;
        self.CloseRequested = true;
        if (self._previousClose != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)self._previousClose)(window);
    }
}
