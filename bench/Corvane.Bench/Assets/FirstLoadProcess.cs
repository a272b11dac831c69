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
            var results = Modes.ToDictionary(m => m, _ => new List<(double Ms, long Rss)>());
            for (int i = 0; i < Runs; i++)
            {
                foreach (string mode in Modes)
                    results[mode].Add(Child(Path.Combine(root, "out"), manifestPath, key, mode, FirstEntryLoadBench.Small, FirstEntryLoadBench.SmallBytes));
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

    /// <summary>
    /// One first read of <paramref name="asset"/> (or, for "plain", of its stored bytes) from the
    /// bundles in <paramref name="bundles"/> in a fresh process: milliseconds and resident bytes added.
    /// </summary>
    internal static (double Ms, long Rss) Child(string bundles, string manifest, string key, string mode, string asset, byte[] expected)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        foreach (string arg in new[] { typeof(FirstLoadProcess).Assembly.Location, "firstload-child", bundles, manifest, mode, asset, Convert.ToHexString(expected) })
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
    public static int RunChild(string bundles, string manifestPath, string mode, string asset, string expectedHex)
    {
        byte[] expected = Convert.FromHexString(expectedHex);
        AssetManifest manifest = AssetManifest.Parse(File.ReadAllBytes(manifestPath));
        AssetBundleDecryption.SetKey(Environment.GetEnvironmentVariable("CORVANE_BENCH_BUNDLE_KEY")!);
        (BundleInfo bundle, int place) = manifest.PlaceOf(asset)!.Value;
        string file = Path.Combine(bundles, bundle.FileName);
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
        if (mode == "plain" ? read.Length != expected.Length : !read.AsSpan().SequenceEqual(expected))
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
