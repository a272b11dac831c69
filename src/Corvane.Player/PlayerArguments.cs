using System.Globalization;

namespace Corvane.Player;

/// <summary>The player's command line. Arguments it does not know are kept for the client (launch arguments).</summary>
internal sealed class PlayerArguments
{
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

    /// <summary>A script of timed input events to replay (see <c>Velko.InputScript</c>).</summary>
    public string? InputPath { get; private set; }

    /// <summary>Screenshots to take: frame number and PNG file, from each --screenshot-at FRAME:FILE.</summary>
    public List<(int Frame, string Path)> Screenshots { get; } = new();

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>Arguments for the client itself, in order.</summary>
    public List<string> ClientArguments { get; } = new();

    public const string Usage =
        "usage: Corvane.Player [--headless] [--frames N] [--screenshot FILE] [--settings FILE] [--simulation] [--quit-after-main] [--width W] [--height H] [--input FILE] [--screenshot-at FRAME:FILE]... [client arguments]";

    /// <summary>Parses the command line; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static PlayerArguments Parse(string[] args)
    {
        var a = new PlayerArguments();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    a.Headless = true;
                    break;
                case "--frames":
                    a.Frames = Number(args, ref i, min: 1);
                    break;
                case "--screenshot":
                    a.ScreenshotPath = Value(args, ref i);
                    break;
                case "--quit-after-main":
                    a.QuitAfterMain = true;
                    break;
                case "--simulation":
                    a.Simulation = true;
                    break;
                case "--settings":
                    a.SettingsPath = Value(args, ref i);
                    break;
                case "--input":
                    a.InputPath = Value(args, ref i);
                    break;
                case "--screenshot-at":
                    a.Screenshots.Add(FrameAndFile(args, ref i));
                    break;
                case "--width":
                    a.Width = Number(args, ref i, min: 64);
                    break;
                case "--height":
                    a.Height = Number(args, ref i, min: 64);
                    break;
                default:
                    a.ClientArguments.Add(args[i]);
                    break;
            }
        }
        return a;
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{args[i]} needs a value.");
        return args[++i];
    }

    private static (int, string) FrameAndFile(string[] args, ref int i)
    {
        string text = Value(args, ref i);
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1
            || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new ArgumentException($"--screenshot-at needs FRAME:FILE with a frame of at least 1, not '{text}'.");
        return (frame, text[(colon + 1)..]);
    }

    private static int Number(string[] args, ref int i, int min)
    {
        string name = args[i];
        string text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new ArgumentException($"{name} needs a whole number of at least {min}, not '{text}'.");
        return n;
    }
}
