using Corvane.Tests.Support;
using Velko;
using Velko.Assets;

namespace Corvane.Tests.Support;

/// <summary>A headless player with a "GameManager" object and clean launch state; the launch component is added by the test.</summary>
public abstract class LaunchFixture : IDisposable
{
    protected readonly Player Player = Player.CreateHeadless();
    protected readonly LogCapture Log = new();
    protected readonly string DataDir = Directory.CreateTempSubdirectory("launch-").FullName;
    protected readonly FakeAssetSystem Assets = new();
    protected readonly GameObject GameManager;

    protected LaunchFixture()
    {
        ProcessState.Reset();
        Application.SetDataPaths(DataDir + "/install", DataDir + "/data", DataDir + "/cache");
        AppStartup.LaunchArguments = ["corvane"];
        UseSettings(new BuildSettings());
        GameManager = new GameObject("GameManager");
    }

    /// <summary>Puts the settings in force with the fixture's fake asset system, or the one given.</summary>
    protected void UseSettings(BuildSettings settings, IAssetSystem? assets = null) => ClientSettings.Install(settings, assets ?? Assets);

    /// <summary>Adds the launch component and runs the frame whose start step sends the first request.</summary>
    protected AppStartup Launch(params string[] args)
    {
        if (args.Length > 0)
            AppStartup.LaunchArguments = ["corvane", .. args];
        var startup = new GameObject("Launch").AddComponent<AppStartup>();
        Player.Step(0);
        return startup;
    }

    // The fake asset system holds no hall scripts, so the start fails at "Main.txt" after this point:
    // these tests follow the launch up to the facade's start-up command, not into the hall.
    protected bool StartUpCommandRan => AppFacade.Instance.GetManager<GameManager>("GameManager") is not null;

    protected int VersionLines => Log.Count(l => l.StartsWith("version:"));

    public virtual void Dispose()
    {
        Log.Dispose();
        ProcessState.Reset();
        Player.Dispose();
        Directory.Delete(DataDir, recursive: true);
    }
}
