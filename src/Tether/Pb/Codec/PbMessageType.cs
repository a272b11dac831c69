namespace Tether.Pb;

/// <summary>A loaded message type.</summary>
public sealed class PbMessageType
{
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private Dictionary<int, PbField>? _byNumberSparse;
    private PbField?[] _byNumber = [];

    internal PbMessageType(string fullName, string name, bool isProto3, bool isMapEntry)
    {
        FullName = fullName;
        Name = name;
        IsProto3 = isProto3;
        IsMapEntry = isMapEntry;
    }

    /// <summary>The full name with its leading dot, e.g. ".pkg.Msg".</summary>
    public string FullName { get; }

    /// <summary>The last component of the name.</summary>
    public string Name { get; }

    /// <summary>True when declared in a proto3 file.</summary>
    public bool IsProto3 { get; }

    /// <summary>True for the entry type that protoc generates for a map field.</summary>
    public bool IsMapEntry { get; }

    /// <summary>The fields, by ascending number (the order they are written in).</summary>
    public IReadOnlyList<PbField> Fields { get; private set; } = [];

    // The same fields as an array, so the codec's loops neither dispatch nor allocate an enumerator.
    internal PbField[] FieldArray { get; private set; } = [];

    /// <summary>The oneofs in declaration order.</summary>
    public IReadOnlyList<PbOneof> Oneofs { get; internal set; } = [];

    /// <summary>The field named <paramref name="name"/>, or null.</summary>
    public PbField? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The field numbered <paramref name="number"/>, or null.</summary>
    public PbField? Find(int number)
    {
        if ((uint)number < (uint)_byNumber.Length) return _byNumber[number];
        return _byNumberSparse?.GetValueOrDefault(number);
    }

    internal void SetFields(List<PbField> fields)
    {
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        Fields = fields;
        FieldArray = fields.ToArray();
        int max = fields.Count == 0 ? 0 : fields[^1].Number;
        // A direct table while numbers are dense; huge sparse numbers go to a dictionary.
        int limit = Math.Min(max, 2 * fields.Count + 64);
        _byNumber = new PbField?[limit + 1];
        for (int i = 0; i < fields.Count; i++) fields[i].Index = i;
        foreach (PbField f in fields)
        {
            _byName.TryAdd(f.Name.Text, f);
            if (f.Number <= limit) _byNumber[f.Number] = f;
            else (_byNumberSparse ??= [])[f.Number] = f;
        }
    }

    /// <inheritdoc />
    public override string ToString() => FullName;
}
