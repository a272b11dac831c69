/*
 * Tests what a saved file leads to: a module reload, a restart in a fresh Lua VM, a refusal with a
 * banner, or nothing. Start writes the hall's scripts, brings up the VM, adds a HotReload
 * component that watches the hall folder, and runs Main. Edit and SaveTemplate then write a file
 * and report it through FileChanged, and Settle runs frames past the quiet time. The outcome is
 * read from Lua globals, the log, the banner and the reload count. Comparing _lua.State with the
 * VM held from before tells a reload from a restart.
 */
using Corvane.Tests.Support;
using Tether;
using Velko;
using Velko.Assets;

namespace Corvane.Tests.Script;

/// <summary>Hot reload on the virtual clock: file changes are injected as the watcher would report them.</summary>
public sealed class HotReloadTests : ScriptHostFixture
{
    /// <summary>
    /// The starting version. Edits return 2, 3 or 4, so the global Value tells which version is
    /// running.
    /// </summary>
    private const string Counter = "return { value = 1 }\n";

    /// <summary>
    /// This field and _lua are set by Start, or by hand in the test whose start fails; helpers such
    /// as Edit and Global depend on them.
    /// </summary>
    private HotReload _reload = null!;
    private LuaManager _lua = null!;

    private string HallFile(string relative) => Path.Combine(Root, "Bundles/Hall/HallLua", relative);

    /// <summary>
    /// The files come first because InitStart runs Main, which may require hall.counter at once.
    /// </summary>
    private void Start(string main)
    {
        WriteHall("hall/counter.txt", Counter);
        WriteHall("Main.txt", main);
        _lua = StartLua();
        _reload = new GameObject("HotReload").AddComponent<HotReload>();
        // Maps the folder on disk to its asset path. With the file system watcher off, changes
        // arrive through FileChanged alone, so timing stays under the test's control.
        _reload.Watch(Path.Combine(Root, "Bundles/Hall"), "Assets/Bundles/Hall", useFileSystem: false);
        _lua.InitStart();
        // InitStart throws when a script fails to load, so this line is reached only after a good
        // start.
        GameManager.initialize = true;
    }

    private void Edit(string relative, string source)
    {
        // Some cases save into a folder that may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(HallFile(relative))!);
        File.WriteAllText(HallFile(relative), source);
        // Reported after the write, so that the reload reads the new content.
        _reload.FileChanged(HallFile(relative));
    }

    // Two frames, the second well past the quiet time.
    private void Settle() => Player.RunFrames(2, HotReload.QuietSeconds + 0.05);

    /// <summary>
    /// Looks up the state at each call, so after a restart it reads the new VM and not the old one.
    /// </summary>
    private object? Global(string name) => _lua.State!.GetGlobal(name);

    /// <summary>
    /// OnReload has to call require again, because the local counter still holds the table of the
    /// old version. It returns nothing, which accepts the reload; returning false asks for a
    /// restart.
    /// </summary>
    private const string MainWithOnReload = """
        local counter = require "hall.counter"
        function Main() Value = counter.value end
        function OnReload(...)
          Reloaded = table.concat({ ... }, ",")
          Value = require("hall.counter").value
        end
        """;

    [Fact]
    public void A_changed_module_is_required_again_once_the_edits_settle_and_OnReload_hears_its_name()
    {
        Start(MainWithOnReload);
        // Held so that the end of the test can show that the reload kept this VM.
        LuaState vm = _lua.State!;

        Edit("hall/counter.txt", "return { value = 2 }\n");
        // Half the quiet time has passed, so the change must still be waiting and Value must be
        // the old 1.
        Player.Step(HotReload.QuietSeconds / 2);
        Assert.Equal(1.0, Global("Value"));

        Settle();

        Assert.Equal(2.0, Global("Value"));
        Assert.Equal("hall.counter", Global("Reloaded"));
        Assert.Same(vm, _lua.State);
        Assert.Null(_reload.Banner);
        Assert.Equal(1, _reload.Reloads);
    }

