using System.Globalization;
using Corvane.Bench.Assets;
using DevServer;
using Velko.Assets.Building;

namespace Corvane.Bench.Launch;

/// <summary>
/// The synthetic halls ("halls"): the demo hall, and the demo hall with 10 000 more small files,
/// with 100 MB and with 500 MB of incompressible files in one folder (and a 49-byte file among
/// them), each bundled with the bundler into a temporary folder and served by a dev server of its
/// own. Per hall, with the ReadyToRun player: first launches from an empty cache (download
/// included) to the end of Main, warm launches, the peak resident memory of both, the first load
/// of a small asset in a fresh process (against reading its stored bytes), and the bytes served
/// for the warm launch after one file of the hall's largest folder grew by 17 bytes and the hall
/// was bundled again. The demo hall is the baseline of the warm launch's ratio.
/// </summary>
internal static class HallTimes
{
    // First launches are noisy and cost a download each: a few, reported as their range.
    private const int FirstRuns = 3;
    private const int WarmRuns = 7;
    private const int LoadRuns = 5;

    private const string Prefix = "Assets/Bundles/Hall/";

    // The 17 bytes each change appends: a Lua comment line, harmless in a script and in data.
    private static readonly byte[] Edit = "\n-- changed here\n"u8.ToArray();

    private sealed record Hall(string Name, Action<string> Grow, string Edited, string Small);

    private static readonly Hall[] Halls =
    [
        new("demo hall", _ => { }, "HallLua/hall/coins.txt", "Battle/bullet.png"),
        new("+10,000 files", LaunchTimes.AddSmallFiles, "Extra00/item00000.lua.txt", "Battle/bullet.png"),
        new("+100 MB", source => FirstEntryLoadBench.WriteLargeFolder(Path.Combine(source, "Big"), 100), "Big/large010.bytes", "Big/large050-small.txt"),
        new("+500 MB", source => FirstEntryLoadBench.WriteLargeFolder(Path.Combine(source, "Big"), 500), "Big/large010.bytes", "Big/large250-small.txt"),
    ];

    private sealed record Row(Hall Hall, double[] First, long[] FirstPeak, double Warm, double Ratio, long WarmPeak, double Load, double Plain,
        long ChangeBytes, long ManifestBytes, string LoadBefore, string LoadAfter);

    public static int Run(string configuration, string readyToRunDir)
    {
        string root = LaunchTimes.RepositoryRoot();
        string player = Path.Combine(Path.GetFullPath(readyToRunDir, root), "Corvane.Player.dll");
        if (!File.Exists(player))
        {
            Console.Error.WriteLine($"halls: no published player at {player}");
            return 1;
        }
        if (!LaunchTimes.CanMeasurePeak)
            Console.Error.WriteLine("halls: GNU time (/usr/bin/time) is not installed, so peak memory is not measured");
        string key = DeveloperKeys.LoadOrCreate(Path.Combine(root, ".devkeys")).BundleKey;
        var rows = new List<Row>();
        // The demo hall stays served while the others are measured: their warm launches take turns
        // with its own, so that each ratio sees one load of the machine.
        Served? demo = null;
        try
        {
            foreach (Hall hall in Halls)
            {
                Console.Error.WriteLine($"halls: {hall.Name} (load average {LoadAverage()})");
                Served? served = Served.Start(root, configuration, hall);
                if (served is null)
                    return 1;
                try
                {
                    rows.Add(Measure(root, configuration, player, key, served, demo));
                }
                finally
                {
                    if (demo is null)
                        demo = served;
                    else
                        served.Dispose();
                }
            }
        }
        finally
        {
            demo?.Dispose();
        }
        Print(rows);
        return 0;
    }

    /// <summary>A hall's source, bundles and dev server in a temporary folder, all gone on dispose.</summary>
    private sealed class Served : IDisposable
    {
        private Served(Hall hall, string work, DevServerHost server, string settings) =>
            (Hall, Work, Server, Settings) = (hall, work, server, settings);

        public Hall Hall { get; }
        public string Work { get; }
        public DevServerHost Server { get; }
        public string Settings { get; }
        public string Source => Path.Combine(Work, "hall");
        public string Bundles => Path.Combine(Work, "bundles");

        /// <summary>The cache the warm launches use: the last first launch's.</summary>
        public string Data { get; set; } = "";

        public static Served? Start(string root, string configuration, Hall hall)
        {
            string work = Directory.CreateTempSubdirectory("corvane-halls-bench-").FullName;
            try
            {
                string source = Path.Combine(work, "hall");
                LaunchTimes.CopyFolder(Path.Combine(root, "samples", "hall"), source);
                hall.Grow(source);
                if (LaunchTimes.Bundle(root, configuration, source, Path.Combine(work, "bundles"), work) is string failed)
                {
                    Console.Error.WriteLine($"halls: bundling the {hall.Name} failed: {failed}");
                    Directory.Delete(work, recursive: true);
                    return null;
                }
                DevServerHost server = LaunchTimes.Serve(Path.Combine(work, "bundles"), work, out string settings);
                return new Served(hall, work, server, settings);
            }
            catch
            {
                Directory.Delete(work, recursive: true);
                throw;
            }
        }

