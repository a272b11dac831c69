/*
 * Builds 200 small bundles in a temporary folder, serves them from an HTTP listener in this
 * process, and times asset system starts against a cache filled during set-up. Order matters: the
 * build yields the public key and starting the server yields the URL, and NewSystem reads both
 * from fields. Every benchmark creates a new AssetSystem over the same cache folder, so a start
 * reuses the files on disk but no earlier system object.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Velko.Assets;
using Velko.Assets.Building;

namespace Corvane.Bench.Assets;

/// <summary>
/// A cold asynchronous start with 200 bundles in the manifest, all already cached: offline
/// (cached manifest and 200 size checks) as the baseline, then a normal start that also fetches
/// and verifies the server's manifest over loopback HTTP, in size and in hash mode.
/// </summary>
public class ColdStartBench
{
    private const int Bundles = 200;
    private string _root = "";
    private string _publicKey = "";
    private HttpListener? _server;
    private string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("corvane-bench-start-").FullName;
        try
        {
            Prepare();
        }
        catch
        {
            // A failed set-up gets no cleanup call from the harness: leave no folder behind.
            Cleanup();
            throw;
        }
    }

    private void Prepare()
    {
        // File length grows with the folder number, so no two folders hold the same content: files
        // in folder000 have 2000 characters, those in folder199 have 2199.
        for (int i = 0; i < Bundles; i++)
        {
            string dir = Path.Combine(_root, "src", $"folder{i:D3}");
            Directory.CreateDirectory(dir);
            for (int j = 0; j < 5; j++)
                File.WriteAllText(Path.Combine(dir, $"asset{j}.txt"), new string((char)('a' + j), 2000 + i));
        }
        string keys = Path.Combine(_root, "keys");
        BundleBuildResult built = BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = Path.Combine(_root, "src"),
            OutputDirectory = Path.Combine(_root, "out"),
            KeyDirectory = keys,
        });
        _publicKey = built.PublicKeyPem;
        // The client installs the bundle key before its asset system starts; without it every
        // encrypted bundle is refused as undecryptable.
        Velko.AssetBundleDecryption.SetKey(DeveloperKeys.LoadOrCreate(keys).BundleKey);
        StartServer(Path.Combine(_root, "out"));
        // This online start fills the cache that the benchmarks read. It must download exactly 200
        // bundles; any other count means the folders did not map one to one to bundles or the
        // cache was not empty, and the timings would not describe the intended case.
        InitializeOperation first = NewSystem(offline: false, VerifyMode.Size).InitializeAsync();
        first.Completion.Wait();
        if (first.Status != OperationStatus.Succeed || first.DownloadedBundles.Count != Bundles)
            throw new InvalidOperationException("bench setup: the first start did not cache every bundle: " + first.Error);
    }

    private AssetSystem NewSystem(bool offline, VerifyMode mode) => new()
    {
        DownloadURL = _url,
        OfflineMode = offline,
        VerifyMode = mode,
        CacheDirectory = Path.Combine(_root, "cache"),
        ManifestPublicKey = _publicKey,
        InfoLoggerEnabled = false,
    };

    [Benchmark(Baseline = true)]
    public OperationStatus OfflineStart() => Run(NewSystem(offline: true, VerifyMode.Size));

    [Benchmark]
    public OperationStatus NormalStartSizeMode() => Run(NewSystem(offline: false, VerifyMode.Size));

    [Benchmark]
    public OperationStatus NormalStartHashMode() => Run(NewSystem(offline: false, VerifyMode.Hash));

    /// <summary>
    /// Blocks until the start completes, so the measured time covers the whole asynchronous
    /// operation. A download would add transfer time to the result, so it stops the benchmark with
    /// an exception.
    /// </summary>
    private static OperationStatus Run(AssetSystem system)
    {
        InitializeOperation op = system.InitializeAsync();
        op.Completion.Wait();
        if (op.DownloadedBundles.Count != 0)
            throw new InvalidOperationException("a cached start downloaded bundles");
        return op.Status;
    }

    private void StartServer(string folder)
    {
        // Binding to port 0 makes the system pick a free port. The probe has to release it before
        // the HTTP listener, whose prefix needs a concrete number, can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _url = $"http://127.0.0.1:{port}/";
        var server = new HttpListener();
        _server = server;
        server.Prefixes.Add(_url);
        server.Start();
        // Answers one request at a time in the background. Closing the listener in Cleanup makes
        // the pending GetContextAsync throw, which ends the loop.
        _ = Task.Run(async () =>
        {
            while (server.IsListening)
            {
                HttpListenerContext c;
                try { c = await server.GetContextAsync(); }
                catch (Exception) { return; }
                // Only the last path segment counts, so a request for /a/b.bin reads b.bin
                // directly in the output folder.
                string file = Path.Combine(folder, Path.GetFileName(c.Request.Url!.AbsolutePath));
                if (File.Exists(file))
                {
                    byte[] body = File.ReadAllBytes(file);
                    c.Response.ContentLength64 = body.Length;
                    c.Response.OutputStream.Write(body);
                }
                else
                {
                    c.Response.StatusCode = 404;
                }
                c.Response.Close();
            }
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Also runs after a failed Setup, when the server may still be null.
        _server?.Close();
        Velko.AssetBundleDecryption.ClearKey();
        if (_root.Length > 0 && Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }
}