    [Theory]
    [InlineData("return { value = \n", "counter.txt:2:")]
    [InlineData("error('broken at load')\n", "broken at load")]
    public void A_reload_that_fails_keeps_the_running_version_and_shows_the_error_until_a_good_one(string broken, string shown)
    {
        Start(MainWithOnReload);

        Edit("hall/counter.txt", broken);
        Settle();

        Assert.Contains(shown, _reload.Banner);
        Assert.Equal("Reload refused: the running version stays. Fix the script and save again.", _reload.BannerHeadline);
        // The compile check and the load name the file on disk, as every other error does (the VM
        // shortens a long path from the left).
        Assert.Contains(Path.Combine(Root, "Bundles/Hall/HallLua/hall/counter.txt:")[^30..], _reload.Banner);
        // The error must point to the file that can be opened and edited, not to its asset path.
        Assert.DoesNotContain("Assets/Bundles", _reload.Banner);
        Assert.Equal(1.0, Global("Value"));
        // A later require must also get the old table, so a failed load may not leave its entry
        // empty or replaced.
        Assert.Equal(1.0, _lua.State!.DoString("return package.loaded['hall.counter'].value")[0]);
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("hot reload refused, the running version stays: ") && l.Contains(shown));

        // A good save is enough to recover: it clears the banner and runs the new version.
        Edit("hall/counter.txt", "return { value = 3 }\n");
        Settle();

