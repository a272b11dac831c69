namespace Velko.Assets;

/// <summary>
/// What the launch asks of the versioned asset system, in the order it asks: the download URL,
/// the verification mode, the asynchronous initialisation with its status, the versions and
/// switches it reports, and its info logger; plus forgetting one cached asset. Main thread only.
/// </summary>
public interface IAssetSystem
{
    /// <summary>Root URL that changed bundles are downloaded from (the version service's update URL).</summary>
    string DownloadURL { get; set; }

    /// <summary>How much cached bundles are re-checked at start.</summary>
    VerifyMode VerifyMode { get; set; }

    /// <summary>Whether <see cref="LogInfo"/> writes anything; on at launch.</summary>
    bool InfoLoggerEnabled { get; set; }

    /// <summary>Writes an info line to the engine log when <see cref="InfoLoggerEnabled"/> is on.</summary>
    void LogInfo(string message);

    /// <summary>Starts the asynchronous initialisation (manifests, downloads, cache); a frame task yields the result to wait.</summary>
    IAssetInitialization StartInitialize();

    /// <summary>The asset system's API version text.</summary>
    string ApiVersion { get; }

    /// <summary>The version of the manifests in use; empty before initialisation.</summary>
    string ManifestsVersion { get; }

    /// <summary>Assets load straight from the source folder (the script developer's loop).</summary>
    bool SimulationMode { get; }

    /// <summary>Only cached and packaged bundles are used; nothing is downloaded.</summary>
    bool OfflineMode { get; }

    /// <summary>Bundles are decrypted with the process-wide bundle key.</summary>
    bool EncryptionEnabled { get; }

    /// <summary>Forgets a loaded asset and its dependency entry, so the next load of <paramref name="path"/> reads it again.</summary>
    void Unload(string path);
}
