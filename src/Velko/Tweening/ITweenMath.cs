namespace Velko.Tweening;

/// <summary>The arithmetic a value tween needs of its type; implemented by small structs so nothing boxes.</summary>
public interface ITweenMath<T>
{
    static abstract T Lerp(T from, T to, float eased);
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T a, int times);
    static abstract T Snap(T value);
}
