namespace Velko;

/// <summary>
/// Exact overlap tests between 3D shapes, with one contact each: spheres and capsules by closest
/// points, boxes by the separating axis test (15 axes), a box and a capsule by the closest point of
/// the segment to the box. Shapes that touch count as overlapping; <see cref="Tolerance"/> absorbs
/// float rounding only.
/// </summary>
internal static class Overlap3D
{
    /// <summary>Distances this small count as touching.</summary>
    public const float Tolerance = 1e-5f;

    public static bool Test(ShapeProxy a, ShapeProxy b, out Manifold m)
    {
        if (a.Kind > b.Kind)
        {
            bool hit = Test(b, a, out m);
            m.Flip();
            return hit;
        }
        return (a.Kind, b.Kind) switch
        {
            (ShapeKind.Sphere, ShapeKind.Sphere) => Spheres(a.C, a.R, b.C, b.R, out m),
            (ShapeKind.Sphere, ShapeKind.Box) => SphereBox(a.C, a.R, b, out m),
            (ShapeKind.Sphere, ShapeKind.Capsule) => Spheres(a.C, a.R, ClosestOnSegment(b.P0, b.P1, a.C), b.R, out m),
            (ShapeKind.Box, ShapeKind.Box) => Boxes(a, b, out m),
            (ShapeKind.Box, ShapeKind.Capsule) => BoxCapsule(a, b, out m),
            _ => Capsules(a, b, out m),
        };
    }

    private static bool Spheres(Vector3 ca, float ra, Vector3 cb, float rb, out Manifold m)
    {
        Vector3 d = cb - ca;
        float dist2 = d.SqrMagnitude;
        float reach = ra + rb + Tolerance;
        m = default;
        if (dist2 > reach * reach)
            return false;
        float dist = MathF.Sqrt(dist2);
        m.Normal = dist > 1e-7f ? d / dist : Vector3.Up;
        m.Depth = ra + rb - dist;
        m.Point = ca + m.Normal * (ra - m.Depth * 0.5f);
        return true;
    }

    /// <summary>The point of box <paramref name="b"/> nearest <paramref name="p"/>, and p in the box's frame.</summary>
    private static Vector3 ClosestOnBox(ShapeProxy b, Vector3 p, out Vector3 local)
    {
        Vector3 d = p - b.C;
        local = new Vector3(Vector3.Dot(d, b.A0), Vector3.Dot(d, b.A1), Vector3.Dot(d, b.A2));
        float x = Math.Clamp(local.X, -b.H.X, b.H.X);
        float y = Math.Clamp(local.Y, -b.H.Y, b.H.Y);
        float z = Math.Clamp(local.Z, -b.H.Z, b.H.Z);
        return b.C + b.A0 * x + b.A1 * y + b.A2 * z;
    }

    /// <summary>For a point inside a box: the face it is nearest, as an outward axis and the distance to it.</summary>
    private static Vector3 NearestFace(ShapeProxy b, Vector3 local, out float distance)
    {
        distance = float.MaxValue;
        Vector3 normal = b.A0;
        for (int i = 0; i < 3; i++)
        {
            float c = i == 0 ? local.X : i == 1 ? local.Y : local.Z;
            float gap = b.HalfExtent(i) - MathF.Abs(c);
            if (gap < distance)
            {
                distance = gap;
                normal = c >= 0f ? b.Axis(i) : -b.Axis(i);
            }
        }
        return normal;
    }

