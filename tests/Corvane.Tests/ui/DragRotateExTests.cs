using Velko;

namespace Corvane.Tests.UI;

public sealed class DragRotateExTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose()
    {
        _player.Dispose();
    }

    private void Finger(float x, float y, bool down)
    {
        Input.SetMouseState(new Vector2(x, y), down ? 1 : 0);
        _player.Step(0.1);
    }

    [Fact]
    public void A_moving_finger_turns_the_object_until_it_rests_and_then_turns_from_the_resting_point()
    {
        var rotator = new GameObject("Wheel").AddComponent<DragRotateEx>();
        var spinner = new GameObject("Spinner").AddComponent<Rotate>();
        Finger(100, 100, false);
        Finger(100, 100, true);  // began
        Finger(150, 110, true);  // moved right
        Assert.Equal(-1, rotator.BackValue);
        Assert.Equal(15f, Quaternion.Angle(Quaternion.Identity, rotator.Transform.Rotation), 2);
        Finger(150, 110, true);  // resting: stops, and the rest becomes the reference
        Finger(150, 110, true);
        Assert.Equal(15f, Quaternion.Angle(Quaternion.Identity, rotator.Transform.Rotation), 2);
        Finger(150, 60, true);   // down from the resting point
        Assert.Equal(-2, rotator.BackValue);
        Assert.Equal(100f * 0.6f, spinner.angle.Y, 2); // 100 degrees a second, six frames of 0.1 s
    }
}