        Assert.Null(_reload.Banner);
        Assert.Equal(3.0, Global("Value"));
    }

    [Fact]
    public void Without_OnReload_the_hall_restarts_in_a_fresh_VM_and_its_objects_are_made_anew()
    {
        // Main makes a root object and adds a component to the host. Either would be there twice
        // if a restart did not clear away what the old VM had made.
        Start("""
            local counter = require "hall.counter"
            function Main()
              Velko.GameObject.New("HallThing")
              Velko.GameObject.Find("GameManager"):AddComponent(tether.typeof(Corvane.LuaBehaviour))
              Value = counter.value
            end
            """);
        LuaState old = _lua.State!;
        // A global that no script sets, so it can only be found later if the old VM is still in
        // use.
        old.SetGlobal("Leftover", "from the old VM");

        Edit("hall/counter.txt", "return { value = 2 }\n");
        Settle();

        Assert.True(old.IsDisposed);
        Assert.Equal(2.0, Global("Value"));
        Assert.Null(Global("Leftover"));
        Assert.Single(Player.AllRoots(), r => r.Name == "HallThing");
        // The host object outlives the restart, so the component added by the old Main has to be
        // removed before the new Main adds its own.
        Assert.Single(Host.GetComponents<LuaBehaviour>());
        Assert.Single(Host.GetComponents<LuaUpdatePump>());
        // The restart clears what the hall made, but the Resources object is still found
        // afterwards.
        Assert.NotNull(GameObject.Find("Resources"));
        Assert.Contains(Lines(), l => l == "hot reload: restarted Main in a fresh VM after hall.counter changed");
    }

    [Fact]
    public void A_new_module_is_found_once_the_folder_is_listed_again()
    {
        Start(MainWithOnReload);

        File.WriteAllText(HallFile("hall/extra.txt"), "return { v = 5 }\n");
        _reload.FileChanged(HallFile("hall/extra.txt"));
        // The added line stands outside any function, so it requires the new module as soon as
        // Main.txt is loaded again.
        Edit("Main.txt", MainWithOnReload + "\nExtra = require('hall.extra').v\n");
        Settle();
        // The new file is found only after the folder has been listed again, which may take longer
        // than the frames run by Settle.
        Player.PumpUntil(() => Global("Extra") is not null, "the folder listed again");

        Assert.Equal(5.0, Global("Extra"));
    }

    /// <summary>
    /// The same hall as above, except that its OnReload turns the change down, which leads to a
    /// restart.
    /// </summary>
    private const string MainRefusingReload = """
        local counter = require "hall.counter"
        function Main() Value = counter.value end
        function OnReload(...) return false end
        """;

    // What one save does, by the file saved: "reload" keeps the VM and OnReload hears the module,
    // "restart" runs Main in a fresh VM (the old VM's globals are gone), "nothing" leaves the hall
    // as it is; the log line it writes, or none for an editor's own file.
    [Theory]
    [InlineData(MainWithOnReload, "hall/counter.txt", "reload", "hot reload: reloaded hall.counter")]
    [InlineData(MainWithOnReload, "hall/unused.txt", "nothing", "hot reload: not loaded yet: hall.unused, nothing to reload")]
    [InlineData("function Main() Value = 1 end", "hall/unused.txt", "nothing", "hot reload: not loaded yet: hall.unused, nothing to reload")]
    [InlineData(MainWithOnReload, "Main.txt", "restart", "hot reload: restarted Main in a fresh VM after Main.txt changed")]
    [InlineData(MainRefusingReload, "hall/counter.txt", "restart", "hot reload: restarted Main in a fresh VM after OnReload returned false for hall.counter")]
    [InlineData(MainWithOnReload, "hall/.counter.txt.swp", "nothing", null)]
    [InlineData(MainWithOnReload, "hall/counter.txt~", "nothing", null)]
    [InlineData(MainWithOnReload, "hall/.#counter.txt", "nothing", null)]
    [InlineData(MainWithOnReload, "hall/4913", "nothing", null)]
    [InlineData(MainWithOnReload, "UI/sedzLLofk", "nothing", null)]
    [InlineData(MainWithOnReload, "hall/counter.txt.swp", "nothing", null)]
    public void A_save_reloads_the_module_restarts_the_hall_or_leaves_it_by_what_was_saved(string main, string saved, string outcome, string? line)
    {
        // Present from the start but required by none of the scripts, which makes it the case of a
        // known module that is not loaded.
        WriteHall("hall/unused.txt", "return {}\n");
        Start(main);
        LuaState old = _lua.State!;
        old.SetGlobal("Leftover", "from before the save");
        // Lines logged during the start are skipped below, so that only those of the save are
        // compared.
        int linesBefore = Lines().Length;

        // Main.txt must remain a working main script, so it gets a trailing comment; any other
        // file gets the body of a module.
        Edit(saved, saved == "Main.txt" ? main + "\n-- saved again\n" : "return { value = 2 }\n");
        Settle();

        string[] reloadLines = Lines().Skip(linesBefore).Where(l => l.StartsWith("hot reload", StringComparison.Ordinal)).ToArray();
        // The whole list is compared, so a second line fails the test, and so does any line at all
        // for an editor's own file.
        Assert.Equal(line is null ? [] : [line], reloadLines);
        Assert.Null(_reload.Banner);
        switch (outcome)
        {
            case "reload":
                Assert.Same(old, _lua.State);
                Assert.Equal(("hall.counter", 2.0), (Global("Reloaded"), Global("Value")));
                break;
            case "restart":
                Assert.True(old.IsDisposed);
                Assert.Null(Global("Leftover"));
                // Saving Main.txt leaves the counter file at 1, while the other restart was caused
                // by saving the counter with 2.
                Assert.Equal(saved == "Main.txt" ? 1.0 : 2.0, Global("Value"));
                break;
            default:
                Assert.Same(old, _lua.State);
                Assert.Equal("from before the save", Global("Leftover"));
                Assert.Equal(0, _reload.Reloads);
                break;
        }
    }

    /// <summary>
    /// Works like Edit, but takes a path relative to the hall folder and not to its HallLua folder.
    /// The template's folder must already exist.
    /// </summary>
    private void SaveTemplate(string relative, string json)
    {
        string file = Path.Combine(Root, "Bundles/Hall", relative);
        File.WriteAllText(file, json);
        _reload.FileChanged(file);
    }

    /// <summary>
    /// Tests derive their edits from this text: replacing "a" gives a valid change, and replacing
    /// "value" with "valu" gives a field that Text does not have.
    /// </summary>
    private const string Row = """{ "name": "Row", "components": [ { "type": "Text", "fields": { "value": "a" } } ] }""";

    [Fact]
    public void A_saved_template_reaches_OnReload_with_the_templates_nesting_it_and_one_the_check_faults_changes_nothing()
    {
        // List nests Row, and both are written before the start so that the reload can find who
        // uses the saved template.
        WriteAsset("Assets/Bundles/Hall/UI/Parts/Row.prefab.json", System.Text.Encoding.UTF8.GetBytes(Row));
        WriteAsset("Assets/Bundles/Hall/UI/List.prefab.json", System.Text.Encoding.UTF8.GetBytes(
            """{ "name": "List", "children": [ { "template": "Assets/Bundles/Hall/UI/Parts/Row.prefab.json" } ] }"""));
        Start(MainWithOnReload);
        LuaState vm = _lua.State!;

        SaveTemplate("UI/Parts/Row.prefab.json", Row.Replace("\"a\"", "\"b\""));
        Settle();

        // List was not saved itself. It follows the saved Row because it nests it, and both are
        // named by their full asset path.
        Assert.Equal("Assets/Bundles/Hall/UI/Parts/Row.prefab.json,Assets/Bundles/Hall/UI/List.prefab.json", Global("Reloaded"));
        Assert.Same(vm, _lua.State);
        Assert.Contains("hot reload: reloaded Assets/Bundles/Hall/UI/Parts/Row.prefab.json, Assets/Bundles/Hall/UI/List.prefab.json", Lines());

        SaveTemplate("UI/Parts/Row.prefab.json", Row.Replace("\"value\"", "\"valu\""));
        Settle();

        // Still 1 from the first save, so the faulty template did not count as a reload.
        Assert.Equal(1, _reload.Reloads);
        // The banner gives the file, the path to the field inside the JSON and the reason: field
        // valu of the first component, counted from 0.
        Assert.StartsWith("UI/Parts/Row.prefab.json: /components/0/fields/valu: Text has no field 'valu'", _reload.Banner);
        Assert.Equal("Reload refused: the running version stays. Fix the template and save again.", _reload.BannerHeadline);
    }

    [Fact]
    public void A_saved_template_restarts_a_hall_without_OnReload()
    {
        WriteAsset("Assets/Bundles/Hall/UI/Parts/Row.prefab.json", System.Text.Encoding.UTF8.GetBytes(Row));
        Start("function Main() Value = 1 end");
        LuaState old = _lua.State!;

        // There is no OnReload to take the template's name, so even a valid template change leads
        // to a fresh VM.
        SaveTemplate("UI/Parts/Row.prefab.json", Row.Replace("\"a\"", "\"b\""));
        Settle();

        Assert.True(old.IsDisposed);
        Assert.Contains("hot reload: restarted Main in a fresh VM after Assets/Bundles/Hall/UI/Parts/Row.prefab.json changed", Lines());
    }

    [Fact]
    public void A_hall_whose_start_failed_is_started_again_once_a_fix_is_saved()
    {
        // Adding 1 to nil raises an error while the module loads, so the hall fails before Main
        // can run. The setup is written out here because Start would stop at that exception.
        WriteHall("hall/counter.txt", "return { value = nil + 1 }\n");
        WriteHall("Main.txt", "local counter = require 'hall.counter'\nfunction Main() Value = counter.value end\n");
        _lua = StartLua();
        _reload = new GameObject("HotReload").AddComponent<HotReload>();
        _reload.Watch(Path.Combine(Root, "Bundles/Hall"), "Assets/Bundles/Hall", useFileSystem: false);
        var failed = Assert.Throws<LuaException>(() => _lua.InitStart());
        Assert.True(_lua.StartFailed);

        // A second broken version, this time one that does not compile. The hall must stay down
        // and the banner must show the new error.
        Edit("hall/counter.txt", "return { value = \n");
        Settle();
        // The error screen (the start's error) and the banner (the compile check) write the file one way.
        string file = failed.Message[..failed.Message.IndexOf(":1:", StringComparison.Ordinal)];
        Assert.EndsWith("counter.txt", file);
        Assert.StartsWith(file + ":2:", _reload.Banner);
        Assert.False(GameManager.initialize);

        Edit("hall/counter.txt", "return { value = 4 }\n");
        Settle();

        Assert.Equal(4.0, Global("Value"));
        // Nothing in this test sets the flag, so the restart after the fix has set it.
        Assert.True(GameManager.initialize);
        Assert.False(_lua.StartFailed);
        Assert.Null(_reload.Banner);
        Assert.Contains("hot reload: started the hall again after its failed start; HallLua/hall/counter.txt changed", Lines());
    }

    [Fact]
    public void A_changed_file_that_is_no_script_only_leaves_the_asset_cache()
    {
        Start(MainWithOnReload);
        WriteHall("data.json", "{}");
        StartAssets();
        // The text is not needed; loading it puts the file into the asset cache, from which the
        // save must remove it.
        _ = ResMgr.Instance!.LoadText("Assets/Bundles/Hall/HallLua/data.json");

        Edit("data.json", "{\"a\":1}");
        Settle();

        Assert.False(AssetSystem.Default.IsLoaded("Assets/Bundles/Hall/HallLua/data.json"));
        // Lying in the script folder does not make it a module, so neither a reload nor a restart
        // is counted.
        Assert.Equal(0, _reload.Reloads);
    }

    [Fact]
    public void Hot_reload_refuses_to_watch_outside_simulation_mode()
    {
        // Replaces the default with a plain system that has not been started in simulation mode,
        // so Watch has to refuse.
        AssetSystem.Default = new AssetSystem();
        var reload = new GameObject("HotReload").AddComponent<HotReload>();

        var e = Assert.Throws<InvalidOperationException>(() => reload.Watch(Root, "Assets", useFileSystem: false));

        Assert.Contains("only in simulation mode", e.Message);
    }
}
