namespace Velko.Tweening;

/// <summary>
/// Builders of tweens on the current player's tween manager. A new tween starts playing on the next
/// beat of its update type; settings chain on the returned tween.
/// </summary>
public static class Tweens
{
    /// <summary>The current player's tween manager.</summary>
    public static TweenManager Manager => Player.Current.Tweens;

    public static Tweener<float, FloatMath> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new Tweener<float, FloatMath>(getter, setter, endValue, duration));

    public static Tweener<int, IntMath> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Register(new Tweener<int, IntMath>(getter, setter, endValue, duration));

    public static Tweener<long, LongMath> To(Func<long> getter, Action<long> setter, long endValue, float duration) =>
        Register(new Tweener<long, LongMath>(getter, setter, endValue, duration));

    public static Tweener<Vector2, Vector2Math> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Tweener<Vector2, Vector2Math>(getter, setter, endValue, duration));

    public static Tweener<Vector3, Vector3Math> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Tweener<Vector3, Vector3Math>(getter, setter, endValue, duration));

    public static Tweener<Color, ColorMath> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new Tweener<Color, ColorMath>(getter, setter, endValue, duration));

    /// <summary>A rotation along the shortest arc to <paramref name="endValue"/>.</summary>
    public static Tweener<Quaternion, QuaternionMath> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Register(new Tweener<Quaternion, QuaternionMath>(getter, setter, endValue, duration));

    /// <summary>
    /// A rotation through Euler angles taken literally ("beyond 360"): 0 to 720 on z turns twice. Relative and
    /// additive modes add angles, so several such tweens on one rotation add up.
    /// </summary>
    public static Tweener<Vector3, Vector3Math> RotateEuler(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endAngles, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // Euler angles are kept here between steps, so a turn past 360 is not folded back by the quaternion.
        Vector3 angles = default;
        bool read = false;
        return Register(new Tweener<Vector3, Vector3Math>(
            () =>
            {
                if (!read)
                {
                    angles = getter().EulerAngles;
                    read = true;
                }
                return angles;
            },
            v =>
            {
                angles = v;
                read = true;
                setter(Quaternion.Euler(v));
            },
            endAngles, duration));
    }

    /// <summary>
    /// Turns a rotation by Euler angles, applied as changes to the rotation as it is at each step, so several
    /// such tweens on one rotation add up. <paramref name="world"/> turns about the world axes, else the local ones.
    /// </summary>
    public static Tweener<Vector3, Vector3Math> RotateEulerBy(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 byAngles,
        float duration, bool world)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Vector3 turned = default;
        return Register(new Tweener<Vector3, Vector3Math>(
            () => turned,
            v =>
            {
                Quaternion step = Quaternion.Euler(v - turned);
                turned = v;
                setter(world ? step * getter() : getter() * step);
            },
            byAngles, duration)).SetAdditive();
    }

    /// <summary>An empty sequence.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Shakes a vector value around its value at start (positions, or Euler angles of a rotation).</summary>
    public static ShakeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Register(new ShakeTweener(getter, setter, duration, strength, vibrato, randomness, fadeOut));

    public static ShakeTweener ShakePosition(Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        ShakeTweener t = Shake(() => target.LocalPosition, v => target.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut);
        t.Snapping = snapping;
        t.Target = target;
        return t;
    }

    public static ShakeTweener ShakeRotation(Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        Quaternion start = default;
        bool read = false;
        ShakeTweener t = Shake(
            () =>
            {
                start = target.LocalRotation;
                read = true;
                return Vector3.Zero;
            },
            v => target.LocalRotation = (read ? start : target.LocalRotation) * Quaternion.Euler(v),
            duration, strength, vibrato, randomness, fadeOut);
        t.Target = target;
        return t;
    }

    private static T Register<T>(T tween) where T : Tween
    {
        Player.Current.CheckMainThread("create a tween");
        Manager.Add(tween);
        return tween;
    }
}
