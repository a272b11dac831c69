/*
 * Runs the real luacheck program over script files, using the configuration text that
 * LintConfig.ForScriptSurface returns, and checks its exit code and warnings. The constructor
 * writes that text to a file in a temporary folder, and Dispose deletes the folder. The tests go
 * through Luacheck, which starts the process in the repository root and hands back the exit code
 * and the combined output. Scripts with deliberate mistakes must give exactly the listed warnings,
 * while the sample hall must give none.
 */
using System.Diagnostics;

namespace Corvane.Tests.Script;

/// <summary>Debian's luacheck with the configuration read off the script surface (./corvane setup installs it).</summary>
public sealed class LintConfigTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-lint-").FullName;
    private readonly string _config;

    public LintConfigTests()
    {
        _config = Path.Combine(_dir, "luacheckrc");
        File.WriteAllText(_config, LintConfig.ForScriptSurface());
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private (int Code, string Output) Luacheck(params string[] files)
    {
        // The configuration's file patterns ("**/*_spec.txt") are matched from the working directory.
        var start = new ProcessStartInfo("luacheck") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepositoryRoot() };
        // Each item goes into ArgumentList as one argument, so paths with spaces need no quoting.
        // Relative script paths are resolved against the repository root, because that is the
        // working directory.
        foreach (string a in (string[])["--config", _config, "--codes", "--no-color", .. files])
            start.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Assert.Fail already throws. The throw after it tells the compiler that this path
            // ends, so p counts as assigned further down.
            Assert.Fail("luacheck is not installed: ./corvane setup installs Debian's lua-check");
            throw;
        }
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    private string Fixture(string name, string source)
    {
        string file = Path.Combine(_dir, name);
        File.WriteAllText(file, source);
        return file;
    }

    [Fact]
    public void An_unknown_global_a_misspelt_class_and_a_misspelt_enum_value_are_caught()
    {
        // Only the first three lines hold mistakes. The rest uses bound classes, UpdateBeat,
        // coroutine.wait, an assignable callback field and a global Main, which the configuration
        // has to accept.
        string file = Fixture("lobby.txt", """
            local go = Velko.GameObjekt.Find("Canvas")
            prnt(go)
            local level = QualityLevel.Hihg
            local fine = { Velko.GameObject.Find("Canvas"), Vector2.New(1, 2), tether.typeof(NetworkMgr), UpdateBeat }
            coroutine.wait(1)
            NotificationToLua.OnPause = function() end
            function Main() return level, fine end
            """);

        (int code, string output) = Luacheck(file);

        // luacheck exits with 1 when it has warnings but no errors.
        Assert.Equal(1, code);
        // The column is where the global starts, not the misspelt field: "local go = " takes 11
        // characters, so Velko stands at column 12.
        Assert.Contains(":1:12: (W143) accessing undefined field 'GameObjekt.Find' of global 'Velko'", output);
        Assert.Contains(":2:1: (W113) accessing undefined variable 'prnt'", output);
        Assert.Contains(":3:15: (W143) accessing undefined field 'Hihg' of global 'QualityLevel'", output);
        // The total matters as much as the single warnings: with exactly 3, the correct lines of
        // the fixture raised nothing.
        Assert.Contains("3 warnings / 0 errors in 1 file", output);
    }

    [Fact]
    public void Misspelt_classes_and_static_members_are_caught_and_instance_members_are_left_to_the_stub()
    {
        (int code, string output) = Luacheck(Path.Combine(RepositoryRoot(), "tests/Corvane.Tests/script/fixtures/typos.txt"));

        Assert.Equal(1, code);
        // One entry for each expected warning. The count checked at the end comes from this array,
        // so a new static typo in the fixture needs an entry here too.
        string[] caught =
        [
            ":5:14: (W143) accessing undefined field 'GameObjekt.Find' of global 'Velko'",
            ":6:53: (W143) accessing undefined field 'UI.Imag' of global 'Velko'",
            ":7:17: (W143) accessing undefined field 'Utill.autoAccount' of global 'Corvane'",
            ":8:3: (W143) accessing undefined field 'ScaleTO' of global 'DoTweenEx'",
            ":8:35: (W143) accessing undefined field 'Nw' of global 'Vector3'",
        ];
        foreach (string warning in caught)
            Assert.Contains(warning, output);
        // LoadPrefb, PlaySond and Colr are members of instances: no static list can know them.
        Assert.Contains($"{caught.Length} warnings / 0 errors in 1 file", output);
    }

    [Fact]
    public void A_misspelt_host_or_assert_helper_in_a_script_test_file_is_caught()
    {
        (int code, string output) = Luacheck("tests/Corvane.Tests/script/fixtures/typos_spec.txt");

        Assert.Equal(1, code);
        // W143 rather than W113 shows that host and assert are known globals in a spec file and
        // that only their fields are wrong.
        Assert.Contains(":3:3: (W143) accessing undefined field 'sonuds' of global 'host'", output);
        Assert.Contains(":4:3: (W143) accessing undefined field 'equl' of global 'assert'", output);
        Assert.Contains("2 warnings / 0 errors in 1 file", output);
    }

    [Fact]
    public void Spec_files_see_the_runner_and_the_hall_passes()
    {
        string hall = Path.Combine(RepositoryRoot(), "samples", "hall");
        string[] scripts = Directory.EnumerateFiles(hall, "*.txt", SearchOption.AllDirectories)
            .Where(f => f.Contains("/HallLua/") || ScriptTestRunner.IsSpec(f)).Order().ToArray();
        // Without at least one spec file in the list, a clean run would prove nothing about the
        // globals that the runner offers.
        Assert.Contains(scripts, ScriptTestRunner.IsSpec);

        (int code, string output) = Luacheck(scripts);

        // The luacheck output is the failure message, so a broken hall script shows its warnings
        // in the test report.
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first ancestor that holds Corvane.slnx,
    /// and throws when it reaches the top without finding one.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Corvane.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }
}
