namespace Velko;

/// <summary>
/// Pointer and keyboard input of the current frame. Backends and tests feed it between frames with
/// <see cref="SetMouseState"/>, <see cref="SetKey"/> and <see cref="AddText"/>; a frame takes what was fed
/// when it first reads input. Presses and releases are latched: a button or key pressed and released
/// between two frames is seen held by the next frame and released by the one after, so a quick tap still
/// clicks. The left button emulates the first touch. Screen positions are pixels from the bottom-left
/// corner. Main thread.
/// </summary>
public static class Input
{
    private const int ButtonCount = 3;

    private static Vector2 _pendingPosition;
    private static int _pendingButtons;
    private static Vector2 _pendingScroll;
    private static Vector2 _position;
    private static Vector2 _previousPosition;
    private static int _buttons;
    private static int _previousButtons;
    private static Vector2 _scroll;
    private static int _downLatch;
    private static int _upLatch;
    private static readonly HashSet<KeyCode> PendingKeys = new();
    private static readonly HashSet<KeyCode> KeyDownLatch = new();
    private static readonly HashSet<KeyCode> KeyUpLatch = new();
    private static readonly HashSet<KeyCode> Keys = new();
    private static readonly HashSet<KeyCode> PreviousKeys = new();
    private static readonly System.Text.StringBuilder PendingText = new();
    private static string _inputString = "";
    private static Player? _player;
    private static int _frame = -1;

    /// <summary>Whether a script is feeding input (<see cref="InputScriptPlayer"/>); the window backend then feeds none.</summary>
    public static bool Injecting { get; set; }

    /// <summary>Whether a mouse is attached (the window backend says so).</summary>
    public static bool MousePresent { get; set; }

    public static Vector3 MousePosition
    {
        get
        {
            Roll();
            return new Vector3(_position.X, _position.Y, 0f);
        }
    }

    public static Vector2 MouseScrollDelta
    {
        get
        {
            Roll();
            return _scroll;
        }
    }

    /// <summary>Whether the button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button)
    {
        Roll();
        return Held(_buttons, button);
    }

    /// <summary>Whether the button went down since the last frame.</summary>
    public static bool GetMouseButtonDown(int button)
    {
        Roll();
        return Held(_buttons, button) && !Held(_previousButtons, button);
    }

    /// <summary>Whether the button went up since the last frame.</summary>
    public static bool GetMouseButtonUp(int button)
    {
        Roll();
        return !Held(_buttons, button) && Held(_previousButtons, button);
    }

