namespace Velko.Assets;

/// <summary>An asset system with nothing to load: initialisation succeeds at once. Stands in until the real one is installed.</summary>
public sealed class MinimalAssetSystem : IAssetSystem
{
    /// <inheritdoc/>
    public string DownloadUrl { get; set; } = "";

    /// <inheritdoc/>
    public VerifyMode VerifyMode { get; set; } = VerifyMode.Hash;

    /// <inheritdoc/>
    public bool InfoLogEnabled { get; set; } = true;

    /// <inheritdoc/>
    public void LogInfo(string message)
    {
        if (InfoLogEnabled)
            EngineLog.Info(message);
    }

    /// <inheritdoc/>
    public AssetInitOperation InitializeAsync()
    {
        var operation = new AssetInitOperation();
        operation.Complete(AssetInitStatus.Succeeded);
        return operation;
    }

    /// <inheritdoc/>
    public string ApiVersion => "1.0";

    /// <inheritdoc/>
    public string ManifestsVersion => "";

    /// <inheritdoc/>
    public bool SimulationMode => false;

    /// <inheritdoc/>
    public bool OfflineMode => false;

    /// <inheritdoc/>
    public bool EncryptionEnabled => false;

    /// <inheritdoc/>
    public void UnloadCached(string path) { }
}
