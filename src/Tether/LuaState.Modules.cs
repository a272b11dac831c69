namespace Tether;

public sealed partial class LuaState
{
    /// <summary>Opens LPeg now (<c>luaopen_lpeg</c>); <c>require "lpeg"</c> returns it. Results stay on the stack.</summary>
    public int OpenLpeg() => OpenLibrary(TetherLibraries.Paths.Lpeg, "luaopen_lpeg", "lpeg");

    /// <summary>Opens BitOp now (LuaJIT's built-in <c>luaopen_bit</c>); <c>require "bit"</c> returns it.</summary>
    public int OpenBit() => OpenLibrary(TetherLibraries.Paths.LuaJit, "luaopen_bit", "bit");

    /// <summary>Opens the LuaSocket core now (<c>luaopen_socket_core</c>); <c>require "socket.core"</c> returns it.</summary>
    public int OpenSocketCore() => OpenLibrary(TetherLibraries.Paths.Socket, "luaopen_socket_core", "socket.core");

    /// <summary>
    /// Opens cjson and its safe variant and stores them in the loaded-modules table as "cjson" and
    /// "cjson.safe". Leaves the stack as it was.
    /// </summary>
    public void OpenCJson()
    {
        int top = Top;
        OpenLibrary(TetherLibraries.Paths.CJson, "luaopen_cjson", "cjson");
        OpenLibrary(TetherLibraries.Paths.CJson, "luaopen_cjson_safe", "cjson.safe");
        Top = top;
    }
}
