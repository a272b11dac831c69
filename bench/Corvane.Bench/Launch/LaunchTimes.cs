using System.Diagnostics;
using System.Text.Json;
using DevServer;

namespace Corvane.Bench.Launch;

/// <summary>
/// Launch to Main: wall time from starting the player process (headless, warm bundle cache, dev
/// server running on free ports) until the scripts' Main has returned, against starting and ending
/// a hello-world console built the same way. Processes are timed from the outside, the same way for
/// all. The player is timed as built (JIT) and, when given, as published ReadyToRun and as an
/// unpacked package started through its launcher (published with keys that verify the served
/// bundles); the phase table times the player's own start lines as they arrive. The hall-size
/// table then times warm launches of the demo hall with 10 000 more small files (bundled into a
/// temporary folder and served by a second dev server) against the demo hall's, taken in turn.
/// </summary>
internal static class LaunchTimes
{
    private const int Runs = 10;

    // The start phases, each ending when the player prints the line that begins with its marker.
    private static readonly (string Name, string Marker)[] Phases =
    [
        ("runtime, settings, log file, device", "[Log] subGameMode:"),
        ("launch arguments, build settings", "[Log] version:"),
        ("version check (local service)", "[Log] {"),
        ("asset system, manifests, cache", "[Log] Initialize:"),
        ("start-up managers", "[Log] LuaState start"),
        ("Lua VM, bindings, hall scripts", "[Log] hall: Main"),
        ("Main", "main returned"),
    ];

