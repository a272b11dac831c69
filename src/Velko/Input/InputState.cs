namespace Velko;

/// <summary>
/// One player's pointer and keyboard input (<see cref="Player.Input"/>; scripts reach it through <see cref="Input"/>).
/// Backends and tests feed it between frames, event by event (<see cref="Feed"/>) or as a snapshot
/// (<see cref="SetMouseState"/>, <see cref="SetKey"/>, <see cref="AddText"/>); a frame takes what was fed when
/// it first reads input, and keeps the events it took in order (<see cref="Events"/>). Presses and releases are
/// latched: a button or key pressed and released between two frames is seen held by the next frame and
/// released by the one after, so a quick tap still clicks. The left button emulates the first touch. Screen
/// positions are pixels from the bottom-left corner. Main thread.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;

    /// <summary>
    /// Events one frame lists. A person makes a few dozen between two frames, and a frame stalled for
    /// seconds still fits; past this the events still change the frame's state but are not listed.
    /// </summary>
    public const int MaxEventsPerFrame = 1024;

    private readonly Player? _player;
    private readonly List<InputEvent> _pendingEvents = new();
    private readonly List<InputEvent> _events = new();
    private Vector2 _pendingPosition;
    private int _pendingButtons;
    private Vector2 _pendingScroll;
    private Vector2 _position;
    private Vector2 _previousPosition;
    private int _buttons;
    private int _previousButtons;
    private Vector2 _scroll;
    private int _downLatch;
    private int _upLatch;
    private readonly HashSet<KeyCode> _pendingKeys = new();
    private readonly HashSet<KeyCode> _keyDownLatch = new();
    private readonly HashSet<KeyCode> _keyUpLatch = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _previousKeys = new();
    private readonly System.Text.StringBuilder _pendingText = new();
    private string _inputString = "";
    private int _frame = -1;

    internal InputState(Player? player) => _player = player;

    /// <summary>Whether a script is feeding input (<see cref="InputScriptPlayer"/>); the window backend then feeds none.</summary>
    public bool Injecting { get; set; }

    /// <summary>Whether a mouse is attached (the window backend says so).</summary>
    public bool MousePresent { get; set; }

    /// <summary>The events this frame took, in the order they were fed.</summary>
    public IReadOnlyList<InputEvent> Events
    {
        get
        {
            Roll();
            return _events;
        }
    }

    public Vector3 MousePosition
    {
        get
        {
            Roll();
            return new Vector3(_position.X, _position.Y, 0f);
        }
    }

    public Vector2 MouseScrollDelta
    {
        get
        {
            Roll();
            return _scroll;
        }
    }

    /// <summary>Whether the button (0 left, 1 right, 2 middle) is held.</summary>
    public bool GetMouseButton(int button)
    {
        Roll();
        return Held(_buttons, button);
    }

    /// <summary>Whether the button went down since the last frame.</summary>
    public bool GetMouseButtonDown(int button)
    {
        Roll();
        return Held(_buttons, button) && !Held(_previousButtons, button);
    }

    /// <summary>Whether the button went up since the last frame.</summary>
    public bool GetMouseButtonUp(int button)
    {
        Roll();
        return !Held(_buttons, button) && Held(_previousButtons, button);
    }

    /// <summary>Fingers on the screen: 1 while the left button is held, and in the frame it is released.</summary>
    public int TouchCount
    {
        get
        {
            Roll();
            return (Held(_buttons, 0) || Held(_previousButtons, 0)) ? 1 : 0;
        }
    }

    public Touch GetTouch(int index)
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
    /// Feeds one event for the next frame. Events that change nothing (a release of a button not held, a
    /// move to where the pointer is) are dropped, so a backend may feed what it polls.
    /// </summary>
    public void Feed(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                if (e.Position.X == _pendingPosition.X && e.Position.Y == _pendingPosition.Y)
                    return;
                _pendingPosition = e.Position;
                break;
            case InputEventKind.ButtonDown:
                if ((uint)e.Button >= ButtonCount || Held(_pendingButtons, e.Button))
                    return;
                _downLatch |= 1 << e.Button;
                _pendingButtons |= 1 << e.Button;
                break;
            case InputEventKind.ButtonUp:
                if (!Held(_pendingButtons, e.Button))
                    return;
                _upLatch |= 1 << e.Button;
                _pendingButtons &= ~(1 << e.Button);
                break;
            case InputEventKind.Scroll:
                if (e.Position.X == 0f && e.Position.Y == 0f)
                    return;
                _pendingScroll += e.Position;
                break;
            case InputEventKind.KeyDown:
                // A repeat of a held key is listed; a second press of a held key is not news.
                if (!_pendingKeys.Add(e.Key))
                {
                    if (!e.Repeat)
                        return;
                    break;
                }
                _keyDownLatch.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                if (!_pendingKeys.Remove(e.Key))
                    return;
                _keyUpLatch.Add(e.Key);
                break;
            case InputEventKind.Text:
                if (e.Text.Length == 0)
                    return;
                _pendingText.Append(e.Text);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "not an input event kind");
        }
        if (_pendingEvents.Count < MaxEventsPerFrame)
            _pendingEvents.Add(e);
    }

    /// <summary>
    /// Feeds the pointer: position in pixels from the bottom-left, held buttons as a bit mask (bit 0 left,
    /// 1 right, 2 middle). The next frame sees it; edges compare with the state the frame before saw.
    /// </summary>
    public void SetMouseState(Vector2 position, int buttonMask, Vector2 scroll = default)
    {
        Feed(InputEvent.PointerMove(position));
        for (int b = 0; b < ButtonCount; b++)
            Feed((buttonMask & (1 << b)) != 0 ? InputEvent.ButtonDown(b) : InputEvent.ButtonUp(b));
        Feed(InputEvent.Scroll(scroll));
    }

    /// <summary>Feeds one key going down or up (latched like the mouse buttons).</summary>
    public void SetKey(KeyCode key, bool down) => Feed(down ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));

    /// <summary>Feeds typed characters (any Unicode text, such as what an input method composed).</summary>
    public void AddText(string text) => Feed(InputEvent.Typed(text));

    /// <summary>Whether the key is held.</summary>
    public bool GetKey(KeyCode key)
    {
        Roll();
        return _keys.Contains(key);
    }

    /// <summary>Whether the key went down since the last frame.</summary>
    public bool GetKeyDown(KeyCode key)
    {
        Roll();
        return _keys.Contains(key) && !_previousKeys.Contains(key);
    }

    /// <summary>Whether the key went up since the last frame.</summary>
    public bool GetKeyUp(KeyCode key)
    {
        Roll();
        return !_keys.Contains(key) && _previousKeys.Contains(key);
    }

    /// <summary>Whether any key is held.</summary>
    public bool AnyKey
    {
        get
        {
            Roll();
            return _keys.Count > 0 || Held(_buttons, 0);
        }
    }

    /// <summary>The characters typed since the last frame.</summary>
    public string InputString
    {
        get
        {
            Roll();
            return _inputString;
        }
    }

    /// <summary>Forgets all pointer and key state, fed or seen.</summary>
    public void Reset()
    {
        _pendingPosition = _position = _previousPosition = _pendingScroll = _scroll = default;
        _pendingButtons = _buttons = _previousButtons = _downLatch = _upLatch = 0;
        Injecting = false;
        _pendingKeys.Clear();
        _keyDownLatch.Clear();
        _keyUpLatch.Clear();
        _keys.Clear();
        _previousKeys.Clear();
        _pendingText.Clear();
        _pendingEvents.Clear();
        _events.Clear();
        _inputString = "";
        _frame = -1;
    }

    private static bool Held(int mask, int button) => (uint)button < ButtonCount && (mask & (1 << button)) != 0;

    /// <summary>Takes the fed state when a new frame reads input for the first time.</summary>
    private void Roll()
    {
        if (_player is null || _player.FrameCount == _frame)
            return;
        // The first frame starts where the pointer was fed, so its touch has not moved.
        if (_frame < 0)
            _position = _pendingPosition;
        _frame = _player.FrameCount;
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

        _previousKeys.Clear();
        _previousKeys.UnionWith(_keys);
        _keys.Clear();
        _keys.UnionWith(_pendingKeys);
        foreach (KeyCode k in _keyDownLatch)
        {
            if (!_previousKeys.Contains(k))
                _keys.Add(k);
        }
        foreach (KeyCode k in _keyUpLatch)
        {
            if (_previousKeys.Contains(k))
                _keys.Remove(k);
        }
        _keyDownLatch.Clear();
        _keyUpLatch.Clear();
        _inputString = _pendingText.ToString();
        _pendingText.Clear();
        _events.Clear();
        _events.AddRange(_pendingEvents);
        _pendingEvents.Clear();
    }
}
