namespace Velko;

/// <summary>
/// Exact overlap tests between 2D shapes (circles and convex polygons, a box being a polygon of
/// four), with one contact each: circles by distance, a circle and a polygon by the polygon's
/// closest boundary point, polygons by the separating axis test over both sets of edge normals.
/// </summary>
internal static class Overlap2D
{
    public const float Tolerance = Overlap3D.Tolerance;

    public static bool Test(ShapeProxy a, ShapeProxy b, out Manifold m)
    {
        // The cases below need a.Kind <= b.Kind. The recursion goes one level at most, because the
        // swapped pair is in order.
        if (a.Kind > b.Kind)
        {
            bool hit = Test(b, a, out m);
            m.Flip();
            return hit;
        }
        if (a.Kind == ShapeKind.Circle && b.Kind == ShapeKind.Circle)
            return Circles(a, b, out m);
        if (a.Kind == ShapeKind.Circle)
            return CirclePolygon(a, b, out m);
        return Polygons(a, b, out m);
    }

    private static bool Circles(ShapeProxy a, ShapeProxy b, out Manifold m)
    {
        Vector2 d = (Vector2)b.C - (Vector2)a.C;
        float reach = a.R + b.R + Tolerance;
        m = default;
        if (d.SqrMagnitude > reach * reach)
            return false;
        float dist = d.Magnitude;
        // Coincident centres give no direction, and dividing by zero would put NaN in the normal,
        // so up is used.
        Vector2 n = dist > 1e-7f ? d / dist : Vector2.Up;
        m.Normal = n;
        m.Depth = a.R + b.R - dist;
        // The middle of the overlap: radii 1 and 1 with centres 1.5 apart give depth 0.5 and a
        // point 0.75 from a's centre.
        m.Point = (Vector2)a.C + n * (a.R - m.Depth * 0.5f);
        return true;
    }

    /// <summary>Circle a against polygon b; the normal points from the circle to the polygon.</summary>
    private static bool CirclePolygon(ShapeProxy a, ShapeProxy b, out Manifold m)
    {
        m = default;
        Vector2 c = a.C;
        int n = b.VertCount;
        float maxSep = float.MinValue;
        int face = 0;
        for (int i = 0; i < n; i++)
        {
            // Signed distance to the edge's line, positive outside; the largest one marks the
            // nearest edge when the centre is inside.
            float sep = Vector2.Dot(b.Normals[i], c - b.Verts[i]);
            if (sep > a.R + Tolerance)
                return false;
            if (sep > maxSep)
            {
                maxSep = sep;
                face = i;
            }
        }
        if (maxSep <= 0f)
        {
            // The centre is inside: out through the nearest edge.
            m.Normal = -b.Normals[face];
            // maxSep is zero or negative here, so the depth exceeds the radius: radius 1 and
            // maxSep -0.25 give 1.25, enough to clear the edge.
            m.Depth = a.R - maxSep;
            m.Point = c;
            return true;
        }
        // Outside: the nearest point of the boundary decides (an edge or a corner).
        float best = float.MaxValue;
        // Edge lines alone would report false hits near corners: for a corner at (1,1), radius 1
        // and centre (1.8,1.8), both separations are 0.8 but the corner is 1.13 away.
        Vector2 nearest = default;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = ClosestOnSegment(b.Verts[i], b.Verts[i + 1 == n ? 0 : i + 1], c);
            float d2 = (p - c).SqrMagnitude;
            if (d2 < best)
            {
                best = d2;
                nearest = p;
            }
        }
        float reach = a.R + Tolerance;
        if (best > reach * reach)
            return false;
        float dist = MathF.Sqrt(best);
        m.Normal = dist > 1e-7f ? (nearest - c) / dist : -b.Normals[face];
        m.Depth = a.R - dist;
        m.Point = nearest;
        return true;
    }

    // In the plane z is 0, so the 3D point is the same to the bit.
    private static Vector2 ClosestOnSegment(Vector2 p0, Vector2 p1, Vector2 p) => Overlap3D.ClosestOnSegment(p0, p1, p);

    private static bool Polygons(ShapeProxy a, ShapeProxy b, out Manifold m)
    {
        m = default;
        float best = float.MaxValue;
        Vector2 bestAxis = Vector2.Up;
        Vector2 t = (Vector2)b.C - (Vector2)a.C;
        for (int side = 0; side < 2; side++)
        {
            ShapeProxy p = side == 0 ? a : b;
            for (int i = 0; i < p.VertCount; i++)
            {
                Vector2 axis = p.Normals[i];
                Span(a, axis, out float minA, out float maxA);
                Span(b, axis, out float minB, out float maxB);
                // The shorter way out along the axis, which also holds when one span contains the
                // other: 0..10 and 8..9 give 2. Negative means a gap.
                float overlap = MathF.Min(maxA - minB, maxB - minA);
                if (overlap < -Tolerance)
                    return false;
                // Strict, so on an exact tie the earlier axis stays, and a's normals come before
                // b's.
                if (overlap < best)
                {
                    best = overlap;
                    bestAxis = Vector2.Dot(t, axis) >= 0f ? axis : -axis;
                }
            }
        }
        m.Normal = bestAxis;
        m.Depth = best;
        Vector2 pb = Deepest(b, -bestAxis, out int nb);
        Vector2 pa = Deepest(a, bestAxis, out int na);
        // The smaller feature gives the point: one corner of b against an edge of a picks pb. On
        // equal counts, pb is used only if it lies in a.
        m.Point = nb < na || (nb == na && Contains(a, pb)) ? pb : pa;
        return true;
    }

    private static void Span(ShapeProxy p, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        for (int i = 0; i < p.VertCount; i++)
        {
            float d = Vector2.Dot(p.Verts[i], axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    /// <summary>The average of the corners furthest along <paramref name="dir"/>.</summary>
    private static Vector2 Deepest(ShapeProxy p, Vector2 dir, out int count)
    {
        float best = float.MinValue;
        for (int i = 0; i < p.VertCount; i++)
            best = MathF.Max(best, Vector2.Dot(p.Verts[i], dir));
        // Scaled to the shape's size, so both ends of an edge count despite rounding: 10 units
        // wide allows 0.01.
        float tol = 1e-3f * MathF.Max(p.Max.X - p.Min.X, p.Max.Y - p.Min.Y);
        Vector2 sum = default;
        count = 0;
        for (int i = 0; i < p.VertCount; i++)
        {
            if (Vector2.Dot(p.Verts[i], dir) >= best - tol)
            {
                sum += p.Verts[i];
                count++;
            }
        }
        return sum / count;
    }

    /// <summary>Whether a convex proxy polygon holds the point (edges included).</summary>
    public static bool Contains(ShapeProxy p, Vector2 point)
    {
        for (int i = 0; i < p.VertCount; i++)
        {
            // The slack is wider than Tolerance, so a point on a barely touching edge still counts
            // as inside.
            if (Vector2.Dot(p.Normals[i], point - p.Verts[i]) > 1e-4f)
                return false;
        }
        return true;
    }
}
