/*
 * Supplies a tween with plain float arithmetic through the static members of ITweenMath.
 */
namespace Velko.Tweening;

/// <summary>Float arithmetic for tweens.</summary>
public readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float from, float to, float eased) => from + (to - from) * eased;
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float a, int times) => a * times;
    /// <summary>
    /// Midpoints round to even: 2.5 gives 2, 3.5 gives 4.
    /// </summary>
    public static float Snap(float value) => MathF.Round(value);
}
