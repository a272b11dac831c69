/*
 * Feeds mouse, key and text changes to a headless player's input and checks what a single frame
 * then shows: the list of events and the latched state they fold into. Each test feeds first, then
 * steps the player, then reads.
 */
namespace Velko.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_frame_lists_the_events_it_took_in_the_order_fed_without_those_that_changed_nothing()
    {
        InputState input = _player.Input;
        input.SetMouseState(new Vector2(10, 20), 1);
        input.SetKey(KeyCode.A, true);
        input.SetKey(KeyCode.B, false); // not held: nothing happened
        input.AddText("a");
        // Same position, so no second PointerMove is expected; the button argument going from 1
        // back to 0 gives the ButtonUp, and the last argument the Scroll.
        input.SetMouseState(new Vector2(10, 20), 0, new Vector2(0, -1));
        input.SetKey(KeyCode.A, false);

        _player.Step(0.02);

        Assert.Equal(
        [
            InputEvent.PointerMove(new Vector2(10, 20)), InputEvent.ButtonDown(0), InputEvent.KeyDown(KeyCode.A), InputEvent.Typed("a"),
            InputEvent.ButtonUp(0), InputEvent.Scroll(new Vector2(0, -1)), InputEvent.KeyUp(KeyCode.A),
        ], input.Events);
        // The state the events fold into is the latched one: the quick press and key are seen held.
        Assert.Equal((true, true, "a"), (input.GetMouseButtonDown(0), input.GetKeyDown(KeyCode.A), input.InputString));
        // Nothing is fed before this step, so the list is empty, yet the releases the latch held
        // back show now as up states.
        _player.Step(0.02);
        Assert.Empty(input.Events);
        Assert.Equal((true, true), (input.GetMouseButtonUp(0), input.GetKeyUp(KeyCode.A)));
    }

    [Fact]
    public void Past_its_bound_a_frame_stops_listing_events_but_its_state_takes_them_all()
    {
        InputState input = _player.Input;
        for (int i = 0; i < InputState.MaxEventsPerFrame + 10; i++)
            input.AddText("x");
        // Fed once the bound is already passed, so its event cannot be listed, but the key must
        // still read as down.
        input.SetKey(KeyCode.Return, true);

        _player.Step(0.02);

        Assert.Equal(InputState.MaxEventsPerFrame, input.Events.Count);
        Assert.Equal(InputState.MaxEventsPerFrame + 10, input.InputString.Length);
        Assert.True(input.GetKeyDown(KeyCode.Return));
    }
}
