using BenchmarkDotNet.Attributes;
using Velko;
using Velko.Assets;
using Velko.Assets.Building;

namespace Corvane.Bench.Assets;

/// <summary>
/// The first load of a 49-byte asset from a 500 MB encrypted bundle (500 files of 1 MiB with the
/// small one in their middle, built as one bundle): a fresh reader opens the cached file and
/// reads, checks and decrypts that entry through the signed entry index, against opening the
/// file and reading the entry's stored bytes at their place with <see cref="RandomAccess"/>. The
/// third row is the read through the container directory and chunk hashes that a bundle without
/// an entry index takes. All read from the page cache.
/// </summary>
[MemoryDiagnoser]
public class FirstEntryLoadBench
{
    internal const string Small = "Assets/Bundles/Big/large250-small.txt";
    private string _root = "";
    private string _file = "";
    private AssetManifest _manifest = null!;
    private BundleInfo _info = null!;
    private long _offset;
    private int _length;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("corvane-bench-first-load-").FullName;
        try
        {
            _manifest = Build(_root, out string key);
            AssetBundleDecryption.SetKey(key);
            _info = _manifest.BundleOf(Small)!;
            _file = Path.Combine(_root, "out", _info.FileName);
            BundleEntries.Entry entry = BundleEntries.Read(_info.Entries, Array.IndexOf(_info.Assets, Small));
            (_offset, _length) = (entry.Offset, (int)entry.StoredLength);
            if (!LoadThroughChunks().AsSpan().SequenceEqual(SmallBytes))
                throw new InvalidOperationException("bench setup: the small asset does not read back through the chunks");
            if (!LoadSmall().AsSpan().SequenceEqual(SmallBytes))
                throw new InvalidOperationException("bench setup: the small asset does not read back");
        }
        catch
        {
            Cleanup();
            throw;
        }
    }

    /// <summary>The 49 bytes of the small asset.</summary>
    internal static byte[] SmallBytes => "return { greeting = 'hello from the small asset' }"u8[..49].ToArray();

    /// <summary>Builds the 500 MB bundle into <paramref name="root"/>/out; its manifest, and the bundle key.</summary>
    internal static AssetManifest Build(string root, out string key)
    {
        WriteLargeFolder(Path.Combine(root, "src", "Big"), 500);
        string keys = Path.Combine(root, "keys");
        BundleBuildResult built = BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = Path.Combine(root, "src"),
            AssetPrefix = "Assets/Bundles",
            OutputDirectory = Path.Combine(root, "out"),
            KeyDirectory = keys,
            BundleTargetSize = 1L << 40, // one bundle, however large
        });
        key = DeveloperKeys.LoadOrCreate(keys).BundleKey;
        Directory.Delete(Path.Combine(root, "src"), recursive: true); // the sources are in the bundle now
        return built.Manifest;
    }

    /// <summary>
    /// A folder of <paramref name="mebibytes"/> files of 1 MiB of random bytes (nothing to
    /// compress), with the 49-byte asset in their middle ("large250-small.txt" among 500).
    /// </summary>
    internal static void WriteLargeFolder(string dir, int mebibytes)
    {
        Directory.CreateDirectory(dir);
        var random = new Random(5);
        byte[] large = new byte[1024 * 1024];
        for (int i = 0; i < mebibytes; i++)
        {
            random.NextBytes(large);
            File.WriteAllBytes(Path.Combine(dir, $"large{i:D3}.bytes"), large);
        }
        File.WriteAllBytes(Path.Combine(dir, $"large{mebibytes / 2:D3}-small.txt"), SmallBytes);
    }

    [Benchmark(Baseline = true)]
    public int PlainRead()
    {
        using var handle = File.OpenHandle(_file);
        byte[] buffer = new byte[_length];
        return RandomAccess.Read(handle, buffer, _offset);
    }

    [Benchmark]
    public int FirstLoadInFreshReader() => LoadSmall().Length;

    [Benchmark]
    public int FirstLoadThroughChunks() => LoadThroughChunks().Length;

    // As the asset system reads it: the manifest gives the bundle and the entry's place.
    private byte[] LoadSmall()
    {
        (BundleInfo info, int place) = _manifest.PlaceOf(Small)!.Value;
        using AssetBundle bundle = AssetBundle.OpenIndexed(_file, info.Name, info.Size, info.Assets, info.Entries!);
        return bundle.LoadEntry(place);
    }

    private byte[] LoadThroughChunks()
    {
        using AssetBundle bundle = AssetBundle.OpenFile(_file, _info.Name, _info.ChunkSize!.Value, _info.Chunks);
        return bundle.LoadBytes(Small);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetBundleDecryption.ClearKey();
        if (_root.Length > 0 && Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }
}
