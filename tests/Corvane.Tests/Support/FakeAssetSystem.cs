/*
 * Stands in for the asset system during a launch: initialisation finishes before it returns, and
 * the settings, the loader host and the number of initialisations stay readable for the test.
 * Queries and loads are forwarded to a private AssetSystem that is never initialised here, so
 * their results have the real types and the real behaviour for missing paths.
 */
using Velko;
using Velko.Assets;

namespace Corvane.Tests.Support;

/// <summary>
/// An asset system whose initialisation ends at once with success; records what the launch handed
/// it. Loads go to an empty real asset system, so every path is missing.
/// </summary>
public sealed class FakeAssetSystem : IAssetSystem
{
    private readonly AssetSystem _empty = new();

    public string DownloadURL { get; set; } = "";

    public VerifyMode VerifyMode { get; set; } = VerifyMode.Size;

    public bool InfoLoggerEnabled { get; set; } = true;

    /// <summary>
    /// Goes up with each InitializeAsync call, so a test can tell a repeated initialisation from a
    /// single one.
    /// </summary>
    public int InitializeCount { get; private set; }

    public GameObject? CustomLoaderHost { get; private set; }

    public bool InitializeCustomLoader(GameObject host)
    {
        CustomLoaderHost = host;
        // Only the host is noted; no loader is set up, and the result is false.
        return false;
    }

    public InitializeOperation InitializeAsync()
    {
        InitializeCount++;
        var op = new InitializeOperation();
        op.Start();
        // The operation is started and finished before the caller sees it, so code that waits on
        // it must cope with one that is already done. The null stands for no error.
        op.Finish(null);
        return op;
    }

    public string ApiVersion => "1.0.0";

    public string ManifestsVersion => "";

    public bool SimulationMode => false;

    public string SimulationDirectory => _empty.SimulationDirectory;

    public bool OfflineMode => false;

    public bool EncryptionEnabled => false;

    public void LogInfo(string message)
    {
        // Follows the switch that the launch can set, so a test can see its effect in the engine
        // log.
        if (InfoLoggerEnabled)
            EngineLog.Info(message);
    }

    public bool Contains(string path) => _empty.Contains(path);

    public string? SourceFileOf(string path) => _empty.SourceFileOf(path);

    public bool IsLoaded(string path) => _empty.IsLoaded(path);

    public void Unload(string path) => _empty.Unload(path);

    public AssetHandle? LoadAsset(string path, Type type) => _empty.LoadAsset(path, type);

    public AssetHandle? LoadAssetWithSubAssets(string path, Type type) => _empty.LoadAssetWithSubAssets(path, type);

    public AssetHandle? LoadAssetAsync(string path, Type type, Action<AssetHandle>? completed = null) =>
        _empty.LoadAssetAsync(path, type, completed);

    public SceneHandle LoadSceneAsync(string path, Action<SceneHandle>? completed = null, bool additive = false) =>
        _empty.LoadSceneAsync(path, completed, additive);

    public bool GetSceneByLoad(string name) => _empty.GetSceneByLoad(name);

    public string GetActiveSceneName() => _empty.GetActiveSceneName();
}
