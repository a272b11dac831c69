/*
 * Checks the API that CorvaneBindings gives to Lua scripts, both as generated stub text and as
 * live tables in a Lua state. The constructor registers the bindings and then starts the state.
 * Some tests hold the stub text against expected annotations, the stub file in the repository and
 * the Lua parser. Others evaluate expressions in the state to see which members a script can
 * reach. The stub file is the one thing that outlives a test, and the comparison test rewrites it
 * when an environment variable asks for that.
 */
using Tether;

namespace Corvane.Tests.Script;

public sealed class CorvaneBindingsTests : IDisposable
{
    // The committed stub is the reviewed script surface: a change to what scripts see shows in its diff.
    private const string StubFile = "docs/corvane-api.lua";
    /// <summary>
    /// When set to 1, the comparison test writes the generated stub to disk before it reads it
    /// back, so that run passes and leaves the new file to be committed.
    /// </summary>
    private const string UpdateVariable = "CORVANE_UPDATE_API_STUB";

    private readonly LuaState _lua = new();

    public CorvaneBindingsTests()
    {
        CorvaneBindings.Register(_lua);
        _lua.Start();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Each case is a literal piece of the stub, line breaks included. A case that spans lines
    /// therefore also fixes their order and that nothing stands between them.
    /// </summary>
    [Theory]
    // A callback's arguments, from [LuaStubType].
    [InlineData("---@param handle fun(node: Velko.Transform, index: integer) Fills the node for the item at index (0-based).\nfunction UIGridView:AddChangeItemListener(handle) end")]
    [InlineData("---@param func fun(tween: DoTweenEx)\n---@return DoTweenEx\nfunction DoTweenEx:OnComplete(func) end")]
    [InlineData("---@param luafunc fun(go: Velko.GameObject)\nfunction Corvane.LuaBehaviour:AddClick(go, luafunc) end")]
    // The named codes.
    [InlineData("---@param code Ease|integer ")]
    [InlineData("---@param type LoopType|integer ")]
    // A member's documentation comment and its arguments', from this assembly and from the engine's.
    [InlineData("--- Stores the item-change callback; it replaces the previous one.")]
    [InlineData("---@param forceRender boolean Kept for old scripts: a count change always reports every visible item again")]
    [InlineData("--- An active object by name, or by slash path from a root")]
    [InlineData("---@field Instance ResMgr # The singleton; set on the component's first frame, never cleared.")]
    // A component by its class name is that class.
    [InlineData("---@overload fun(name: \"UIGridView\"): UIGridView\n")]
    [InlineData("---@overload fun(name: \"Image\"): Velko.UI.Image\n")]
    public void The_stub_types_callbacks_codes_and_components_by_name_and_describes_members(string expected)
    {
        Assert.Contains(expected, CorvaneBindings.LuaApiStub);
    }

    [Fact]
    public void Both_forms_that_take_a_class_name_have_an_overload_per_component_class()
    {
        string stub = CorvaneBindings.LuaApiStub;
        foreach (string method in new[] { "function Velko.GameObject:GetComponent(", "function Velko.GameObject:AddComponentByString(" })
        {
            // Cuts the stub just before the method's declaration. A method missing from the stub
            // gives index -1, and the slice then throws and fails the test.
            string head = stub[..stub.IndexOf(method, StringComparison.Ordinal)];
            // The last " end\n" closes the previous function, and adding 5 skips its five
            // characters. What remains is the annotation block of this method alone, so an
            // overload listed on some other function cannot satisfy the checks.
            string annotations = head[(head.LastIndexOf(" end\n", StringComparison.Ordinal) + 5)..];
            Assert.Contains("---@overload fun(name: \"UIGridView\"): UIGridView\n", annotations);
            Assert.Contains("---@overload fun(name: \"Transform\"): Velko.Transform\n", annotations);
        }
    }

    [Fact]
    public void The_committed_API_stub_is_what_the_binding_list_generates()
    {
        string path = Path.Combine(RepositoryRoot(), StubFile);
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
            File.WriteAllText(path, CorvaneBindings.LuaApiStub);
        // A missing file reads as empty text, so the failure shows the instructions below and not
        // a file error.
        string committed = File.Exists(path) ? File.ReadAllText(path) : "";
        Assert.True(committed == CorvaneBindings.LuaApiStub,
            $"{StubFile} differs from the generated script API. If the change to what scripts see is meant, "
            + $"rewrite it with: {UpdateVariable}=1 dotnet test tests/Corvane.Tests --filter The_committed_API_stub "
            + "and commit the file with the change.");
    }

    [Fact]
    public void The_API_stub_is_valid_Lua_so_editors_and_linters_can_read_it()
    {
        // The stub is passed as a global, which avoids having to quote its text inside Lua source.
        _lua.SetGlobal("stub", CorvaneBindings.LuaApiStub);
        // loadstring compiles the text without running it and returns nil and a message on a
        // syntax error, so a nil err means that it parsed.
        Assert.Equal([null], _lua.DoString("local f, err = loadstring(stub, '=stub'); return err"));
    }

    /// <summary>
    /// A member that is not bound reads as nil. The table around it must still exist, since
    /// indexing a missing table would raise an error and fail the test.
    /// </summary>
    [Theory]
    [InlineData("Corvane.AppConst.DebugMode")]
    [InlineData("Corvane.AppConst.LuaByteMode")]
    [InlineData("Corvane.AppConst.LuaBundleMode")]
    [InlineData("Corvane.AppConst.ExampleMode")]
    [InlineData("Corvane.AppConst.UpdateMode")]
    [InlineData("Corvane.AppConst.TimerInterval")]
    [InlineData("Corvane.AppConst.GameFrameRate")]
    [InlineData("AppStaticConfig.SubGameMode")]
    [InlineData("AppStaticConfig.Apply")]
    [InlineData("CodeGenerate.DecodeRSAPrivateKey")]
    [InlineData("DataReporter.SendJsonPostRequest")]
    [InlineData("DataReporter.ReportPath")]
    public void Members_meant_for_the_client_alone_are_not_seen_by_scripts(string member) =>
        Assert.Equal([null], _lua.DoString("return " + member));

    /// <summary>
    /// The counterpart of the test above: hiding some members must not take the rest of the same
    /// tables with them.
    /// </summary>
    [Theory]
    [InlineData("Corvane.AppConst.ExtName", ".velko3d")]
    [InlineData("Corvane.AppConst.AppPrefix", "Corvane_")]
    [InlineData("type(AppStaticConfig.GetVersionURL)", "function")]
    [InlineData("type(DataReporter.report)", "function")]
    [InlineData("type(CodeGenerate.RSAEncrypt)", "function")]
    public void Their_neighbours_stay_visible(string expr, string expected) =>
        Assert.Equal([expected], _lua.DoString("return " + expr));

    /// <summary>
    /// Tests run from their build output folder, so this walks up from there to the folder that
    /// holds the solution file, and throws once it has passed the root of the drive.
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
