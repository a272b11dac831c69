using Velko;
using Velko.Assets;

namespace Corvane.Tests.Support;

/// <summary>An asset system whose initialisation ends at once with success; records what the launch handed it.</summary>
public sealed class FakeAssetSystem : IAssetSystem
{
    public string DownloadURL { get; set; } = "";

    public VerifyMode VerifyMode { get; set; } = VerifyMode.Size;

    public bool InfoLoggerEnabled { get; set; } = true;

    public int InitializeCount { get; private set; }

    public GameObject? CustomLoaderHost { get; private set; }

    public bool InitializeCustomLoader(GameObject host)
    {
        CustomLoaderHost = host;
        return false;
    }

    public InitializeOperation InitializeAsync()
    {
        InitializeCount++;
        var op = new InitializeOperation();
        op.Start();
        op.Finish(null);
        return op;
    }

    public string ApiVersion => "1.0.0";

    public string ManifestsVersion => "";

    public bool SimulationMode => false;

    public bool OfflineMode => false;

    public bool EncryptionEnabled => false;

    public void LogInfo(string message)
    {
        if (InfoLoggerEnabled)
            EngineLog.Info(message);
    }
}
