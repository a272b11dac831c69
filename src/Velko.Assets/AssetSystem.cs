using System.Collections.Concurrent;
using System.Globalization;

namespace Velko.Assets;

/// <summary>
/// The versioned asset system. <see cref="InitializeAsync"/> checks the signed manifest,
/// downloads changed bundles into the cache and verifies them; loads then find each path in the
/// downloaded manifest first and the packaged one second. Configure before initialising; loads
/// and completions are main-thread calls.
/// </summary>
public sealed partial class AssetSystem : IAssetSystem
{
    private readonly ConcurrentDictionary<string, ImportedAsset?> _assets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    private volatile AssetLocation[] _locations = [];
    private volatile InitializeOperation? _initialize;

    /// <summary>
    /// The process's asset system: the one seam every caller goes through (launch, loads, script
    /// reads, unloads). The player configures it at start; tests swap in their own.
    /// </summary>
    public static IAssetSystem Default { get; set; } = new AssetSystem();

    /// <summary>The API version of this asset system.</summary>
    public string ApiVersion => "1.0.0";

    /// <summary>Root URL of the update server (<c>update_url</c>); bundles and manifest are fetched below it.</summary>
    public string DownloadURL { get; set; } = "";

    /// <summary>How cached bundles are re-checked at start.</summary>
    public VerifyMode VerifyMode { get; set; } = VerifyMode.Size;

    /// <summary>Read assets straight from <see cref="SimulationDirectory"/>; nothing is downloaded.</summary>
    public bool SimulationMode { get; set; }

    /// <summary>Use only the cache and the packaged bundles; nothing is downloaded.</summary>
    public bool OfflineMode { get; set; }

    /// <summary>Whether bundles are decrypted with the process-wide key (true once a key is set).</summary>
    public bool EncryptionEnabled => AssetBundleDecryption.HasKey;

    /// <summary>Whether <see cref="LogInfo"/> writes to the engine log.</summary>
    public bool InfoLoggerEnabled { get; set; } = true;

    /// <summary>PEM public key that manifests must be signed for.</summary>
    public string ManifestPublicKey { get; set; } = "";

