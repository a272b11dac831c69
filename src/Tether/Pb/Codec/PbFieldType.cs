namespace Tether.Pb;

/// <summary>The declared type of a message field; numbers as in descriptor.proto.</summary>
public enum PbFieldType
{
    /// <summary>64-bit float, fixed 8 bytes.</summary>
    Double = 1,
    /// <summary>32-bit float, fixed 4 bytes.</summary>
    Float = 2,
    /// <summary>Signed 64-bit varint.</summary>
    Int64 = 3,
    /// <summary>Unsigned 64-bit varint.</summary>
    UInt64 = 4,
    /// <summary>Signed 32-bit varint (negative values take 10 bytes).</summary>
    Int32 = 5,
    /// <summary>Unsigned 64-bit, fixed 8 bytes.</summary>
    Fixed64 = 6,
    /// <summary>Unsigned 32-bit, fixed 4 bytes.</summary>
    Fixed32 = 7,
    /// <summary>Varint 0 or 1.</summary>
    Bool = 8,
    /// <summary>UTF-8 text, length-delimited.</summary>
    String = 9,
    /// <summary>Group (deprecated); skipped on decode, refused on encode.</summary>
    Group = 10,
    /// <summary>Nested message, length-delimited.</summary>
    Message = 11,
    /// <summary>Raw bytes, length-delimited.</summary>
    Bytes = 12,
    /// <summary>Unsigned 32-bit varint.</summary>
    UInt32 = 13,
    /// <summary>Enum number as a varint.</summary>
    Enum = 14,
    /// <summary>Signed 32-bit, fixed 4 bytes.</summary>
    SFixed32 = 15,
    /// <summary>Signed 64-bit, fixed 8 bytes.</summary>
    SFixed64 = 16,
    /// <summary>Zig-zag signed 32-bit varint.</summary>
    SInt32 = 17,
    /// <summary>Zig-zag signed 64-bit varint.</summary>
    SInt64 = 18,
}
