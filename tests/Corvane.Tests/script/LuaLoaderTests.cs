/*
 * Tests how LuaLoader turns a script name into a chunk, and the two lists it keeps: the search
 * roots, and the modules recorded under each root. The constructor writes two scripts and starts
 * the assets before it creates the loader, so most tests simply call ReadFile and look at the
 * chunk name, the log or ModulesByRoot. Two tests replace that setting, one with an asset system
 * on a relative folder and one by clearing ResMgr.Instance.
 */
using Corvane.Tests.Support;
using Velko;

namespace Corvane.Tests.Script;

public sealed class LuaLoaderTests : ScriptHostFixture
{
    private readonly LuaLoader _loader;

    public LuaLoaderTests()
    {
        WriteHall("x.lua.txt", "-- a name with .lua in its middle");
        WriteHall("game/logic.txt", "return 1");
        StartAssets();
        _loader = new LuaLoader();
    }

    [Theory]
    [InlineData("game/logic.lua", "Assets/Bundles/Hall/HallLua/game/logic.txt", "game.logic")]
    [InlineData("x.lua", null, null)] // ".lua" at the end goes: looked up as x.txt
    [InlineData("x.lua.txt", "Assets/Bundles/Hall/HallLua/x.lua.txt", "x.lua")]
    public void Names_are_normalised_and_modules_recorded_under_their_root(string name, string? chunk, string? module)
    {
        var read = _loader.ReadFile(name);
        // Simulation mode: the chunk is named after the file on disk below the source folder.
        Assert.Equal(chunk is null ? null : Root + "/" + chunk["Assets/".Length..], read?.ChunkName);
        if (module is null)
            Assert.Contains(Lines(LogType.Error), l => l.StartsWith("ReadLuaFile Fail "));
        else
            Assert.Equal([module], _loader.ModulesByRoot["Assets/Bundles/Hall/HallLua"]);
    }

    [Fact]
    public void Require_of_emmy_core_reaches_the_disk_search_of_the_VM()
    {
        WriteHall("Main.txt", "function Main() end\n");
        LuaManager lua = StartLua();
        string dir = Path.Combine(Root, "debugger");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "emmy_core.lua"), "return 'debugger on disk'");
        // The file lies outside the script roots, so the require can succeed only through this
        // search path. The empty error log at the end shows that the loader reported no miss for
        // the name on the way.
        lua.State!.AddSearchPath(dir);

        Assert.Equal(["debugger on disk"], lua.State.DoString("return require 'emmy_core'"));
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void In_simulation_a_script_below_the_working_directory_is_named_by_its_relative_path()
    {
        // A relative name puts the folder below the working directory, which is the case under
        // test; the random suffix keeps runs from colliding.
        string folder = "sim-" + Guid.NewGuid().ToString("N")[..8];
        Directory.CreateDirectory(Path.Combine(folder, "HallLua", "game"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "HallLua", "game", "logic.txt"), "return 1");
            var system = new Velko.Assets.AssetSystem { SimulationMode = true, SimulationDirectory = folder };
            // The loader from the constructor is kept: its next read has to go through the new
            // default system, once that has finished initialising.
            Velko.Assets.AssetSystem.Default = system;
            var init = system.InitializeAsync();
            Player.PumpUntil(() => init.IsDone, "the asset system's initialisation");

            Assert.Equal(folder + "/HallLua/game/logic.txt", _loader.ReadFile("game/logic.lua")?.ChunkName);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_script_logs_its_normalised_name_and_reads_nothing()
    {
        Assert.Null(_loader.ReadFile("nowhere/thing.lua"));
        // The message carries the name after ".lua" became ".txt". Single also fails if the miss
        // is logged twice.
        Assert.Equal("ReadLuaFile Fail nowhere/thing.txt", Lines(LogType.Error).Single());
    }

    [Fact]
    public void A_read_before_ResMgr_is_up_fails_with_the_reason_instead_of_a_missing_script()
    {
        // With no ResMgr the read throws, whereas a missing script gives null and an error line;
        // the empty log below keeps the two cases apart.
        ResMgr.Instance = null;

        var e = Assert.Throws<InvalidOperationException>(() => _loader.ReadFile("game/logic.lua"));

        Assert.Contains("ResMgr is not up yet", e.Message);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void Roots_keep_their_order_and_refuse_duplicates_and_bad_indexes()
    {
        Assert.False(_loader.AddLuaPath("Assets/Corvane/Tether/Lua"));
        Assert.False(_loader.RemoveLuaPath(-1));
        // Count is the first index past the end, so together with -1 this covers both edges of the
        // range.
        Assert.False(_loader.RemoveLuaPath(_loader.LuaPaths.Count));
        Assert.True(_loader.PopLuaPath());
        Assert.Equal(["Assets/Corvane/Tether/Lua"], _loader.LuaPaths);
        // The list held two roots: the second pop empties it, and a pop on the empty list returns
        // false.
        Assert.True(_loader.PopLuaPath());
        Assert.False(_loader.PopLuaPath());
    }

    [Fact]
    public void UnloadModuleRes_forgets_one_recorded_module_and_ignores_unknown_paths()
    {
        _loader.ReadFile("game/logic.lua");
        // Reading the same script twice records it twice. Unloading an unknown path leaves both
        // entries, and unloading the script's full path takes out one of them.
        _loader.ReadFile("game/logic.lua");
        _loader.UnloadModuleRes("Assets/Bundles/Hall/HallLua/none.txt");
        Assert.Equal(2, _loader.ModulesByRoot["Assets/Bundles/Hall/HallLua"].Count);
        _loader.UnloadModuleRes("Assets/Bundles/Hall/HallLua/game/logic.txt");
        Assert.Equal(["game.logic"], _loader.ModulesByRoot["Assets/Bundles/Hall/HallLua"]);
    }
}
