/*
 * Checks that a touch trigger passes pointer events to the Lua functions assigned to it and
 * ignores events that have none. One event object goes through the handlers before and after the
 * functions are set, so the test can compare its press target and the calls recorded in Lua.
 */
using Tether;
using Velko;
using Velko.UI;

namespace Corvane.Tests.ui;

public sealed class TouchTriggerUtilityTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        _player.Dispose();
    }

    [Fact]
    public void Events_reach_only_the_functions_that_are_set_and_begin_drag_marks_the_press()
    {
        var plain = new GameObject("Plain");
        // Get only looks the component up: it returns null here and must not add one.
        Assert.Null(TouchTriggerUtility.Get(plain));
        Assert.Null(plain.GetComponent<TouchTriggerUtility>());

        var go = new GameObject("Target");
        var trigger = go.AddComponent<TouchTriggerUtility>();
        Assert.Same(trigger, TouchTriggerUtility.Get(go));
        var data = new PointerEventData();
        trigger.OnPointerClick(data); // nothing set: ignored
        trigger.OnBeginDrag(data);
        // Without a begin-drag function, the press target is left alone too.
        Assert.Null(data.RawPointerPress);

        // One chunk returns both functions, and they share the global table seen, so the order of
        // calls can be read back.
        object?[] fs = _lua.DoString("seen = {} return function(go, e) seen[#seen + 1] = 'click ' .. tostring(e ~= nil) end, " +
            "function(go, e) seen[#seen + 1] = 'begin' end");
        trigger.onClick = (LuaFunction)fs[0]!;
        trigger.onBeginDrag = (LuaFunction)fs[1]!;
        trigger.OnPointerClick(data);
        trigger.OnBeginDrag(data);
        trigger.OnDrag(data);

        Assert.Same(go, data.RawPointerPress);
        Assert.Equal("click true,begin", _lua.DoString("return table.concat(seen, ',')")[0]);
    }
}
