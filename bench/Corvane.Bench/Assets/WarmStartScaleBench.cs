using BenchmarkDotNet.Attributes;
using DevServer;
using Velko;
using Velko.Assets;
using Velko.Assets.Building;

namespace Corvane.Bench.Assets;

/// <summary>
/// A warm start at scale: the asset system's start to ready (cached manifest checked, the
/// server's manifest asked for over loopback HTTP, every bundle's size checked) for the demo hall
/// against the demo hall with 10 000 more small files, each served by its own dev server and
/// started from its own filled cache. The ratio is what 10 000 assets add to a warm start.
/// </summary>
[MemoryDiagnoser]
public class WarmStartScaleBench
{
    private const int ExtraFiles = 10_000;
    private string _root = "";
    private Hall _demo = null!;
    private Hall _large = null!;

    private sealed record Hall(DevServerHost Server, string Url, string Cache, string PublicKey);

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("corvane-bench-scale-").FullName;
        try
        {
            string keys = Path.Combine(_root, "keys");
            string demo = Path.Combine(RepositoryRoot(), "samples", "hall");
            string extra = Path.Combine(_root, "extra");
            var random = new Random(11);
            for (int i = 0; i < ExtraFiles; i++)
            {
                // Script- and config-sized files in 50 folders, the shape a grown hall has.
                string dir = Path.Combine(extra, $"Extra{i % 50:D2}");
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, $"item{i:D5}.lua.txt"), $"return {{ id = {i}, weight = {random.Next()} }}\n" + new string('-', random.Next(100, 2000)));
            }
            _demo = Prepare("demo", demo, [], keys);
            _large = Prepare("large", demo, [(extra, "Assets/Bundles/Extra")], keys);
        }
        catch
        {
            // A failed set-up gets no cleanup call from the harness: leave no folder behind.
            Cleanup();
            throw;
        }
    }

    private Hall Prepare(string name, string source, IReadOnlyList<(string, string)> more, string keys)
    {
        string output = Path.Combine(_root, name, "out");
        BundleBuildResult built = BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = source,
            MoreSources = more,
            OutputDirectory = output,
            KeyDirectory = keys,
        });
        AssetBundleDecryption.SetKey(DeveloperKeys.LoadOrCreate(keys).BundleKey);
        var server = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, StartGameServer = false, BundlesDir = output, ReportsFile = Path.Combine(_root, name, "reports.jsonl"),
        }, TextWriter.Null);
        server.Start();
        var hall = new Hall(server, server.Url + "/bundles/", Path.Combine(_root, name, "cache"), built.PublicKeyPem);
        InitializeOperation first = Start(hall);
        if (first.Status != OperationStatus.Succeed || first.DownloadedBundles.Count != built.Manifest.Bundles.Length)
            throw new InvalidOperationException($"bench setup: the first start of the {name} hall did not cache every bundle: {first.Error}");
        return hall;
    }

    private static InitializeOperation Start(Hall hall)
    {
        var system = new AssetSystem
        {
            DownloadURL = hall.Url,
            CacheDirectory = hall.Cache,
            ManifestPublicKey = hall.PublicKey,
            InfoLoggerEnabled = false,
        };
        InitializeOperation op = system.InitializeAsync();
        op.Completion.Wait();
        return op;
    }

    private static OperationStatus Warm(Hall hall)
    {
        InitializeOperation op = Start(hall);
        if (op.Status != OperationStatus.Succeed || op.DownloadedBundles.Count != 0)
            throw new InvalidOperationException("a warm start did not start from its cache: " + op.Error);
        return op.Status;
    }

    [Benchmark(Baseline = true)]
    public OperationStatus DemoHall() => Warm(_demo);

    [Benchmark]
    public OperationStatus DemoHallWith10000Files() => Warm(_large);

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Corvane.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _demo?.Server.Dispose();
        _large?.Server.Dispose();
        AssetBundleDecryption.ClearKey();
        if (_root.Length > 0 && Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }
}
