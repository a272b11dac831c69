/*
 * Checks TouchTriggerUtility from both sides: pointer events forwarded to Lua functions, and the
 * Get lookup called from C# and from a script. The inherited fixture supplies the hall folder and
 * the Lua start-up, and the constructor keeps the resulting state for the tests to run scripts in.
 */
using Corvane.Tests.Script;
using Tether;
using Velko;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class TouchTriggerUtilityTests : ScriptHostFixture
{
    private readonly LuaState _lua;

    public TouchTriggerUtilityTests()
    {
        // The hall needs a Main script defining Main before Lua is started on it.
        WriteHall("Main.txt", "function Main() end");
        LuaManager manager = StartLua();
        manager.InitStart();
        _lua = manager.State!;
    }

    [Fact]
    public void Events_reach_only_the_functions_that_are_set_and_begin_drag_marks_the_press()
    {
        var plain = new GameObject("Plain");
        Assert.Null(TouchTriggerUtility.Get(plain));
        // Get only looks the component up; a miss must not add one to the object.
        Assert.Null(plain.GetComponent<TouchTriggerUtility>());

        var go = new GameObject("Target");
        var trigger = go.AddComponent<TouchTriggerUtility>();
        Assert.Same(trigger, TouchTriggerUtility.Get(go));
        var data = new PointerEventData();
        trigger.OnPointerClick(data); // nothing set: ignored
        trigger.OnBeginDrag(data);
        // With no begin-drag function set, the press is left unmarked too, not just unreported.
        Assert.Null(data.RawPointerPress);

        // One chunk returns both functions, so fs holds click at 0 and begin drag at 1. The list
        // seen is a Lua global, which lets the later DoString read what they recorded.
        object?[] fs = _lua.DoString("seen = {} return function(go, e) seen[#seen + 1] = 'click ' .. tostring(e ~= nil) end, " +
            "function(go, e) seen[#seen + 1] = 'begin' end");
        trigger.onClick = (LuaFunction)fs[0]!;
        trigger.onBeginDrag = (LuaFunction)fs[1]!;
        trigger.OnPointerClick(data);
        trigger.OnBeginDrag(data);
        // No drag function is set, so this call must add nothing: the list ends as just the click
        // and the begin. The 'true' after click shows that the event data reached the script.
        trigger.OnDrag(data);

        Assert.Same(go, data.RawPointerPress);
        Assert.Equal("click true,begin", _lua.DoString("return table.concat(seen, ',')")[0]);
    }

    // A script's nil fits a scene object and a node alike; the lookup takes either, and nil finds none.
    [Theory]
    [InlineData("nil", false)]
    [InlineData("bare", false)]
    [InlineData("bare.Transform", false)]
    [InlineData("self", true)]
    [InlineData("self.Transform", true)]
    [InlineData("selfImage", true)]
    public void Get_takes_an_object_or_any_of_its_components_and_finds_none_for_nil(string arg, bool found)
    {
        var self = new GameObject("Self");
        var image = self.AddComponent<Image>(); // a UI graphic: its node becomes a layout rectangle
        var u = self.AddComponent<TouchTriggerUtility>();
        var gone = new GameObject("Gone");
        gone.AddComponent<TouchTriggerUtility>();
        var bare = new GameObject("Bare");
        // Built after the Image is added, so that self.Transform is the node the object ends up
        // with.
        var args = new Dictionary<string, EngineObject?>
        {
            ["nil"] = null, ["bare"] = bare, ["bare.Transform"] = bare.Transform, ["self"] = self,
            ["self.Transform"] = self.Transform, ["selfImage"] = image,
        };
        // A dot in a Lua name would mean a field access, so 'self.Transform' becomes the global
        // self_Transform; the script call below applies the same replacement.
        foreach ((string name, EngineObject? value) in args)
            _lua.SetGlobal(name.Replace(".", "_"), value);
        // This object did have a trigger, so finding none on it afterwards comes from its
        // destruction.
        EngineObject.DestroyImmediate(gone);

        // The same argument goes through the Lua binding and the direct C# call, and both must
        // give the same component or none.
        object? fromScript = _lua.DoString($"return TouchTriggerUtility.Get({arg.Replace(".", "_")})")[0];
        TouchTriggerUtility? fromCode = TouchTriggerUtility.Get(args[arg]);

        Assert.Same(found ? u : null, fromScript);
        Assert.Same(found ? u : null, fromCode);
        // The cast gives the null a static type, so overload resolution picks the call for a
        // transform.
        Assert.Null(TouchTriggerUtility.Get((Transform?)null));
        Assert.Null(TouchTriggerUtility.Get(gone)); // scripts are refused a destroyed object before the call
    }
}
