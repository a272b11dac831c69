/*
 * Checks ray queries against 3D and 2D colliders: nearest hit, order by distance, layer mask,
 * range and surface normal. The tests place shapes with At and query at once, without running a
 * frame, so a query must see colliders as they stand at that moment. The expected distances follow
 * from a shape's centre minus its reach along the ray.
 */
namespace Velko.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    private static T At<T>(string name, Vector3 position, int layer = 0) where T : Component, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_3D_ray_hits_the_nearest_shape_first_and_lists_all_by_distance_within_its_layers()
    {
        // Created before the nearer sphere, so the expected order can only come from distance, not
        // from creation.
        At<BoxCollider>("Box", new Vector3(5f, 0f, 0f));
        At<SphereCollider>("Sphere", new Vector3(2f, 0f, 0f));
        var capsule = At<CapsuleCollider>("Capsule", new Vector3(8f, 0f, 0f), layer: 3);
        capsule.Direction = 2;

        Assert.True(Velko.Physics.Raycast(Vector3.Zero, Vector3.Right, out RaycastHit hit));
        Assert.Equal("Sphere", hit.Collider.Name);
        Assert.Equal(1.5f, hit.Distance, 4);
        Assert.Equal(-1f, hit.Normal.X, 4);

        RaycastHit[] all = Velko.Physics.RaycastAll(Vector3.Zero, Vector3.Right);
        Assert.Equal(["Sphere", "Box", "Capsule"], all.Select(h => h.Collider.Name));
        Assert.Equal([1.5f, 4.5f, 7.5f], all.Select(h => MathF.Round(h.Distance, 4)));

        // The mask has every bit set but bit 3, which leaves out the capsule's layer.
        Assert.Equal(["Sphere", "Box"], Velko.Physics.RaycastAll(Vector3.Zero, Vector3.Right, 100f, ~(1 << 3)).Select(h => h.Collider.Name));
        // The sphere's surface is 1.5 away, just beyond this range.
        Assert.False(Velko.Physics.Raycast(Vector3.Zero, Vector3.Right, 1.4f));
        Assert.False(Velko.Physics.Raycast(Vector3.Zero, -Vector3.Right));
        // From inside the sphere: the sphere is not hit, the box is.
        Assert.True(Velko.Physics.Raycast(new Vector3(2f, 0f, 0f), Vector3.Right, out hit));
        Assert.Equal("Box", hit.Collider.Name);
    }

    [Fact]
    public void A_ray_along_a_turned_box_and_across_a_capsule_side_hits_the_surface()
    {
        var box = At<BoxCollider>("Box", new Vector3(0f, 0f, 5f));
        // The turn points an edge at the ray, so the box reaches half its diagonal, about 0.707,
        // towards the origin instead of 0.5.
        box.Transform.Rotation = Quaternion.Euler(0f, 45f, 0f);
        Assert.True(Velko.Physics.Raycast(Vector3.Zero, Vector3.Forward, out RaycastHit hit));
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 4);

        At<CapsuleCollider>("Capsule", new Vector3(0f, 0.4f, -3f)); // along Y from -0.1 to 0.9: the ray meets its side
        Assert.True(Velko.Physics.Raycast(Vector3.Zero, -Vector3.Forward, out hit));
        // The ray meets the straight side, so the distance is 3 - 0.5 and the normal has no tilt.
        // On a rounded end the hit would lie further away.
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.Equal(1f, hit.Normal.Z, 4);
    }

    [Fact]
    public void A_2D_ray_hits_circles_and_polygons_and_starts_inside_at_distance_zero()
    {
        At<CircleCollider2D>("Circle", new Vector3(3f, 0f, 0f));
        var box = At<BoxCollider2D>("Box", new Vector3(6f, 0f, 0f));
        box.Transform.Rotation = Quaternion.Euler(0f, 0f, 45f);

        RaycastHit2D hit = Velko.Physics2D.Raycast(Vector2.Zero, Vector2.Right);
        Assert.True(hit);
        Assert.Equal("Circle", hit.Collider!.Name);
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.Equal(["Circle", "Box"], Velko.Physics2D.RaycastAll(Vector2.Zero, Vector2.Right).Select(h => h.Collider!.Name));
        Assert.Equal(6f - MathF.Sqrt(0.5f), Velko.Physics2D.RaycastAll(Vector2.Zero, Vector2.Right)[1].Distance, 4);
        // Unlike the 3D ray, which skips the shape it starts in, the 2D ray reports that shape at
        // distance 0.
        Assert.Equal(0f, Velko.Physics2D.Raycast(new Vector2(3f, 0f), Vector2.Right).Distance);
        // A miss is a returned value that converts to false, not an exception or a null.
        Assert.False(Velko.Physics2D.Raycast(Vector2.Zero, Vector2.Up));
    }
}
