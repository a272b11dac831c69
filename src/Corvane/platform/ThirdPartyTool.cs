using Tether;
using Velko;

namespace Corvane;

/// <summary>
/// The scripts' bridge to the app's native plugin (log-in, share, mini-program, location, media
/// picking, face verification). It lives on the "GameManager" scene object: the plugin answers with
/// native messages to that object, and the matching method here calls the script callback stored by
/// the last request of that kind. Main thread only.
/// </summary>
public sealed class ThirdPartyTool : Behaviour
{
    /// <summary>The scene object every plugin answer is addressed to.</summary>
    [LuaHidden]
    public const string Receiver = "GameManager";

    /// <summary>
    /// Largest picked file handed to the script: it arrives whole as one Lua string, so a picture
    /// or a short clip; a bigger file is refused like a missing one.
    /// </summary>
    internal const long MaxPickedFileBytes = 64L * 1024 * 1024;

    private static readonly string[] PickPermissions =
        ["android.permission.CAMERA", "android.permission.WRITE_EXTERNAL_STORAGE", "android.permission.READ_EXTERNAL_STORAGE"];

    private JavaObject? _androidObj;
    private LuaFunction? loginCallbackFunc;
    private LuaFunction? pickPhotoBytesBack;
    private LuaFunction? locationCallback;
    private LuaFunction? wxminiCallbackFunc;
    private LuaFunction? faceIDCallback;

    /// <summary>Takes the current activity from the bridge. Main thread.</summary>
    protected override void Awake() => _androidObj = JavaBridge.Current.GetCurrentActivity();

    // Until Awake ran there is no activity; a call then fails like any bridge failure.
    private JavaObject Activity => _androidObj ?? throw new JavaBridgeException("ThirdPartyTool has no activity yet: it is not awake");

    /// <summary>Starts the log-in; the code arrives at <see cref="LoginCallBack"/>. <paramref name="WXAppid"/> is not passed on.</summary>
    public void WeChatLogin(string? WXAppid, LuaFunction? callback)
    {
        try
        {
            EngineLog.Info("微信登陆授权");
            loginCallbackFunc = callback;
            Activity.Call("openWechatLogin", Receiver, "LoginCallBack");
        }
        catch (Exception e)
        {
            EngineLog.Info("微信登陆授权异常：" + e.Message);
        }
    }

    /// <summary>Shares <paramref name="msg"/>; there is no answer.</summary>
    public void WechatShare(int type, string? msg)
    {
        try
        {
            EngineLog.Info("微信分享");
            Activity.Call("WechatShare", type, msg ?? "");
        }
        catch (Exception e)
        {
            EngineLog.Info("微信分享异常：" + e.Message);
        }
    }

    /// <summary>Starts the location service once the user accepted the privacy terms; results arrive at <see cref="LocationCallBack"/>.</summary>
    public void InitializeAfterPrivacy(string? baiduAK)
    {
        EngineLog.Info("InitAfterPrivacy");
        Activity.Call("InitAfterPrivacy", Receiver, "LocationCallBack", baiduAK ?? "");
    }

    /// <summary>Asks for one location result.</summary>
    public void RequestBaiduLocation() => Activity.Call("RequestLocation");

    /// <summary>Sets the callback of location results.</summary>
    public void SetLocationCallBack(LuaFunction? callback) => locationCallback = callback;

    /// <summary>Opens a mini-program; the plugin answers at <see cref="WxminiCallBack"/> by itself.</summary>
    public void LaunchWxMiniProgram(string? mininame, string? minipath, int minitype, LuaFunction? callback)
    {
        wxminiCallbackFunc = callback;
        Activity.Call("WXLaunchMiniProgram", mininame ?? "", minipath ?? "", minitype);
    }

    /// <summary>Lets the user pick a picture; the file arrives at <see cref="CallVelkoPhotoOrVideo"/>.</summary>
    public void StartPhoto(LuaFunction? callback)
    {
        pickPhotoBytesBack = callback;
        Activity.Call("TakePhoto", "打开相册选择图片");
    }

    /// <summary>Lets the user pick a video; the file arrives at <see cref="CallVelkoPhotoOrVideo"/>.</summary>
    public void StartVideo(LuaFunction? callback)
    {
        pickPhotoBytesBack = callback;
        Activity.Call("TakeVideo", "打开相册选择视频");
    }

    /// <summary>Waits for a camera capture: stores the callback and calls nothing.</summary>
    public void StartCamera(LuaFunction? callback) => pickPhotoBytesBack = callback;

