namespace Velko;

/// <summary>
/// A polygon given by its points in local space, in either winding. Contacts need a convex polygon:
/// a concave or self-crossing one (or fewer than three points) is refused from contacts, with an
/// error in the engine log naming the object when a body first reaches it, and only answers point
/// tests (<see cref="Collider2D.OverlapPoint"/>), which work for any simple polygon: a concave hit
/// area of the UI, which no body meets, logs nothing.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private bool _convex = true;
    private bool _reported;

    public PolygonCollider2D() : base(ShapeKind.Polygon) { }

    /// <summary>The corners in local space; the array is copied.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _points = (Vector2[])value.Clone();
            _convex = IsConvexPolygon(_points);
            _reported = false;
        }
    }

    /// <summary>Whether the points make a convex polygon, which contacts need.</summary>
    public bool IsConvex => _convex;

    /// <summary>Whether the points make a convex polygon: at least three corners, every turn the same way, one turn in all.</summary>
    public static bool IsConvexPolygon(ReadOnlySpan<Vector2> points)
    {
        int n = points.Length;
        if (n < 3)
            return false;
        float sign = 0f;
        float turning = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = points[i], b = points[(i + 1) % n], c = points[(i + 2) % n];
            Vector2 e1 = b - a, e2 = c - b;
            if (e1.SqrMagnitude < 1e-12f)
                return false;
            float cross = e1.X * e2.Y - e1.Y * e2.X;
            if (MathF.Abs(cross) > 1e-9f)
            {
                if (sign == 0f)
                    sign = MathF.Sign(cross);
                else if (MathF.Sign(cross) != sign)
                    return false;
            }
            turning += MathF.Atan2(cross, Vector2.Dot(e1, e2));
        }
        // A star turns the same way at every corner but goes round more than once.
        return sign != 0f && MathF.Abs(MathF.Abs(turning) - 2f * MathF.PI) < 1e-3f;
    }

    private protected override void UpdateShape(ShapeProxy p, Frame2D frame)
    {
        int n = _points.Length;
        p.EnsureVerts(Math.Max(n, 1));
        for (int i = 0; i < n; i++)
            p.Verts[i] = frame.Point(Offset + _points[i]);
        p.VertCount = n;
        p.Refused = !_convex;
        if (n == 0)
        {
            p.Min = p.Max = frame.Point(Offset);
            return;
        }
        if (_convex)
        {
            p.FinishPolygon();
            return;
        }
        Vector2 min = p.Verts[0], max = p.Verts[0];
        for (int i = 1; i < n; i++)
        {
            min = new Vector2(MathF.Min(min.X, p.Verts[i].X), MathF.Min(min.Y, p.Verts[i].Y));
            max = new Vector2(MathF.Max(max.X, p.Verts[i].X), MathF.Max(max.Y, p.Verts[i].Y));
        }
        p.Min = min;
        p.Max = max;
    }

    /// <summary>Called when a body reaches a refused polygon: says so once per set of points.</summary>
    internal void ReportRefused()
    {
        if (_reported)
            return;
        _reported = true;
        EngineLog.Error($"PolygonCollider2D on '{Name}' is not a convex polygon ({_points.Length} points): it takes no part in contacts, " +
            "only in point tests. Split it into convex polygon colliders.");
    }

    /// <summary>Point in polygon by counting edge crossings of a ray to the right (concave polygons too).</summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    // Crossing count: right for concave polygons too.
    private protected override bool Contains(ShapeProxy p, Vector2 point)
    {
        int n = p.VertCount;
        if (n < 3)
            return false;
        return _convex ? Overlap2D.Contains(p, point) : Contains(new ArraySegment<Vector2>(p.Verts, 0, n), point);
    }
}
