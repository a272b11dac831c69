namespace Velko;

/// <summary>
/// Pointer input of the current frame. The window backend feeds the mouse once per frame with
/// <see cref="SetMouseState"/>; tests feed it the same way. The left button emulates the first touch.
/// Screen positions are pixels from the bottom-left corner. Main thread.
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
    private static Player? _player;
    private static int _frame = -1;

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
        _pendingButtons = buttonMask & ((1 << ButtonCount) - 1);
        _pendingScroll = scroll;
    }

    /// <summary>Forgets all pointer state (a new player starts clean).</summary>
    public static void Reset()
    {
        _pendingPosition = _position = _previousPosition = _pendingScroll = _scroll = default;
        _pendingButtons = _buttons = _previousButtons = 0;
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
            _previousPosition = _position = _pendingPosition;
        }
        if (p.FrameCount == _frame)
            return;
        _frame = p.FrameCount;
        _previousButtons = _buttons;
        _previousPosition = _position;
        _buttons = _pendingButtons;
        _position = _pendingPosition;
        _scroll = _pendingScroll;
        _pendingScroll = default;
    }
}
