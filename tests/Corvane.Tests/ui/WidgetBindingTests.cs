/*
 * Registers the bindings in a bare LuaState, without the base scripts, and checks which classes a
 * script can reach and how two of the widgets behave when driven from Lua. The tests place objects
 * in Lua globals, run a chunk and examine its results or the C# component behind them.
 */
using Tether;
using Velko;
using Velko.UI;

namespace Corvane.Tests.UI;

/// <summary>What scripts see of the widgets, through the generated binding table.</summary>
public sealed class WidgetBindingTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly LuaState _lua = new();

    /// <summary>
    /// Registration comes first, since the chunks rely on the class names it publishes.
    /// </summary>
    public WidgetBindingTests() => CorvaneBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _player.Dispose();
    }

    [Theory]
    [InlineData("UIGridView")]
    [InlineData("DatePickerGroup")]
    [InlineData("TouchTriggerUtility")]
    [InlineData("NonRectangularButtonImage")]
    public void The_api_stub_lists_the_widget_classes(string cls) => Assert.Contains("---@class " + cls, LuaManager.LuaApiStub);

    [Fact]
    public void Text_utilities_are_not_published()
    {
        Assert.DoesNotContain("ToolString", LuaManager.LuaApiStub);
        // Checks the live state as well as the stub text: type() of an unknown global is "nil".
        Assert.Equal("nil", _lua.DoString("return type(ToolString)")[0] as string ?? "nil");
    }

    [Fact]
    public void A_script_finds_the_touch_forwarder_by_its_scene_object_or_its_node()
    {
        var go = new GameObject("Target");
        var trigger = go.AddComponent<TouchTriggerUtility>();
        _lua.SetGlobal("go", go);
        _lua.SetGlobal("plain", new GameObject("Plain"));
        // Get accepts the object or its transform and must find the same component. The third
        // result is compared inside Lua, so a missing component arrives as a plain true.
        object?[] found = _lua.DoString(
            "return TouchTriggerUtility.Get(go), TouchTriggerUtility.Get(go.Transform), TouchTriggerUtility.Get(plain.Transform) == nil");
        Assert.Same(trigger, found[0]);
        Assert.Same(trigger, found[1]);
        Assert.Equal(true, found[2]);
    }

    [Fact]
    public void A_script_sets_up_a_grid_and_hears_its_items()
    {
        var go = new GameObject("List");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 300);
        var scroll = go.AddComponent<ScrollRect>();
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(go.Transform, false);
        scroll.Content = content;
        var template = new GameObject("Item");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        var grid = go.AddComponent<UIGridView>();
        grid.viewPort = new Vector2(200, 300); // value types need the base scripts, which this bare state lacks
        _lua.SetGlobal("grid", grid);
        _lua.SetGlobal("template", template);
        // The listener joins node name and index, so each report also shows that the node was
        // already renamed for its item when the function ran.
        _lua.DoString("""
            seen = {}
            grid.maxPerLine = 1
            grid:SetArrangement(1)
            grid:SetItem(template)
            grid.ChildCount = 10
            grid:AddChangeItemListener(function(node, i) seen[#seen + 1] = node.GameObject.Name .. "=" .. i end)
            """);
        _player.Step(1.0 / 60);

        Assert.Equal(10, grid.childCount);
        // The viewport holds 300 / 100 = 3 lines, plus one spare, so the pool has 4 nodes. Only
        // the last four reports are read, which leaves room for earlier ones during the build.
        Assert.Equal("0=0,1=1,2=2,3=3", _lua.DoString("return table.concat(seen, ',', #seen - 3, #seen)")[0]);
    }
}
