using Velko;

namespace Corvane;

/// <summary>
/// The launch objects of the start scene: the log component first (so the launch lines are in the file),
/// the "GameManager" host of the managers, the launch component and the event reporter.
/// </summary>
public static class LaunchScene
{
    /// <summary>
    /// Applies the settings and builds the start scene in the current player's active scene.
    /// <paramref name="launchArguments"/> are the launcher's arguments, program first (the player's own options left out).
    /// </summary>
    public static AppStartup Build(BuildSettings settings, string[] launchArguments)
    {
        BuildSettings.Current = settings;
        AppStaticConfig.Apply(settings);
        AppStartup.LaunchArguments = launchArguments;
        new GameObject("Logger").AddComponent<LoggerMono>();
        new GameObject("GameManager");
        var startup = new GameObject("Launch").AddComponent<AppStartup>();
        new GameObject("DataReporter").AddComponent<DataReporter>();
        return startup;
    }
}
