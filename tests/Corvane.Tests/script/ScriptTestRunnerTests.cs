/*
 * Runs ScriptTestRunner on a small hall in a temporary folder and checks the passed and failed
 * counts and the printed report. The constructor writes the base scripts, a counter module and a
 * Main that ticks the counter on each update. A test then adds its own *_spec.txt files and calls
 * Run, which finds them under the folder and collects the report in _output. Many expectations are
 * Lua assertions inside the specs, so a result of (1, 0) means that those held. Specs must be
 * written before Run, because the search happens there.
 */
using Tether;
using Velko.Assets;

namespace Corvane.Tests.Script;

/// <summary>The script test runner on a small hall in a temporary folder, each script test file in its own host.</summary>
public sealed class ScriptTestRunnerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("corvane-tests-").FullName;
    private readonly StringWriter _output = new();

    public ScriptTestRunnerTests()
    {
        // The temporary folder itself plays the part of Assets, so that prefix is cut from each
        // path: "Assets/x.txt" is written to x.txt directly under _root.
        foreach ((string path, byte[] bytes) in TetherBaseScripts.Instance.Files)
            Write(path["Assets/".Length..], System.Text.Encoding.UTF8.GetString(bytes));
        Write("Bundles/Hall/HallLua/hall/counter.txt", """
            local counter = { n = 0 }
            function counter.tick() counter.n = counter.n + 1 end
            return counter
            """);
        // The handler calls require on each update. The module stays loaded, so it gets the same
        // table back and counter.n keeps growing.
        Write("Bundles/Hall/HallLua/Main.txt", """
            function Main()
              UpdateBeat:Add(function() require("hall.counter").tick() end)
              print("hall: Main")
            end
            """);
    }

    /// <summary>
    /// Creates missing parent folders and returns the full path, which tests compare with the file
    /// name in a FAIL line.
    /// </summary>
    private string Write(string relative, string text)
    {
        string file = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Uses a new runner for each call. Assets is a factory and not an instance, so the runner can
    /// make a new asset system for a new host.
    /// </summary>
    private (int Passed, int Failed) Run() => new ScriptTestRunner
    {
        Assets = () => new AssetSystem { SimulationMode = true, SimulationDirectory = _root, SimulationPrefix = "Assets" },
        Output = _output,
    }.Run(ScriptTestRunner.FindSpecs(_root));

    [Fact]
    public void Specs_drive_the_hall_on_the_virtual_clock_and_a_failure_names_its_file_line_and_test()
    {
        string testFile = Write("Bundles/Hall/tests/counter_spec.txt", """
            local counter = require "hall.counter"
            describe("counter", function()
              setup(function() host.main() end)
              it("ticks once per frame", function()
                host.frames(3)
                assert.equal(3, counter.n)
                assert.truthy(host.logged("hall: Main"))
              end)
              it("types text and presses keys", function()
                local typed = ""
                local h = UpdateBeat:Add(function() typed = typed .. Velko.Input.InputString end)
                host.type("hi")
                UpdateBeat:Remove(h)
                assert.equal("hi", typed)
                assert.has_error(function() host.key("NoSuchKey") end, "no key named 'NoSuchKey'")
                host.key("Return")
              end)
              it("is wrong on purpose", function()
                host.wait(0.1)
                assert.equal(99, counter.n, "the count")
              end)
            end)
            """);

        (int passed, int failed) = Run();

        // The third test fails on purpose, giving 2 passed and 1 failed.
        Assert.Equal((2, 1), (passed, failed));
        string text = _output.ToString();
        Assert.True(text.Contains($"FAIL {testFile}:20: counter is wrong on purpose\n    the count: expected 99, got 9\n"), text);
        Assert.EndsWith("2 passed, 1 failed\n", text.Replace("\r\n", "\n"));
    }

    [Fact]
    public void A_script_test_sees_the_clips_played_since_it_last_asked()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Bundles/Hall/Sounds"));
        // The spec needs one clip that exists, so a sample sound is copied in. none.wav is left
        // out on purpose: playing it must add no entry to the list.
        File.Copy(FindUp("samples/hall/Sounds/click.wav"), Path.Combine(_root, "Bundles/Hall/Sounds/click.wav"));
        // host.sounds empties its list when read, so the same call gives two entries and then
        // none. PlayLoopSound without a volume is listed with volume 1.
        Write("Bundles/Hall/tests/sound_spec.txt", """
            local CLICK = "Assets/Bundles/Hall/Sounds/click.wav"
            it("lists path, volume and loop of each clip, once", function()
              local mgr = SoundMgr.GetInstance()
              assert.same({}, host.sounds())
              mgr:PlaySound(CLICK, nil, 0.5)
              mgr:PlayLoopSound(CLICK)
              mgr:PlaySound("Assets/Bundles/Hall/Sounds/none.wav")
              assert.same({ { path = CLICK, volume = 0.5, loop = false }, { path = CLICK, volume = 1, loop = true } }, host.sounds())
              assert.same({}, host.sounds())
            end)
            """);

        Assert.True(Run() == (1, 0), _output.ToString());
    }

    [Fact]
    public void Every_function_a_spec_sees_from_the_runner_is_annotated_in_the_stub()
    {
        // The spec hands its findings to C# by failing: it gathers the function names and raises
        // them as an error. Level 0 keeps Lua from putting a file position before the text.
        Write("Bundles/Hall/tests/names_spec.txt", """
            it("lists", function()
              local out = {}
              local function add(prefix, t)
                for k, v in pairs(t) do if type(v) == "function" then out[#out + 1] = prefix .. k end end
              end
              add("host.", host)
              add("host.server.", host.server)
              add("assert.", assert)
              for _, g in ipairs({ "describe", "it", "setup", "teardown", "before_each", "after_each" }) do out[#out + 1] = g end
              table.sort(out)
              error("NAMES " .. table.concat(out, " "), 0)
            end)
            """);
        // The result is ignored because the spec is bound to fail.
        Run();
        string text = _output.ToString();
        // Takes the text after "NAMES ", which is 6 characters long, up to the end of that line,
        // and splits it at the spaces.
        string[] names = text[(text.IndexOf("NAMES ", StringComparison.Ordinal) + 6)..].Split('\n')[0].Split(' ');
        string stub = File.ReadAllText(FindUp("docs/script-tests.lua"));

        // These two names show that the list was read and includes the nested host.server
        // functions. With an empty list the check on all names would pass without testing
        // anything.
        Assert.Contains("host.sounds", names);
        Assert.Contains("host.server.sent", names);
        // The leading newline and the opening bracket make the stub declare the function at the
        // start of a line under its exact name, not merely mention it.
        Assert.All(names, n => Assert.True(stub.Contains($"\nfunction {n}("), $"{n} is not annotated in docs/script-tests.lua"));
    }

    /// <summary>
    /// Looks for the relative path in the folder of the test binaries and then in each parent,
    /// returns the first hit, and throws if there is none.
    /// </summary>
    private static string FindUp(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, relative)))
                return Path.Combine(d.FullName, relative);
        }
        throw new FileNotFoundException(relative + " not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Each_spec_file_gets_a_fresh_host_and_a_broken_file_counts_as_a_failure()
    {
        // Leak is set as a global in the first file. The second file passes only if it runs in a
        // state where Leak was never set.
        Write("Bundles/Hall/tests/a_spec.txt", "describe('a', function() it('sets a global', function() Leak = 1 end) end)");
        Write("Bundles/Hall/tests/b_spec.txt", "describe('b', function() it('does not see it', function() assert.is_nil(Leak) end) end)");
        string broken = Write("Bundles/Hall/tests/c_spec.txt", "describe('c', function()\n  it('never closes'\nend)");

        (int passed, int failed) = Run();

        Assert.Equal((2, 1), (passed, failed));
        Assert.Contains($"FAIL {broken}:3:", _output.ToString());
    }

    [Fact]
    public void The_stand_in_server_hears_what_scripts_send_and_its_messages_reach_their_callbacks()
    {
        // The connect callback sends message 1, 2, and the receive callback stores main * 10 +
        // sub, so 3 and 4 give 34. No host.frames call stands between, so accept and send must
        // have run the callbacks by the time they return.
        Write("Bundles/Hall/tests/net_spec.txt", """
            describe("net", function()
              it("round-trips through the stand-in", function()
                local got
                local net = Velko.GameObject.Find("GameManager"):AddComponent(tether.typeof(NetworkMgr))
                net:SetLuaCallFunc(function() net:SendMsg(1, 2, Corvane.ByteBuffer.New():ToBytes()) end,
                  function(main, sub, msg) got = main * 10 + sub end, nil)
                net:Connect("game.example", 9)
                host.server.accept()
                assert.same({ mainID = 1, subID = 2 }, { mainID = host.server.sent()[1].mainID, subID = host.server.sent()[1].subID })
                host.server.send(3, 4, Corvane.ByteBuffer.New())
                assert.equal(34, got)
                assert.equal("game.example:9", host.server.address())
              end)
            end)
            """);

        Assert.Equal((1, 0), Run());
    }

    [Fact]
    public void A_script_test_writes_its_saved_state_and_downloads_in_folders_of_its_own_and_leaves_the_players_as_they_were()
    {
        // Read before the run, to be compared with the paths after it: the runner has to put both
        // back.
        string data = Velko.Application.PersistentDataPath, cache = Velko.Application.TemporaryCachePath;
        // The fourth argument of find asks for a plain search, since "-" has a special meaning in
        // Lua patterns. The cache folder must lie inside the data folder.
        Write("Bundles/Hall/tests/state_spec.txt", """
            describe("folders", function()
              it("are the script test's own", function()
                assert.truthy(Velko.Application.PersistentDataPath:find("corvane-script-test-", 1, true))
                assert.truthy(Velko.Application.TemporaryCachePath:find(Velko.Application.PersistentDataPath, 1, true))
              end)
            end)
            """);

        Assert.Equal((1, 0), Run());
        Assert.Equal((data, cache), (Velko.Application.PersistentDataPath, Velko.Application.TemporaryCachePath));
    }

    public void Dispose()
    {
        Directory.Delete(_root, true);
    }
}
