using System.Numerics;

namespace Tether;

/// <summary>
/// Registers the table converters of the math values. Until the engine's own math types are wired
/// here, System.Numerics stands in for them (same fields: x y z w, r g b a).
/// </summary>
public static class MathValues
{
    private static int _registered;

    /// <summary>Registers the converters once per process.</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) != 0)
            return;
        ValueConverters.Register(new TableValueConverter<Vector2>("Vector2", ["x", "y"], v => new Vector4(v, 0, 0), c => new Vector2(c.X, c.Y)));
        ValueConverters.Register(new TableValueConverter<Vector3>("Vector3", ["x", "y", "z"], v => new Vector4(v, 0), c => new Vector3(c.X, c.Y, c.Z)));
        ValueConverters.Register(new TableValueConverter<Quaternion>("Quaternion", ["x", "y", "z", "w"],
            q => new Vector4(q.X, q.Y, q.Z, q.W), c => new Quaternion(c.X, c.Y, c.Z, c.W)));
    }
}
