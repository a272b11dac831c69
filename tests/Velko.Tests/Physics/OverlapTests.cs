namespace Velko.Tests.Physics;

/// <summary>
/// Every pair of shapes, side by side along X: touching, a hair apart, and one inside the other.
/// Each shape reaches 0.5 to either side along X unless its name says otherwise, so the second one
/// sits at the sum of the two reaches plus the gap.
/// </summary>
public sealed class OverlapTests : IDisposable
{
    private const float Hair = 1e-3f;
    private static readonly float Diagonal = MathF.Sqrt(0.5f); // a unit square turned 45 degrees reaches this far

    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    public static TheoryData<string, string> Pairs3D() => Table("sphere", "box", "capsule", "box45", "capsuleZ", "capsuleX");

    public static TheoryData<string, string> Pairs2D() => Table("circle", "box2", "triangle", "box2_45", "hexagon");

    private static TheoryData<string, string> Table(params string[] kinds)
    {
        var data = new TheoryData<string, string>();
        for (int i = 0; i < kinds.Length; i++)
        {
            for (int j = i; j < kinds.Length; j++)
                data.Add(kinds[i], kinds[j]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs3D))]
    [MemberData(nameof(Pairs2D))]
    public void Shapes_that_touch_overlap_a_hair_apart_do_not_and_one_inside_the_other_does(string a, string b)
    {
        float at = Reach(a) + Reach(b);
        Assert.True(Touching(a, Vector3.Zero, b, new Vector3(at, 0f, 0f), 1f), $"{a} and {b} touching");
        Assert.False(Touching(a, Vector3.Zero, b, new Vector3(at + Hair, 0f, 0f), 1f), $"{a} and {b} a hair apart");
        Assert.True(Touching(a, Vector3.Zero, b, new Vector3(0.02f, 0.01f, 0f), 0.1f), $"{b} inside {a}");
        Assert.True(Touching(b, Vector3.Zero, a, new Vector3(0.02f, 0.01f, 0f), 0.1f), $"{a} inside {b}");
    }

    [Theory]
    [InlineData("box45", "box45")]
    [InlineData("box", "box45")]
    [InlineData("capsuleZ", "box45")]
    [InlineData("box2", "box2_45")]
    [InlineData("circle", "box2_45")]
    public void Turned_shapes_whose_bounds_overlap_are_apart_when_their_corners_miss(string a, string b)
    {
        // Up and a little closer: the bounds overlap, the shapes miss by about 0.05.
        float at = Reach(a) + Reach(b);
        Assert.False(Touching(a, Vector3.Zero, b, new Vector3(at - 0.05f, 0.6f, 0f), 1f));
    }

    private bool Touching(string a, Vector3 pa, string b, Vector3 pb, float scaleB)
    {
        Component ca = Make(a, pa, 1f);
        Component cb = Make(b, pb, scaleB);
        _player.Physics.Step(0.02f);
        bool touching = _player.Physics.AreTouching(ca, cb);
        Assert.Equal(touching, _player.Physics.AreTouching(cb, ca));
        EngineObject.DestroyImmediate(ca.GameObject);
        EngineObject.DestroyImmediate(cb.GameObject);
        _player.Physics.Step(0.02f);
        return touching;
    }

    private static float Reach(string kind) => kind is "box45" or "box2_45" ? Diagonal : 0.5f;

    private static Component Make(string kind, Vector3 position, float scale)
    {
        var go = new GameObject(kind);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(scale, scale, scale);
        Component c;
        switch (kind)
        {
            case "sphere":
                c = go.AddComponent<SphereCollider>();
                break;
            case "box":
                c = go.AddComponent<BoxCollider>();
                break;
            case "box45":
                c = go.AddComponent<BoxCollider>();
                go.Transform.Rotation = Quaternion.Euler(0f, 0f, 45f);
                break;
            case "capsule": // along Y
                c = go.AddComponent<CapsuleCollider>();
                break;
            case "capsuleZ":
                var cz = go.AddComponent<CapsuleCollider>();
                cz.Direction = 2;
                c = cz;
                break;
            case "capsuleX": // along X: reaches 0.5 as a half-length-0.5 capsule of radius 0.25
                var cx = go.AddComponent<CapsuleCollider>();
                cx.Direction = 0;
                cx.Radius = 0.25f;
                cx.Height = 1f;
                c = cx;
                break;
            case "circle":
                c = go.AddComponent<CircleCollider2D>();
                break;
            case "box2":
                c = go.AddComponent<BoxCollider2D>();
                break;
            case "box2_45":
                c = go.AddComponent<BoxCollider2D>();
                go.Transform.Rotation = Quaternion.Euler(0f, 0f, 45f);
                break;
            case "triangle": // a left edge at x = -0.5, a corner at x = 0.5
                var t = go.AddComponent<PolygonCollider2D>();
                t.Points = [new(-0.5f, -0.5f), new(0.5f, 0f), new(-0.5f, 0.5f)];
                c = t;
                break;
            case "hexagon": // corners at x = ±0.5, clockwise
                var h = go.AddComponent<PolygonCollider2D>();
                float s = MathF.Sqrt(3f) / 4f;
                h.Points = [new(0.5f, 0f), new(0.25f, -s), new(-0.25f, -s), new(-0.5f, 0f), new(-0.25f, s), new(0.25f, s)];
                c = h;
                break;
            default:
                throw new ArgumentException(kind);
        }
        // Contacts need one body per pair; kinematic and still, so nothing moves.
        if (c is Collider)
            go.AddComponent<Rigidbody>().IsKinematic = true;
        else
            go.AddComponent<Rigidbody2D>().IsKinematic = true;
        return c;
    }
}
