using Tether;
using Velko;

namespace Corvane;

/// <summary>Small script-facing helpers: type lookup, the resource manager, callbacks with data.</summary>
public static class LuaHelper
{
    /// <summary>The class with this full name in the client's own code, or null.</summary>
    public static Type? GetType(string classname) => typeof(LuaHelper).Assembly.GetType(classname);

    /// <summary>The framework bundle loader ("ResourceManager"), or null.</summary>
    public static ResourceManager? GetResManager() =>
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    /// <summary>Calls <paramref name="func"/> with the buffer, then logs its length.</summary>
    public static void OnCallLuaFunc(ByteBuffer data, LuaFunction? func)
    {
        if (func is not null)
            func.Call(data);
        EngineLog.Warning("OnCallLuaFunc length:>>" + data.ToBytes().Length);
    }

    /// <summary>Logs the text and its length, then calls <paramref name="func"/> with it.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        EngineLog.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }
}
