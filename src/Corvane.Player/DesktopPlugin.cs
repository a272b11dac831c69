using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velko;

namespace Corvane.Player;

/// <summary>
/// The native plugin on a desktop: it serves the activity's methods the way the device plugin does
/// and answers with native messages after <see cref="DesktopPluginOptions.AnswerDelay"/> of player
/// time (so a virtual clock drives it too). Photo and video picking opens a picker in the window.
/// Tests and scripted runs queue answers or failures per Java method. Main thread.
/// </summary>
internal sealed class DesktopPlugin : IJavaBridge, IDisposable
{
    /// <summary>The prefix of the log-in codes this plugin hands out; the dev game server knows it.</summary>
    public const string CodePrefix = DevLogInCode.Prefix;

    /// <summary>
    /// What a desktop answers for the radio firmware: not empty, so whether it counts as an emulator
    /// is decided by the graphics ids and the processor type, as on a device.
    /// </summary>
    public const string RadioVersion = "desktop";

    private readonly Velko.Player _player;
    private readonly DesktopPluginOptions _options;
    private readonly Dictionary<string, Queue<(string? Answer, string? Failure)>> _scripted = new(StringComparer.Ordinal);
    private readonly List<(double Due, string Receiver, string Method, string Message)> _pending = new();
    private (string Receiver, string Method)? _location;
    private DesktopMediaPicker? _picker;

    public DesktopPlugin(Velko.Player player, DesktopPluginOptions options)
    {
        _player = player;
        _options = options;
        _player.FrameEnded += DeliverDue;
    }

    /// <summary>Installs a plugin for this player as the process's Java bridge, with the settings' picker folder, next pick and permissions.</summary>
    public static DesktopPlugin Install(Velko.Player player, BuildSettings settings, bool interactive)
    {
        var plugin = new DesktopPlugin(player, new DesktopPluginOptions
        {
            Interactive = interactive, PicturesFolder = settings.PicturesFolder, NextPick = settings.NextPick,
        });
        JavaBridge.Install(plugin);
        Permission.DenyAll = settings.DenyPermissions;
        return plugin;
    }

    /// <summary>The picker on screen, or null.</summary>
    public DesktopMediaPicker? Picker => _picker is { IsOpen: true } p ? p : null;

    /// <summary>The next call of <paramref name="javaMethod"/> answers <paramref name="answer"/> instead of the usual payload (a path for a pick).</summary>
    public void Script(string javaMethod, string answer) => Queue(javaMethod).Enqueue((answer, null));

    /// <summary>The next call of <paramref name="javaMethod"/> fails with <paramref name="message"/>.</summary>
    public void Fail(string javaMethod, string message) => Queue(javaMethod).Enqueue((null, message));

    public JavaObject GetCurrentActivity() => new(this, "com.corvane.desktop.MainActivity");

    public void CallVoid(JavaObject target, string methodName, object[] args)
    {
        _player.CheckMainThread("call the native plugin");
        string? scripted = TakeScripted(methodName);
        switch (methodName)
        {
            case "openWechatLogin":
                Answer(Str(args, 0), Str(args, 1), scripted ?? LoginAnswer());
                break;
            case "WechatShare":
                Arg<int>(args, 0);
                EngineLog.Info($"desktop plugin: shared ({args[0]}) {Str(args, 1)}");
                break;
            case "InitAfterPrivacy":
                if (Str(args, 2).Length == 0)
                    throw new JavaBridgeException("InitAfterPrivacy: the location access key is empty");
                _location = (Str(args, 0), Str(args, 1));
                Answer(_location.Value.Receiver, _location.Value.Method, scripted ?? LocationAnswer());
                break;
            case "RequestLocation":
                if (_location is not { } location)
                    throw new JavaBridgeException("RequestLocation: the location service is not started; call InitAfterPrivacy first");
                Answer(location.Receiver, location.Method, scripted ?? LocationAnswer());
                break;
            case "WXLaunchMiniProgram":
                Arg<int>(args, 2);
                Answer(ThirdPartyTool.Receiver, "WxminiCallBack", scripted ?? MiniProgramAnswer(Str(args, 0), Str(args, 1)));
                break;
            case "TakePhoto":
            case "TakeVideo":
                Pick(Str(args, 0), methodName == "TakeVideo", scripted);
                break;
            case "openFaceID":
                if (args.Length != 10)
                    throw new JavaBridgeException($"openFaceID takes 10 arguments, not {args.Length}");
                Answer(Str(args, 0), Str(args, 1), scripted ?? "0");
                break;
            default:
                throw new JavaBridgeException($"{target.ClassName} has no method {methodName}");
        }
    }