    public static int Run(string configuration, string? readyToRunDir, string? packageDir = null)
    {
        string root = RepositoryRoot();
        string player = Path.Combine(root, $"src/Corvane.Player/bin/{configuration}/net10.0/Corvane.Player.dll");
        string? r2r = readyToRunDir is null ? null : Path.Combine(Path.GetFullPath(readyToRunDir, root), "Corvane.Player.dll");
        string hello = Path.Combine(root, $"bench/HelloWorld/bin/{configuration}/net10.0/HelloWorld.dll");
        string bundles = Path.Combine(root, "out/bundles");
        if (!File.Exists(Path.Combine(bundles, "manifest.json")))
        {
            Console.Error.WriteLine("launch: no bundles in out/bundles; run ./corvane bundle first");
            return 1;
        }
        if (r2r is not null && !File.Exists(r2r))
        {
            Console.Error.WriteLine($"launch: no published player at {r2r}");
            return 1;
        }
        // A package folder's launcher is named after the folder (corvane-hall/corvane-hall).
        string? launcher = packageDir is null ? null
            : Path.Combine(Path.GetFullPath(packageDir, root), Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageDir, root))));
        if (launcher is not null && !File.Exists(launcher))
        {
            Console.Error.WriteLine($"launch: no launcher in the package folder {packageDir}");
            return 1;
        }
        string data = Directory.CreateTempSubdirectory("corvane-launch-bench-").FullName;
        try
        {
            using var server = Serve(bundles, data, out string settings);
            Time(player, data, settings); // fills the bundle cache: the runs below start warm
            var jit = Enumerable.Range(0, Runs).Select(_ => Time(player, data, settings)).ToArray();
            var ready = r2r is null ? null : Enumerable.Range(0, Runs).Select(_ => Time(r2r, data, settings)).ToArray();
            if (launcher is not null)
                Time(launcher, data, settings); // its own warm-up: the package's first start maps its files
            var packaged = launcher is null ? null : Enumerable.Range(0, Runs).Select(_ => Time(launcher, data, settings)).ToArray();
            double[] baseline = Enumerable.Range(0, Runs).Select(_ => Time(hello, data, null)[^1]).Order().ToArray();
            double b = baseline[Runs / 2];
            Console.WriteLine();
            Console.WriteLine("| Method                           | Median ms | Min ms | Max ms | Ratio |");
            Console.WriteLine("|--------------------------------- |----------:|-------:|-------:|------:|");
            Console.WriteLine($"| hello-world console (base)       | {b,9:F0} | {baseline[0],6:F0} | {baseline[^1],6:F0} |  1.00 |");
            Row("player start to end of Main, JIT", jit, b);
            if (ready is not null) Row("same, composite ReadyToRun", ready, b);
            if (packaged is not null) Row("same, unpacked package, launcher", packaged, b);
            Console.WriteLine();
            PhaseTable(jit, ready);
            double goal = Median(ready ?? jit, Phases.Length - 1);
            Console.WriteLine($"goal: Main returns within 150 ms of process start: {(goal <= 150 ? "met" : "not met")} ({goal:F0} ms median over {Runs} runs, {(ready is null ? "JIT" : "ReadyToRun")})");
            Console.WriteLine();
            return HallSizeTable(root, configuration, player, r2r, data, settings);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private const int ExtraFiles = 10_000;

    // The dev server for a bundle folder on free ports (never one someone else runs), and the
    // settings that point the player's version check at it.
    internal static DevServerHost Serve(string bundles, string data, out string settings)
    {
        var server = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, BundlesDir = bundles, ReportsFile = Path.Combine(data, "reports.jsonl"),
        }, TextWriter.Null);
        server.Start();
        settings = Path.Combine(data, "launch-bench.settings.json");
        string versionUrl = server.Url + "/api/Version/index";
        File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["LanVersionUrl"] = versionUrl, ["ReleaseVersionUrl"] = versionUrl,
        }));
        return server;
    }

    // Warm launches of the demo hall with 10 000 more files, each as a ratio of the demo hall's,
    // the two taken in turn so that both see the same load of the machine.
    private static int HallSizeTable(string root, string configuration, string player, string? r2r, string demoData, string demoSettings)
    {
        string work = Directory.CreateTempSubdirectory("corvane-launch-bench-large-").FullName;
        try
        {
            string source = Path.Combine(work, "hall");
            CopyFolder(Path.Combine(root, "samples", "hall"), source);
            AddSmallFiles(source);
            string bundles = Path.Combine(work, "bundles");
            if (Bundle(root, configuration, source, bundles, work) is string failed)
            {
                Console.Error.WriteLine("launch: bundling the large hall failed: " + failed);
                return 1;
            }
            string data = Path.Combine(work, "data");
            Directory.CreateDirectory(data);
            using var server = Serve(bundles, data, out string settings);
            Time(player, data, settings); // fills its own bundle cache
            (double[][] Demo, double[][] Large) InTurn(string dll)
            {
                var pairs = Enumerable.Range(0, Runs).Select(_ => (Time(dll, demoData, demoSettings), Time(dll, data, settings))).ToArray();
                return ([.. pairs.Select(p => p.Item1)], [.. pairs.Select(p => p.Item2)]);
            }
            (double[][] demoJit, double[][] jit) = InTurn(player);
            (double[][] Demo, double[][] Large)? ready = r2r is null ? null : InTurn(r2r);
            int asset = Array.FindIndex(Phases, p => p.Marker == "[Log] Initialize:");
            Console.WriteLine($"| Warm launch by hall (median ms)      | start to Main | ratio to demo | asset phase |");
            Console.WriteLine($"|------------------------------------- |--------------:|--------------:|------------:|");
            void HallRow(string name, double[][] runs, double[][] demo)
            {
                double m = Median(runs, Phases.Length - 1);
                double phase = Median(runs, asset) - Median(runs, asset - 1);
                Console.WriteLine($"| {name,-36} | {m,13:F0} | {m / Median(demo, Phases.Length - 1),13:F2} | {phase,11:F0} |");
            }
            HallRow("demo hall, JIT (base)", demoJit, demoJit);
            HallRow($"demo hall + {ExtraFiles} files, JIT", jit, demoJit);
            if (ready is { } r)
            {
                HallRow("demo hall, ReadyToRun (base)", r.Demo, r.Demo);
                HallRow($"demo hall + {ExtraFiles} files, ReadyToRun", r.Large, r.Demo);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>The 10 000 more files: script- and config-sized, in 50 folders, the shape a grown hall has.</summary>
    internal static void AddSmallFiles(string source)
    {
        var random = new Random(11);
        for (int i = 0; i < ExtraFiles; i++)
        {
            string dir = Path.Combine(source, $"Extra{i % 50:D2}");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, $"item{i:D5}.lua.txt"), $"return {{ id = {i}, weight = {random.Next()} }}\n" + new string('-', random.Next(100, 2000)));
        }
    }

    /// <summary>
    /// Bundles a hall folder with the bundler as `./corvane bundle` does (the developer keys the
    /// built player trusts); null when it worked, else the bundler's output.
    /// </summary>
    internal static string? Bundle(string root, string configuration, string source, string bundles, string work)
    {
        var tool = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { Path.Combine(root, $"tools/BundleTool/bin/{configuration}/net10.0/BundleTool.dll"), "--source", source, "--out", bundles,
            "--settings-out", Path.Combine(work, "keys", "bundle-settings.json") })
            tool.ArgumentList.Add(arg);
        using Process p = Process.Start(tool)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + errors.Result;
        p.WaitForExit();
        return p.ExitCode == 0 ? null : output;
    }

    internal static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void Row(string name, double[][] runs, double baseline)
    {
        double[] ends = runs.Select(r => r[^1]).Order().ToArray();
        double m = ends[Runs / 2];
        Console.WriteLine($"| {name,-32} | {m,9:F0} | {ends[0],6:F0} | {ends[^1],6:F0} | {m / baseline,5:F2} |");
    }

    private static void PhaseTable(double[][] jit, double[][]? ready)
    {
        Console.WriteLine("| Start phase (median ms)              | JIT ends at | JIT takes | R2R ends at | R2R takes |");
        Console.WriteLine("|------------------------------------- |------------:|----------:|------------:|----------:|");
        for (int i = 0; i < Phases.Length; i++)
        {
            string r2r = ready is null ? $"{"-",11} | {"-",9}" : $"{Median(ready, i),11:F0} | {Median(ready, i) - (i == 0 ? 0 : Median(ready, i - 1)),9:F0}";
            Console.WriteLine($"| {Phases[i].Name,-36} | {Median(jit, i),11:F0} | {Median(jit, i) - (i == 0 ? 0 : Median(jit, i - 1)),9:F0} | {r2r} |");
        }
    }

    private static double Median(double[][] runs, int phase)
    {
        double[] at = runs.Select(r => r[phase]).Order().ToArray();
        return at[at.Length / 2];
    }

    /// <summary>
    /// Milliseconds from starting the process to each phase's line on its output (the player), or
    /// to its exit (the baseline, <paramref name="settings"/> null). A .dll runs under dotnet, anything
    /// else (a package's launcher) as it is.
    /// </summary>
    private static double[] Time(string dll, string data, string? settings) => Time(dll, data, settings, peakFile: null);

    // GNU time writes the child's peak resident set (KiB) to a file once it has ended.
    private const string PeakTimer = "/usr/bin/time";

    /// <summary>True when the peak resident memory of a launch can be measured (GNU time is installed).</summary>
    internal static bool CanMeasurePeak => File.Exists(PeakTimer);

    /// <summary>
    /// Milliseconds from starting the player to the end of its Main, and the process's peak
    /// resident memory in KiB (-1 without GNU time). Started through GNU time, which adds its
    /// own fork to the start: compare such launches with each other, not with <see cref="Run"/>'s.
    /// </summary>
    internal static (double MainMs, long PeakKiB) TimeWithPeak(string dll, string data, string settings)
    {
        if (!CanMeasurePeak)
            return (Time(dll, data, settings)[^1], -1);
        string peakFile = Path.Combine(data, "peak-rss.txt");
        double ms = Time(dll, data, settings, peakFile)[^1];
        long kib = long.Parse(File.ReadAllText(peakFile).Trim().Split('\n')[^1], System.Globalization.CultureInfo.InvariantCulture);
        File.Delete(peakFile);
        return (ms, kib);
    }

    private static double[] Time(string dll, string data, string? settings, string? peakFile)
    {
        bool assembly = dll.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(peakFile is not null ? PeakTimer : assembly ? "dotnet" : dll) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (peakFile is not null)
        {
            foreach (string arg in new[] { "-f", "%M", "-o", peakFile, assembly ? "dotnet" : dll })
                info.ArgumentList.Add(arg);
        }
        if (assembly)
            info.ArgumentList.Add(dll);
        if (settings is not null)
        {
            info.ArgumentList.Add("--headless");
            info.ArgumentList.Add("--quit-after-main");
            info.ArgumentList.Add("--settings");
            info.ArgumentList.Add(settings);
        }
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["XDG_CACHE_HOME"] = data;
        var clock = Stopwatch.StartNew();
        var at = new double[Phases.Length];
        Array.Fill(at, -1);
        // The engine log goes to stderr, the Main line to stdout: both are watched.
        void Seen(string? line)
        {
            if (line is null)
                return;
            double now = clock.Elapsed.TotalMilliseconds;
            lock (at)
            {
                for (int i = 0; i < Phases.Length; i++)
                {
                    if (at[i] < 0 && line.StartsWith(Phases[i].Marker, StringComparison.Ordinal))
                        at[i] = now;
                }
            }
        }
        using Process p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => Seen(e.Data);
        p.ErrorDataReceived += (_, e) => Seen(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        if (settings is null)
            return [clock.Elapsed.TotalMilliseconds];
        int missing = Array.FindIndex(at, t => t < 0);
        if (missing >= 0)
            throw new InvalidOperationException($"{Path.GetFileName(dll)} never printed '{Phases[missing].Marker}' (exit code {p.ExitCode})");
        return at;
    }

    internal static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Corvane.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }
}
