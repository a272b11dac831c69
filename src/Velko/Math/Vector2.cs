/*
 * Provides float arithmetic on X and Y, with each operation returning a new value and leaving its
 * operands alone. Lengths, distances and normalizing build on Magnitude, and conversions to and
 * from Vector3 are implicit. Equality comes in two forms: the operators tolerate small
 * differences, while Equals and the hash use exact components.
 */
namespace Velko;

/// <summary>A 2D vector or point.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float X;
    public float Y;

    public Vector2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vector2 Zero => default;
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Right => new(1f, 0f);

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);
    public readonly float SqrMagnitude => X * X + Y * Y;

    public readonly Vector2 Normalized
    {
        get
        {
            float m = Magnitude;
            // Very short vectors give Zero, which avoids dividing by zero; callers cannot count on
            // a length of 1.
            return m > 1e-5f ? this / m : Zero;
        }
    }

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        // Clamping keeps the result between a and b: t = 1.5 gives the same as t = 1.
        t = Mathf.Clamp01(t);
        return new Vector2(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.X * d, a.Y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);
    /// <summary>
    /// Compares squared distance, so points less than about 0.00001 apart match. Such points can
    /// still differ under Equals and in hashed collections.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0f);
    /// <summary>
    /// Z is dropped silently, so a round trip through Vector2 returns with Z = 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    public readonly bool Equals(Vector2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F2}, {Y:F2})");
}
