namespace Velko;

/// <summary>
/// A collider as the contact system sees it: its shape in world space, refreshed every fixed step,
/// and its slot in the space's list while it is enabled. One per collider for its whole life, so a
/// pair's key stays the same across a disable and enable within one step.
/// </summary>
internal sealed class ShapeProxy
{
    private static int _nextId;

    public ShapeProxy(Component owner, ShapeKind kind)
    {
        Owner = owner;
        Kind = kind;
        Id = Interlocked.Increment(ref _nextId);
    }

    public readonly Component Owner;
    public readonly int Id;
    public ShapeKind Kind;

    /// <summary>Index in the space's list, -1 when not in a space.</summary>
    public int Slot = -1;

    /// <summary>Kept out of contacts (a concave or degenerate polygon); point tests still work.</summary>
    public bool Refused;

    public bool Trigger;
    public int Layer;
    public BodyState? Body;

    // World-space shape. Sphere/circle: C, R. Box: C, axes A0..A2, half extents H.
    // Capsule: segment P0-P1, R. Polygon: Verts/Normals (outward), VertCount, C the centroid.
    public Vector3 C;
    public Vector3 A0, A1, A2;
    public Vector3 H;
    public float R;
    public Vector3 P0, P1;
    public Vector2[] Verts = [];
    public Vector2[] Normals = [];
    public int VertCount;

    public Vector3 Min, Max;

    /// <summary>A static collider (no body) neither moves nor meets another static one.</summary>
    public bool IsStatic => Body is null;

    public Vector3 Axis(int i) => i == 0 ? A0 : i == 1 ? A1 : A2;

    public float HalfExtent(int i) => i == 0 ? H.X : i == 1 ? H.Y : H.Z;

    public void EnsureVerts(int count)
    {
        if (Verts.Length < count)
        {
            Verts = new Vector2[count];
            Normals = new Vector2[count];
        }
        VertCount = count;
    }

    /// <summary>Sets centroid, outward normals and bounds from <see cref="Verts"/>, whatever the winding.</summary>
    public void FinishPolygon()
    {
        int n = VertCount;
        float area = 0f;
        Vector2 min = Verts[0], max = Verts[0], sum = default;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = Verts[i], b = Verts[i + 1 == n ? 0 : i + 1];
            area += a.X * b.Y - b.X * a.Y;
            sum += a;
            min = new Vector2(MathF.Min(min.X, a.X), MathF.Min(min.Y, a.Y));
            max = new Vector2(MathF.Max(max.X, a.X), MathF.Max(max.Y, a.Y));
        }
        float sign = area >= 0f ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            Vector2 e = Verts[i + 1 == n ? 0 : i + 1] - Verts[i];
            Normals[i] = new Vector2(e.Y * sign, -e.X * sign).Normalized;
        }
        C = sum / n;
        Min = new Vector3(min.X, min.Y, 0f);
        Max = new Vector3(max.X, max.Y, 0f);
    }

    public void SetBoxBounds()
    {
        float ex = MathF.Abs(A0.X) * H.X + MathF.Abs(A1.X) * H.Y + MathF.Abs(A2.X) * H.Z;
        float ey = MathF.Abs(A0.Y) * H.X + MathF.Abs(A1.Y) * H.Y + MathF.Abs(A2.Y) * H.Z;
        float ez = MathF.Abs(A0.Z) * H.X + MathF.Abs(A1.Z) * H.Y + MathF.Abs(A2.Z) * H.Z;
        var e = new Vector3(ex, ey, ez);
        Min = C - e;
        Max = C + e;
    }

    public void SetSphereBounds()
    {
        var e = new Vector3(R, R, Kind == ShapeKind.Circle ? 0f : R);
        Min = C - e;
        Max = C + e;
    }

    public void SetCapsuleBounds()
    {
        var r = new Vector3(R, R, R);
        Min = new Vector3(MathF.Min(P0.X, P1.X), MathF.Min(P0.Y, P1.Y), MathF.Min(P0.Z, P1.Z)) - r;
        Max = new Vector3(MathF.Max(P0.X, P1.X), MathF.Max(P0.Y, P1.Y), MathF.Max(P0.Z, P1.Z)) + r;
    }
}