    /// <summary>Fingers on the screen: 1 while the left button is held, and in the frame it is released.</summary>
    public static int TouchCount
    {
        get
        {
            Roll();
            return (Held(_buttons, 0) || Held(_previousButtons, 0)) ? 1 : 0;
        }
    }

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"There are {TouchCount} touches this frame; check Input.TouchCount first.");
        bool now = Held(_buttons, 0), before = Held(_previousButtons, 0);
        Vector2 delta = _position - _previousPosition;
        TouchPhase phase = now && !before ? TouchPhase.Began
            : !now ? TouchPhase.Ended
            : delta.SqrMagnitude > 0f ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch
        {
            FingerId = 0,
            Position = _position,
            DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : delta,
            Phase = phase,
            TapCount = 1,
        };
    }

    /// <summary>
    /// Feeds the pointer: position in pixels from the bottom-left, held buttons as a bit mask (bit 0 left,
    /// 1 right, 2 middle). The next frame sees it; edges compare with the state the frame before saw.
    /// </summary>
    public static void SetMouseState(Vector2 position, int buttonMask, Vector2 scroll = default)
    {
        _pendingPosition = position;
        int mask = buttonMask & ((1 << ButtonCount) - 1);
        _downLatch |= mask & ~_pendingButtons;
        _upLatch |= _pendingButtons & ~mask;
        _pendingButtons = mask;
        _pendingScroll += scroll;
    }

    /// <summary>Feeds one key going down or up (latched like the mouse buttons).</summary>
    public static void SetKey(KeyCode key, bool down)
    {
        if (down && PendingKeys.Add(key))
            KeyDownLatch.Add(key);
        else if (!down && PendingKeys.Remove(key))
            KeyUpLatch.Add(key);
    }

    /// <summary>Feeds typed characters (any Unicode text, such as what an input method composed).</summary>
    public static void AddText(string text) => PendingText.Append(text);

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(KeyCode key)
    {
        Roll();
        return Keys.Contains(key);
    }

    /// <summary>Whether the key went down since the last frame.</summary>
    public static bool GetKeyDown(KeyCode key)
    {
        Roll();
        return Keys.Contains(key) && !PreviousKeys.Contains(key);
    }

    /// <summary>Whether the key went up since the last frame.</summary>
    public static bool GetKeyUp(KeyCode key)
    {
        Roll();
        return !Keys.Contains(key) && PreviousKeys.Contains(key);
    }

    /// <summary>Whether any key is held.</summary>
    public static bool AnyKey
    {
        get
        {
            Roll();
            return Keys.Count > 0 || Held(_buttons, 0);
        }
    }

    /// <summary>The characters typed since the last frame.</summary>
    public static string InputString
    {
        get
        {
            Roll();
            return _inputString;
        }
    }

    /// <summary>Forgets all pointer state (a new player starts clean).</summary>
    public static void Reset()
    {
        _pendingPosition = _position = _previousPosition = _pendingScroll = _scroll = default;
        _pendingButtons = _buttons = _previousButtons = _downLatch = _upLatch = 0;
        Injecting = false;
        PendingKeys.Clear();
        KeyDownLatch.Clear();
        KeyUpLatch.Clear();
        Keys.Clear();
        PreviousKeys.Clear();
        PendingText.Clear();
        _inputString = "";
        _player = null;
        _frame = -1;
    }

    private static bool Held(int mask, int button) => (uint)button < ButtonCount && (mask & (1 << button)) != 0;

    /// <summary>Takes the fed state when a new frame reads input for the first time.</summary>
    private static void Roll()
    {
        if (!Player.HasCurrent)
            return;
        Player p = Player.Current;
        if (!ReferenceEquals(p, _player))
        {
            // A new player starts with nothing held; what was fed for its first frame stays.
            _player = p;
            _frame = -1;
            _buttons = _previousButtons = 0;
            // Edges fed for another player (a test's clean-up) are not this one's taps.
            _downLatch = _upLatch = 0;
            KeyDownLatch.Clear();
            KeyUpLatch.Clear();
            Keys.Clear();
            PreviousKeys.Clear();
            _previousPosition = _position = _pendingPosition;
        }
        if (p.FrameCount == _frame)
            return;
        _frame = p.FrameCount;
        _previousButtons = _buttons;
        _previousPosition = _position;
        // A press the last frame did not see shows now even if already released; its release shows next frame.
        int buttons = _pendingButtons | (_downLatch & ~_previousButtons);
        buttons &= ~(_upLatch & _previousButtons & _pendingButtons);
        _buttons = buttons;
        _downLatch = _upLatch = 0;
        _position = _pendingPosition;
        _scroll = _pendingScroll;
        _pendingScroll = default;

        PreviousKeys.Clear();
        PreviousKeys.UnionWith(Keys);
        Keys.Clear();
        Keys.UnionWith(PendingKeys);
        foreach (KeyCode k in KeyDownLatch)
        {
            if (!PreviousKeys.Contains(k))
                Keys.Add(k);
        }
        foreach (KeyCode k in KeyUpLatch)
        {
            if (PreviousKeys.Contains(k))
                Keys.Remove(k);
        }
        KeyDownLatch.Clear();
        KeyUpLatch.Clear();
        _inputString = PendingText.ToString();
        PendingText.Clear();
    }
}
