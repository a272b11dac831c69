using System.Globalization;
using System.Text;

namespace Corvane.Player;

/// <summary>
/// The player's command line. Options start with "--" and must be known; other arguments (the
/// launcher's "-SubGameMode id port", "-AutoLogin ...") and everything after "--" go to the client.
/// </summary>
internal sealed class PlayerArguments
{
    /// <summary>One player option: its name, the value it takes (null for a switch), its help and what it sets.</summary>
    private sealed record Option(string Name, string? Value, string Help, Action<PlayerArguments, string> Apply);

    // Every option the player knows, in the order the usage lists them; one line each.
    private static readonly Option[] Options =
    [
        new("--headless", null, "no window and no sound (CI, measurements)", (a, _) => a.Headless = true),
        new("--frames", "N", "run N frames, then quit", (a, v) => a.Frames = Number("--frames", v, min: 1)),
        new("--screenshot", "FILE", "save a PNG of the last frame (or frame 5)", (a, v) => a.ScreenshotPath = v),
        new("--settings", "FILE", "a settings file over the one beside the player", (a, v) => a.SettingsPath = v),
        new("--simulation", null, "read the hall from its source folder, no bundles", (a, _) => a.Simulation = true),
        new("--hall", "FOLDER", "simulation from this hall source folder (samples/hall)", (a, v) => (a.Simulation, a.HallFolder) = (true, v)),
        new("--no-reload", null, "in simulation, do not reload the scripts that change on disk", (a, _) => a.NoReload = true),
        new("--test-scripts", "FOLDER", "run the *_spec scripts of this hall folder headless, then quit (1 when one fails)", (a, v) => (a.Simulation, a.HallFolder, a.TestScripts, a.Headless) = (true, v, true, true)),
        new("--lint-config", "FILE", "write the luacheck configuration of the script surface to FILE, then quit", (a, v) => (a.LintConfigPath, a.Headless) = (v, true)),
        new("--preview", "TEMPLATE", "show one template of the hall folder (UI/X.prefab.json) alone, built again on every save", (a, v) => (a.Simulation, a.PreviewTemplate) = (true, v)),
        new("--check-templates", "FOLDER", "check every template and scene of this hall folder, one line per problem, then quit (1 when one has a problem)", (a, v) => (a.CheckTemplatesFolder, a.Headless) = (v, true)),
        new("--profile", "FILE", "sample the Lua stacks and time the engine phases; folded stacks to FILE, top functions at exit", (a, v) => a.ProfilePath = v),
        new("--frame-times", "FILE", "write one line per frame to FILE: number, total, update, render, present (ms), GC counts, Lua KiB", (a, v) => a.FrameTimesPath = v),
        new("--quit-after-main", null, "quit once Main returned, printing the start time", (a, _) => a.QuitAfterMain = true),
        new("--input", "FILE", "replay a script of timed input events", (a, v) => a.InputPath = v),
        new("--screenshot-dir", "DIR", "the folder an input script's screenshot lines write under (the working folder)", (a, v) => a.ScreenshotDir = v),
        new("--screenshot-at", "FRAME:FILE", "save a PNG of that frame (repeatable)", (a, v) => a.Screenshots.Add(FrameAndFile(v))),
        new("--width", "W", "window width (1280)", (a, v) => a.Width = Number("--width", v, min: 64)),
        new("--height", "H", "window height (720)", (a, v) => a.Height = Number("--height", v, min: 64)),
        new("--scale", "F", "display scale: the window has F times the pixels of --width x --height and draws at that density (1; 2 on a HiDPI screen)", (a, v) => a.Scale = ScaleFactor(v)),
        new("--debug", "[PORT]", $"serve the script debugger (simulation; 127.0.0.1, port {Tether.Debugging.DebugServer.DefaultPort}, 0 for a free one)", (a, v) => a.DebugPort = v.Length == 0 ? Tether.Debugging.DebugServer.DefaultPort : Number("--debug", v, min: 0)),
        new("--debug-wait", null, "with --debug: hold the start before Main until the editor has attached", (a, _) => a.DebugWait = true),
        new("--check-args", null, "only check these arguments and the display (exit 0 when good, 2 when not)", (a, _) => a.CheckOnly = true),
    ];

    public bool Headless { get; private set; }

    /// <summary>Frames to run before quitting; 0 runs until the window closes or the app quits.</summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>A settings file that overrides the one next to the player.</summary>
    public string? SettingsPath { get; private set; }

    /// <summary>Quit in the frame after the scripts' Main returned, printing the time since process start.</summary>
    public bool QuitAfterMain { get; private set; }

    /// <summary>Read the hall straight from its source folder (no bundles): the script developer's edit-and-run loop.</summary>
    public bool Simulation { get; private set; }

    /// <summary>The hall source folder simulation reads and watches; null for the settings' folder.</summary>
    public string? HallFolder { get; private set; }

    /// <summary>Run the hall folder's script tests instead of the hall.</summary>
    public bool TestScripts { get; private set; }

    /// <summary>The template (relative to the hall folder) to preview instead of running the hall.</summary>
    public string? PreviewTemplate { get; private set; }

    /// <summary>The hall folder whose templates to check instead of running the hall.</summary>
    public string? CheckTemplatesFolder { get; private set; }

    /// <summary>Where to write the luacheck configuration instead of running the hall.</summary>
    public string? LintConfigPath { get; private set; }

