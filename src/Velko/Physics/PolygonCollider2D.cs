namespace Velko;

/// <summary>A 2D polygon on its object, in the object's local space, with a point test (even-odd rule, so concave shapes work).</summary>
public sealed class PolygonCollider2D : Behaviour
{
    private Vector2[] _points = [];

    /// <summary>The corners in order, in local space.</summary>
    public Vector2[] Points
    {
        get => _points;
        set => _points = value ?? [];
    }

    public Vector2 Offset { get; set; }

    /// <summary>Whether a world point lies inside the polygon.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        Vector3 local = Transform.InverseTransformPoint(new Vector3(worldPoint.X, worldPoint.Y, 0f));
        return Contains(_points, new Vector2(local.X - Offset.X, local.Y - Offset.Y));
    }

    /// <summary>Point in polygon by counting edge crossings of a ray to the right.</summary>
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
}
