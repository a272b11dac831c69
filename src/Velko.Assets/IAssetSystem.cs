namespace Velko.Assets;

/// <summary>
/// What the launch asks of the versioned asset system, in the order it asks: the download URL,
/// the verification mode, the asynchronous initialisation with its status, the versions and
/// switches it reports, and its info logger. Main thread only.
/// </summary>
public interface IAssetSystem
{
    /// <summary>Root URL that changed bundles are downloaded from (the version service's update URL).</summary>
    string DownloadUrl { get; set; }

    /// <summary>How downloaded files are checked before they are cached or loaded.</summary>
    VerifyMode VerifyMode { get; set; }

    /// <summary>Whether <see cref="LogInfo"/> writes anything; on at launch.</summary>
    bool InfoLogEnabled { get; set; }

    /// <summary>Writes an info line to the engine log when <see cref="InfoLogEnabled"/> is on.</summary>
    void LogInfo(string message);

    /// <summary>Starts the asynchronous initialisation (manifests, cache, downloads); wait on the result in a frame task.</summary>
    AssetInitOperation InitializeAsync();

    /// <summary>The asset system's API version text.</summary>
    string ApiVersion { get; }

    /// <summary>The version of the manifests in use; empty before initialisation.</summary>
    string ManifestsVersion { get; }

    /// <summary>Assets load straight from the source folder (the script developer's loop).</summary>
    bool SimulationMode { get; }

    /// <summary>Only cached and packaged bundles are used; nothing is downloaded.</summary>
    bool OfflineMode { get; }

    /// <summary>Bundles are stored encrypted with the process-wide bundle key.</summary>
    bool EncryptionEnabled { get; }

    /// <summary>Forgets a loaded asset and its dependency entry, so the next load of <paramref name="path"/> reads it again.</summary>
    void UnloadCached(string path);
}
