/*
 * Holds a colour as four floats and blends, scales and compares it component by component, alpha
 * included. The constructor and the operators that build a Color don't clamp, so sums and products
 * can leave the [0, 1] range until the conversion to Color32 limits them. Both conversions are
 * implicit, so a Color can pass through bytes and lose precision without a visible cast.
 */
namespace Velko;

/// <summary>A linear RGBA colour with components in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float d) => new(a.R * d, a.G * d, a.B * d, a.A * d);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Clamping first keeps the scaled value within what a byte holds. Rounding sends ties to the
    /// even number: 0.5 becomes 127.5, then 128, which converts back to about 0.502.
    /// </summary>
    public static implicit operator Color32(Color c) => new(
        (byte)MathF.Round(Mathf.Clamp01(c.R) * 255f), (byte)MathF.Round(Mathf.Clamp01(c.G) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.B) * 255f), (byte)MathF.Round(Mathf.Clamp01(c.A) * 255f));

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Exact, with no tolerance, and also behind == and !=. Float.Equals counts NaN as equal to
    /// NaN.
    /// </summary>
    public readonly bool Equals(Color other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}
