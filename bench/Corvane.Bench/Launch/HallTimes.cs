using System.Globalization;
using Corvane.Bench.Assets;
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
        new("+100 MB", source => AddLargeFiles(source, 100), "Big/large010.bytes", "Big/large050-small.txt"),
        new("+500 MB", source => AddLargeFiles(source, 500), "Big/large010.bytes", "Big/large250-small.txt"),
    ];

    private sealed record Row(Hall Hall, double[] First, long[] FirstPeak, double Warm, long WarmPeak, double Load, double Plain, long ChangeBytes, string LoadBefore, string LoadAfter);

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
        foreach (Hall hall in Halls)
        {
            string work = Directory.CreateTempSubdirectory("corvane-halls-bench-").FullName;
            try
            {
                Console.Error.WriteLine($"halls: {hall.Name} (load average {LoadAverage()})");
                if (Measure(root, configuration, player, key, hall, work) is not Row row)
                    return 1;
                rows.Add(row);
            }
            finally
            {
                Directory.Delete(work, recursive: true);
            }
        }
        Print(rows);
        return 0;
    }

    private static Row? Measure(string root, string configuration, string player, string key, Hall hall, string work)
    {
        string load1 = LoadAverage();
        string source = Path.Combine(work, "hall");
        LaunchTimes.CopyFolder(Path.Combine(root, "samples", "hall"), source);
        hall.Grow(source);
        string bundles = Path.Combine(work, "bundles");
        if (LaunchTimes.Bundle(root, configuration, source, bundles, work) is string failed)
        {
            Console.Error.WriteLine($"halls: bundling the {hall.Name} failed: {failed}");
            return null;
        }
        using var server = LaunchTimes.Serve(bundles, work, out string settings);

        // Each first launch into a cache of its own; the last one's cache serves the warm launches.
        var first = new List<(double Ms, long Peak)>();
        string data = "";
        for (int i = 0; i < FirstRuns; i++)
        {
            if (data.Length > 0)
                Directory.Delete(data, recursive: true);
            data = Path.Combine(work, $"data{i}");
            Directory.CreateDirectory(data);
            first.Add(LaunchTimes.TimeWithPeak(player, data, settings));
        }
        var warm = Enumerable.Range(0, WarmRuns).Select(_ => LaunchTimes.TimeWithPeak(player, data, settings)).ToArray();

        // The small asset's first load, read from the served bundles as the cache holds them.
        string manifest = Path.Combine(bundles, "manifest.json");
        byte[] small = File.ReadAllBytes(Path.Combine(source, hall.Small));
        double LoadMedian(string mode) => Median(Enumerable.Range(0, LoadRuns)
            .Select(_ => FirstLoadProcess.Child(bundles, manifest, key, mode, Prefix + hall.Small, small).Ms));
        double plain = LoadMedian("plain");
        double load = LoadMedian("warmed");

        using (var edited = new FileStream(Path.Combine(source, hall.Edited), FileMode.Append))
            edited.Write(Edit);
        if (LaunchTimes.Bundle(root, configuration, source, bundles, work) is string again)
        {
            Console.Error.WriteLine($"halls: bundling the changed {hall.Name} failed: {again}");
            return null;
        }
        long before = server.BundleBytesServed;
        LaunchTimes.TimeWithPeak(player, data, settings);
        long changeBytes = server.BundleBytesServed - before;

        return new Row(hall, [.. first.Select(f => f.Ms)], [.. first.Select(f => f.Peak)], Median(warm.Select(w => w.MainMs)),
            (long)Median(warm.Select(w => (double)w.PeakKiB)), load, plain, changeBytes, load1, LoadAverage());
    }

    // 1 MiB files of random bytes (nothing to compress), with the 49-byte asset in their middle.
    private static void AddLargeFiles(string source, int mebibytes)
    {
        string dir = Path.Combine(source, "Big");
        Directory.CreateDirectory(dir);
        var random = new Random(5);
        byte[] large = new byte[1024 * 1024];
        for (int i = 0; i < mebibytes; i++)
        {
            random.NextBytes(large);
            File.WriteAllBytes(Path.Combine(dir, $"large{i:D3}.bytes"), large);
        }
        File.WriteAllBytes(Path.Combine(dir, $"large{mebibytes / 2:D3}-small.txt"), FirstEntryLoadBench.SmallBytes);
    }

    private static void Print(List<Row> rows)
    {
        double demoWarm = rows[0].Warm;
        static string Mib(long kib) => kib < 0 ? "-" : (kib / 1024.0).ToString("F0", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine($"| Hall (ReadyToRun player)  | first launch ms, {FirstRuns} runs | warm launch ms, median of {WarmRuns} | warm ratio to demo | peak RSS MiB first / warm | first small-asset load ms | ratio to plain read | bytes for a one-file change | load average before / after |");
        Console.WriteLine("|-------------------------- |--------------------:|--------------------------:|-------------------:|--------------------------:|--------------------------:|--------------------:|----------------------------:|-----------------------------|");
        foreach (Row r in rows)
        {
            string first = string.Join(", ", r.First.Select(ms => ms.ToString("F0", CultureInfo.InvariantCulture)));
            string peak = $"{string.Join("-", new[] { r.FirstPeak.Min(), r.FirstPeak.Max() }.Distinct().Select(Mib))} / {Mib(r.WarmPeak)}";
            Console.WriteLine(FormattableString.Invariant(
                $"| {r.Hall.Name,-25} | {first,19} | {r.Warm,25:F0} | {r.Warm / demoWarm,18:F2} | {peak,25} | {r.Load,25:F2} | {r.Load / r.Plain,19:F1} | {r.ChangeBytes,27:N0} | {r.LoadBefore} / {r.LoadAfter} |"));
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
