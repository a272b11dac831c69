/*
 * Packs 1000 generated scripts into one in-memory container and opens those same bytes twice, as a
 * plain zip archive and as an asset bundle. Both benchmarks walk the same paths in the same order,
 * so they differ only in the reader. Setup opens both readers once, which keeps opening out of the
 * timings.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Velko;
using Velko.Assets.Building;

namespace Corvane.Bench.Assets;

/// <summary>
/// What checking every entry costs: 1 000 reads of script-sized entries (about 1.5 KiB) through
/// <see cref="AssetBundle.LoadBytes"/>, which checks each entry's length and CRC-32, against
/// inflating the same entries straight from the zip container with no check.
/// </summary>
[MemoryDiagnoser]
public class EntryCheckBench
{
    private const int Count = 1000;
    private string[] _paths = [];
    private ZipArchive _zip = null!;
    private AssetBundle _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same numbers, and so the same text to compress, on every run.
        var random = new Random(7);
        var files = new List<BundleBuilder.SourceFile>();
        for (int i = 0; i < Count; i++)
        {
            string body = string.Concat(Enumerable.Range(0, 40).Select(j => $"local v{j} = {random.Next()} -- line {j}\n"));
            files.Add(new BundleBuilder.SourceFile($"Assets/Bundles/Hall/HallLua/script{i:D4}.lua.txt", System.Text.Encoding.UTF8.GetBytes(body)));
        }
        _paths = [.. files.Select(f => f.AssetPath)];
        byte[] container = BundleBuilder.Pack(files);
        _zip = new ZipArchive(new MemoryStream(container, writable: false), ZipArchiveMode.Read);
        _bundle = AssetBundle.LoadFromMemory(container, "bench");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bundle.Dispose();
        _zip.Dispose();
    }

    /// <summary>
    /// With OperationsPerInvoke set to Count, the reported figures are per entry, not per pass over
    /// all 1000.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int InflateUnchecked()
    {
        int total = 0;
        foreach (string path in _paths)
        {
            ZipArchiveEntry entry = _zip.GetEntry(path)!;
            byte[] buffer = new byte[entry.Length];
            using Stream input = entry.Open();
            // The buffer has the entry's uncompressed length; ReadExactly loops over partial reads
            // and throws if the stream ends early.
            input.ReadExactly(buffer);
            total += buffer.Length;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int LoadBytesChecked()
    {
        int total = 0;
        foreach (string path in _paths)
            total += _bundle.LoadBytes(path).Length;
        // Returning the sum keeps the loads from being optimised away.
        return total;
    }
}
