namespace Tether;

/// <summary>The converter registered for <typeparamref name="T"/>, or null: a static slot, read without a lookup.</summary>
public static class ValueConverter<T>
{
    /// <summary>The registered converter.</summary>
    public static IValueConverter<T>? Instance { get; internal set; }
}
