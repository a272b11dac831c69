using Tether;

namespace Corvane;

/// <summary>
/// Where scripts leave callbacks for native events. Native code calls <see cref="OnPause"/>,
/// <see cref="OnResume"/> and <see cref="OnSocketMessage"/>; the rest are a shared place for the scripts.
/// Main thread only.
/// </summary>
public class NotificationToLua
{
    public static LuaFunction? OnSupportScreenRotate;
    public static LuaFunction? OnAdaptScreenListener;
    public static LuaFunction? OnShareCallBack;
    public static LuaFunction? OnWeiXinResponse;
    public static LuaFunction? OnWeiXinProcessErr;
    public static LuaFunction? PlayReceivedChatData;
    public static LuaFunction? OnPause;
    public static LuaFunction? OnResume;
    public static LuaFunction? OnMenuBack;
    public static LuaFunction? OnSocketMessage;
    public static LuaFunction? OnSocketConnected;

    /// <summary>
    /// Calls a registered callback with no arguments: begin, run protected, end. An absent or closed
    /// reference drops the event; a script error goes to the caller.
    /// </summary>
    internal static void Call(LuaFunction? callback)
    {
        if (callback is null || !callback.IsAlive)
            return;
        callback.BeginPCall();
        callback.PCall();
        callback.EndPCall();
    }

    /// <summary>Forgets every callback (the VM that owned them is closing).</summary>
    internal static void Clear()
    {
        OnSupportScreenRotate = OnAdaptScreenListener = OnShareCallBack = OnWeiXinResponse = null;
        OnWeiXinProcessErr = PlayReceivedChatData = OnPause = OnResume = OnMenuBack = null;
        OnSocketMessage = OnSocketConnected = null;
    }
}
