/*
 * Holds four independent bytes and compares them exactly: both operators and the boxed Equals go
 * through the typed Equals, and the hash covers the same components.
 */
namespace Velko;

/// <summary>An RGBA colour with byte components, the layout of texture pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// Structs are laid out in declaration order by default, so reordering these fields changes the
    /// pixel layout.
    /// </summary>
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
