namespace Velko.Assets;

/// <summary>An asset system with nothing to load: initialisation succeeds at once. Stands in until the real one is installed.</summary>
public sealed class MinimalAssetSystem : IAssetSystem
{
    /// <inheritdoc/>
    public string DownloadURL { get; set; } = "";

    /// <inheritdoc/>
    public VerifyMode VerifyMode { get; set; } = VerifyMode.Size;

    /// <inheritdoc/>
    public bool InfoLoggerEnabled { get; set; } = true;

    /// <summary>How many times initialisation was started.</summary>
    public int InitializeCount { get; private set; }

    /// <inheritdoc/>
    public void LogInfo(string message)
    {
        if (InfoLoggerEnabled)
            EngineLog.Info(message);
    }

    /// <inheritdoc/>
    public IAssetInitialization StartInitialize()
    {
        InitializeCount++;
        return new Done();
    }

    /// <inheritdoc/>
    public string ApiVersion => "1.0.0";

    /// <inheritdoc/>
    public string ManifestsVersion => "";

    /// <inheritdoc/>
    public bool SimulationMode => false;

    /// <inheritdoc/>
    public bool OfflineMode => false;

    /// <inheritdoc/>
    public bool EncryptionEnabled => false;

    /// <inheritdoc/>
    public void Unload(string path) { }

    private sealed class Done : IAssetInitialization
    {
        public bool IsDone => true;

        public string StatusText => "Succeed";

        public bool KeepWaiting => false;
    }
}
