using System.Globalization;
using Velko;

namespace Corvane;

/// <summary>The client's configuration of the binding layer's own disk search, socket and debugger.</summary>
public static class LuaConst
{
    public static string luaDir = Application.DataPath + "/Corvane/Lua";
    public static string tetherDir = Application.DataPath + "/Corvane/Tether/Lua";
    public static string osDir = "Android";
    public static string luaResDir = string.Format(CultureInfo.CurrentCulture, "{0}/{1}/Lua", Application.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;
}
