using System.Collections;
using System.Globalization;
using Velko;
using Velko.Assets;

namespace Corvane;

/// <summary>
/// The launch component of the start scene: launch arguments, the sub-game check, the crash
/// reporter, the version request (retried every 2 seconds), the dynamic configuration, the asset
/// system start and finally the facade start-up. Main thread only.
/// </summary>
public class AppStartup : Behaviour
{
    /// <summary>How the asset system checks cached files; set on the component in the scene.</summary>
    public VerifyMode verifyMode = VerifyMode.Size;

    /// <summary>Largest version reply accepted; the reply is a few hundred bytes of configuration.</summary>
    public const int MaxVersionReplyBytes = 1024 * 1024;

    /// <summary>
    /// The launch arguments, program first; null reads the process's own. The player sets this
    /// when its own options precede the launcher's.
    /// </summary>
    public static string[]? LaunchArguments { get; set; }

    private static IAssetSystem Assets => AssetSystem.Default;

    /// <summary>Why the start stopped for good (a final version answer, no endpoint); null while it goes on or went through.</summary>
    public string? Stopped { get; private set; }

    /// <summary>The launch step: arguments, sub-game check, crash reporter, first version request.</summary>
    protected override void Start()
    {
        Assets.InfoLoggerEnabled = true;
        ReadLaunchArguments(LaunchArguments ?? Environment.GetCommandLineArgs());
        if (AppStaticConfig.SubGameMode != Util.subGameMode)
            Application.Quit();
        try
        {
            CrashReporter.Init(BuildSettings.Current.CrashAppId, Path.Combine(Application.PersistentDataPath, "crash"));
        }
        catch (ArgumentException e)
        {
            EngineLog.Error("CrashReporter: " + e.Message + "; crash reports are off for this launch");
        }
        StartCoroutine(GetVersionCrt());
    }

    /// <summary>
    /// The environment variable "-AutoLogin ACCOUNT - GAME-ID" takes the password from. It is read
    /// once and removed, so programs the player starts do not inherit it.
    /// </summary>
    public const string AutoLoginPasswordVariable = "CORVANE_AUTOLOGIN_PASSWORD";

    /// <summary>Largest "-AutoLogin ACCOUNT @FILE GAME-ID" password file: one line.</summary>
    private const long MaxPasswordFileBytes = 4096;

    /// <summary>
    /// Reads "-SubGameMode id port" or "-AutoLogin account password game-id" into <see cref="Util"/>.
    /// The password may be "-" (from <see cref="AutoLoginPasswordVariable"/>) or "@FILE" (the file's
    /// first line); given as it is, it works with a warning, since every local user can read a
    /// process's arguments.
    /// </summary>
    internal static void ReadLaunchArguments(string[] args)
    {
        if (args.Length >= 4 && args[1] == "-SubGameMode"
            && TryDecimal(args, 2, "-SubGameMode", "id", out int id) && TryDecimal(args, 3, "-SubGameMode", "port", out int port))
        {
            Util.subGameMode = true;
            Util.subGameID = id;
            Util.subGamePort = port;
            Assets.LogInfo(string.Format(CultureInfo.CurrentCulture, "subGameMode: true {0} - {1}", args[2], args[3]));
        }
        else if (args.Length >= 5 && args[1] == "-AutoLogin" && TryDecimal(args, 4, "-AutoLogin", "game id", out int gameId)
            && TryPassword(args[3], out string? password, out string? warning))
        {
            Util.autoLoginMode = true;
            Util.autoAccount = args[2];
            Util.autoPassword = password;
            Util.subGameID = gameId;
            // A fixed-width mask: the password's length is not shown either.
            Assets.LogInfo(string.Format(CultureInfo.CurrentCulture, "AutoLogin: true {0} - {1}", args[2], "******"));
            if (warning is not null)
                EngineLog.Warning(warning);
        }
        else
        {
            Assets.LogInfo("subGameMode: false");
        }
    }

