/*
 * Exercises LuaManager from start to close, on halls that the tests write as script text. A test
 * writes Main.txt first, then takes a manager from StartLua and calls InitStart, which runs the
 * script's Main and then attaches a LuaUpdatePump to Host. Results are read back through the Lua
 * state, the components on Host and the captured log lines. Some tests start through AppFacade or
 * a coroutine instead, to follow a script error up through the start sequence. The helpers for
 * writing halls and starting managers are inherited from ScriptHostFixture.
 */
using Tether;
using Velko;

namespace Corvane.Tests.Script;

public sealed class LuaManagerTests : ScriptHostFixture
{
    /// <summary>
    /// The checks on the native modules sit inside Main, so a failing one raises a Lua error that
    /// leaves InitStart as an exception. MainRan is set on the last line and thus proves that Main
    /// ran to its end. Two of the numbers: lpeg returns the position after the match, 3 for "ab" in
    /// "abc", and 6 band 3 is 110 and 011 in binary, giving 010, or 2.
    /// </summary>
    [Fact]
    public void InitStart_runs_Main_with_the_native_modules_and_the_bindings_then_attaches_the_pump()
    {
        WriteHall("Main.txt", """
            function Main()
              local cjson, safe = require "cjson", require "cjson.safe"
              assert(cjson.encode({1, 2}) == "[1,2]" and safe.decode("{") == nil)
              assert(require("lpeg").match(require("lpeg").P("ab"), "abc") == 3)
              assert(require("bit").band(6, 3) == 2)
              assert(type(require("socket.core").gettime()) == "number")
              assert(type(require("pb").encode) == "function")
              local go = Velko.GameObject.New("FromLua")
              MainRan = Corvane.AppConst.AppName
            end
            """);
        LuaManager lua = StartLua();

        lua.InitStart();

        Assert.Equal("Corvane", lua.State!.GetGlobal("MainRan"));
        Assert.NotNull(GameObject.Find("FromLua"));
        Assert.NotNull(Host.GetComponent<LuaUpdatePump>());
        // The loaded module and a later require have to be the same table, so that scripts share
        // one copy.
        Assert.Equal(true, lua.State.DoString("return package.loaded.cjson == require 'cjson'")[0]);
    }

    [Fact]
    public void A_script_error_in_Main_reaches_the_caller_with_file_and_line_and_no_pump_is_attached()
    {
        // The nil index stands on the third line of this source, which is the line number expected
        // in the message below.
        WriteHall("Main.txt", "function Main()\n  local x = nil\n  return x.field\nend\n");
        LuaManager lua = StartLua();

        var e = Assert.Throws<LuaException>(lua.InitStart);

        Assert.Contains(Root + "/Bundles/Hall/HallLua/Main.txt:3:", e.Message); // simulation: the file on disk
        Assert.Null(Host.GetComponent<LuaUpdatePump>());
        // The state must still run code after the failed start. Lua numbers arrive as boxed
        // doubles, and any other type becomes 0 here and fails the comparison.
        Assert.Equal(2, lua.State!.DoString("return 1 + 1")[0] is double d ? (int)d : 0);
    }

    /// <summary>
    /// In the first case Main exists and raises an error. In the second the file loads without
    /// error but defines only Mian, so the start itself has to notice that Main is missing.
    /// </summary>
    [Theory]
    [InlineData("function Main() error('no hall today') end\n", "no hall today")]
    [InlineData("function Mian() end\n", "Main.txt defines no global function Main")]
    public void A_failing_or_missing_Main_fails_the_start_sequence_to_its_caller(string main, string reason)
    {
        WriteHall("Main.txt", main);
        StartLua();

        var e = Assert.Throws<LuaException>(() => AppFacade.Instance.AddManager<GameManager>(ManagerName.Game));

        Assert.Contains(reason, e.Message);
        // The start stops at the script error: the manager isn't marked as initialized, frame rate
        // and sleep timeout read -1 and SystemSetting, and no pump is attached.
        Assert.False(GameManager.initialize);
        Assert.Equal(-1, Player.TargetFrameRate);
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
        Assert.Null(Host.GetComponent<LuaUpdatePump>());
    }