    /// <summary>Where the profiler writes its folded stacks; null for no profiling.</summary>
    public string? ProfilePath { get; private set; }

    /// <summary>Where the frame-time record goes; null for none.</summary>
    public string? FrameTimesPath { get; private set; }

    /// <summary>Simulation without hot reload.</summary>
    public bool NoReload { get; private set; }

    /// <summary>A script of timed input events to replay (see <c>Velko.InputScript</c>).</summary>
    public string? InputPath { get; private set; }

    /// <summary>The folder an input script's screenshots stay under; null for the working folder.</summary>
    public string? ScreenshotDir { get; private set; }

    /// <summary>Screenshots to take: frame number and PNG file, from each --screenshot-at FRAME:FILE.</summary>
    public List<(int Frame, string Path)> Screenshots { get; } = new();

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>The display scale (1 to 4): window pixels per layout pixel.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Check the arguments (and that a window can open) and stop: the run command asks before it bundles and starts services.</summary>
    public bool CheckOnly { get; private set; }

    /// <summary>The port the script debugger listens on (0: a free one); null when there is no debugger.</summary>
    public int? DebugPort { get; private set; }

    /// <summary>Hold the start before Main until a debugger client has attached and configured itself.</summary>
    public bool DebugWait { get; private set; }

    /// <summary>True for "--help" or "-h": print <see cref="Usage"/> and stop.</summary>
    public bool Help { get; private set; }

    /// <summary>Arguments for the client itself, in order.</summary>
    public List<string> ClientArguments { get; } = new();

    /// <summary>The usage text, made from the option table.</summary>
    public static string Usage => BuildUsage();

    /// <summary>Parses the command line; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static PlayerArguments Parse(string[] args)
    {
        var a = new PlayerArguments();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg == "--")
            {
                a.ClientArguments.AddRange(args[(i + 1)..]);
                break;
            }
            if (arg is "--help" or "-h")
            {
                a.Help = true;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                a.ClientArguments.Add(arg);
                continue;
            }
            Option option = Array.Find(Options, o => o.Name == arg)
                ?? throw new ArgumentException($"unknown option {arg}{Suggestion(arg)}.");
            if (option.Value is null)
            {
                option.Apply(a, "");
                continue;
            }
            if (option.Value.StartsWith('['))
            {
                // An optional value: taken only when the next argument is one (a number).
                bool given = i + 1 < args.Length && args[i + 1].Length > 0 && args[i + 1].All(char.IsAsciiDigit);
                option.Apply(a, given ? args[++i] : "");
                continue;
            }
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"{arg} needs a value ({option.Value}).");
            option.Apply(a, args[++i]);
        }
        if (a.DebugWait && a.DebugPort is null)
            throw new ArgumentException("--debug-wait holds the start for a debugger: give --debug [PORT] with it.");
        if (a.DebugPort is not null && !a.Simulation)
            throw new ArgumentException("--debug serves the scripts as they are on disk: use it with --simulation (or --hall FOLDER).");
        return a;
    }

    private static string Suggestion(string arg)
    {
        Option? near = Options.MinBy(o => Distance(o.Name, arg));
        return near is not null && Distance(near.Name, arg) <= 2 ? $" (did you mean {near.Name}?)" : "";
    }

    private static int Distance(string a, string b)
    {
        int[] row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    private static (int, string) FrameAndFile(string text)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1
            || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new ArgumentException($"--screenshot-at needs FRAME:FILE with a frame of at least 1, not '{text}'.");
        return (frame, text[(colon + 1)..]);
    }

    private static float ScaleFactor(string text)
    {
        if (!float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float f) || f < 1f || f > 4f)
            throw new ArgumentException($"--scale needs a factor from 1 to 4 (such as 2 or 1.5), not '{text}'.");
        return f;
    }

    private static int Number(string name, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new ArgumentException($"{name} needs a whole number of at least {min}, not '{text}'.");
        return n;
    }

    /// <summary>
    /// How the user starts the player, for messages: what the launcher that started it says
    /// (CORVANE_COMMAND: "./corvane run", the installed launcher's name), else this process's own command line.
    /// </summary>
    public static string CommandName
    {
        get
        {
            if (Environment.GetEnvironmentVariable("CORVANE_COMMAND") is { Length: > 0 } named)
                return named;
            string self = Environment.ProcessPath ?? "Corvane.Player";
            // Run by the runtime ("dotnet Corvane.Player.dll"): the assembly is the part to name.
            return Path.GetFileNameWithoutExtension(self) == "dotnet"
                ? "dotnet " + Path.Combine(AppContext.BaseDirectory, "Corvane.Player.dll")
                : self;
        }
    }

    private static string BuildUsage()
    {
        var text = new StringBuilder($"usage: {CommandName} [options] [client arguments] [-- client arguments]\n");
        int width = Options.Max(o => o.Name.Length + (o.Value?.Length + 1 ?? 0));
        foreach (Option o in Options)
            text.Append("  ").Append((o.Value is null ? o.Name : o.Name + " " + o.Value).PadRight(width + 2)).Append(o.Help).Append('\n');
        text.Append("  ").Append("--help".PadRight(width + 2)).Append("this text\n");
        text.Append("client arguments: -SubGameMode ID PORT | -AutoLogin ACCOUNT -|@FILE|PASSWORD GAME-ID (- reads CORVANE_AUTOLOGIN_PASSWORD)");
        return text.ToString();
    }
}
