using System.Globalization;

namespace DevServer;

/// <summary>Command-line settings of the dev server; every value has a working default.</summary>
public sealed class DevServerOptions
{
    /// <summary>The port the HTTP services listen on (127.0.0.1 only); 0 picks a free one.</summary>
    public int Port { get; set; } = 8193;

    /// <summary>The port of the game server; 0 picks a free one.</summary>
    public int GamePort { get; set; } = 8194;

    /// <summary>The folder served at "/bundles/"; default out/bundles under the repository root.</summary>
    public string? BundlesDir { get; set; }

    /// <summary>The JSON config file with the tokens and the version data; default devserver.json beside the server.</summary>
    public string? ConfigPath { get; set; }

    /// <summary>The file accepted reports are appended to; default a new file under out/reports named at start.</summary>
    public string? ReportsFile { get; set; }

    /// <summary>How many version requests are answered with HTTP 503 before the service answers normally.</summary>
    public int FailFirst { get; set; }

    /// <summary>A reply code to answer instead of 200 (fault rehearsal); null answers normally.</summary>
    public int? ForcedCode { get; set; }

    /// <summary>Whether to start the game server beside the HTTP services.</summary>
    public bool StartGameServer { get; set; } = true;

    /// <summary>Seconds a game client may send nothing before the server closes its connection.</summary>
    public int GameIdleSeconds { get; set; } = 120;

    /// <summary>Most game clients connected at once; one more is turned away.</summary>
    public int GameMaxClients { get; set; } = 64;

    /// <summary>
    /// Bytes of report bodies held at once, all requests together (half of it per address): 64
    /// reports at their cap. Past it a report is answered 503.
    /// </summary>
    internal long ReportBudgetBytes { get; init; } = 64L * ReportService.MaxBodyBytes;

    /// <summary>The usage text printed for --help and for a bad option.</summary>
    public const string Usage =
        "usage: DevServer [--port N] [--game-port N] [--bundles DIR] [--config FILE] [--reports FILE]\n" +
        "                 [--fail-first N] [--code N] [--no-game] [--game-idle SECONDS] [--game-max-clients N]\n" +
        "       DevServer probe HOST PORT [options]";

    /// <summary>Reads the options; a bad or unknown option throws <see cref="ArgumentException"/> naming it.</summary>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new ArgumentException($"option {name} needs a value");
                return args[++i];
            }
            int Number(int min)
            {
                string text = Value();
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"option {name} needs a whole number of at least {min}, got \"{text}\"");
                return n;
            }
            switch (name)
            {
                case "--port": options.Port = CheckPort(name, Number(0)); break;
                case "--game-port": options.GamePort = CheckPort(name, Number(0)); break;
                case "--bundles": options.BundlesDir = Value(); break;
                case "--config": options.ConfigPath = Value(); break;
                case "--reports": options.ReportsFile = Value(); break;
                case "--fail-first": options.FailFirst = Number(0); break;
                case "--code":
                    string code = Value();
                    if (!int.TryParse(code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int c))
                        throw new ArgumentException($"option --code needs an integer, got \"{code}\"");
                    options.ForcedCode = c;
                    break;
                case "--no-game": options.StartGameServer = false; break;
                case "--game-idle": options.GameIdleSeconds = Number(1); break;
                case "--game-max-clients": options.GameMaxClients = Number(1); break;
                default: throw new ArgumentException($"unknown option \"{name}\"");
            }
        }
        return options;
    }

    private static int CheckPort(string name, int port) =>
        port <= 65535 ? port : throw new ArgumentException($"option {name} needs a port from 0 to 65535, got {port}");

    /// <summary>The repository root: the nearest folder above the server holding the entry script.</summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "corvane")) && File.Exists(Path.Combine(dir.FullName, "Corvane.slnx")))
                return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
