/*
 * Runs a SkeletonGraphic under a canvas in a headless player and checks the child images it makes
 * from the fixture's slots.
 */
using Velko.Skeleton;
using Velko.UI;

namespace Velko.Tests.Skeleton;

public sealed class SkeletonGraphicTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void Slots_become_images_in_slot_order_placed_from_the_posed_bones()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Hero");
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvas.Transform, false);
        // Kept inactive while the graphic is added, so its data and starting animation are set
        // before it becomes active.
        go.SetActive(false);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = SkeletonFixture.Load();
        graphic.StartingAnimation = "walk";
        go.SetActive(true);

        _player.Step(0.25);
        // Two steps bring walk to 0.5 s, where the arm stands at 90 + 40 = 130 degrees.
        _player.Step(0.25);

        Image[] images = go.GetComponentsInChildren<Image>();
        Assert.Equal(new[] { "arm", "hand" }, images.Select(i => i.GameObject.Name));
        Image arm = images[0];
        float r = 130f * Mathf.Deg2Rad;
        // The picture sits 10 along the turned arm, whose bone is at x 10, giving about 3.57.
        Assert.Equal(10f + 10f * MathF.Cos(r), arm.Transform.LocalPosition.X, 2);
        Assert.Equal(130f, arm.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector2(20f, 6f), arm.RectTransform.SizeDelta);
        Assert.Equal(2f, images[1].Transform.LocalScale.X, 3);
        Assert.Equal("walk", graphic.AnimationState.GetCurrent(0)!.Animation.Name);
    }
}
