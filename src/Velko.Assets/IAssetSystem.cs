namespace Velko.Assets;

/// <summary>
/// What client code asks of the asset system: the launch's start-up calls (in the order it asks),
/// then loads. <see cref="AssetSystem.Default"/> holds the process's one instance; tests swap it.
/// </summary>
public interface IAssetSystem
{
    /// <summary>Root URL of the update server.</summary>
    string DownloadURL { get; set; }

    /// <summary>How cached bundles are re-checked at start.</summary>
    VerifyMode VerifyMode { get; set; }

    /// <summary>Initialises the custom-loader component on <paramref name="host"/>, if it carries one; whether it did.</summary>
    bool InitializeCustomLoader(GameObject host);

    /// <summary>Starts the asynchronous initialisation; a frame task yields the operation and reads its status.</summary>
    InitializeOperation InitializeAsync();

    /// <summary>The version in use has started (its entry script ran): a version kept to fall back to may go.</summary>
    void ConfirmStarted() { }

    /// <summary>The asset system's API version text.</summary>
    string ApiVersion { get; }

    /// <summary>Version of the manifests in use.</summary>
    string ManifestsVersion { get; }

    /// <summary>Assets read straight from a source folder.</summary>
    bool SimulationMode { get; }

    /// <summary>The source folder simulation mode reads.</summary>
    string SimulationDirectory { get; }

    /// <summary>Cache and packaged bundles only.</summary>
    bool OfflineMode { get; }

    /// <summary>Bundles are decrypted with the process-wide key.</summary>
    bool EncryptionEnabled { get; }

    /// <summary>Whether <see cref="LogInfo"/> writes to the engine log.</summary>
    bool InfoLoggerEnabled { get; set; }

    /// <summary>An info line, written only while the info logger is on.</summary>
    void LogInfo(string message);

    /// <summary>Whether a manifest lists the path (or its short form).</summary>
    bool Contains(string path);

    /// <summary>The file on disk an asset was read from (simulation mode), else null.</summary>
    string? SourceFileOf(string path);

    /// <summary>Whether a loaded asset is in the cache of loaded assets.</summary>
    bool IsLoaded(string path);

    /// <summary>Forgets a loaded asset, so the next load reads it again.</summary>
    void Unload(string path);

    /// <summary>Loads an asset now; null when no manifest lists the path.</summary>
    AssetHandle? LoadAsset(string path, Type type);

    /// <summary>Loads an asset now with its sub-assets of <paramref name="type"/>; null when no manifest lists the path.</summary>
    AssetHandle? LoadAssetWithSubAssets(string path, Type type);

    /// <summary>Loads an asset in the background, completing on the main thread; null when no manifest lists the path.</summary>
    AssetHandle? LoadAssetAsync(string path, Type type, Action<AssetHandle>? completed = null);

    /// <summary>Loads a scene of a bundle in the background.</summary>
    SceneHandle LoadSceneAsync(string path, Action<SceneHandle>? completed = null, bool additive = false);

    /// <summary>Whether a scene of that name is loaded.</summary>
    bool GetSceneByLoad(string name);

    /// <summary>The active scene's name.</summary>
    string GetActiveSceneName();
}
