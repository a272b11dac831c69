/*
 * Supplies stateless Vector2 arithmetic through ITweenMath, working on X and Y independently.
 */
namespace Velko.Tweening;

/// <summary>2D vector arithmetic for tweens.</summary>
public readonly struct Vector2Math : ITweenMath<Vector2>
{
    /// <summary>
    /// Eased is not clamped, so an overshooting value extrapolates: 0 to 10 at 1.2 gives 12.
    /// </summary>
    public static Vector2 Lerp(Vector2 from, Vector2 to, float eased) =>
        new(from.X + (to.X - from.X) * eased, from.Y + (to.Y - from.Y) * eased);
    public static Vector2 Add(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 Subtract(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 Scale(Vector2 a, int times) => new(a.X * times, a.Y * times);
    /// <summary>
    /// Halves round to the even neighbour: 2.5 becomes 2.
    /// </summary>
    public static Vector2 Snap(Vector2 value) => new(MathF.Round(value.X), MathF.Round(value.Y));
}
