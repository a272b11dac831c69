/*
 * Checks how native libraries are located, loaded and shared between VMs: the order of candidate
 * paths, the errors for a missing library or symbol, and what is fixed once a LuaState exists.
 * TetherLibraries is static, so its paths and the loaded libraries belong to the process and not
 * to one test. Tests that need the VM library loaded therefore open a LuaState themselves and do
 * not count on another test having run.
 */
namespace Tether.Tests;

/// <summary>Facts about the native boundary that the rest of the layer relies on.</summary>
public sealed class InteropFacts
{
    [Fact]
    public void A_missing_library_is_named_with_every_path_tried()
    {
        var e = Assert.Throws<DllNotFoundException>(() => TetherLibraries.GetExport("/nowhere/liblua5.1-missing.so.9", "luaopen_missing"));
        Assert.Contains("liblua5.1-missing.so.9", e.Message);
        Assert.Contains("/nowhere/liblua5.1-missing.so.9 (", e.Message);
        Assert.Contains("/usr/lib/x86_64-linux-gnu/liblua5.1-missing.so.9 (", e.Message);
    }

    /// <summary>
    /// Candidates are written as one string joined by "|". A relative path is tried beside the
    /// player twice, by bare file name and with its own folder; an absolute path already in a
    /// system folder is listed once. The bare name comes last and leaves the search to the system
    /// loader.
    /// </summary>
    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2",
        "/opt/hall/libluajit-5.1.so.2|/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2|/usr/lib64/libluajit-5.1.so.2|/usr/lib/libluajit-5.1.so.2|/usr/local/lib/libluajit-5.1.so.2|libluajit-5.1.so.2")]
    [InlineData("native/liblua5.1-lpeg.so.2",
        "/opt/hall/liblua5.1-lpeg.so.2|/opt/hall/native/liblua5.1-lpeg.so.2|/usr/lib/x86_64-linux-gnu/liblua5.1-lpeg.so.2|/usr/lib64/liblua5.1-lpeg.so.2|/usr/lib/liblua5.1-lpeg.so.2|/usr/local/lib/liblua5.1-lpeg.so.2|liblua5.1-lpeg.so.2")]
    public void A_library_beside_the_player_is_tried_before_the_configured_path_and_the_system_folders(string configured, string expected)
    {
        Assert.Equal(expected.Split('|'), TetherLibraries.Candidates(configured, "/opt/hall"));
    }

    [Fact]
    public void A_missing_export_names_library_and_symbol()
    {
        // The library is a real one, so loading succeeds and the lookup fails on the symbol alone.
        var e = Assert.Throws<EntryPointNotFoundException>(() => TetherLibraries.GetExport(TetherLibraries.Paths.Lpeg, "luaopen_nothing"));
        Assert.Contains("luaopen_nothing", e.Message);
        Assert.Contains("lpeg", e.Message);
    }

    [Fact]
    public async Task After_a_preload_the_VM_and_its_modules_open_as_ever()
    {
        await TetherLibraries.Preload();
        using var lua = new LuaState();
        foreach ((string library, string export) in new[] { (TetherLibraries.Paths.Lpeg, "luaopen_lpeg"),
            (TetherLibraries.Paths.Socket, "luaopen_socket_core"), (TetherLibraries.Paths.CJson, "luaopen_cjson") })
            Assert.NotEqual(IntPtr.Zero, TetherLibraries.GetExport(library, export));
    }

    [Fact]
    public void The_VM_library_cannot_be_switched_once_loaded()
    {
        using var lua = new LuaState();
        // The copy differs only in the LuaJit path, so the refusal can come from nothing else.
        var e = Assert.Throws<InvalidOperationException>(() =>
            TetherLibraries.Configure(TetherLibraries.Paths with { LuaJit = "/elsewhere/libluajit.so" }));
        Assert.Contains("before the first LuaState", e.Message);
        // Configuring again with the VM path unchanged must be accepted even now.
        TetherLibraries.Configure(TetherLibraries.Paths with { Lpeg = TetherLibraries.Paths.Lpeg });
    }

    [Fact]
    public void C_modules_resolve_their_lua_symbols_from_the_globally_loaded_VM()
    {
        // cjson links no Lua library: if LuaJIT were loaded RTLD_LOCAL this dlopen would fail.
        using var lua = new LuaState();
        lua.OpenCJson();
        Assert.Equal(["{\"a\":1}"], lua.DoString("return require('cjson').encode({a = 1})"));
    }

    [Fact]
    public void Many_VMs_and_coroutines_find_their_own_state_from_the_pointer()
    {
        using var a = new LuaState();
        using var b = new LuaState();
        TestFunctions.Install(a);
        TestFunctions.Install(b);
        a.SetGlobal("who", "a");
        b.SetGlobal("who", "b");
        // A coroutine has its own lua_State pointer, so the callback arrives with one that is not
        // the main state's and must still find VM a. The result is 4 + 1 = 5.
        Assert.Equal([5d], a.DoString("local co = coroutine.wrap(function() return test.fn.CallBack(function(x) return x + 1 end, 4) end) return co()"));
        Assert.Equal(["b"], b.DoString("return who"));
    }
}
