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

    /// <summary>
    /// Calls <paramref name="func"/> with the buffer, then logs its length. A read buffer (a received
    /// message) is measured first, whole, without moving its read position.
    /// </summary>
    public static void OnCallLuaFunc(ByteBuffer data, LuaFunction? func)
    {
        MemoryStream stream = data.stream ?? throw new ObjectDisposedException(nameof(ByteBuffer),
            "LuaHelper.OnCallLuaFunc: the buffer was closed; pass an open one.");
        long? readLength = data.reader is null ? null : stream.Length;
        if (func is not null)
            func.Call(data);
        EngineLog.Warning("OnCallLuaFunc length:>>" + (readLength ?? data.ToBytes().Length));
    }

    /// <summary>Logs the text and its length, then calls <paramref name="func"/> with it.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        EngineLog.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }
}