        public void Dispose()
        {
            Server.Dispose();
            Directory.Delete(Work, recursive: true);
        }
    }

    private static Row Measure(string root, string configuration, string player, string key, Served hall, Served? demo)
    {
        string loadBefore = LoadAverage();
        // Each first launch into a cache of its own; the last one's cache serves the warm launches.
        var first = new List<(double Ms, long Peak)>();
        for (int i = 0; i < FirstRuns; i++)
        {
            if (hall.Data.Length > 0)
                Directory.Delete(hall.Data, recursive: true);
            hall.Data = Path.Combine(hall.Work, $"data{i}");
            Directory.CreateDirectory(hall.Data);
            first.Add(LaunchTimes.TimeWithPeak(player, hall.Data, hall.Settings));
        }
        var warm = new List<(double MainMs, long PeakKiB)>();
        var demoWarm = new List<double>();
        for (int i = 0; i < WarmRuns; i++)
        {
            if (demo is not null)
                demoWarm.Add(LaunchTimes.TimeWithPeak(player, demo.Data, demo.Settings).MainMs);
            warm.Add(LaunchTimes.TimeWithPeak(player, hall.Data, hall.Settings));
        }
        double warmMs = Median(warm.Select(w => w.MainMs));

        // The small asset's first load, read from the served bundles as the cache holds them.
        string manifest = Path.Combine(hall.Bundles, "manifest.json");
        byte[] small = File.ReadAllBytes(Path.Combine(hall.Source, hall.Hall.Small));
        double LoadMedian(string mode) => Median(Enumerable.Range(0, LoadRuns)
            .Select(_ => FirstLoadProcess.Child(hall.Bundles, manifest, key, mode, Prefix + hall.Hall.Small, small).Ms));
        double plain = LoadMedian("plain");
        double load = LoadMedian("warmed");

        using (var edited = new FileStream(Path.Combine(hall.Source, hall.Hall.Edited), FileMode.Append))
            edited.Write(Edit);
        if (LaunchTimes.Bundle(root, configuration, hall.Source, hall.Bundles, hall.Work) is string again)
            throw new InvalidOperationException($"halls: bundling the changed {hall.Hall.Name} failed: {again}");
        long before = hall.Server.BundleBytesServed;
        LaunchTimes.TimeWithPeak(player, hall.Data, hall.Settings);
        long changeBytes = hall.Server.BundleBytesServed - before;
        long manifestBytes = new FileInfo(manifest).Length + new FileInfo(manifest + ".sig").Length;

        return new Row(hall.Hall, [.. first.Select(f => f.Ms)], [.. first.Select(f => f.Peak)], warmMs,
            demo is null ? 1 : warmMs / Median(demoWarm), (long)Median(warm.Select(w => (double)w.PeakKiB)), load, plain,
            changeBytes, manifestBytes, loadBefore, LoadAverage());
    }

    private static void Print(List<Row> rows)
    {
        static string Mib(long kib) => kib < 0 ? "-" : (kib / 1024.0).ToString("F0", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine($"| Hall (ReadyToRun player)  | first launch ms, {FirstRuns} runs | warm launch ms, median of {WarmRuns} | warm ratio to demo, in turn | peak RSS MiB first / warm | first small-asset load ms | ratio to plain read | bytes for a one-file change (manifest) | load average before / after |");
        Console.WriteLine("|-------------------------- |--------------------:|--------------------------:|----------------------------:|--------------------------:|--------------------------:|--------------------:|---------------------------------------:|-----------------------------|");
        foreach (Row r in rows)
        {
            string first = string.Join(", ", r.First.Select(ms => ms.ToString("F0", CultureInfo.InvariantCulture)));
            string peak = $"{string.Join("-", new[] { Mib(r.FirstPeak.Min()), Mib(r.FirstPeak.Max()) }.Distinct())} / {Mib(r.WarmPeak)}";
            Console.WriteLine(FormattableString.Invariant(
                $"| {r.Hall.Name,-25} | {first,19} | {r.Warm,25:F0} | {r.Ratio,28:F2} | {peak,25} | {r.Load,25:F2} | {r.Load / r.Plain,19:F1} | {$"{r.ChangeBytes:N0} ({r.ManifestBytes:N0})",38} | {r.LoadBefore} / {r.LoadAfter} |"));
        }
        Console.WriteLine($"first launches start from an empty cache and include the download; the small load runs in a fresh process (JIT) with the bundle reader warmed, as the asset system's start warms it; {Environment.ProcessorCount} cores");
    }

    // The 1, 5 and 15 minute load averages: other work on the machine moves these figures.
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "-";

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted[sorted.Length / 2];
    }
}
