/*
 * Represents rotations as quaternions, built from an axis and angle or from Euler angles and
 * combined by multiplication, where the right-hand factor acts first. Euler and EulerAngles must
 * keep the same axis order, since one undoes the other. Slerp and vector rotation go through
 * System.Numerics. The angle and rotation formulas expect unit length, which the constructor does
 * not enforce.
 */
namespace Velko;

/// <summary>A rotation. Euler angles are in degrees, applied Z, then X, then Y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quaternion(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            // Inverse of Euler(): R = Ry * Rx * Rz.
            float sinX = 2f * (W * X - Y * Z);
            // Rounding can push the sine slightly past 1, where Asin would return NaN, so the
            // pitch is pinned to 90 degrees with the sine's sign.
            float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
            float y = MathF.Atan2(2f * (W * Y + X * Z), 1f - 2f * (X * X + Y * Y));
            float z = MathF.Atan2(2f * (W * Z + X * Y), 1f - 2f * (X * X + Z * Z));
            return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
        }
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = AngleAxis(x, Vector3.Right);
        Quaternion qy = AngleAxis(y, Vector3.Up);
        Quaternion qz = AngleAxis(z, Vector3.Forward);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 angles) => Euler(angles.X, angles.Y, angles.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        // A quaternion stores half the angle: 90 degrees about X gives X and W of about 0.7071.
        float half = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.X * s, n.Y * s, n.Z * s, MathF.Cos(half));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        // Dividing the conjugate by the squared length also inverts non-unit values; all zeros
        // yields Identity instead of dividing by zero.
        return n <= 0f ? Identity : new Quaternion(-q.X / n, -q.Y / n, -q.Z / n, q.W / n);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs makes q and -q, which are the same rotation, measure as 0 apart; Min keeps Acos in
        // its domain.
        float dot = MathF.Min(MathF.Abs(a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W), 1f);
        // The cut-off hides rounding noise: unit rotations less than about 0.16 degrees apart
        // report 0.
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        FromNumerics(System.Numerics.Quaternion.Slerp(a.ToNumerics(), b.ToNumerics(), Mathf.Clamp01(t)));

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static Vector3 operator *(Quaternion q, Vector3 v) =>
        Vector3.FromNumerics(System.Numerics.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));

    /// <summary>
    /// Approximate, through Angle, so q == -q holds, while Equals compares the components exactly.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Angle(a, b) < 1e-3f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    internal readonly System.Numerics.Quaternion ToNumerics() => new(X, Y, Z, W);
    internal static Quaternion FromNumerics(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static float Wrap(float degrees)
    {
        // The remainder keeps its sign, so -90 stays -90 and becomes 270 below.
        degrees %= 360f;
        if (degrees < 0f)
            degrees += 360f;
        // Adding 360 to a tiny negative can round to 360 itself; snapping the top end to 0 keeps
        // the result below 360.
        return degrees >= 359.9995f ? 0f : degrees;
    }

    public readonly bool Equals(Quaternion other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F5}, {Y:F5}, {Z:F5}, {W:F5})");
}
