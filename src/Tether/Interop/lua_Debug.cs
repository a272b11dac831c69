using System.Runtime.InteropServices;

namespace Tether.Interop;

/// <summary>
/// <c>struct lua_Debug</c> of lua.h (Lua 5.1, as LuaJIT has it): the public fields, the 60-byte
/// <c>short_src</c> (LUA_IDSIZE) and the private <c>i_ci</c>. Filled by <c>lua_getstack</c> and
/// <c>lua_getinfo</c>; passed to hooks.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct lua_Debug
{
    public const int LUA_IDSIZE = 60;

    public int @event;
    public byte* name;
    public byte* namewhat;
    public byte* what;
    public byte* source;
    public int currentline;
    public int nups;
    public int linedefined;
    public int lastlinedefined;
    public fixed byte short_src[LUA_IDSIZE];
    public int i_ci;
}