    /// <summary>Starts face verification; the result arrives at <see cref="FaceIDCallBack"/>, a failed start answers "1001" at once.</summary>
    public void InitFaceID(string? faceId, string? agreementNo, string? openApiAppId, string? openApiAppVersion, string? openApiNonce,
        string? openApiUserId, string? openApiSign, string? keyLicence, LuaFunction? callback)
    {
        try
        {
            EngineLog.Info("人脸识别授权");
            faceIDCallback = callback;
            Activity.Call("openFaceID", Receiver, "FaceIDCallBack", faceId ?? "", agreementNo ?? "", openApiAppId ?? "",
                openApiAppVersion ?? "", openApiNonce ?? "", openApiUserId ?? "", openApiSign ?? "", keyLicence ?? "");
        }
        catch (Exception e)
        {
            EngineLog.Info("人脸识别授权异常：" + e.Message);
            if (faceIDCallback is { IsAlive: true } f)
                f.Call("1001");
        }
    }

    /// <summary>Whether the device looks like an emulator: no radio, no graphics ids, or an x86 processor.</summary>
    public bool isSimulator()
    {
        string? radioVersion = JavaBridge.CallStatic("android.os.Build", "getRadioVersion");
        EngineLog.Info("radioVersion: " + radioVersion);
        if (radioVersion == "" || SystemInfo.GraphicsDeviceID == 0 || SystemInfo.GraphicsDeviceVendorID == 0)
            return true;
        return SystemInfo.ProcessorType.StartsWith("x86", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Writes a line and does nothing else.</summary>
    public void OpenPhonePermission() => EngineLog.Info("OpenPhonePermission");

    /// <summary>Native message: the log-in answer.</summary>
    public void LoginCallBack(string msg)
    {
        EngineLog.Info("登录回调:      " + msg);
        if (loginCallbackFunc is { IsAlive: true } f)
            f.Call(msg);
    }

    /// <summary>Native message: a location result.</summary>
    public void LocationCallBack(string msg)
    {
        if (locationCallback is { IsAlive: true } f)
            f.Call(msg);
    }

    /// <summary>Native message: the mini-program's answer.</summary>
    public void WxminiCallBack(string msg)
    {
        EngineLog.Info("微信小程序回调:      " + msg);
        if (wxminiCallbackFunc is { IsAlive: true } f)
            f.Call(msg);
    }

    /// <summary>Native message: the face verification result.</summary>
    public void FaceIDCallBack(string msg)
    {
        EngineLog.Info("人脸识别回调:      " + msg);
        if (faceIDCallback is { IsAlive: true } f)
            f.Call(msg);
    }

    /// <summary>Native message: the local path of the picked or captured file; the script gets (bytes, path).</summary>
    public void CallVelkoPhotoOrVideo(string path) => Deliver(path ?? "", withPath: true);

    /// <summary>The desktop stand-in for picking: one of the fixed test files by index; the script gets the bytes only.</summary>
    public void CallVelkoPhotoOrVideoForWindos(int index, LuaFunction? callback)
    {
        pickPhotoBytesBack = callback;
        string path = index == 4 ? @"D:\test\a1.avi" : @"D:\test\test" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg";
        Deliver(path, withPath: false);
    }

    private void Deliver(string path, bool withPath)
    {
        EngineLog.Info("初始路径 " + path);
        if (!File.Exists(path))
        {
            foreach (string permission in PickPermissions)
                Permission.RequestUserPermission(permission);
            string url = "file://" + path;
            EngineLog.Info("组装路径 " + url);
            path = File.Exists(url) ? url : "";
        }
        if (path.Length == 0)
        {
            EngineLog.Error("文件不存在");
            if (pickPhotoBytesBack is { IsAlive: true } empty)
                empty.Call();
            return;
        }
        EngineLog.Info("加载路径 " + path);
        byte[] bytes;
        try
        {
            bytes = LocalFile.ReadBounded(path, MaxPickedFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The same answer as a missing file (the script hears no file), after a line saying why.
            EngineLog.Error($"the picked file cannot be used: {e.Message}");
            EngineLog.Error("文件不存在");
            if (pickPhotoBytesBack is { IsAlive: true } none)
                none.Call();
            return;
        }
        if (pickPhotoBytesBack is not { IsAlive: true } f)
            return;
        // The script receives the file as a byte string.
        f.BeginPCall();
        LuaStack.PushByteString(f.State.L, bytes);
        if (withPath)
            f.Push(path);
        f.PCall();
        f.EndPCall();
    }
}
