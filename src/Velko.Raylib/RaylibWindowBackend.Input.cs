using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using System.Text;

namespace Velko.Raylib;

/// <summary>
/// The window's input, handed to the player's <see cref="Player.Input"/> after each event poll: every event
/// the window system delivered, in order (<see cref="WindowEvents"/>), or where those cannot be hooked, the
/// state after the poll with the window library's key and character queues.
/// </summary>
public sealed partial class RaylibWindowBackend
{
    private WindowEvents? _events;

    /// <inheritdoc />
    public void PollInput(Player player)
    {
        if (_drawing)
            return;
        Rl.PollInputEvents();
        FeedInput(player.Input);
        LatchClose();
    }

    /// <summary>Hands what the event polls saw since the last call to the player's input.</summary>
    private void FeedInput(InputState input)
    {
        if (input.Injecting)
        {
            // A replayed script owns the input; the desktop's events are dropped.
            _events?.Clear();
            while (Rl.GetCharPressed() != 0)
            {
            }
            return;
        }
        if (_events is not null)
        {
            _events.Drain(input);
            return;
        }
        int h = Rl.GetScreenHeight();
        System.Numerics.Vector2 mouse = Rl.GetMousePosition();
        int buttons = (Rl.IsMouseButtonDown(MouseButton.Left) ? 1 : 0) | (Rl.IsMouseButtonDown(MouseButton.Right) ? 2 : 0)
            | (Rl.IsMouseButtonDown(MouseButton.Middle) ? 4 : 0);
        System.Numerics.Vector2 wheel = Rl.GetMouseWheelMoveV();
        input.SetMouseState(new Vector2(mouse.X, h - mouse.Y), buttons, new Vector2(wheel.X, wheel.Y));
        // Presses come queued (a press released within the poll still counts); releases from the state.
        int queued;
        while ((queued = Rl.GetKeyPressed()) != 0)
        {
            if (KeyFor((KeyboardKey)queued) is KeyCode pressed)
                input.Feed(InputEvent.KeyDown(pressed));
        }
        foreach ((KeyboardKey rk, KeyCode key) in KeyMap)
        {
            if (Rl.IsKeyPressedRepeat(rk))
                input.Feed(InputEvent.KeyRepeat(key));
            else if (Rl.IsKeyDown(rk))
                input.Feed(InputEvent.KeyDown(key));
            else
                input.Feed(InputEvent.KeyUp(key));
        }
        int cp;
        var typed = new StringBuilder();
        while ((cp = Rl.GetCharPressed()) != 0)
        {
            if (Rune.IsValid(cp))
                typed.Append(new Rune(cp).ToString());
        }
        if (typed.Length > 0)
            input.AddText(typed.ToString());
    }

    /// <summary>The engine's key for a window library key, or null for keys the engine does not name.</summary>
    internal static KeyCode? KeyFor(KeyboardKey key) => KeyLookup.TryGetValue(key, out KeyCode code) ? code : null;

    private static readonly (KeyboardKey, KeyCode)[] KeyMap = BuildKeyMap();

    private static readonly Dictionary<KeyboardKey, KeyCode> KeyLookup = KeyMap.ToDictionary(static p => p.Item1, static p => p.Item2);

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2), (KeyboardKey.Grave, KeyCode.BackQuote),
        };
        for (int i = 0; i < 26; i++)
            map.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
        for (int i = 0; i < 10; i++)
            map.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
        return map.ToArray();
    }
}