    public string? CallStaticString(string className, string methodName, object[] args)
    {
        string? scripted = TakeScripted(methodName);
        if (className == "android.os.Build" && methodName == "getRadioVersion")
            return scripted ?? RadioVersion;
        throw new JavaBridgeException($"{className} has no static method {methodName}");
    }

    /// <summary>The log-in code for this device: the prefix, then the account it stands for.</summary>
    public string LoginCode()
    {
        string account = _options.Account.Length > 0 ? _options.Account
            : "desk" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(SystemInfo.DeviceUniqueIdentifier)))[..8];
        return CodePrefix + account;
    }

    public void Dispose()
    {
        _player.FrameEnded -= DeliverDue;
        if (ReferenceEquals(JavaBridge.Current, this))
            JavaBridge.Install(null);
        _picker?.Close();
    }

    private string LoginAnswer() => JsonSerializer.Serialize(new
    {
        errCode = 0, code = LoginCode(), state = "corvane_login", lang = "zh_CN", country = "CN",
    });

    private static string LocationAnswer() => JsonSerializer.Serialize(new
    {
        errorCode = 161, latitude = 31.230416, longitude = 121.473701, radius = 40.0, coorType = "bd09ll",
        country = "中国", province = "上海市", city = "上海市", district = "黄浦区", street = "人民大道", address = "中国上海市黄浦区人民大道200号",
    }, RelaxedJson);

    private static readonly JsonSerializerOptions RelaxedJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string MiniProgramAnswer(string name, string path) => JsonSerializer.Serialize(new
    {
        errCode = 0, extMsg = JsonSerializer.Serialize(new { program = name, path, result = "ok" }),
    });

    private void Pick(string title, bool video, string? scripted)
    {
        const string method = "CallVelkoPhotoOrVideo";
        if (scripted is not null || _options.NextPick.Length > 0 || !_options.Interactive)
        {
            string path = scripted ?? _options.NextPick;
            if (scripted is null)
                _options.NextPick = ""; // the setting answers one pick; the next one cancels or shows the picker
            Answer(ThirdPartyTool.Receiver, method, path);
            return;
        }
        _picker?.Close();
        _picker = DesktopMediaPicker.Open(title, _options.ResolvedPicturesFolder, video,
            path => Answer(ThirdPartyTool.Receiver, method, path));
    }

    private void Answer(string receiver, string method, string message) =>
        _pending.Add((_player.UnscaledTime + _options.AnswerDelay, receiver, method, message));

    private void DeliverDue()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var (due, receiver, method, message) = _pending[i];
            if (due > _player.UnscaledTime)
                continue;
            _pending.RemoveAt(i--);
            NativeMessages.Post(receiver, method, message);
        }
    }

    private Queue<(string? Answer, string? Failure)> Queue(string javaMethod)
    {
        if (!_scripted.TryGetValue(javaMethod, out var queue))
            _scripted[javaMethod] = queue = new Queue<(string?, string?)>();
        return queue;
    }

    private string? TakeScripted(string javaMethod)
    {
        if (!_scripted.TryGetValue(javaMethod, out var queue) || !queue.TryDequeue(out var next))
            return null;
        if (next.Failure is not null)
            throw new JavaBridgeException(next.Failure);
        return next.Answer;
    }

    private static string Str(object[] args, int index) => Arg<string>(args, index);

    private static T Arg<T>(object[] args, int index) => index < args.Length && args[index] is T value ? value
        : throw new JavaBridgeException($"argument {index + 1} must be {(typeof(T) == typeof(int) ? "an int" : "a string")}");
}
