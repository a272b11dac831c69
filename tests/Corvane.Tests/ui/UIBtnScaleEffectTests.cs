/*
 * Presses and releases a UIBtnScaleEffect by calling its pointer handlers directly, then steps a
 * headless player and reads the node's X scale. With durations of 0.1 s each way, a full change
 * takes five fixed steps.
 */
using Velko;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class UIBtnScaleEffectTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly UIBtnScaleEffect _effect;

    public UIBtnScaleEffectTests()
    {
        _effect = new GameObject("Button").AddComponent<UIBtnScaleEffect>();
        _effect._downDuration = 0.1f; // five fixed steps of 0.02
        _effect._upDuration = 0.1f;
    }

    public void Dispose() => _player.Dispose();

    private float Scale => _effect.Transform.LocalScale.X;

    [Fact]
    public void A_press_shrinks_by_fixed_steps_a_second_press_restarts_from_one_and_disabling_restores_at_once()
    {
        _effect.OnPointerDown(new PointerEventData());
        _player.Step(0.1); // one frame: one fixed step, whatever the frame time
        // One of five steps covers a fifth of the 0.15 shrink: 1 - 0.03 = 0.97.
        Assert.Equal(1f - 0.15f * 0.2f, Scale, 4);
        _player.RunFrames(10, 0.1);
        Assert.Equal(0.85f, Scale, 4);

        _effect.OnPointerDown(new PointerEventData());
        Assert.Equal(1f, Scale, 4); // from 1 again
        _player.Step(1.0 / 60);
        Assert.Equal(0.97f, Scale, 4);
        _effect.OnPointerUp(new PointerEventData());
        _player.RunFrames(10, 1.0 / 60);
        Assert.Equal(1f, Scale, 4);

        _effect.OnPointerDown(new PointerEventData());
        // Three of five steps leave the button part-way down, so disabling it has something to
        // restore.
        _player.RunFrames(3, 1.0 / 60);
        _effect.Enabled = false;
        Assert.Equal(Vector3.One, _effect.Transform.LocalScale);
    }
}
