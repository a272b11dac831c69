/*
 * Plays a scripted mouse into a headless player, one frame at a time, and checks the touch that
 * the left button stands in for. The calls in the test build on one another: each expected phase
 * and delta depends on the frame before.
 */
namespace Velko.Tests.UI;

public sealed class TouchInputTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose()
    {
        _player.Dispose();
    }

    private (int Count, TouchPhase? Phase, Vector2 Delta) Frame(Vector2 at, bool down)
    {
        Velko.Input.SetMouseState(at, down ? 1 : 0);
        _player.Step(1.0 / 60);
        int count = Velko.Input.TouchCount;
        // GetTouch(0) throws when there is no touch, so the count is checked first.
        if (count == 0)
            return (0, null, Vector2.Zero);
        Touch t = Velko.Input.GetTouch(0);
        return (count, t.Phase, t.DeltaPosition);
    }

    [Fact]
    public void The_left_button_emulates_the_first_touch_through_its_phases()
    {
        Assert.Equal((0, null, Vector2.Zero), Frame(new Vector2(10, 10), false));
        Assert.Equal((1, TouchPhase.Began, Vector2.Zero), Frame(new Vector2(10, 10), true));
        Assert.True(Velko.Input.GetMouseButtonDown(0));
        // Moving from (10, 10) to (15, 8) gives the delta (5, -2).
        Assert.Equal((1, TouchPhase.Moved, new Vector2(5, -2)), Frame(new Vector2(15, 8), true));
        Assert.False(Velko.Input.GetMouseButtonDown(0));
        Assert.Equal((1, TouchPhase.Stationary, Vector2.Zero), Frame(new Vector2(15, 8), true));
        // The release frame still counts one touch; it is gone a frame later.
        Assert.Equal((1, TouchPhase.Ended, Vector2.Zero), Frame(new Vector2(15, 8), false));
        Assert.True(Velko.Input.GetMouseButtonUp(0));
        Assert.Equal((0, null, Vector2.Zero), Frame(new Vector2(15, 8), false));
        Assert.Equal(new Vector3(15, 8, 0), Velko.Input.MousePosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => Velko.Input.GetTouch(0));
    }
}
