namespace Tether;

/// <summary>
/// Moves a value type between C# and a Lua value (for the math values: a table with the base script's
/// metatable). Registered once per type with <see cref="ValueConverters.Register{T}"/>; generated
/// wrappers reach it through <see cref="ValueConverter{T}"/> without boxing.
/// </summary>
public interface IValueConverter<T>
{
    /// <summary>Whether the slot holds a value this converter reads.</summary>
    bool Is(IntPtr L, int index);

    /// <summary>Reads the value; throws <see cref="LuaArgumentException"/> when the slot holds none.</summary>
    T Check(IntPtr L, int index);

    /// <summary>Pushes the value.</summary>
    void Push(IntPtr L, T value);
}