    [Fact]
    public void A_hall_without_Main_ends_the_launch_on_the_error_screen_saying_so()
    {
        WriteHall("Main.txt", "function Mian() end\n");
        StartAssets();
        var screen = new GameObject("LaunchErrors").AddComponent<LaunchErrorScreen>();
        screen.StartCoroutine(StartUpNextFrame());

        // This step resumes the coroutine after its yield, so StartUp fails inside the frame. The
        // exception doesn't come out of Step: it's found in the log and in the text of the error
        // screen.
        Player.Step(0.02);

        Assert.Contains("Main.txt defines no global function Main", screen.Failure);
        Assert.Contains(Lines(LogType.Exception), l => l.Contains("defines no global function Main"));
        Assert.False(GameManager.initialize);
    }

    // As the launch does it: the start-up runs in a later step of a frame task, whose errors go to the log.
    private static System.Collections.IEnumerator StartUpNextFrame()
    {
        // Without this yield StartUp would not be put off to a later step, and the test would no
        // longer follow the launch.
        yield return null;
        AppFacade.Instance.StartUp();
    }

    [Fact]
    public void An_error_in_the_start_sequence_goes_back_through_the_start_up_command()
    {
        WriteHall("Main.txt", "function Main() error('no hall today') end\n");
        StartAssets();

        // Here StartUp is called directly, with no coroutine between, so the script error must
        // reach the caller as a LuaException.
        var e = Assert.Throws<LuaException>(() => AppFacade.Instance.StartUp());

        Assert.Contains("no hall today", e.Message);
        Assert.False(GameManager.initialize);
        // After the failure there is no "StartUp: attached" line in the log, and no StartUp
        // command is left registered.
        Assert.DoesNotContain(Lines(), l => l.StartsWith("StartUp: attached"));
        Assert.False(AppFacade.Instance.HasCommand("StartUp"));
    }

    [Fact]
    public void CallFunction_finds_dotted_names_and_gives_null_for_a_missing_one()
    {
        WriteHall("Main.txt", "Calc = {}\nfunction Calc.Add(a, b) return a + b end\nfunction Main() end\n");
        LuaManager lua = StartLua();
        lua.InitStart();

        // In C# the results are a zero-based array of objects with numbers as doubles, so 2 + 3 is
        // found at index 0 as 5.0. A name that leads to no function gives null instead of an
        // exception.
        Assert.Equal(5.0, lua.CallFunction("Calc.Add", 2, 3)![0]);
        Assert.Null(lua.CallFunction("Calc.Missing"));
        lua.State!.SetGlobal("mgr", lua); // scripts pass the arguments as trailing values
        // The script sees the same results counted from 1: one value, with 3 + 4 = 7 at r[1].
        Assert.Equal([1.0, 7.0], lua.State.DoString("local r = mgr:CallFunction('Calc.Add', 3, 4) return #r, r[1]"));
        Assert.Null(Util.CallMethod("Nope", "Nothing"));
    }

    /// <summary>
    /// Both ways to call a function by name must hand their results to the script in the same form.
    /// </summary>
    [Theory]
    [InlineData("mgr:CallFunction('Calc.Mixed', 'x')")]
    [InlineData("Corvane.Util.CallMethod('Calc', 'Mixed', 'x')")]
    public void A_script_reads_the_results_of_a_call_by_name_value_by_value(string call)
    {
        // Calc.Mixed returns a number, a string, a boolean, a table and a bound object, so each
        // kind of value is checked in its own position.
        WriteHall("Main.txt", """
            Calc = {}
            function Calc.Mixed(s) return 1.5, s, true, { k = 7 }, Corvane.ByteBuffer.New() end
            function Calc.Nothing() end
            function Main() end
            """);
        LuaManager lua = StartLua();
        lua.InitStart();
        lua.State!.SetGlobal("mgr", lua);

        // Two outcomes are kept apart: a function that returns nothing gives an empty result of
        // length 0, while a missing function gives nil. The expected array starts with 5, the
        // number of values from Calc.Mixed, and its seventh entry is the 0 from Calc.Nothing.
        object?[] r = lua.State.DoString($"""
            local r = {call}
            local none = mgr:CallFunction('Calc.Nothing')
            return #r, r[1], r[2], r[3], r[4].k, tostring(r[5]):match("ByteBuffer") ~= nil, #none,
                   mgr:CallFunction('Calc.Missing') == nil, Corvane.Util.CallMethod('Calc', 'Missing') == nil
            """);

        Assert.Equal([5d, 1.5, "x", true, 7d, true, 0d, true, true], r);
    }