    private static bool TryPassword(string argument, out string? password, out string? warning)
    {
        password = null;
        warning = null;
        if (argument == "-")
        {
            password = Environment.GetEnvironmentVariable(AutoLoginPasswordVariable);
            Environment.SetEnvironmentVariable(AutoLoginPasswordVariable, null);
            if (string.IsNullOrEmpty(password))
            {
                EngineLog.Error($"launch argument -AutoLogin: the password is \"-\" but {AutoLoginPasswordVariable} is not set; the launch goes on without -AutoLogin");
                password = null;
                return false;
            }
            return true;
        }
        if (argument.StartsWith('@'))
        {
            string file = argument[1..];
            try
            {
                password = LocalFile.ReadTextBounded(file, MaxPasswordFileBytes).Split('\n')[0].TrimEnd('\r');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                EngineLog.Error($"launch argument -AutoLogin: the password file cannot be read: {e.Message}; the launch goes on without -AutoLogin");
                return false;
            }
            if (password.Length == 0)
            {
                EngineLog.Error($"launch argument -AutoLogin: the password file {file} has an empty first line; the launch goes on without -AutoLogin");
                password = null;
                return false;
            }
            return true;
        }
        password = argument;
        warning = "launch argument -AutoLogin: the password is on the command line, where every local user can read it (ps, /proc/PID/cmdline); " +
            $"pass - with the password in {AutoLoginPasswordVariable}, or @FILE with it in a file only you can read";
        return true;
    }

