/*
 * Lets rotations be tweened through the same operations as numbers, with interpolation done by a
 * private slerp that accepts progress outside 0 to 1.
 */
namespace Velko.Tweening;

/// <summary>Rotation arithmetic for tweens: spherical interpolation, composition for relative tweens.</summary>
public readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    // Rotations compose by multiplication: "adding" b applies it after a.
    public static Quaternion Lerp(Quaternion from, Quaternion to, float eased) => SlerpUnclamped(from, to, eased);
    public static Quaternion Add(Quaternion a, Quaternion b) => a * b;
    /// <summary>
    /// Inverse of Add on the left: b * Subtract(a, b) gives back a.
    /// </summary>
    public static Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Inverse(b) * a;
    public static Quaternion Scale(Quaternion a, int times)
    {
        // Zero or negative times return this identity.
        Quaternion r = Quaternion.Identity;
        for (int i = 0; i < times; i++)
            r *= a;
        return r;
    }
    public static Quaternion Snap(Quaternion value) => value;

    private static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        // A quaternion and its negation are the same rotation, so flipping b takes the shorter
        // arc.
        if (dot < 0f)
        {
            b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
            dot = -dot;
        }
        float wa, wb;
        // Nearly equal rotations have a sine close to 0; linear weights avoid dividing by it.
        if (dot > 0.9995f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float theta = MathF.Acos(dot);
            float sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        var q = new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
        // Restores unit length, which the linear weights do not keep.
        float n = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return n > 0f ? new Quaternion(q.X / n, q.Y / n, q.Z / n, q.W / n) : Quaternion.Identity;
    }
}
