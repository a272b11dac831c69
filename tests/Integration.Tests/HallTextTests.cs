/*
 * Loads the hall's Lua text module from the repository into a bare LuaState and puts the same
 * inputs to it and to the C# ToolString. Expected values are computed and not written down, so a
 * rule changed on one side only fails here.
 */
using Corvane;
using Tether;

namespace Integration.Tests;

/// <summary>The hall's own text helpers (HallLua/hall/text.txt) give what the client's ToolString gives.</summary>
public sealed class HallTextTests : IDisposable
{
    private readonly LuaState _lua = new();

    public HallTextTests()
    {
        string source = File.ReadAllText(Path.Combine(HallLaunchTests.RepositoryRoot(), "samples", "hall", "HallLua", "hall", "text.txt"));
        _lua.SetGlobal("source", source);
        // The chunk returns its table, which becomes the global the tests call. A syntax error
        // makes loadstring return nil and a message, which assert raises.
        _lua.DoString("text = assert(loadstring(source))()");
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("ab")]
    [InlineData("walker7")]
    [InlineData("小明同学")]
    [InlineData("游客21D0")]
    public void The_nickname_mask_matches_the_client_rule(string name)
    {
        _lua.SetGlobal("name", name);
        Assert.Equal(ToolString.getHideNickName(name), _lua.DoString("return text.hideNickName(name)")[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(1234567)]
    [InlineData(-98765)]
    public void Digits_are_grouped_as_the_client_groups_them(long n)
    {
        _lua.SetGlobal("n", n);
        Assert.Equal(ToolString.ConvertIntToComma(n), _lua.DoString("return text.comma(n)")[0]);
    }
}
