using Velko;

namespace Corvane;

/// <summary>
/// The start scene of the player: the log component first (so the launch lines are in the file),
/// the "GameManager" host of the managers, the launch component and the event reporter.
/// </summary>
public static class StartScene
{
    /// <summary>
    /// Applies the settings and builds the start scene in the current player's active scene.
    /// <paramref name="launchArguments"/> are the launcher's arguments, program first.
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

    /// <summary>
    /// The launcher's arguments among the player's: the program, then everything from the first
    /// single-dash option ("-SubGameMode", "-AutoLogin") on; the player's own "--" options before it are left out.
    /// </summary>
    public static string[] LaunchArgumentsFrom(string program, IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i].StartsWith('-') && !args[i].StartsWith("--", StringComparison.Ordinal))
                return [program, .. args.Skip(i)];
        }
        return [program];
    }
}
