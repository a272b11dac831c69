using System.Diagnostics;
using Velko;
using Velko.Assets;

namespace Corvane.Bench.Assets;

/// <summary>
/// The first small load in a fresh process ("firstload"): the 500 MB bundle of
/// <see cref="FirstEntryLoadBench"/> is built once, then each run starts a new process that times
/// its one first read of the 49-byte entry: the plain read of its bytes (the baseline), the load
/// through the entry index cold, and the same load after the bundle reader's warm-up has run on
/// another thread (as the asset system's start runs it). Timed inside the child with the
/// stopwatch around the read alone; the resident memory the load adds is read from the process.
/// </summary>
internal static class FirstLoadProcess
{
    private const int Runs = 10;

    private static readonly string[] Modes = ["plain", "cold", "warmed"];

    public static int Run()
    {
        string root = Directory.CreateTempSubdirectory("corvane-bench-first-load-process-").FullName;
        try
        {
            AssetManifest manifest = FirstEntryLoadBench.Build(root, out string key);
            string manifestPath = Path.Combine(root, "manifest.json");
            File.WriteAllBytes(manifestPath, manifest.ToBytes());
            string self = typeof(FirstLoadProcess).Assembly.Location;
            var results = Modes.ToDictionary(m => m, _ => new List<(double Ms, long Rss)>());
            for (int i = 0; i < Runs; i++)
            {
                foreach (string mode in Modes)
                    results[mode].Add(Child(self, root, manifestPath, key, mode));
            }
            double baseline = Median(results["plain"].Select(r => r.Ms));
            Console.WriteLine();
            Console.WriteLine("| First read of the 49-byte entry, fresh process (JIT) | Median ms | Ratio | RSS added KiB |");
            Console.WriteLine("|----------------------------------------------------- |----------:|------:|--------------:|");
            foreach (string mode in Modes)
            {
                double ms = Median(results[mode].Select(r => r.Ms));
                string name = mode switch
                {
                    "plain" => "open and read its bytes with RandomAccess (base)",
                    "cold" => "load through the entry index, reader cold",
                    _ => "load through the entry index, reader warmed",
                };
                Console.WriteLine($"| {name,-52} | {ms,9:F3} | {ms / baseline,5:F2} | {Median(results[mode].Select(r => (double)r.Rss)) / 1024,13:F0} |");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (double Ms, long Rss) Child(string self, string root, string manifest, string key, string mode)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        foreach (string arg in new[] { self, "firstload-child", root, manifest, mode })
            info.ArgumentList.Add(arg);
        // The key goes by the environment, not the command line other processes can read.
        info.Environment["CORVANE_BENCH_BUNDLE_KEY"] = key;
        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string[] parts = output.Trim().Split(' ');
        if (p.ExitCode != 0 || parts.Length != 2)
            throw new InvalidOperationException($"firstload child ({mode}) failed: {output}");
        return (double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The child: one first read, then "milliseconds resident-bytes-added" on stdout.</summary>
    public static int RunChild(string root, string manifestPath, string mode)
    {
        AssetManifest manifest = AssetManifest.Parse(File.ReadAllBytes(manifestPath));
        AssetBundleDecryption.SetKey(Environment.GetEnvironmentVariable("CORVANE_BENCH_BUNDLE_KEY")!);
        (BundleInfo bundle, int place) = manifest.PlaceOf(FirstEntryLoadBench.Small)!.Value;
        string file = Path.Combine(root, "out", bundle.FileName);
        BundleEntries.Entry entry = BundleEntries.Read(bundle.Entries, place);
        if (mode == "warmed")
            Task.Run(AssetBundle.WarmUp).Wait();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        long before = self.WorkingSet64;
        var clock = Stopwatch.StartNew();
        byte[] read;
        if (mode == "plain")
        {
            using var handle = File.OpenHandle(file);
            read = new byte[entry.StoredLength];
            RandomAccess.Read(handle, read, entry.Offset);
        }
        else
        {
            using AssetBundle opened = AssetBundle.OpenIndexed(file, bundle.Name, bundle.Size, bundle.Assets, bundle.Entries!);
            read = opened.LoadEntry(place);
        }
        double ms = clock.Elapsed.TotalMilliseconds;
        self.Refresh();
        // The plain read gets the stored bytes as they are (encrypted); the load, the asset.
        if (mode == "plain" ? read.Length != FirstEntryLoadBench.SmallBytes.Length : !read.AsSpan().SequenceEqual(FirstEntryLoadBench.SmallBytes))
            return 1;
        Console.WriteLine(FormattableString.Invariant($"{ms:F4} {self.WorkingSet64 - before}"));
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted[sorted.Length / 2];
    }
}
