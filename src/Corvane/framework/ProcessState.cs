using Velko;
using Velko.Assets;

namespace Corvane;

/// <summary>
/// The process-wide state the client keeps in statics, put back as a fresh process has it. Test
/// fixtures call <see cref="Reset"/> before and after each test, so no test sees another's launch,
/// settings, clock or asset system. Not for the running client: nothing here is undone safely
/// while a hall is up.
/// </summary>
internal static class ProcessState
{
    /// <summary>Resets every static the launch, the facade and the fixtures touch.</summary>
    internal static void Reset()
    {
        AppFacade.ResetForTests(); // the facade, the controller and GameManager.initialize
        AppDynamicConfig.Reset();
        Util.ResetLaunchState();
        Util.Clock = new WallClock();
        LoggerWriter.ResetForTests();
        BuildSettings.Current = new BuildSettings();
        AppStaticConfig.Apply(BuildSettings.Current);
        AppStartup.LaunchArguments = null;
        AssetSystem.Default = new AssetSystem();
        AssetBundleDecryption.ClearKey();
        Permission.Reset();
        Application.SetSystemLanguage(null);
        JavaBridge.Install(null);
        NotificationToLua.Clear();
        Zombie_NotificationToLua.Clear();
        NetworkMgr.TransportFactory = null;
        XXTEAHerlper.key = null!; // back to the key of the settings in force
        DatePickerGroup._selectTime = default;
        EngineLog.FilterLevel = LogType.Log;
        DataFolder.Current?.Dispose(); // the folder's lock; fixtures set the data paths themselves
    }
}
