/*
 * Supplies stateless Vector3 arithmetic through ITweenMath, treating X, Y and Z independently.
 */
namespace Velko.Tweening;

/// <summary>3D vector arithmetic for tweens.</summary>
public readonly struct Vector3Math : ITweenMath<Vector3>
{
    /// <summary>
    /// Eased below 0 lands behind the start: 0 to 10 at -0.1 gives -1.
    /// </summary>
    public static Vector3 Lerp(Vector3 from, Vector3 to, float eased) =>
        new(from.X + (to.X - from.X) * eased, from.Y + (to.Y - from.Y) * eased, from.Z + (to.Z - from.Z) * eased);
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, int times) => a * times;
    /// <summary>
    /// Midpoints go to the even integer, so 0.5 becomes 0 and 1.5 becomes 2.
    /// </summary>
    public static Vector3 Snap(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
}