    [Fact]
    public void A_second_InitStart_keeps_one_pump_and_after_Close_every_operation_fails_clearly()
    {
        WriteHall("Main.txt", "function Main() end\n");
        LuaManager lua = StartLua();
        lua.InitStart();

        lua.InitStart(); // scripts may run the start again; it keeps the one pump
        Assert.Single(Host.GetComponents<LuaUpdatePump>());

        lua.Close();
        // The pump is looked for only after a frame has passed, so its removal may wait until
        // then.
        Player.Step(0.02);

        Assert.Null(Host.GetComponent<LuaUpdatePump>());
        var e = Assert.Throws<InvalidOperationException>(() => lua.DoFile("Main.txt"));
        Assert.Contains("closed", e.Message);
        Assert.Throws<InvalidOperationException>(lua.LuaGC);
    }

    [Fact]
    public void Close_from_inside_a_script_call_is_refused_before_anything_is_torn_down()
    {
        WriteHall("Main.txt", "function Main() end\n");
        LuaManager lua = StartLua();
        lua.InitStart();
        lua.State!.SetGlobal("mgr", lua);
        // Gives the state a live callback, so that the checks below would notice a teardown that
        // had begun before the refusal.
        lua.State.DoString("NotificationToLua.OnPause = function() end");

        var e = Assert.Throws<LuaException>(() => lua.State.DoString("mgr:Close()"));

        // The refusal is raised inside the running script and comes back to C# as a LuaException.
        // Afterwards the pump outlives a frame, the callback is still set and the state still
        // evaluates code.
        Assert.Contains("cannot Dispose now", e.Message);
        Player.Step(0.02);
        Assert.NotNull(Host.GetComponent<LuaUpdatePump>());
        Assert.NotNull(NotificationToLua.OnPause);
        Assert.Equal([3d], lua.State.DoString("return 1 + 2"));
    }

    [Fact]
    public void Removing_a_root_unloads_its_modules_so_the_next_require_reads_the_remaining_roots()
    {
        WriteAsset("Assets/Bundles/A/game/logic.txt", "return 'from A'"u8.ToArray());
        WriteHall("game/logic.txt", "return 'from hall'");
        WriteHall("Main.txt", "function Main() end\n");
        LuaManager lua = StartLua();
        lua.InitStart();
        LuaLoader loader = lua.Loader!;
        // Taking the hall root out and adding it again after A puts A ahead in the search, so the
        // first require finds A's copy of game/logic.txt. The manager takes the short folder name
        // "A", whereas the loader takes the full path under Assets/Bundles.
        Assert.True(loader.RemoveLuaPath("Assets/Bundles/Hall/HallLua"));
        lua.AddLuaPath("A");
        Assert.True(loader.AddLuaPath("Assets/Bundles/Hall/HallLua"));

        Assert.Equal("from A", lua.State!.Require("game.logic"));
        lua.RemoveLuaPath("A");

        // require normally answers from package.loaded, so this would still be 'from A' if
        // removing the root had left the module loaded. The loader also has to record the module
        // under the root that it now comes from.
        Assert.Equal("from hall", lua.State.Require("game.logic"));
        Assert.Equal(["game.logic"], loader.ModulesByRoot["Assets/Bundles/Hall/HallLua"]);
    }

    [Fact]
    public void Print_goes_to_the_engine_log_and_the_API_stub_lists_the_bound_classes()
    {
        WriteHall("Main.txt", "function Main() print('hall', 1, nil, true) end\n");
        LuaManager lua = StartLua();
        lua.InitStart();

        // The arguments are joined by tabs into one log line, with nil and true written out as
        // words.
        Assert.Contains("hall\t1\tnil\ttrue", Lines(LogType.Log));
        foreach (string cls in new[] { "ResMgr", "NetworkMgr", "NotificationToLua", "AppDynamicConfig", "Corvane.Util",
                     "Corvane.LuaBehaviour", "Corvane.ByteBuffer", "Velko.GameObject", "Velko.UI.Text", "Velko.UI.Button" })
            Assert.Contains("---@class " + cls, LuaManager.LuaApiStub);
    }