    private static bool SphereBox(Vector3 c, float r, ShapeProxy b, out Manifold m)
    {
        Vector3 q = ClosestOnBox(b, c, out Vector3 local);
        Vector3 d = q - c;
        float dist2 = d.SqrMagnitude;
        m = default;
        if (dist2 > (r + Tolerance) * (r + Tolerance))
            return false;
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            m.Normal = d / dist;
            m.Depth = r - dist;
            m.Point = q;
        }
        else
        {
            // The centre is inside the box: push out through the nearest face.
            Vector3 face = NearestFace(b, local, out float gap);
            m.Normal = -face;
            m.Depth = r + gap;
            m.Point = c;
        }
        return true;
    }

    /// <summary>The point of segment p0-p1 nearest <paramref name="p"/>.</summary>
    public static Vector3 ClosestOnSegment(Vector3 p0, Vector3 p1, Vector3 p)
    {
        Vector3 d = p1 - p0;
        float len2 = d.SqrMagnitude;
        if (len2 < 1e-12f)
            return p0;
        float t = Math.Clamp(Vector3.Dot(p - p0, d) / len2, 0f, 1f);
        return p0 + d * t;
    }

    /// <summary>Closest points of two segments (clamped both ways).</summary>
    public static void ClosestSegmentPoints(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.SqrMagnitude, e = d2.SqrMagnitude, f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a < 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static bool Capsules(ShapeProxy a, ShapeProxy b, out Manifold m)
    {
        ClosestSegmentPoints(a.P0, a.P1, b.P0, b.P1, out Vector3 ca, out Vector3 cb);
        return Spheres(ca, a.R, cb, b.R, out m);
    }

    private static bool BoxCapsule(ShapeProxy box, ShapeProxy cap, out Manifold m)
    {
        // The squared distance from the segment's points to the box is convex along the segment,
        // so a ternary search finds its minimum; 60 rounds narrow the interval below float precision.
        float lo = 0f, hi = 1f;
        Vector3 seg = cap.P1 - cap.P0;
        for (int i = 0; i < 60 && hi - lo > 1e-7f; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (BoxDistance2(box, cap.P0 + seg * m1) <= BoxDistance2(box, cap.P0 + seg * m2))
                hi = m2;
            else
                lo = m1;
        }
        Vector3 s = cap.P0 + seg * ((lo + hi) * 0.5f);
        // Both ends too: a segment parallel to a face has a flat minimum the search may leave early.
        if (BoxDistance2(box, cap.P0) < BoxDistance2(box, s))
            s = cap.P0;
        if (BoxDistance2(box, cap.P1) < BoxDistance2(box, s))
            s = cap.P1;
        // The nearest point of the axis is a sphere against the box, seen from the other side.
        if (!SphereBox(s, cap.R, box, out m))
            return false;
        m.Normal = -m.Normal;
        return true;
    }

    private static float BoxDistance2(ShapeProxy b, Vector3 p) => (ClosestOnBox(b, p, out _) - p).SqrMagnitude;

    private static bool Boxes(ShapeProxy a, ShapeProxy b, out Manifold m)
    {
        m = default;
        Vector3 t = b.C - a.C;
        float best = float.MaxValue;
        Vector3 bestAxis = Vector3.Up;
        for (int k = 0; k < 15; k++)
        {
            Vector3 axis;
            if (k < 3)
                axis = a.Axis(k);
            else if (k < 6)
                axis = b.Axis(k - 3);
            else
            {
                axis = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                float len2 = axis.SqrMagnitude;
                if (len2 < 1e-8f)
                    continue; // parallel edges: the face axes already cover this direction
                axis /= MathF.Sqrt(len2);
            }
            float ra = Project(a, axis), rb = Project(b, axis);
            float dist = Vector3.Dot(t, axis);
            float overlap = ra + rb - MathF.Abs(dist);
            if (overlap < -Tolerance)
                return false;
            // Face axes win ties over edge axes, so resting boxes get a face normal.
            if (overlap < best - (k < 6 ? 0f : 1e-4f))
            {
                best = overlap;
                bestAxis = dist >= 0f ? axis : -axis;
            }
        }
        m.Normal = bestAxis;
        m.Depth = best;
        m.Point = BoxContactPoint(a, b, bestAxis);
        return true;
    }

    private static float Project(ShapeProxy b, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(b.A0, axis)) * b.H.X + MathF.Abs(Vector3.Dot(b.A1, axis)) * b.H.Y + MathF.Abs(Vector3.Dot(b.A2, axis)) * b.H.Z;

    /// <summary>
    /// The middle of the smaller touching feature: the corners of each box deepest along the normal
    /// are averaged, and the box whose feature has fewer corners (or lies inside the other) gives the point.
    /// </summary>
    private static Vector3 BoxContactPoint(ShapeProxy a, ShapeProxy b, Vector3 n)
    {
        Vector3 pb = Support(b, -n, out int nb);
        Vector3 pa = Support(a, n, out int na);
        if (nb < na)
            return pb;
        if (na < nb)
            return pa;
        ClosestOnBox(a, pb, out Vector3 local);
        bool inside = MathF.Abs(local.X) <= a.H.X + 1e-3f && MathF.Abs(local.Y) <= a.H.Y + 1e-3f && MathF.Abs(local.Z) <= a.H.Z + 1e-3f;
        return inside ? pb : pa;
    }

    private static Vector3 Support(ShapeProxy b, Vector3 dir, out int count)
    {
        float best = float.MinValue;
        float scale = MathF.Max(b.H.X, MathF.Max(b.H.Y, b.H.Z));
        Vector3 sum = default;
        count = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < 8; i++)
            {
                Vector3 v = b.C + b.A0 * ((i & 1) == 0 ? -b.H.X : b.H.X) + b.A1 * ((i & 2) == 0 ? -b.H.Y : b.H.Y)
                    + b.A2 * ((i & 4) == 0 ? -b.H.Z : b.H.Z);
                float d = Vector3.Dot(v, dir);
                if (pass == 0)
                    best = MathF.Max(best, d);
                else if (d >= best - 1e-3f * scale)
                {
                    sum += v;
                    count++;
                }
            }
        }
        return sum / count;
    }
}
