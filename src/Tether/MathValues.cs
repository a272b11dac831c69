using Vector4 = System.Numerics.Vector4;

namespace Tether;

/// <summary>
/// Registers the table converters of the engine's math values: Vector2 (x y), Vector3 (x y z),
/// Quaternion (x y z w) and Color (r g b a), each with the metatable of the same name that the base
/// script defines.
/// </summary>
public static class MathValues
{
    private static int _registered;

    /// <summary>Registers the converters once per process.</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) != 0)
            return;
        ValueConverters.Register(new TableValueConverter<Velko.Vector2>("Vector2", ["x", "y"],
            v => new Vector4(v.X, v.Y, 0, 0), c => new Velko.Vector2(c.X, c.Y)));
        ValueConverters.Register(new TableValueConverter<Velko.Vector3>("Vector3", ["x", "y", "z"],
            v => new Vector4(v.X, v.Y, v.Z, 0), c => new Velko.Vector3(c.X, c.Y, c.Z)));
        ValueConverters.Register(new TableValueConverter<Velko.Quaternion>("Quaternion", ["x", "y", "z", "w"],
            q => new Vector4(q.X, q.Y, q.Z, q.W), c => new Velko.Quaternion(c.X, c.Y, c.Z, c.W)));
        ValueConverters.Register(new TableValueConverter<Velko.Color>("Color", ["r", "g", "b", "a"],
            k => new Vector4(k.R, k.G, k.B, k.A), c => new Velko.Color(c.X, c.Y, c.Z, c.W)));
    }
}
