namespace Tether;

/// <summary>
/// The process-wide set of value converters. The engine's math types are registered by
/// <see cref="MathValues"/>; the client can add its own.
/// </summary>
public static class ValueConverters
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Func<IntPtr, object, bool>> Pushers = new();
    private static Func<IntPtr, int, object?>[] _readers = [];

    /// <summary>Registers (or replaces) the converter for <typeparamref name="T"/>.</summary>
    public static void Register<T>(IValueConverter<T> converter) where T : struct
    {
        ArgumentNullException.ThrowIfNull(converter);
        lock (Gate)
        {
            bool fresh = ValueConverter<T>.Instance is null;
            ValueConverter<T>.Instance = converter;
            Pushers[typeof(T)] = static (L, o) =>
            {
                ValueConverter<T>.Instance!.Push(L, (T)o);
                return true;
            };
            if (fresh)
            {
                // Untyped reads need the exact metatable: a Vector3 table also has a number "x".
                Func<IntPtr, int, object?> read = static (L, i) =>
                    ValueConverter<T>.Instance is { } c && (c is TableValueConverter<T> t ? t.HasMetatable(L, i) : c.Is(L, i)) ? c.Check(L, i) : null;
                _readers = [.. _readers, read];
            }
        }
    }

    /// <summary>Pushes a boxed value through its converter; false when none is registered.</summary>
    internal static bool TryPushBoxed(IntPtr L, object value)
    {
        Func<IntPtr, object, bool>? push;
        lock (Gate)
            Pushers.TryGetValue(value.GetType(), out push);
        return push is not null && push(L, value);
    }

    /// <summary>Reads a table as the first value type that recognises it, boxed; null when none does.</summary>
    internal static object? TryReadBoxed(IntPtr L, int index)
    {
        foreach (Func<IntPtr, int, object?> read in Volatile.Read(ref _readers))
        {
            if (read(L, index) is { } v)
                return v;
        }
        return null;
    }
}
