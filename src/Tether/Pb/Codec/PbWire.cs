namespace Tether.Pb;

/// <summary>Wire-format constants and the small conversions every codec here shares.</summary>
public static class PbWire
{
    /// <summary>Varint wire type.</summary>
    public const int Varint = 0;
    /// <summary>Fixed 8-byte wire type.</summary>
    public const int Fixed64 = 1;
    /// <summary>Length-delimited wire type.</summary>
    public const int LengthDelimited = 2;
    /// <summary>Group start (deprecated).</summary>
    public const int StartGroup = 3;
    /// <summary>Group end (deprecated).</summary>
    public const int EndGroup = 4;
    /// <summary>Fixed 4-byte wire type.</summary>
    public const int Fixed32 = 5;

    /// <summary>Largest field number the format allows.</summary>
    public const int MaxFieldNumber = (1 << 29) - 1;

    /// <summary>Zig-zag encodes a signed 32-bit value.</summary>
    public static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    /// <summary>Zig-zag decodes a 32-bit value.</summary>
    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    /// <summary>Zig-zag encodes a signed 64-bit value.</summary>
    public static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>Zig-zag decodes a 64-bit value.</summary>
    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>Bytes a varint of <paramref name="v"/> takes.</summary>
    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    /// <summary>The wire type one value of a field type uses.</summary>
    public static int WireTypeOf(PbFieldType t) => t switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => LengthDelimited,
        PbFieldType.Group => StartGroup,
        _ => Varint,
    };

    /// <summary>The .proto spelling of a field type.</summary>
    public static string ScalarName(PbFieldType t) => t switch
    {
        PbFieldType.Double => "double",
        PbFieldType.Float => "float",
        PbFieldType.Int64 => "int64",
        PbFieldType.UInt64 => "uint64",
        PbFieldType.Int32 => "int32",
        PbFieldType.Fixed64 => "fixed64",
        PbFieldType.Fixed32 => "fixed32",
        PbFieldType.Bool => "bool",
        PbFieldType.String => "string",
        PbFieldType.Group => "group",
        PbFieldType.Message => "message",
        PbFieldType.Bytes => "bytes",
        PbFieldType.UInt32 => "uint32",
        PbFieldType.Enum => "enum",
        PbFieldType.SFixed32 => "sfixed32",
        PbFieldType.SFixed64 => "sfixed64",
        PbFieldType.SInt32 => "sint32",
        PbFieldType.SInt64 => "sint64",
        _ => "unknown",
    };

    /// <summary>Names of the wire types, for messages.</summary>
    public static string WireTypeName(int wireType) => wireType switch
    {
        Varint => "varint",
        Fixed64 => "64-bit",
        LengthDelimited => "length-delimited",
        StartGroup => "group start",
        EndGroup => "group end",
        Fixed32 => "32-bit",
        _ => $"invalid ({wireType})",
    };
}
