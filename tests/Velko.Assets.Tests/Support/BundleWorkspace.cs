using Corvane.Tests.Support;
using Velko;
using Velko.Assets;
using Velko.Assets.Building;

namespace Velko.Assets.Tests.Support;

/// <summary>
/// A temporary source folder, developer keys, build output served over loopback HTTP and a
/// client cache: everything one download test needs, deleted afterwards.
/// </summary>
public sealed class BundleWorkspace : IDisposable
{
    public BundleWorkspace()
    {
        Root = Directory.CreateTempSubdirectory("corvane-assets-").FullName;
        Server = new LoopbackServer(Output);
    }

    public string Root { get; }

    public string Source => Path.Combine(Root, "src");

    public string Keys => Path.Combine(Root, "keys");

    public string Output => Path.Combine(Root, "out");

    public string Cache => Path.Combine(Root, "cache");

    public LoopbackServer Server { get; }

    public BundleBuildResult? Last { get; private set; }

    public BundleWorkspace Write(string relative, string text)
    {
        string path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public BundleBuildResult Build(bool encrypt = true, string? output = null, string? keys = null, DateTimeOffset? buildTime = null)
    {
        Last = BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = Source,
            AssetPrefix = "Assets/Bundles/Hall",
            OutputDirectory = output ?? Output,
            KeyDirectory = keys ?? Keys,
            Encrypt = encrypt,
            BuildTime = buildTime,
        });
        AssetBundleDecryption.SetKey(DeveloperKeys.LoadOrCreate(keys ?? Keys).BundleKey);
        return Last;
    }

    /// <summary>Copies the build output aside (to serve it again later) and returns the copy's folder.</summary>
    public string KeepOutput(string name)
    {
        string copy = Path.Combine(Root, name);
        Directory.CreateDirectory(copy);
        foreach (string file in Directory.EnumerateFiles(Output))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)), overwrite: true);
        return copy;
    }

    /// <summary>Writes a manifest into the output, signed with the developer key: what a server holding the key could publish.</summary>
    public void Publish(AssetManifest manifest)
    {
        byte[] bytes = manifest.ToBytes();
        File.WriteAllBytes(Path.Combine(Output, ManifestSigner.ManifestFile), bytes);
        File.WriteAllBytes(Path.Combine(Output, ManifestSigner.SignatureFile), ManifestSigner.Sign(bytes, DeveloperKeys.LoadOrCreate(Keys).SigningKey));
    }

    public string CachedBundle(string name) => Path.Combine(Cache, "bundles", Last!.Manifest.GetBundle(name)!.Sha256 + ".bundle");

    /// <summary>Where an asset's stored bytes start in its bundle file, by the built entry index.</summary>
    public long EntryOffset(string assetPath)
    {
        (BundleInfo bundle, int place) = Last!.Manifest.PlaceOf(assetPath)!.Value;
        return BundleEntries.Read(bundle.Entries, place).Offset;
    }

    public string PublicKey => File.ReadAllText(Path.Combine(Output, ManifestSigner.PublicKeyFile));

    public AssetSystem NewSystem(Action<AssetSystem>? configure = null)
    {
        var system = new AssetSystem
        {
            DownloadURL = Server.Url(),
            ManifestPublicKey = PublicKey,
            CacheDirectory = Cache,
            InfoLoggerEnabled = false,
        };
        configure?.Invoke(system);
        return system;
    }

    /// <summary>Runs a start to its end (the work is I/O on other threads, so this waits on its task).</summary>
    public static InitializeOperation Start(AssetSystem system)
    {
        InitializeOperation op = system.InitializeAsync();
        Eventually.WaitUntil(() => op.Completion.IsCompleted, "the asset system's start");
        return op;
    }

    /// <summary>The cache's files and their bytes, to compare before and after.</summary>
    public Dictionary<string, string> CacheSnapshot() =>
        Directory.Exists(Cache)
            ? Directory.EnumerateFiles(Cache, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(Cache, f), f => Convert.ToHexString(File.ReadAllBytes(f)))
            : [];

    public void Dispose()
    {
        Server.Dispose();
        AssetBundleDecryption.ClearKey();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
