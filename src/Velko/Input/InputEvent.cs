namespace Velko;

/// <summary>
/// One press, release, move, wheel turn or typed text, as a backend or an input script fed it to
/// <see cref="InputState"/>. A frame keeps the events it took in the order they came (<see cref="InputState.Events"/>).
/// </summary>
public readonly record struct InputEvent
{
    public InputEventKind Kind { get; private init; }

    /// <summary>The pointer position (pixels from the bottom-left) of a move, or the wheel delta of a scroll.</summary>
    public Vector2 Position { get; private init; }

    /// <summary>The mouse button (0 left, 1 right, 2 middle) of a press or release.</summary>
    public int Button { get; private init; }

    public KeyCode Key { get; private init; }

    /// <summary>Whether a key press is the window system's repeat of a held key.</summary>
    public bool Repeat { get; private init; }

    /// <summary>The typed characters of a text event, else empty.</summary>
    public string Text { get; private init; }

    public static InputEvent PointerMove(Vector2 position) => new() { Kind = InputEventKind.PointerMove, Position = position, Text = "" };

    public static InputEvent ButtonDown(int button) => new() { Kind = InputEventKind.ButtonDown, Button = button, Text = "" };

    public static InputEvent ButtonUp(int button) => new() { Kind = InputEventKind.ButtonUp, Button = button, Text = "" };

    public static InputEvent Scroll(Vector2 delta) => new() { Kind = InputEventKind.Scroll, Position = delta, Text = "" };

    public static InputEvent KeyDown(KeyCode key) => new() { Kind = InputEventKind.KeyDown, Key = key, Text = "" };

    /// <summary>A held key's repeat (the window system sends them while a key stays down).</summary>
    public static InputEvent KeyRepeat(KeyCode key) => new() { Kind = InputEventKind.KeyDown, Key = key, Repeat = true, Text = "" };

    public static InputEvent KeyUp(KeyCode key) => new() { Kind = InputEventKind.KeyUp, Key = key, Text = "" };

    public static InputEvent Typed(string text) => new() { Kind = InputEventKind.Text, Text = text ?? "" };
}
