using System.Globalization;

namespace Velko;

/// <summary>
/// A script of timed input events for tests and automation, one event a line ('#' starts a comment):
/// <code>
/// WHEN move X Y              pointer to a point
/// WHEN down X Y [BUTTON]     press (0 left, 1 right, 2 middle) there
/// WHEN up X Y [BUTTON]       release there
/// WHEN click X Y             press, and release the next frame
/// WHEN drag X1 Y1 X2 Y2 N    press at the first point, move to the second over N frames, release
/// WHEN scroll DY             wheel notches (positive away from the user)
/// WHEN key NAME [down|up]    a key (a KeyCode name); without a state, press and release the next frame
/// WHEN text ...              type the rest of the line
/// WHEN wait TEXT             hold the script until a log line containing TEXT is written (after the line the wait before matched)
/// WHEN screenshot FILE       save a PNG of the next frame (in a window), under the screenshot folder
/// </code>
/// WHEN is seconds since the player started (1.5), seconds after the event before began (+0.5) or a frame
/// number (@90); events run in file order, each once its moment has come and the one before it has finished. Points are canvas units from the
/// bottom-left of the screen, scaled by the top canvas's scale factor.
/// </summary>
public sealed class InputScript
{
    private InputScript(List<InputScriptEvent> events) => Events = events;

    public IReadOnlyList<InputScriptEvent> Events { get; }

    /// <summary>Largest script file read: tens of thousands of lines, far beyond a hand-written walk.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Reads a script file; a bad line throws <see cref="FormatException"/> naming the file and line, a
    /// path that is no regular file or is over <see cref="MaxFileBytes"/> an <see cref="IOException"/> saying so.
    /// </summary>
    public static InputScript Load(string path) => Parse(LocalFile.ReadTextBounded(path, MaxFileBytes), path);

    public static InputScript Parse(string text, string source = "input script")
    {
        var events = new List<InputScriptEvent>();
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            string trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed[0] == '#')
                continue;
            try
            {
                events.Add(ParseLine(trimmed));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source}:{n + 1}: {e.Message} (line: \"{trimmed}\")", e);
            }
        }
        return new InputScript(events);
    }

    private static InputScriptEvent ParseLine(string line)
    {
        string[] parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
            throw new FormatException("expected WHEN ACTION [ARGUMENTS]");
        var e = new InputScriptEvent { Action = parts[1].ToLowerInvariant() };
        if (parts[0].StartsWith('@'))
            e.Frame = Int(parts[0][1..], "frame");
        else if (parts[0].StartsWith('+'))
        {
            e.Seconds = Float(parts[0][1..], "time");
            e.Relative = true;
        }
        else
            e.Seconds = Float(parts[0], "time");
        string rest = parts.Length > 2 ? parts[2] : "";
        if (e.Action is "text" or "wait" or "screenshot" or "tap")
        {
            if (e.Action != "text" && rest.Trim().Length == 0)
                throw new FormatException(e.Action switch { "wait" => "expected wait TEXT", "tap" => "expected tap PATH", _ => "expected screenshot FILE" });
            e.Text = e.Action == "text" ? rest : rest.Trim();
            return e;
        }
        string[] a = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        switch (e.Action)
        {
            case "move":
                Need(a, 2, "move X Y");
                e.From = new Vector2(Float(a[0], "x"), Float(a[1], "y"));
                break;
            case "down" or "up" or "click":
                Need(a, 2, $"{e.Action} X Y [BUTTON]");
                e.From = new Vector2(Float(a[0], "x"), Float(a[1], "y"));
                e.Button = a.Length > 2 ? Int(a[2], "button") : 0;
                if (e.Button is < 0 or > 2)
                    throw new FormatException("the button is 0 (left), 1 (right) or 2 (middle)");
                break;
            case "drag":
                Need(a, 5, "drag X1 Y1 X2 Y2 FRAMES");
                e.From = new Vector2(Float(a[0], "x1"), Float(a[1], "y1"));
                e.To = new Vector2(Float(a[2], "x2"), Float(a[3], "y2"));
                e.Steps = Math.Max(1, Int(a[4], "frames"));
                break;
            case "scroll":
                Need(a, 1, "scroll DY");
                e.From = new Vector2(0f, Float(a[0], "dy"));
                break;
            case "key":
                Need(a, 1, "key NAME [down|up]");
                if (!Enum.TryParse(a[0], true, out KeyCode key) || int.TryParse(a[0], out _))
                    throw new FormatException($"'{a[0]}' is not a key name (for example Return, Backspace, A, Alpha1)");
                e.Key = key;
                e.KeyState = a.Length > 1 ? a[1].ToLowerInvariant() switch
                {
                    "down" => true,
                    "up" => false,
                    _ => throw new FormatException("a key state is down or up"),
                } : null;
                break;
            default:
                throw new FormatException($"unknown action '{parts[1]}' (move, down, up, click, tap, drag, scroll, key, text, wait, screenshot)");
        }
        return e;
    }

    private static void Need(string[] a, int count, string form)
    {
        if (a.Length < count)
            throw new FormatException($"expected {form}");
    }

    private static float Float(string s, string what) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f : throw new FormatException($"the {what} '{s}' is not a number");

    private static int Int(string s, string what) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && i >= 0
            ? i : throw new FormatException($"the {what} '{s}' is not a whole number");
}
