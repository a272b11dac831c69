namespace Tether;

/// <summary>
/// Where the VM and the native Lua modules live. The defaults are the Debian locations; the client
/// fills this from its settings and hands it to <see cref="TetherLibraries.Configure"/> before the
/// first VM is created.
/// </summary>
public sealed record TetherLibraryPaths
{
    /// <summary>The LuaJIT 2.1 shared library.</summary>
    public string LuaJit { get; init; } = "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2";

    /// <summary>lua-cjson: exports <c>luaopen_cjson</c> and <c>luaopen_cjson_safe</c>.</summary>
    public string CJson { get; init; } = "/usr/lib/x86_64-linux-gnu/liblua5.1-cjson.so.0";

    /// <summary>LPeg: exports <c>luaopen_lpeg</c>.</summary>
    public string Lpeg { get; init; } = "/usr/lib/x86_64-linux-gnu/liblua5.1-lpeg.so.2";

    /// <summary>LuaSocket core: exports <c>luaopen_socket_core</c>.</summary>
    public string Socket { get; init; } = "/usr/lib/x86_64-linux-gnu/liblua5.1-socket.so.2";

    /// <summary>The Debian defaults.</summary>
    public static TetherLibraryPaths Default { get; } = new();
}
