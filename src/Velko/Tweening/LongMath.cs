namespace Velko.Tweening;

/// <summary>64-bit whole numbers for tweens; steps round to the nearest value.</summary>
public readonly struct LongMath : ITweenMath<long>
{
    public static long Lerp(long from, long to, float eased) => (long)Math.Round(from + ((double)to - from) * eased);
    public static long Add(long a, long b) => a + b;
    public static long Subtract(long a, long b) => a - b;
    public static long Scale(long a, int times) => a * times;
    public static long Snap(long value) => value;
}
