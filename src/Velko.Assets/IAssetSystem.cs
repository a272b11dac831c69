namespace Velko.Assets;

/// <summary>What the launch code asks of the asset system, in the order it asks.</summary>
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

    /// <summary>The asset system's API version text.</summary>
    string ApiVersion { get; }

    /// <summary>Version of the manifests in use.</summary>
    string ManifestsVersion { get; }

    /// <summary>Assets read straight from a source folder.</summary>
    bool SimulationMode { get; }

    /// <summary>Cache and packaged bundles only.</summary>
    bool OfflineMode { get; }

    /// <summary>Bundles are decrypted with the process-wide key.</summary>
    bool EncryptionEnabled { get; }

    /// <summary>Whether <see cref="LogInfo"/> writes to the engine log.</summary>
    bool InfoLoggerEnabled { get; set; }

    /// <summary>An info line, written only while the info logger is on.</summary>
    void LogInfo(string message);
}