    /// <summary>
    /// Each expression is compared with nil in a script, so a member that isn't offered has to read
    /// as nil and not raise an error. An entry with false pins a name that scripts must not see,
    /// and exposing that member means changing its entry.
    /// </summary>
    [Theory]
    [InlineData("Corvane.TimerManager.StartTimer", true)]
    [InlineData("Corvane.TimerManager.Run", false)]
    [InlineData("Corvane.GameManager.CheckExtractResource", true)]
    [InlineData("Corvane.GameManager.OnResourceInited", true)]
    [InlineData("Corvane.GameManager.OnInitialize", false)]
    [InlineData("Corvane.GameManager.BeginDownload", false)]
    [InlineData("Corvane.ThreadManager.AddEvent", true)]
    [InlineData("Corvane.LuaManager.CallFunction", true)]
    [InlineData("Corvane.LuaManager.UnloadModule", true)]
    [InlineData("Corvane.LuaManager.StartMain", false)]
    [InlineData("Corvane.LuaHelper.GetType('Corvane.AppConst')", true)]
    [InlineData("Corvane.LuaHelper.GetType('Corvane.Nowhere')", false)]
    public void Scripts_reach_exactly_the_members_offered_to_them(string expression, bool present)
    {
        WriteHall("Main.txt", "function Main() end\n");
        LuaManager lua = StartLua();
        lua.InitStart();

        Assert.Equal(present, lua.State!.DoString($"return {expression} ~= nil")[0]);
    }

    [Fact]
    public void A_hall_script_cannot_get_the_FFI_that_pb_decodes_with()
    {
        // is_ffi knows the FFI table by its cdef field and uses rawget, so that no __index
        // metamethod runs. The loops look at each global, the fields of each global table and each
        // loaded module. The last part shows that pb still works: rank 12 is encoded, decoded and
        // left in HallRan. CARD_DESC is replaced by a quoted hex string, which pb.fromhex turns
        // back into bytes.
        WriteHall("Main.txt", """
            local function is_ffi(v) return type(v) == "table" and rawget(v, "cdef") ~= nil end
            function Main()
              assert(not pcall(require, "ffi"), "require 'ffi' worked")
              assert(package.loaded.ffi == nil and package.preload.ffi == nil and package.loadlib == nil)
              for name, v in pairs(_G) do
                assert(not is_ffi(v), name)
                if type(v) == "table" then
                  for field, w in pairs(v) do assert(not is_ffi(w), name .. "." .. tostring(field)) end
                end
              end
              for name, m in pairs(package.loaded) do assert(not is_ffi(m), "package.loaded." .. name) end
              local pb = require "pb"
              assert(pb.load(pb.fromhex(CARD_DESC)))
              local card = pb.decode("t.Card", pb.encode("t.Card", { rank = 12 }))
              HallRan = card.rank
            end
            """.Replace("CARD_DESC", "'" + CardDescriptor() + "'"));
        LuaManager lua = StartLua();

        lua.InitStart();

        Assert.Equal(12.0, lua.State!.GetGlobal("HallRan"));
    }

    /// <summary>
    /// Builds the serialized descriptor set that pb.load expects, for a message t.Card with a
    /// single int32 field named rank, number 1. Hex lets the bytes stand in Lua source without
    /// escapes.
    /// </summary>
    private static string CardDescriptor()
    {
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "t.proto", Package = "t", Syntax = "proto3" };
        var card = new Google.Protobuf.Reflection.DescriptorProto { Name = "Card" };
        card.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto
        {
            Name = "rank", Number = 1, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32,
            Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional,
        });
        file.MessageType.Add(card);
        var set = new Google.Protobuf.Reflection.FileDescriptorSet();
        set.File.Add(file);
        return Convert.ToHexString(Google.Protobuf.MessageExtensions.ToByteArray(set));
    }
}
