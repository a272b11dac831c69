namespace Tether.Pb;

/// <summary>A field of a loaded message type.</summary>
public sealed class PbField
{
    internal PbField(PbMessageType owner, string name, int number, PbFieldType? type, PbLabel label, string? typeName)
    {
        Owner = owner;
        Name = new PbName(name);
        Number = number;
        DeclaredType = type;
        Type = type ?? PbFieldType.Message;
        Label = label;
        TypeName = typeName;
    }

    /// <summary>The message type that declares the field.</summary>
    public PbMessageType Owner { get; }

    /// <summary>The field's name, the key it has in a message table.</summary>
    public PbName Name { get; }

    /// <summary>Position in <see cref="PbMessageType.Fields"/>.</summary>
    public int Index { get; internal set; }

    /// <summary>The field number.</summary>
    public int Number { get; }

    /// <summary>The field's type (message or enum once its type name is resolved).</summary>
    public PbFieldType Type
    {
        get => _type;
        internal set
        {
            _type = value;
            WireType = PbWire.WireTypeOf(value);
        }
    }

    private PbFieldType _type;

    internal PbFieldType? DeclaredType { get; }

    /// <summary>Cardinality.</summary>
    public PbLabel Label { get; }

    /// <summary>True for repeated fields and maps.</summary>
    public bool IsRepeated => Label == PbLabel.Repeated;

    /// <summary>True when a repeated scalar is written packed (decoding accepts both forms).</summary>
    public bool IsPacked { get; internal set; }

    /// <summary>True when the field is a map: repeated, of a map entry type.</summary>
    public bool IsMap => IsRepeated && MessageType is { IsMapEntry: true };

    /// <summary>The declared type name of a message or enum field, as written in the descriptor.</summary>
    public string? TypeName { get; }

    /// <summary>The resolved message type, or null (not a message field, or not loaded).</summary>
    public PbMessageType? MessageType { get; internal set; }

    /// <summary>The resolved enum type, or null.</summary>
    public PbEnumType? EnumType { get; internal set; }

    /// <summary>The oneof this field belongs to, or null.</summary>
    public PbOneof? Oneof { get; internal set; }

    /// <summary>
    /// True when "not set" differs from "zero": proto2 singular fields, messages, oneof members
    /// and proto3 <c>optional</c> fields. Other proto3 scalars are skipped when zero.
    /// </summary>
    public bool HasPresence { get; internal set; }

    /// <summary>The default as written in a proto2 descriptor, or null.</summary>
    public string? DefaultText { get; internal set; }

    internal double DefaultNumber;
    internal bool DefaultBool;
    internal byte[]? DefaultBytes;
    internal PbEnumValue? DefaultEnum;

    /// <summary>True when a scalar's value arrives as a varint, fixed or packed run (not length-delimited).</summary>
    public bool IsPackable => Type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);

    /// <summary>The type as scripts see it: "int32", "string", or the full name of a message or enum.</summary>
    public string TypeLabel => Type switch
    {
        PbFieldType.Message or PbFieldType.Group => MessageType?.FullName ?? TypeName ?? "message",
        PbFieldType.Enum => EnumType?.FullName ?? TypeName ?? "enum",
        _ => PbWire.ScalarName(Type),
    };

    /// <summary>The wire type of one unpacked value of this field.</summary>
    public int WireType { get; private set; }

    /// <inheritdoc />
    public override string ToString() => $"{Owner.FullName}.{Name}";
}
