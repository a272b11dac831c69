namespace Velko.Tweening;

/// <summary>32-bit whole numbers for tweens; steps round to the nearest value.</summary>
public readonly struct IntMath : ITweenMath<int>
{
    public static int Lerp(int from, int to, float eased) => (int)Math.Round(from + ((double)to - from) * eased);
    public static int Add(int a, int b) => a + b;
    public static int Subtract(int a, int b) => a - b;
    public static int Scale(int a, int times) => a * times;
    public static int Snap(int value) => value;
}
