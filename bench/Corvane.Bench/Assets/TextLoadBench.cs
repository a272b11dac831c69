using BenchmarkDotNet.Attributes;
using Velko;
using Velko.Assets;
using Velko.Assets.Building;

namespace Corvane.Bench.Assets;

/// <summary>
/// 1 000 synchronous text loads out of one encrypted bundle (entry inflate and import, the bundle
/// already verified, decrypted and open) against File.ReadAllBytes of the same 1 000 files.
/// </summary>
[MemoryDiagnoser]
public class TextLoadBench
{
    private const int Count = 1000;
    private string _root = "";
    private string[] _files = [];
    private string[] _paths = [];
    private AssetSystem _system = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("corvane-bench-text-").FullName;
        string source = Path.Combine(_root, "src", "HallLua");
        Directory.CreateDirectory(source);
        var random = new Random(7);
        _files = new string[Count];
        _paths = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            // Script-like text of about 1.5 KiB: compressible, like the hall's Lua files.
            string body = string.Concat(Enumerable.Range(0, 40).Select(j => $"local v{j} = {random.Next()} -- line {j}\n"));
            _files[i] = Path.Combine(source, $"script{i:D4}.lua.txt");
            File.WriteAllText(_files[i], body);
            _paths[i] = $"Assets/Bundles/Hall/HallLua/script{i:D4}.lua.txt";
        }
        var built = BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = Path.Combine(_root, "src"),
            OutputDirectory = Path.Combine(_root, "packaged"),
            KeyDirectory = Path.Combine(_root, "keys"),
        });
        AssetBundleDecryption.SetKey(DeveloperKeys.LoadOrCreate(Path.Combine(_root, "keys")).BundleKey);
        _system = new AssetSystem
        {
            OfflineMode = true,
            CacheDirectory = Path.Combine(_root, "cache"),
            PackagedDirectory = Path.Combine(_root, "packaged"),
            ManifestPublicKey = built.PublicKeyPem,
            InfoLoggerEnabled = false,
        };
        _system.InitializeAsync().Completion.Wait();
        _system.LoadAsset<TextAsset>(_paths[0]); // opens and verifies the bundle once
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int FileReadAllBytes()
    {
        int total = 0;
        foreach (string f in _files)
            total += File.ReadAllBytes(f).Length;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int BundleLoads()
    {
        int total = 0;
        foreach (string p in _paths)
        {
            // Forget the previous import so every load inflates and imports again (two map removals).
            _system.Unload(p);
            total += _system.LoadAsset<TextAsset>(p)!.GetAsset<TextAsset>()!.Bytes.Length;
        }
        return total;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetBundleDecryption.ClearKey();
        Directory.Delete(_root, recursive: true);
    }
}
