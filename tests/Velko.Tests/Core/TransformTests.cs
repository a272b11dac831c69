/*
 * Checks transform placement under a parent, lookup by name or path, and the ban on cycles. The
 * parent used for reparenting is moved, turned and scaled at once, so a mistake in the order of
 * these steps changes the result. Positions are compared by distance with a small tolerance
 * because they pass through rotation arithmetic.
 */
namespace Velko.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement(bool worldStays)
    {
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("C").Transform;
        child.Position = new Vector3(1, 1, 0);

        // With worldStays the local values are recomputed: (1,1) less 10 on x is (-9,1), turned
        // back 90 degrees (1,9), halved (0.5,4.5). Without it the local values stay and the world
        // position moves.
        child.SetParent(parent, worldStays);

        if (worldStays)
        {
            Assert.True(Vector3.Distance(new Vector3(1, 1, 0), child.Position) < 1e-4f);
            // A world scale of 1 under a parent scaled by 2 needs a local scale of 0.5.
            Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale) < 1e-4f);
        }
        else
        {
            Assert.Equal(new Vector3(1, 1, 0), child.LocalPosition);
            // (1,1) scaled by 2, turned 90 degrees about z, moved by 10 on x.
            Assert.True(Vector3.Distance(new Vector3(8, 2, 0), child.Position) < 1e-4f);
        }
        Assert.Same(parent, child.Parent);
        Assert.Equal(0, child.GetSiblingIndex());
        // Reparenting must also take the child out of the scene's root list, leaving the parent as
        // the single root.
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Find_by_slash_path_and_Euler_angles_round_trip()
    {
        var root = new GameObject("Canvas");
        var panel = new GameObject("Panel");
        var title = new GameObject("Title");
        panel.Transform.SetParent(root.Transform, false);
        title.Transform.SetParent(panel.Transform, false);

        // The path is relative to the transform it is called on, so it leaves out Canvas;
        // GameObject.Find below takes the path from the root.
        Assert.Same(title.Transform, root.Transform.Find("Panel/Title"));
        Assert.Null(root.Transform.Find("Panel/Missing"));
        Assert.Same(title, GameObject.Find("Canvas/Panel/Title"));
        Assert.Same(title, GameObject.Find("Title"));

        title.Transform.LocalEulerAngles = new Vector3(30, 45, 60);
        Vector3 e = title.Transform.LocalEulerAngles;
        Assert.True(Vector3.Distance(new Vector3(30, 45, 60), e) < 1e-3f, e.ToString());
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        b.SetParent(a);
        // b is already a child of a, so accepting this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
