/*
 * Exercises LuaState as its callers use it: native modules, script errors and tracebacks, string
 * transfer, module loading, search paths and disposal. Each test gets its own LuaState, and the
 * constructor installs the test.fn functions, which are the C# side for scripts that need a call
 * to throw, call back or echo. Several tests finish with another DoString or a check that Top is
 * 0, because a failed call must leave the stack empty and the VM usable.
 */
using System.Text;

namespace Tether.Tests;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaState _lua = new();

    public LuaStateTests() => TestFunctions.Install(_lua);

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("cjson", "encode")]
    [InlineData("cjson.safe", "decode")]
    [InlineData("lpeg", "match")]
    [InlineData("bit", "band")]
    [InlineData("socket.core", "gettime")]
    public void Require_returns_the_opened_native_module(string module, string member)
    {
        _lua.OpenLpeg();
        _lua.OpenBit();
        _lua.OpenSocketCore();
        // Discards whatever the calls above left on the stack, so the next open starts from an
        // empty one.
        _lua.Top = 0;
        _lua.OpenCJson();
        // Comparing with package.loaded shows that require hands out the stored module and does
        // not open a second one.
        object?[] r = _lua.DoString($"""
            local m = require "{module}"
            return type(m), type(m.{member}), m == package.loaded["{module}"]
            """);
        Assert.Equal(["table", "function", true], r);
    }

    [Fact]
    public void A_module_opened_onto_the_stack_can_be_stored_by_hand_in_the_loaded_table()
    {
        _lua.PushLoadedTable();
        // Exactly one value must be pushed: the index -2 below finds the loaded table only when
        // the module sits directly above it.
        Assert.Equal(1, _lua.OpenLibrary(TetherLibraries.Paths.CJson, "luaopen_cjson"));
        // Storing the module pops it but leaves the loaded table, which the next line removes.
        _lua.SetField(-2, "json");
        _lua.Top = 0;
        Assert.Equal([true], _lua.DoString("return require('json').encode ~= nil"));
    }

    [Fact]
    public void Native_modules_do_real_work()
    {
        _lua.OpenLpeg();
        _lua.OpenBit();
        _lua.Top = 0;
        _lua.OpenCJson();
        // lpeg.match returns the position after the match, so three digits in "123x" give 4. In
        // bits, 5 xor 3 is 101 xor 011 = 110, or 6. Bad input makes cjson.safe return nil where
        // cjson would raise.
        object?[] r = _lua.DoString("""
            local cjson, lpeg, bit = require "cjson", require "lpeg", require "bit"
            local t = cjson.decode('{"a":[1,2,3]}')
            local safe = require "cjson.safe"
            local bad = safe.decode("{oops")
            return #t.a, cjson.encode({1, 2}), lpeg.match(lpeg.R("09")^1, "123x"), bit.bxor(5, 3), bad == nil
            """);
        Assert.Equal([3d, "[1,2]", 4d, 6d, true], r);
    }

    [Fact]
    public void A_script_error_reaches_the_caller_with_file_and_line()
    {
        var provider = new MemoryProvider { ["Main.txt"] = "local x = 1\nlocal y = nil\nreturn y.z\n" };
        _lua.FileProvider = provider;
        var e = Assert.Throws<LuaException>(() => _lua.DoFile("Main.txt"));
        Assert.StartsWith("Assets/Bundles/Hall/HallLua/Main.txt:3:", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Equal(0, _lua.Top);
    }

    /// <summary>
    /// Lua's own error function appears as a [C] frame, but test.fn.Throw must not: its traceback
    /// starts directly at the script function that called it.
    /// </summary>
    [Theory]
    [InlineData("error('boom')", "\t[C]: in function 'error'\n\tMain.txt:1: in function 'inner'")]
    [InlineData("local x = nil; return x.y", "stack traceback:\n\tMain.txt:1: in function 'inner'")]
    [InlineData("test.fn.Throw()", "stack traceback:\n\tMain.txt:1: in function 'inner'")]
    public void The_traceback_starts_at_the_failing_function_and_shows_no_binding_frame(string body, string start)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString($"local function inner() {body} end\nfunction Main() inner() end\nMain()", "@Main.txt"));
        Assert.Contains(start, e.LuaTraceback);
        Assert.Contains("\tMain.txt:2: in function 'Main'", e.LuaTraceback);
        Assert.DoesNotContain("tether prelude", e.LuaTraceback);
    }

    [Fact]
    public void A_CSharp_exception_inside_a_Lua_call_surfaces_with_the_script_line_and_leaves_the_VM_usable()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local a = 1\ntest.fn.Throw()", "@Foo.txt"));
        Assert.Equal("Foo.txt:2: InvalidOperationException: boom from C#", e.Message);
        // The original C# exception travels along as the inner one, so callers can still check its
        // type after it has passed through Lua.
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal(0, _lua.Top);
        Assert.Equal([3d], _lua.DoString("return test.fn.Add(1, 2)"));
    }

    [Fact]
    public void A_Lua_error_inside_a_CSharp_callback_surfaces_through_both_frames()
    {
        // CallBack is C# code that runs the Lua function it is given, so the error goes from Lua
        // to C#, back into Lua and out to this test. The inner exception is the LuaException of
        // the nested call.
        var e = Assert.Throws<LuaException>(() => _lua.DoString(
            "return test.fn.CallBack(function(x) error('inner ' .. x) end, 7)", "=outer"));
        Assert.Contains("inner 7", e.Message);
        Assert.IsType<LuaException>(e.InnerException);
        Assert.Equal(0, _lua.Top);
        // And the same path works when nothing fails, so the VM is usable afterwards.
        Assert.Equal([14d], _lua.DoString("return test.fn.CallBack(function(x) return x * 2 end, 7)"));
    }

    /// <summary>
    /// The last row nests one CallBack in another, so its traceback must join the frames of both
    /// callbacks, innermost first.
    /// </summary>
    [Theory]
    [InlineData("local y = nil; return y.z", "outer.txt:2: attempt to index local 'y'", "\touter.txt:2: in function <outer.txt:1>")]
    [InlineData("error('no row ' .. x)", "outer.txt:2: no row 7", "\t[C]: in function 'error'\n\touter.txt:2: in function <outer.txt:1>")]
    [InlineData("test.fn.CallBack(function() local q = nil; return q.w end, 1)",
        "outer.txt:2: attempt to index local 'q'", "\touter.txt:2: in function <outer.txt:2>\n\touter.txt:2: in function <outer.txt:1>")]
    public void A_script_error_inside_a_callback_from_CSharp_names_the_callbacks_line_first(string row, string message, string frames)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(
            $"local function row(x)\n  {row}\nend\nfunction Main()\n  test.fn.CallBack(row, 7)\nend\nMain()", "@outer.txt"));
        Assert.StartsWith(message, e.Message);
        Assert.StartsWith("stack traceback:\n" + frames + "\n\touter.txt:", e.LuaTraceback);
        Assert.Contains("\touter.txt:5: in function 'Main'\n\touter.txt:7: in main chunk", e.LuaTraceback);
        Assert.DoesNotContain("tether prelude", e.LuaTraceback);
        Assert.DoesNotContain("[C]: in function 'f'", e.LuaTraceback);
        // Caught in the script, the same error is just its message, and the next error is unaffected.
        object?[] r = _lua.DoString("local ok, m = pcall(test.fn.CallBack, function() error('x', 0) end, 1) return m");
        Assert.Equal("x", r[0]);
        // Frames saved from the earlier callback error must not turn up in the traceback of a
        // later, unrelated one.
        Assert.DoesNotContain("outer.txt:2", Assert.Throws<LuaException>(() => _lua.DoString("error('plain')", "@p.txt")).LuaTraceback);
    }

    [Fact]
    public void A_Lua_error_caught_by_pcall_inside_the_script_stays_in_the_script()
    {
        // Both failures are caught by pcall inside the script, so DoString returns normally and
        // the messages come back as plain results.
        object?[] r = _lua.DoString("""
            local ok, err = pcall(test.fn.Throw)
            local ok2, err2 = pcall(test.fn.Add, 1, "x")
            return ok, err, ok2, err2
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("boom from C#", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("Add: bad argument #2 (number expected, got string)", (string)r[3]!);
    }

    [Theory]
    [InlineData("plain ascii")]
    [InlineData("nul\0inside\0")]
    [InlineData("中文字符 and émoji 🎲")]
    [InlineData("")]
    public void Strings_cross_both_ways_intact(string s)
    {
        using LuaFunction echo = (LuaFunction)_lua.GetGlobal("test.fn.Echo")!;
        object?[] r = echo.Call([s]);
        Assert.Equal(s, r[0]);
        // Echo's second result is the length in bytes. "nul\0inside\0" counts 11, so a string cut
        // at its first zero byte would show here; characters outside ASCII take two bytes or more.
        Assert.Equal((double)Encoding.UTF8.GetByteCount(s), r[1]);
        // Lua sees the bytes, not UTF-16.
        _lua.SetGlobal("probe", s);
        Assert.Equal([(double)Encoding.UTF8.GetByteCount(s)], _lua.DoString("return #probe"));
    }

    [Fact]
    public void Require_goes_through_the_file_provider_with_module_names_as_paths()
    {
        var provider = new MemoryProvider
        {
            ["game/logic"] = "return { answer = 42 }",
        };
        _lua.FileProvider = provider;
        Assert.Equal([42d], _lua.DoString("return require('game.logic').answer"));
        // The dot in the module name becomes a slash, and the provider is asked once, without an
        // extension being added.
        Assert.Equal(["game/logic"], provider.Requests);

        // Cached until unloaded.
        _lua.DoString("require 'game.logic'");
        Assert.Single(provider.Requests);
        // Unloading forgets the cached module, so the next require has to ask the provider again
        // and the count rises to 2.
        _lua.UnloadModule("game.logic");
        _lua.DoString("require 'game.logic'");
        Assert.Equal(2, provider.Requests.Count);
    }

    [Fact]
    public void A_missing_module_names_the_provider_and_a_broken_one_its_file()
    {
        // The unclosed brace makes this a syntax error: the script is found but cannot be
        // compiled, unlike the missing one.
        _lua.FileProvider = new MemoryProvider { ["broken"] = "return {" };
        var missing = Assert.Throws<LuaException>(() => _lua.DoString("require 'nothere'"));
        Assert.Contains("no script 'nothere' in the file provider", missing.Message);
        var broken = Assert.Throws<LuaException>(() => _lua.DoString("require 'broken'"));
        Assert.Contains("error loading module 'broken' from file 'Assets/Bundles/Hall/HallLua/broken'", broken.Message);
    }

    [Fact]
    public void Dofile_in_scripts_reads_through_the_provider()
    {
        _lua.FileProvider = new MemoryProvider { ["util.txt"] = "return 5" };
        Assert.Equal([5d], _lua.DoString("return dofile('util.txt')"));
    }

    [Fact]
    public void Search_paths_on_disk_serve_scripts_by_module_name_and_stay_inside_their_directory()
    {
        string dir = Directory.CreateTempSubdirectory("tether").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "a"));
            File.WriteAllText(Path.Combine(dir, "a", "b.txt"), "return 'from disk'");
            // This file really exists next to the search directory, so the null result for
            // "../outside.lua" below means the path was refused, not that nothing was there.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "outside.lua"), "return 'escaped'");
            _lua.AddSearchPath(dir);
            Assert.Equal(["from disk"], _lua.DoString("return require 'a.b'"));
            Assert.Null(_lua.ReadFromSearchPaths("../outside.lua"));
            Assert.True(_lua.PopSearchPath());
            // Without unloading, require would answer from its cache and hide that the search path
            // is gone.
            _lua.UnloadModule("a.b");
            Assert.Throws<LuaException>(() => _lua.DoString("return require 'a.b'"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Preload_entries_run_once_on_first_require()
    {
        // The counter is static and other tests call these functions too, so it has to start from
        // zero here.
        TestFunctions.Calls = 0;
        unsafe { _lua.AddPreload("adder", &TestFunctions.Add); }
        // The preload function gets the module name as its argument: "adder" is not a number.
        Assert.Throws<LuaException>(() => _lua.DoString("require 'adder'"));
        Assert.Equal(1, TestFunctions.Calls);
    }

    [Fact]
    public void Dispose_on_another_thread_is_refused_with_state_action_and_remedy()
    {
        InvalidOperationException? e = null;
        // The exception is caught inside the thread and read after Join, so the assertions on its
        // text run on the test's own thread.
        var t = new Thread(() => e = Assert.Throws<InvalidOperationException>(() => _lua.Dispose()));
        t.Start();
        t.Join();
        Assert.Contains("belongs to thread", e!.Message);
        Assert.Contains("'Dispose'", e.Message);
        Assert.Contains("main thread", e.Message);
        // The refused call must leave the state open, so that the class's Dispose can close it
        // from the owning thread.
        Assert.False(_lua.IsDisposed);
    }

    [Fact]
    public void Dispose_from_inside_a_script_call_is_refused_and_the_VM_stays_usable()
    {
        // The refusal is raised inside a C# function that a script called, so it reaches the test
        // as a LuaException.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("test.fn.CloseVm()"));
        Assert.Contains("cannot Dispose now", e.Message);
        Assert.False(_lua.IsDisposed);
        Assert.Equal([2d], _lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void GetFunction_of_a_missing_name_is_null()
    {
        // Game.Stop lacks the last key and Nope.Start lacks the table itself; either way the
        // lookup gives null and does not throw.
        _lua.DoString("Game = { Start = function() return 1 end }");
        Assert.NotNull(_lua.GetFunction("Game.Start"));
        Assert.Null(_lua.GetFunction("Game.Stop", logMiss: false));
        Assert.Null(_lua.GetFunction("Nope.Start", logMiss: false));
    }
}
