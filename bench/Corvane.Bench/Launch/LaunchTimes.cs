using System.Diagnostics;
using DevServer;

namespace Corvane.Bench.Launch;

/// <summary>
/// Launch to Main: wall time from starting the player process (headless, warm bundle cache, dev
/// server running) until the scripts' Main has returned, against starting and ending a hello-world
/// console built the same way. Processes are timed from the outside, the same way for both.
/// </summary>
internal static class LaunchTimes
{
    private const int Runs = 10;

    public static int Run(string configuration)
    {
        string root = RepositoryRoot();
        string player = Path.Combine(root, $"src/Corvane.Player/bin/{configuration}/net10.0/Corvane.Player.dll");
        string hello = Path.Combine(root, $"bench/HelloWorld/bin/{configuration}/net10.0/HelloWorld.dll");
        string bundles = Path.Combine(root, "out/bundles");
        if (!File.Exists(Path.Combine(bundles, "manifest.json")))
        {
            Console.Error.WriteLine("launch: no bundles in out/bundles; run ./corvane bundle first");
            return 1;
        }
        string data = Directory.CreateTempSubdirectory("corvane-launch-bench-").FullName;
        using var server = new DevServerHost(new DevServerOptions
        {
            Port = 8193, GamePort = 8194, BundlesDir = bundles, ReportsFile = Path.Combine(data, "reports.jsonl"),
        }, TextWriter.Null);
        server.Start();
        try
        {
            Time(player, data, "main returned"); // fills the bundle cache: the runs below start warm
            double[] launch = Enumerable.Range(0, Runs).Select(_ => Time(player, data, "main returned")).Order().ToArray();
            double[] baseline = Enumerable.Range(0, Runs).Select(_ => Time(hello, data, null)).Order().ToArray();
            double l = launch[Runs / 2], b = baseline[Runs / 2];
            Console.WriteLine();
            Console.WriteLine("| Method                       | Median ms | Min ms | Max ms | Ratio |");
            Console.WriteLine("|----------------------------- |----------:|-------:|-------:|------:|");
            Console.WriteLine($"| hello-world console (base)   | {b,9:F0} | {baseline[0],6:F0} | {baseline[^1],6:F0} |  1.00 |");
            Console.WriteLine($"| player start to end of Main  | {l,9:F0} | {launch[0],6:F0} | {launch[^1],6:F0} | {l / b,5:F2} |");
            Console.WriteLine($"goal: Main returns within 600 ms of process start: {(l <= 600 ? "met" : "not met")} ({l:F0} ms median over {Runs} runs)");
            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>Milliseconds from starting the process to <paramref name="marker"/> on its output (or to its exit).</summary>
    private static double Time(string dll, string data, string? marker)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        if (marker is not null)
        {
            info.ArgumentList.Add("--headless");
            info.ArgumentList.Add("--quit-after-main");
        }
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["XDG_CACHE_HOME"] = data;
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = -1;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (marker is not null && at < 0 && line.StartsWith(marker, StringComparison.Ordinal))
                at = clock.Elapsed.TotalMilliseconds;
        }
        p.WaitForExit();
        if (marker is null)
            return clock.Elapsed.TotalMilliseconds;
        if (at < 0)
            throw new InvalidOperationException($"{Path.GetFileName(dll)} never printed '{marker}' (exit code {p.ExitCode})");
        return at;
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
