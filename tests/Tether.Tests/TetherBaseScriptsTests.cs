/*
 * Compares what the base script defines in a running Lua state with the text of the annotation
 * file. Each test asks Lua for the real names or numbers, reads the stub file from the repository,
 * and looks for the matching text in it. The check goes one way, from the script to the stub, so
 * an annotation for something the script lacks is not reported. One test also compiles the stub as
 * Lua.
 */
namespace Tether.Tests;

/// <summary>The editors' annotations of the base script (docs/tether-base.lua) against what the base script really defines.</summary>
public sealed class TetherBaseScriptsTests : IDisposable
{
    private const string StubFile = "docs/tether-base.lua";

    private readonly LuaState _lua = new();

    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets a freshly started state.
    /// </summary>
    public TetherBaseScriptsTests() => _lua.Start();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("Vector2", "Vector2")]
    [InlineData("Vector3", "Vector3")]
    [InlineData("Quaternion", "Quaternion")]
    [InlineData("Color", "Color")]
    [InlineData("tether.Event", "tether.Event")]
    [InlineData("tether", "tether")]
    [InlineData("coroutine", "coroutine")]
    public void Every_function_of_a_base_table_is_annotated(string table, string annotated)
    {
        // Functions only: metamethods are annotated as operators, the standard coroutine functions come with the editor.
        string names = (string)_lua.DoString($$"""
            local std = { create = true, resume = true, running = true, status = true, wrap = true, yield = true, isyieldable = true }
            local t, out = {{table}}, {}
            for k, v in pairs(t) do
              if type(v) == "function" and not k:find("^__") and not ({{(table == "coroutine" ? "std[k]" : "false")}}) then out[#out + 1] = k end
            end
            table.sort(out)
            return table.concat(out, " ")
            """)[0]!;
        string stub = File.ReadAllText(Path.Combine(RepositoryRoot(), StubFile));

        // Splitting an empty string still yields one empty name, so this check gives a clear
        // failure when the table has no functions to compare.
        Assert.NotEmpty(names);
        // Either the dot or the colon form of the declaration is accepted, as the table alone does
        // not tell which one a function is meant for.
        Assert.All(names.Split(' '), name => Assert.True(
            stub.Contains($"function {annotated}.{name}(") || stub.Contains($"function {annotated}:{name}("),
            $"{annotated}.{name} is defined by the base script but not annotated in {StubFile}"));
    }

    [Fact]
    public void The_annotations_are_valid_Lua()
    {
        _lua.SetGlobal("stub", File.ReadAllText(Path.Combine(RepositoryRoot(), StubFile)));
        // loadstring compiles the chunk without running it. It returns a second value only on a
        // syntax error, so a valid stub gives a single nil.
        Assert.Equal([null], _lua.DoString("local f, err = loadstring(stub, '=stub'); return err"));
    }

    [Theory]
    [InlineData("UpdateBeat")]
    [InlineData("LateUpdateBeat")]
    [InlineData("FixedUpdateBeat")]
    public void The_beats_are_annotated_as_events(string beat)
    {
        Assert.Equal(true, _lua.DoString($"return getmetatable({beat}) == tether.Event")[0]);
        // Takes the text before the beat's assignment and splits it into lines. The last piece is
        // the start of the assignment's own line, so the one before it, [^2], is the line directly
        // above, where the annotation has to be.
        Assert.Contains($"---@type tether.Event # ", File.ReadAllText(Path.Combine(RepositoryRoot(), StubFile)).Split(beat + " = nil")[0].Split('\n')[^2]);
    }

    [Theory]
    [InlineData("Ease", 36)]
    [InlineData("LoopType", 3)]
    [InlineData("UpdateType", 3)]
    public void Every_named_code_is_annotated_with_its_number(string table, int count)
    {
        string pairs = (string)_lua.DoString($$"""
            local out = {}
            for k, v in pairs({{table}}) do out[#out + 1] = k .. " = " .. v end
            table.sort(out)
            return table.concat(out, "\n")
            """)[0]!;
        string stub = File.ReadAllText(Path.Combine(RepositoryRoot(), StubFile));
        // Cuts out the enum's body, from its annotation to the first closing brace at the start of
        // a line, so that a pair in another enum cannot satisfy the check.
        string annotated = stub.Split($"---@enum {table} ")[1].Split("\n}")[0];

        // The fixed count makes a code added to or removed from the script fail here until the
        // test data is updated too.
        Assert.Equal(count, pairs.Split('\n').Length);
        // The line start and the comma pin the whole entry: "X = 1," does not match inside "X =
        // 10,".
        Assert.All(pairs.Split('\n'), pair => Assert.Contains("\n  " + pair + ",", annotated));
    }

    /// <summary>
    /// Walks up from the test output folder to the first folder that holds the solution file, and
    /// throws when it reaches the drive root without finding it.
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
