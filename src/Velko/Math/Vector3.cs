/*
 * Extends the same value arithmetic to three components, with operators returning new vectors and
 * Distance and Normalized both resting on Magnitude. The operators == and != allow a small
 * tolerance, whereas Equals and GetHashCode work on exact components. Internal helpers copy values
 * to and from the System.Numerics type component by component.
 */
namespace Velko;

/// <summary>A 3D vector or point.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z = 0f)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static Vector3 Zero => default;
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);
    /// <summary>
    /// Skips the square root, which is enough for comparing lengths or testing against a squared
    /// threshold, as == does.
    /// </summary>
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;

    public readonly Vector3 Normalized
    {
        get
        {
            float m = Magnitude;
            // At a length of 0.00001 or less the result is Zero, so a zero vector does not turn
            // into NaN.
            return m > 1e-5f ? this / m : Zero;
        }
    }

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// The result is perpendicular to both inputs, and swapping them flips its sign: Right with Up
    /// gives (0, 0, 1), Up with Right gives (0, 0, -1). Parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Vector3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);
    /// <summary>
    /// The threshold applies to the squared distance, hence 1e-10 for a gap of about 1e-5. A NaN
    /// component makes this false, even against itself.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    internal readonly System.Numerics.Vector3 ToNumerics() => new(X, Y, Z);
    internal static Vector3 FromNumerics(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Uses float.Equals, under which NaN equals NaN, so a vector holding NaN can still be found as
    /// a dictionary key.
    /// </summary>
    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F2}, {Y:F2}, {Z:F2})");
}
