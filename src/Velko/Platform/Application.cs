using System.Net.NetworkInformation;

namespace Velko;

/// <summary>App-wide facts and requests: quit, platform, data directories, frame rate.</summary>
public static class Application
{
    private static string? _dataPath, _persistentDataPath, _cachePath, _streamingAssetsPath;

    public static string ProductName { get; set; } = "Corvane";

    public static string Version { get; set; } = "1.0";

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsEditor => Platform == RuntimePlatform.WindowsEditor;

    /// <summary>The installation data directory (read-only data shipped with the player).</summary>
    public static string DataPath => _dataPath ??= Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>The writable per-user data directory: $XDG_DATA_HOME/corvane, else ~/.local/share/corvane.</summary>
    public static string PersistentDataPath => _persistentDataPath ??= Xdg("XDG_DATA_HOME", ".local/share");

    /// <summary>The per-user cache directory: $XDG_CACHE_HOME/corvane, else ~/.cache/corvane.</summary>
    public static string TemporaryCachePath => _cachePath ??= Xdg("XDG_CACHE_HOME", ".cache");

    /// <summary>Data packaged with the player for direct file access.</summary>
    public static string StreamingAssetsPath => _streamingAssetsPath ??= Path.Combine(DataPath, "StreamingAssets");

    /// <summary>Whether the player keeps running while its window is not focused.</summary>
    public static bool RunInBackground { get; set; } = true;

    public static int TargetFrameRate
    {
        get => Player.Current.TargetFrameRate;
        set => Player.Current.TargetFrameRate = value;
    }

    private static SystemLanguage? _languageOverride;

    /// <summary>Makes <see cref="SystemLanguage"/> report this language (tests; null reads the system again).</summary>
    public static void SetSystemLanguage(SystemLanguage? language) => _languageOverride = language;

    public static SystemLanguage SystemLanguage
    {
        get
        {
            if (_languageOverride is { } fixedLanguage)
                return fixedLanguage;
            string name = System.Globalization.CultureInfo.CurrentUICulture.Name;
            string lang = Environment.GetEnvironmentVariable("LANG") ?? "";
            string probe = name.Length > 0 ? name : lang;
            if (probe.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
                return probe.Contains("TW", StringComparison.OrdinalIgnoreCase) || probe.Contains("HK", StringComparison.OrdinalIgnoreCase)
                    ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
            if (probe.StartsWith("ja", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.Japanese;
            if (probe.StartsWith("ko", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.Korean;
            if (probe.StartsWith("en", StringComparison.OrdinalIgnoreCase) || probe.Length == 0) return SystemLanguage.English;
            return SystemLanguage.Unknown;
        }
    }

    /// <summary>Reachable through a non-loopback interface that is up.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException)
            {
            }
            return NetworkReachability.NotReachable;
        }
    }

    public static bool IsQuitRequested => Player.HasCurrent && Player.Current.QuitRequested;

    /// <summary>Asks the player to end after the current frame.</summary>
    public static void Quit()
    {
        EngineLog.Info("Application.Quit requested");
        Player.Current.RequestQuit();
    }

    /// <summary>Points the data directories elsewhere (tests, portable installs). Null leaves one as it is.</summary>
    public static void SetDataPaths(string? dataPath = null, string? persistentDataPath = null, string? cachePath = null)
    {
        if (dataPath is not null)
        {
            _dataPath = dataPath;
            _streamingAssetsPath = null;
        }
        if (persistentDataPath is not null) _persistentDataPath = persistentDataPath;
        if (cachePath is not null) _cachePath = cachePath;
    }

    private static string Xdg(string variable, string fallback)
    {
        string? root = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(root, "corvane");
    }
}
