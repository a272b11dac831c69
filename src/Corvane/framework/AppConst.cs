using Tether;

namespace Corvane;

/// <summary>The framework's constants and three fields scripts may change.</summary>
public static class AppConst
{
    /// <summary>Build switch: debug build.</summary>
    [LuaHidden]
    public const bool DebugMode = true;

    /// <summary>Build switch: scripts as byte code (off).</summary>
    [LuaHidden]
    public const bool LuaByteMode = false;

    /// <summary>Build switch: scripts in script bundles (off).</summary>
    [LuaHidden]
    public const bool LuaBundleMode = false;

    /// <summary>Build switch: framework examples (off).</summary>
    [LuaHidden]
    public const bool ExampleMode = false;

    /// <summary>Build switch: update download at start (off).</summary>
    [LuaHidden]
    public const bool UpdateMode = false;

    /// <summary>Start interval of the timer manager in seconds.</summary>
    [LuaHidden]
    public const int TimerInterval = 1;

    /// <summary>Target frame rate set at start.</summary>
    [LuaHidden]
    public const int GameFrameRate = 30;

    /// <summary>The app's name; its lower-case form names the data directory.</summary>
    public const string AppName = "Corvane";

    /// <summary>For scripts.</summary>
    public const string LuaTempDir = "Lua/";

    /// <summary>For scripts.</summary>
    public const string AppPrefix = AppName + "_";

    /// <summary>The asset-bundle file extension.</summary>
    public const string ExtName = ".velko3d";

    /// <summary>File name of the framework bundle loader's manifest bundle.</summary>
    public const string AssetDir = "StreamingAssets";

    /// <summary>The update web root for scripts (a build setting).</summary>
    public static string WebUrl => BuildSettings.Current.WebUrl;

    /// <summary>For scripts; the client does not use it.</summary>
    public static string UserId = string.Empty;

    /// <summary>For scripts; the client does not use it.</summary>
    public static int SocketPort;

    /// <summary>For scripts; the client does not use it.</summary>
    public static string SocketAddress = string.Empty;

    /// <summary>The installation data directory + "/Corvane".</summary>
    public static string FrameworkRoot => Velko.Application.DataPath + "/" + AppName;
}