    private static bool TryDecimal(string[] args, int index, string option, string what, out int value)
    {
        if (int.TryParse(args[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return true;
        EngineLog.Error($"launch argument {option}: the {what} (argument {index}) \"{args[index]}\" is not a decimal 32-bit integer; the launch goes on without {option}");
        return false;
    }

    /// <summary>Starts one version request; the retry schedules this by name.</summary>
    public void GetVersion() => StartCoroutine(GetVersionCrt());

    // The first version request when the player sent it ahead of the start scene; the first version
    // step takes it (with the key it was sent for) instead of sending its own.
    private static (WebRequest Request, string Key)? _early;

    /// <summary>
    /// Sends the first version request now, so that its answer is on its way while the player builds
    /// the start scene and opens the log; the launch's first version step takes it instead of sending
    /// one, and logs and handles it as ever. Main thread, once the settings are in force and the
    /// player exists. Nothing is sent when the build has no version endpoint.
    /// </summary>
    public static void SendVersionRequestEarly()
    {
        if (_early is not null || AppStaticConfig.GetVersionURL() is not string url)
            return;
        _early = (VersionRequest(url).Send(), RequestKey(url));
    }

    private static List<KeyValuePair<string, string>> VersionForm() =>
    [
        new("version", AppStaticConfig.Version.ToString(CultureInfo.InvariantCulture)),
        new("channel", AppStaticConfig.ChannelID.ToString(CultureInfo.InvariantCulture)),
        new("token", BuildSettings.Current.VersionToken),
    ];

    private static WebRequest VersionRequest(string url)
    {
        var request = WebRequest.PostForm(url, VersionForm());
        // The reply is a few hundred bytes of configuration; the token goes nowhere but the service.
        request.MaxResponseBytes = MaxVersionReplyBytes;
        request.AllowCrossOriginRedirects = false;
        return request;
    }

    private static string RequestKey(string url) => url + "\n" + string.Join("&", VersionForm().Select(f => f.Key + "=" + f.Value));

    // The request sent early, when it was sent for what this step would send; once only.
    private static WebRequest? TakeEarly(string url)
    {
        if (_early is not { } early)
            return null;
        _early = null;
        if (early.Key == RequestKey(url))
            return early.Request;
        early.Request.Dispose();
        return null;
    }

    /// <summary>One version request and its reply.</summary>
    public IEnumerator GetVersionCrt()
    {
        string? url = AppStaticConfig.GetVersionURL();
        EngineLog.Info(string.Format(CultureInfo.CurrentCulture, "version:{0} channel:{1} url:{2}", AppStaticConfig.Version, AppStaticConfig.ChannelID, url));
        if (url is null)
        {
            EngineLog.Error($"version service: NetworkType {AppStaticConfig.NetworkType} has no endpoint (0 = LAN, 1 = release); no version request is sent");
            Stopped = $"the build's NetworkType {AppStaticConfig.NetworkType} has no version service endpoint";
            yield break;
        }
        using WebRequest request = TakeEarly(url) ?? VersionRequest(url).Send();
        // One sent early may be answered already: then the launch goes on in this frame.
        if (!request.IsDone)
            yield return request;

        if (request.Error is not null)
        {
            Retry(request.Error);
            yield break;
        }
        string body = request.Text;
        EngineLog.Info(body);
        if (!JsonReader.TryRead(body, VersionInfoJson.Default.VersionInfoMsg, out VersionInfoMsg? reply, out string? error) || reply is null)
        {
            Retry("the reply is not a valid version reply: " + (error ?? "it is null"));
            yield break;
        }
        if (reply.code != 200)
        {
            EngineLog.Error("版本信息:" + reply.msg);
            Stopped = $"the version service answered code {reply.code}: {reply.msg}";
            yield break;
        }
        if (reply.data is not VersionInfoMsgData data)
        {
            Retry("the reply has code 200 but no data");
            yield break;
        }
        AppDynamicConfig.update_url = data.update_url ?? "";
        AppDynamicConfig.server_addr = data.server_addr ?? "";
        AppDynamicConfig.server_port = data.server_port;
        AppDynamicConfig.web_url = data.web_url ?? "";
        AppDynamicConfig.is_debug = data.is_debug;
        AppDynamicConfig.is_under_review = data.is_under_review;
        AppDynamicConfig.is_report = data.is_report;
        AppDynamicConfig.report_url = data.report_url ?? "";
        Assets.InfoLoggerEnabled = data.is_debug;
        EngineLog.FilterLevel = data.is_debug ? LogType.Log : LogType.Error;
        Assets.DownloadURL = AppDynamicConfig.update_url;
        StartCoroutine(StartAsset());
    }

    private void Retry(string error)
    {
        EngineLog.Error("获取版本失败:" + error);
        Invoke(nameof(GetVersion), 2f);
    }

    /// <summary>Asset system start, then the facade start-up.</summary>
    public IEnumerator StartAsset()
    {
        // A key that cannot be decrypted ends the start here, before the asset system starts:
        // the error goes to the engine log (and the launch error screen).
        InstallAssetBundleKey();
        Assets.VerifyMode = verifyMode;
        Assets.InitializeCustomLoader(GameObject);
        InitializeOperation initialization = Assets.InitializeAsync();
        yield return initialization;
        Assets.LogInfo(string.Format(CultureInfo.CurrentCulture, "Initialize: {0}", initialization.Status));
        Assets.LogInfo(string.Format(CultureInfo.CurrentCulture, "API Version: {0}", Assets.ApiVersion));
        Assets.LogInfo(string.Format(CultureInfo.CurrentCulture, "Manifests Version: {0}", Assets.ManifestsVersion));
        Assets.LogInfo(string.Format(CultureInfo.CurrentCulture, "SimulationMode: {0}", Assets.SimulationMode));
        Assets.LogInfo(string.Format(CultureInfo.CurrentCulture, "OfflineMode: {0}", Assets.OfflineMode));
        Assets.LogInfo(string.Format(CultureInfo.CurrentCulture, "EncryptionEnabled: {0}", Assets.EncryptionEnabled));
        Assets.LogInfo(Application.Platform.ToString());
        // The status is not checked: the start-up goes on whatever it is.
        AppFacade.Instance.StartUp();
    }

    /// <summary>The asset-bundle decryption key goes to the engine here, before any bundle loads.</summary>
    private static void InstallAssetBundleKey()
    {
        AssetBundleEncrypt.SetAssetBundleDecryptKey();
    }
}
