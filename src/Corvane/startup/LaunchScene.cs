using Velko;
using Velko.Assets;
using Velko.UI;

namespace Corvane;

/// <summary>
/// The launch objects of the start scene: the log component first (so the launch lines are in the
/// file), the asset gateway, the sound manager and the event reporter, the "GameManager" host of
/// the managers and the native plugin bridge, the launch
/// component, and the screen that shows a launch error instead of leaving the window blank.
/// </summary>
public static class LaunchScene
{
    /// <summary>
    /// Builds the start scene in the current player's active scene, for the settings in force
    /// (<see cref="ClientSettings.Install"/>). <paramref name="launchArguments"/> are the launcher's arguments,
    /// program first (the player's own options left out).
    /// </summary>
    public static AppStartup Build(string[] launchArguments)
    {
        BuildSettings settings = BuildSettings.Current;
        AppStartup.LaunchArguments = launchArguments;
        new GameObject("Logger").AddComponent<LoggerMono>();
        // The on-screen log is the console: closed unless the build asks for it, F1 or ` toggles it.
        new GameObject("DevConsole").AddComponent<DevConsole>().Visible = settings.ShowLogOnScreen;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        new GameObject("ResMgr").AddComponent<ResMgr>();
        new GameObject("SoundMgr").AddComponent<SoundMgr>();
        new GameObject("DataReporter").AddComponent<DataReporter>();
        new GameObject("GameManager").AddComponent<ThirdPartyTool>();
        var startup = new GameObject("Launch").AddComponent<AppStartup>();
        new GameObject("LaunchErrors").AddComponent<LaunchErrorScreen>().Startup = startup;
        // Last, so every launch object is there when it notes which objects survive a restart.
        if (settings.HotReload && AssetSystem.Default is AssetSystem { SimulationMode: true } assets)
            new GameObject("HotReload").AddComponent<HotReload>().Watch(assets.SimulationDirectory, assets.SimulationPrefix);
        return startup;
    }
}
