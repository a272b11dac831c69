namespace Velko;

/// <summary>
/// The input of the current player's frame (<see cref="Player.Input"/>), under the names scripts use. Reads
/// with no player running see nothing held; feeding needs a player. See <see cref="InputState"/>. Main thread.
/// </summary>
public static class Input
{
    // Stands in for a player's input when none runs: it is never fed, so it reads as nothing held.
    private static readonly InputState Idle = new(null);

    private static InputState Read => Player.HasCurrent ? Player.Current.Input : Idle;

    private static InputState Write => Player.Current.Input;

    /// <summary>Whether a script is feeding input (<see cref="InputScriptPlayer"/>); the window backend then feeds none.</summary>
    public static bool Injecting
    {
        get => Read.Injecting;
        set => Write.Injecting = value;
    }

    /// <summary>Whether a mouse is attached (the window backend says so).</summary>
    public static bool MousePresent
    {
        get => Read.MousePresent;
        set => Write.MousePresent = value;
    }

    /// <summary>The presses, releases, moves, wheel turns and typed text this frame took, in order.</summary>
    public static IReadOnlyList<InputEvent> Events => Read.Events;

    public static Vector3 MousePosition => Read.MousePosition;

    public static Vector2 MouseScrollDelta => Read.MouseScrollDelta;

    /// <summary>Whether the button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => Read.GetMouseButton(button);

    /// <summary>Whether the button went down since the last frame.</summary>
    public static bool GetMouseButtonDown(int button) => Read.GetMouseButtonDown(button);

    /// <summary>Whether the button went up since the last frame.</summary>
    public static bool GetMouseButtonUp(int button) => Read.GetMouseButtonUp(button);

    /// <summary>Fingers on the screen: 1 while the left button is held, and in the frame it is released.</summary>
    public static int TouchCount => Read.TouchCount;

    public static Touch GetTouch(int index) => Read.GetTouch(index);

    /// <summary>
    /// Feeds the pointer: position in pixels from the bottom-left, held buttons as a bit mask (bit 0 left,
    /// 1 right, 2 middle). The next frame sees it; edges compare with the state the frame before saw.
    /// </summary>
    public static void SetMouseState(Vector2 position, int buttonMask, Vector2 scroll = default) =>
        Write.SetMouseState(position, buttonMask, scroll);

    /// <summary>Feeds one key going down or up (latched like the mouse buttons).</summary>
    public static void SetKey(KeyCode key, bool down) => Write.SetKey(key, down);

    /// <summary>Feeds typed characters (any Unicode text, such as what an input method composed).</summary>
    public static void AddText(string text) => Write.AddText(text);

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(KeyCode key) => Read.GetKey(key);

    /// <summary>Whether the key went down since the last frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Read.GetKeyDown(key);

    /// <summary>Whether the key went up since the last frame.</summary>
    public static bool GetKeyUp(KeyCode key) => Read.GetKeyUp(key);

    /// <summary>Whether any key is held.</summary>
    public static bool AnyKey => Read.AnyKey;

    /// <summary>The characters typed since the last frame.</summary>
    public static string InputString => Read.InputString;

    /// <summary>Forgets the current player's pointer and key state (a new player starts with none).</summary>
    public static void Reset()
    {
        if (Player.HasCurrent)
            Player.Current.Input.Reset();
    }
}
