/*
 * Finds where a ray first enters a collider's world-space shape, giving the distance and the
 * surface normal there. Ray picks the path by the proxy's kind: Ray3D hands over to a sphere, box
 * or capsule solver, while Ray2D handles circles and polygons itself. The methods keep no state
 * and only read the ShapeProxy, so its world-space fields must be up to date before a call. The
 * results t and normal count only when the method returns true.
 */
namespace Velko;

/// <summary>
/// Ray against shape. A 3D ray that starts inside a shape does not hit it (it would hit from
/// within); a 2D ray that starts inside hits at distance 0, as the 2D world's queries usually do.
/// Directions are unit length.
/// </summary>
internal static class Raycasts
{
    /// <summary>Either world's ray: the 2D kinds lie in the plane z = 0.</summary>
    public static bool Ray(ShapeProxy p, Vector3 o, Vector3 d, float max, out float t, out Vector3 normal)
    {
        if (p.Kind is ShapeKind.Circle or ShapeKind.Polygon)
        {
            bool hit = Ray2D(p, o, d, max, out t, out Vector2 n);
            normal = n;
            return hit;
        }
        return Ray3D(p, o, d, max, out t, out normal);
    }

    /// <summary>
    /// Takes a kind other than sphere or box for a capsule, so circles and polygons must come in
    /// through Ray or Ray2D.
    /// </summary>
    public static bool Ray3D(ShapeProxy p, Vector3 o, Vector3 d, float max, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        switch (p.Kind)
        {
            case ShapeKind.Sphere:
                // RaySphere knows no range limit, so max is checked here.
                if (!RaySphere(p.C, p.R, o, d, out t) || t > max)
                    return false;
                normal = (o + d * t - p.C).Normalized;
                return true;
            case ShapeKind.Box:
                return RayBox(p, o, d, max, out t, out normal);
            default:
                return RayCapsule(p, o, d, max, out t, out normal);
        }
    }

    /// <summary>Entry distance of a ray into a sphere; false when it misses or starts inside.</summary>
    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        Vector3 m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.SqrMagnitude - r * r;
        t = 0f;
        if (cc <= 0f)
            return false;
        // The origin is outside by now, so a positive b means the ray points away from the centre.
        if (b > 0f)
            return false;
        float disc = b * b - cc;
        if (disc < 0f)
            return false;
        // The smaller root is the entry. With the centre 5 ahead and radius 1: b = -5, cc = 24,
        // disc = 1, t = 5 - 1 = 4.
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>
    /// Clips the ray against the box's three pairs of faces in its own axes; it hits when the
    /// latest entry comes no later than the earliest exit.
    /// </summary>
    private static bool RayBox(ShapeProxy p, Vector3 o, Vector3 d, float max, out float t, out Vector3 normal)
    {
        Vector3 rel = o - p.C;
        float tEnter = float.MinValue, tExit = float.MaxValue;
        normal = default;
        t = 0f;
        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = p.Axis(i);
            float h = p.HalfExtent(i);
            float e = Vector3.Dot(axis, rel), f = Vector3.Dot(axis, d);
            // A ray parallel to these faces never crosses them, and dividing by f would blow up;
            // it misses unless it already runs between them.
            if (MathF.Abs(f) < 1e-9f)
            {
                if (MathF.Abs(e) > h)
                    return false;
                continue;
            }
            float t1 = (-h - e) / f, t2 = (h - e) / f;
            Vector3 n1 = -axis;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                // Travelling against the axis, the ray meets the +h face first: h = 1, e = 5, f =
                // -1 gives 6 and 4, swapped to 4 and 6.
                n1 = axis;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                normal = n1;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
                return false;
        }
        // A negative entry means the origin is inside or the box lies behind.
        if (tEnter < 0f || tEnter > max)
            return false;
        t = tEnter;
        return true;
    }

    private static bool RayCapsule(ShapeProxy p, Vector3 o, Vector3 d, float max, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // Must come first: from inside the cylinder but outside a cap's sphere, the ray would
        // otherwise hit that cap from within.
        if ((Overlap3D.ClosestOnSegment(p.P0, p.P1, o) - o).SqrMagnitude <= p.R * p.R)
            return false;
        float best = float.MaxValue;
        if (RaySphere(p.P0, p.R, o, d, out float ts))
            best = ts;
        if (RaySphere(p.P1, p.R, o, d, out ts) && ts < best)
            best = ts;
        // The cylinder between the caps: the ray's distance to the axis line equals the radius.
        Vector3 axis = p.P1 - p.P0;
        float len = axis.Magnitude;
        if (len > 1e-7f)
        {
            Vector3 u = axis / len;
            Vector3 m = o - p.P0;
            // Removing the parts along the axis leaves a circle test across it; a near zero means
            // a parallel ray, which only the caps can stop.
            Vector3 dp = d - u * Vector3.Dot(d, u), mp = m - u * Vector3.Dot(m, u);
            float a = dp.SqrMagnitude, b = Vector3.Dot(dp, mp), c = mp.SqrMagnitude - p.R * p.R;
            float disc = b * b - a * c;
            if (a > 1e-12f && disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                float along = Vector3.Dot(m + d * tc, u);
                // The cylinder is endless in the formula, so only hits between the segment's ends
                // count.
                if (tc >= 0f && along >= 0f && along <= len && tc < best)
                    best = tc;
            }
        }
        if (best == float.MaxValue || best > max)
            return false;
        t = best;
        Vector3 hit = o + d * t;
        normal = (hit - Overlap3D.ClosestOnSegment(p.P0, p.P1, hit)).Normalized;
        return true;
    }

    /// <summary>
    /// A polygon needs the outward Normals that FinishPolygon fills in.
    /// </summary>
    public static bool Ray2D(ShapeProxy p, Vector2 o, Vector2 d, float max, out float t, out Vector2 normal)
    {
        t = 0f;
        normal = default;
        if (p.Kind == ShapeKind.Circle)
        {
            Vector2 m = o - (Vector2)p.C;
            float cc = m.SqrMagnitude - p.R * p.R;
            if (cc <= 0f)
            {
                normal = -d;
                return true;
            }
            float b = Vector2.Dot(m, d);
            float disc = b * b - cc;
            if (b > 0f || disc < 0f)
                return false;
            t = -b - MathF.Sqrt(disc);
            if (t > max)
                return false;
            normal = (o + d * t - (Vector2)p.C).Normalized;
            return true;
        }
        // Convex polygon: clip the ray against every edge's half plane.
        float tEnter = 0f, tExit = max;
        // Stays in place when no edge raises tEnter above 0, as for a start inside.
        normal = -d;
        for (int i = 0; i < p.VertCount; i++)
        {
            Vector2 n = p.Normals[i];
            float num = Vector2.Dot(n, p.Verts[i] - o);
            float den = Vector2.Dot(n, d);
            if (MathF.Abs(den) < 1e-9f)
            {
                if (num < 0f)
                    return false;
                continue;
            }
            float s = num / den;
            // Against the outward normal the ray enters the half plane, otherwise it leaves. An
            // edge 2.5 ahead, met head on, has num = -2.5, den = -1, s = 2.5.
            if (den < 0f)
            {
                if (s > tEnter)
                {
                    tEnter = s;
                    normal = n;
                }
            }
            else
            {
                tExit = MathF.Min(tExit, s);
            }
            if (tEnter > tExit)
                return false;
        }
        t = tEnter;
        return true;
    }
}
