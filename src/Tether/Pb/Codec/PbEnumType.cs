namespace Tether.Pb;

/// <summary>A loaded enum type.</summary>
public sealed class PbEnumType
{
    private readonly Dictionary<string, PbEnumValue> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbEnumValue> _byNumber = [];

    internal PbEnumType(string fullName, string name, IReadOnlyList<PbEnumValue> values)
    {
        FullName = fullName;
        Name = name;
        Values = values;
        foreach (PbEnumValue v in values)
        {
            _byName.TryAdd(v.Name.Text, v);
            // With aliases the first declared name is the one decoding reports.
            _byNumber.TryAdd(v.Number, v);
        }
    }

    /// <summary>The full name with its leading dot, e.g. ".pkg.Color".</summary>
    public string FullName { get; }

    /// <summary>The last component of the name.</summary>
    public string Name { get; }

    /// <summary>The values in declaration order.</summary>
    public IReadOnlyList<PbEnumValue> Values { get; }

    /// <summary>The first declared value, the enum's default.</summary>
    public PbEnumValue? First => Values.Count > 0 ? Values[0] : null;

    /// <summary>The value named <paramref name="name"/>, or null.</summary>
    public PbEnumValue? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The value whose name is the UTF-8 text <paramref name="name"/>, or null.</summary>
    public PbEnumValue? Find(ReadOnlySpan<byte> name)
    {
        // Enums are short: comparing bytes beats making a string per encoded value.
        if (Values.Count <= 32)
        {
            foreach (PbEnumValue v in Values)
                if (name.SequenceEqual(v.Name.Utf8)) return v;
            return null;
        }
        return Find(System.Text.Encoding.UTF8.GetString(name));
    }

    /// <summary>The value numbered <paramref name="number"/>, or null.</summary>
    public PbEnumValue? Find(int number) => _byNumber.GetValueOrDefault(number);
}
