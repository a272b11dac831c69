using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using System.Text;

namespace Velko.Raylib;

/// <summary>The window's input: mouse, keys and typed text handed to the player's <see cref="Player.Input"/> after each event poll.</summary>
public sealed partial class RaylibWindowBackend
{
    /// <inheritdoc />
    public void PollInput(Player player)
    {
        if (_drawing)
            return;
        Rl.PollInputEvents();
        FeedInput(player.Input);
    }

    /// <summary>Hands what the last event poll saw to the player's input; the engine latches short presses.</summary>
    private static void FeedInput(InputState input)
    {
        if (input.Injecting)
        {
            // A replayed script owns the input; the desktop's events are dropped.
            while (Rl.GetCharPressed() != 0)
            {
            }
            return;
        }
        int h = Rl.GetScreenHeight();
        System.Numerics.Vector2 mouse = Rl.GetMousePosition();
        int buttons = (Rl.IsMouseButtonDown(MouseButton.Left) ? 1 : 0) | (Rl.IsMouseButtonDown(MouseButton.Right) ? 2 : 0)
            | (Rl.IsMouseButtonDown(MouseButton.Middle) ? 4 : 0);
        System.Numerics.Vector2 wheel = Rl.GetMouseWheelMoveV();
        input.SetMouseState(new Vector2(mouse.X, h - mouse.Y), buttons, new Vector2(wheel.X, wheel.Y));
        foreach ((KeyboardKey rk, KeyCode key) in KeyMap)
            input.SetKey(key, Rl.IsKeyDown(rk));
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

    private static readonly (KeyboardKey, KeyCode)[] KeyMap = BuildKeyMap();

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
