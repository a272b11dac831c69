namespace Velko.Tweening;

/// <summary>Colour arithmetic for tweens, channel by channel.</summary>
public readonly struct ColorMath : ITweenMath<Color>
{
    // Unclamped on purpose: overshooting curves may leave [0, 1] on the way.
    public static Color Lerp(Color from, Color to, float eased) => new(
        from.R + (to.R - from.R) * eased, from.G + (to.G - from.G) * eased,
        from.B + (to.B - from.B) * eased, from.A + (to.A - from.A) * eased);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color Scale(Color a, int times) => a * times;
    public static Color Snap(Color value) => value;
}
