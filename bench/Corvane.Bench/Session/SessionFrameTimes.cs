using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using DevServer;

namespace Corvane.Bench.Session;

/// <summary>
/// A scripted 60 s session of the demo hall, headless on the wall clock at the hall's own frame rate, with
/// its frame-time record (--frame-times): 20 s in the idle lobby, 15 s scrolling the game list, 25 s of a
/// battle. Reports p50, p99, max and the frames over the 33 ms budget for each part and for the whole,
/// and the same for the launch frames before the lobby (shown apart: they load and compile). The
/// reference for a frame is the budget, and the launch frames of the same run are printed beside it.
/// </summary>
internal static partial class SessionFrameTimes
{
    private const double BudgetMs = 1000.0 / 30;
    // The recorder flushes its file every 60 frames.
    private const int FlushFrames = 60;
    private const int IdleSeconds = 20, ScrollSeconds = 15, BattleSeconds = 25;

    public static int Run(string configuration)
    {
        string root = RepositoryRoot();
        string player = Path.Combine(root, $"src/Corvane.Player/bin/{configuration}/net10.0/Corvane.Player.dll");
        string bundles = Path.Combine(root, "out/bundles");
        if (!File.Exists(Path.Combine(bundles, "manifest.json")))
        {
            Console.Error.WriteLine("session: no bundles in out/bundles; run ./corvane bundle first");
            return 1;
        }
        string data = Directory.CreateTempSubdirectory("corvane-session-bench-").FullName;
        try
        {
            using var server = new DevServerHost(new DevServerOptions
            {
                Port = 0, GamePort = 0, BundlesDir = bundles, ReportsFile = Path.Combine(data, "reports.jsonl"),
            }, TextWriter.Null);
            server.Start();
            string settings = Path.Combine(data, "session-bench.settings.json");
            string versionUrl = server.Url + "/api/Version/index";
            File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["LanVersionUrl"] = versionUrl, ["ReleaseVersionUrl"] = versionUrl,
            }));
            string input = Path.Combine(data, "session-input.txt");
            File.WriteAllLines(input, Script());
            string frames = Path.Combine(data, "frames.txt");
            var seen = new Dictionary<string, (int Frame, TimeSpan At)>(StringComparer.Ordinal);
            int exit = RunPlayer(player, data, settings, input, frames, seen);
            string? missing = new[] { "hall: lobby shown", "hall: game list shows entry", "battle: open" }.FirstOrDefault(t => !seen.ContainsKey(t));
            if (missing is not null)
            {
                Console.Error.WriteLine($"session: the hall never logged \"{missing}\" (player exit code {exit})");
                return 1;
            }
            (int lobby, TimeSpan lobbyAt) = seen["hall: lobby shown"];
            int scroll = seen["hall: game list shows entry"].Frame;
            (int battle, TimeSpan battleAt) = seen["battle: open"];
            List<double> totals = ReadTotals(frames);
            Console.WriteLine();
            Console.WriteLine($"Scripted session, headless at the hall's own frame rate; budget {BudgetMs:F1} ms a frame");
            Console.WriteLine("| Part                          | Frames |  p50 ms |  p99 ms |  max ms | Over budget |");
            Console.WriteLine("|------------------------------ |-------:|--------:|--------:|--------:|------------:|");
            Row("launch, before the lobby", totals, 1, lobby);
            Row($"idle lobby ({IdleSeconds} s)", totals, lobby + 1, scroll - 1);
            Row($"grid scrolling ({ScrollSeconds} s)", totals, scroll, battle - 1);
            int end = Math.Min(totals.Count, seen.TryGetValue(Finished, out var f) ? f.Frame : int.MaxValue);
            Row($"battle ({BattleSeconds} s)", totals, battle, end);
            Row("session (lobby to the end)", totals, lobby + 1, end);
            Console.WriteLine($"frames a second: lobby {(battle - lobby) / (battleAt - lobbyAt).TotalSeconds:F1}" +
                              (seen.TryGetValue(Finished, out var fin) ? $", battle {(fin.Frame - battle) / (fin.At - battleAt).TotalSeconds:F1}" : ""));
            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // Frame numbers count from 1; the part is frames first..last.
    private static void Row(string name, List<double> totals, int first, int last)
    {
        double[] part = totals.Skip(first - 1).Take(Math.Max(0, last - first + 1)).Order().ToArray();
        if (part.Length == 0)
        {
            Console.WriteLine($"| {name,-29} | {0,6} | {"-",7} | {"-",7} | {"-",7} | {"-",11} |");
            return;
        }
        double P(double q) => part[Math.Min(part.Length - 1, (int)(q * part.Length))];
        int over = part.Count(t => t > BudgetMs);
        Console.WriteLine($"| {name,-29} | {part.Length,6} | {P(0.50),7:F2} | {P(0.99),7:F2} | {part[^1],7:F2} | {over,11} |");
    }

    private static IEnumerable<string> Script()
    {
        yield return "+0 wait hall: lobby shown";
        // Idle: nothing but the lobby's own life (marquee, coin pushes). Then the game list, down and
        // up again, a wheel step every 0.25 s and a drag now and then; its part starts when the list
        // says it has moved (frames are cut where a wait ends: their pace is not exactly 60 a second).
        yield return $"+{IdleSeconds} move 640 350";
        yield return "+0.1 scroll -10";
        yield return "+0.25 scroll -10";
        yield return "+0 wait hall: game list shows entry";
        for (int i = 0; i < ScrollSeconds * 4 - 2; i++)
            yield return i % 10 == 9 ? "+0.25 drag 640 300 640 420 10" : $"+0.25 scroll {(i / 10 % 2 == 0 ? -3 : 3)}";
        yield return "+0.5 click 640 50";
        yield return "+0 wait battle: open";
        for (int i = 0; i < BattleSeconds * 10 / 3; i++)
            yield return $"+0.3 click 300 {144 + i % 4 * 144}";
    }

    private const string Finished = "input script finished";

    [GeneratedRegex("Input script: \"(?<text>.*)\" seen by frame (?<frame>\\d+)\\.")]
    private static partial Regex SeenLine();

    [GeneratedRegex("Input script finished at frame (?<frame>\\d+)\\.")]
    private static partial Regex FinishedLine();

    private static int RunPlayer(string dll, string data, string settings, string input, string frames, Dictionary<string, (int Frame, TimeSpan At)> seen)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The session's seconds at up to 60 frames a second and a launch allowance: the run is ended
        // once the script finished, this only bounds a hall that never gets there.
        const int launchAllowance = 15 * 60;
        foreach (string a in new[]
        {
            dll, "--headless", "--settings", settings, "--input", input, "--frame-times", frames,
            "--frames", ((IdleSeconds + ScrollSeconds + BattleSeconds) * 60 + launchAllowance).ToString(CultureInfo.InvariantCulture),
            "-AutoLogin", "bench", "secret", "0",
        })
            info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["XDG_CACHE_HOME"] = data;
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(info)!;
        void Seen(string? line)
        {
            if (line is null)
                return;
            if (FinishedLine().Match(line) is { Success: true } done)
            {
                lock (seen) seen.TryAdd(Finished, (int.Parse(done.Groups["frame"].Value, CultureInfo.InvariantCulture), clock.Elapsed));
                return;
            }
            if (SeenLine().Match(line) is not { Success: true } m)
                return;
            int frame = int.Parse(m.Groups["frame"].Value, CultureInfo.InvariantCulture);
            lock (seen)
            {
                seen.TryAdd(m.Groups["text"].Value, (frame, clock.Elapsed));
            }
        }
        p.OutputDataReceived += (_, e) => Seen(e.Data);
        p.ErrorDataReceived += (_, e) => Seen(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The session ends with the battle's time: the launch allowance is only for slow starts.
        while (!p.WaitForExit(200))
        {
            int at;
            lock (seen) at = seen.TryGetValue(Finished, out var f) ? f.Frame : -1;
            // Two more flushes of the record, so it holds the battle's last frame.
            if (at > 0 && File.Exists(frames) && CountLines(frames) > at + 2 * FlushFrames)
            {
                p.Kill(entireProcessTree: true);
                break;
            }
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    private static int CountLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        int n = 0;
        int b;
        while ((b = stream.ReadByte()) >= 0)
        {
            if (b == '\n')
                n++;
        }
        return n;
    }

    private static List<double> ReadTotals(string path)
    {
        var totals = new List<double>();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            if (line.StartsWith('#') || line.Length == 0)
                continue;
            string[] f = line.Split(' ');
            if (f.Length > 1 && double.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double total))
                totals.Add(total);
        }
        return totals;
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Corvane.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }
}