    /// <summary>Directory of the download cache.</summary>
    public string CacheDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "velko-assets");

    /// <summary>Directory of the bundles packaged with the player (manifest, signature, bundles); null for none.</summary>
    public string? PackagedDirectory { get; set; }

    /// <summary>Source folder for simulation mode.</summary>
    public string SimulationDirectory { get; set; } = "samples/hall";

    /// <summary>Asset path prefix of the source folder's files in simulation mode.</summary>
    public string SimulationPrefix { get; set; } = "Assets/Bundles/Hall";

    /// <summary>
    /// Simulation only: compiles a ".proto" of the source folder (full path, import root) into the
    /// descriptor set a bundle build would pack as "&lt;name&gt;.pb.bytes". Null leaves .proto files alone.
    /// </summary>
    public Func<string, string, byte[]>? SimulationProtoCompiler { get; set; }

    /// <summary>Stall and whole-transfer limits of every manifest and bundle download.</summary>
    public TransferLimits TransferLimits { get; set; } = new();

    /// <summary>The clock manifest expiry is judged by (its UTC date and time).</summary>
    public IClock Clock { get; set; } = new WallClock();

    /// <summary>The HTTP client for downloads; a default one is made when unset.</summary>
    public HttpClient? HttpClient { get; set; }

    /// <summary>
    /// Hands an action to the main thread. Asynchronous completions go through it; when unset,
    /// the current player's dispatcher (or, with no player, the thread that finished the work).
    /// </summary>
    public Action<Action>? MainThreadPost { get; set; }

    /// <summary>Version text of the manifests in use, downloaded first (empty before start).</summary>
    public string ManifestsVersion => string.Join(",", _locations.Select(l => l.Manifest.Version));

    /// <summary>Whether initialisation has finished (in either way).</summary>
    public bool IsInitialized => _initialize?.IsDone == true;

    /// <summary>The last initialisation, or null.</summary>
    public InitializeOperation? Initialization => _initialize;

    /// <inheritdoc />
    public bool InitializeCustomLoader(GameObject host)
    {
        if (host.GetComponent<AssetCustomLoader>() is not { } loader)
            return false;
        loader.Initialize(this);
        return true;
    }

    /// <summary>Writes an info line when the info logger is on.</summary>
    public void LogInfo(string message)
    {
        if (InfoLoggerEnabled)
            EngineLog.Info(message);
    }

    /// <summary>The full path of a path or its short form, trying each manifest in turn; null when none has it.</summary>
    public string? GetFullPath(string path) => Resolve(path)?.FullPath;

    /// <summary>Whether a manifest lists the path (or its short form).</summary>
    public bool Contains(string path) => Resolve(path) is not null;

    /// <summary>Every full asset path of the manifests in use.</summary>
    public IEnumerable<string> AllAssetPaths => _locations.SelectMany(l => l.Manifest.Bundles).SelectMany(b => b.Assets).Distinct();

    /// <summary>
    /// Loads an asset now. Null (and the log line "FileNotFoundException {0}") when no manifest
    /// lists the path; otherwise a finished handle whose object is null when the load failed or
    /// the asset is not a <paramref name="type"/>. One import per path: later loads share it.
    /// </summary>
    public AssetHandle? LoadAsset(string path, Type type) => LoadSync(path, type, withSubAssets: false);

    /// <summary>Generic <see cref="LoadAsset(string, Type)"/>.</summary>
    public AssetHandle? LoadAsset<T>(string path) => LoadAsset(path, typeof(T));

    /// <summary>Loads an asset now with its sub-assets of <paramref name="type"/> in <see cref="AssetHandle.AllAssets"/>.</summary>
    public AssetHandle? LoadAssetWithSubAssets(string path, Type type) => LoadSync(path, type, withSubAssets: true);

    /// <summary>
    /// Loads an asset in the background: bundle reading, verification and decryption off the main
    /// thread, the import and <paramref name="completed"/> on it. Null (completion never called)
    /// when no manifest lists the path.
    /// </summary>
    public AssetHandle? LoadAssetAsync(string path, Type type, Action<AssetHandle>? completed = null)
    {
        (AssetLocation Location, string FullPath)? found = Find(path);
        if (found is not { } f)
            return null;
        var handle = new AssetHandle(f.FullPath, type);
        if (completed is not null)
            handle.Completed += completed;
        handle.Start();
        if (_assets.TryGetValue(f.FullPath, out ImportedAsset? cached))
        {
            PostTarget()(() => handle.Complete(cached, false, cached is null ? "the asset did not import" : null));
            return handle;
        }
        Action<Action> post = PostTarget();
        Task.Run(() => f.Location.ReadAsset(f.FullPath)).ContinueWith(read => post(() =>
        {
            if (read.IsFaulted)
            {
                string error = Describe(read.Exception!.InnerException!, f.FullPath);
                EngineLog.Error(error);
                handle.Complete(null, false, error);
                return;
            }
            // The continuation runs once the read is done and the fault returned above: Result does not wait.
#pragma warning disable RS0030
            ImportedAsset? imported = Import(f.Location, f.FullPath, () => read.Result, out string? importError);
#pragma warning restore RS0030
            handle.Complete(imported, false, importError);
        }), TaskScheduler.Default);
        return handle;
    }

    /// <summary>
    /// Forgets a loaded asset and its dependency entry, so the next load reads it again. Objects
    /// already handed out stay usable.
    /// </summary>
    public void Unload(string path)
    {
        string full = GetFullPath(path) ?? path;
        _assets.TryRemove(full, out _);
        _dependencies.TryRemove(full, out _);
    }

    /// <summary>Names of the bundles an asset needed (dependencies first), once it has been loaded.</summary>
    public string[] GetCachedDependencies(string path) =>
        _dependencies.TryGetValue(GetFullPath(path) ?? path, out string[]? deps) ? deps : [];

    /// <summary>Whether a loaded asset is in the cache of loaded assets.</summary>
    public bool IsLoaded(string path) => _assets.ContainsKey(GetFullPath(path) ?? path);

    private AssetHandle? LoadSync(string path, Type type, bool withSubAssets)
    {
        (AssetLocation Location, string FullPath)? found = Find(path);
        if (found is not { } f)
            return null;
        var handle = new AssetHandle(f.FullPath, type);
        handle.Start();
        ImportedAsset? imported = Import(f.Location, f.FullPath, () => f.Location.ReadAsset(f.FullPath), out string? error);
        handle.Complete(imported, withSubAssets, error);
        return handle;
    }

    private ImportedAsset? Import(AssetLocation location, string fullPath, Func<byte[]> read, out string? error)
    {
        error = null;
        if (_assets.TryGetValue(fullPath, out ImportedAsset? cached))
            return cached;
        try
        {
            ImportedAsset? imported = AssetKinds.Import(fullPath, read(), new Source(this, location));
            _assets[fullPath] = imported;
            _dependencies[fullPath] = location.BundlesFor(fullPath);
            if (imported is null)
                error = $"asset '{fullPath}' is not usable as its kind";
            return imported;
        }
        catch (Exception e)
        {
            error = Describe(e, fullPath);
            EngineLog.Error(error);
            return null;
        }
    }

    private static string Describe(Exception e, string fullPath) => e switch
    {
        AssetBundleLoadException => $"cannot load '{fullPath}': {e.Message}",
        _ => $"cannot load '{fullPath}': {e.GetType().Name}: {e.Message}",
    };

    private (AssetLocation Location, string FullPath)? Find(string path)
    {
        if (_initialize is not { IsDone: true })
            throw new InvalidOperationException($"the asset system cannot load '{path}' before its initialisation has finished; wait for InitializeAsync first");
        (AssetLocation, string)? found = Resolve(path);
        if (found is null)
            EngineLog.Error(string.Format(CultureInfo.CurrentCulture, "FileNotFoundException {0}", path));
        return found;
    }

    /// <summary>
    /// The file on disk an asset is read from (in simulation mode: below <see cref="SimulationDirectory"/>,
    /// relative to the working directory when below it); null for assets of bundles and unknown paths.
    /// </summary>
    public string? SourceFileOf(string path) => Resolve(path) is { } found ? found.Location.SourceFile(found.FullPath) : null;

    private (AssetLocation Location, string FullPath)? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (AssetLocation location in _locations)
        {
            if (location.Manifest.ResolvePath(path) is { } full)
                return (location, full);
        }
        return null;
    }

    private Action<Action> PostTarget()
    {
        if (MainThreadPost is { } post)
            return post;
        if (Player.HasCurrent)
            return Player.Current.Dispatcher.Post;
        return action => action();
    }

    /// <summary>What importers see: the same lookup, bytes without a miss log line.</summary>
    private sealed class Source(AssetSystem system, AssetLocation location) : IAssetSource
    {
        public byte[]? TryReadBytes(string assetPath)
        {
            if (location.Manifest.BundleOf(assetPath) is not null)
                return location.ReadAsset(assetPath);
            return system.Resolve(assetPath) is { } f ? f.Location.ReadAsset(f.FullPath) : null;
        }

        public object? LoadAsset(string assetPath, Type type) =>
            system.Resolve(assetPath) is null ? null : system.LoadAsset(assetPath, type)?.Asset;
    }
}
