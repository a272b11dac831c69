namespace Tether.Pb;

/// <summary>
/// The integer and float conversions of "pb.conv": what a value looks like on the wire (encode)
/// and back (decode). Values are 64-bit two's-complement bits.
/// </summary>
public static class PbConv
{
    /// <summary>int32 to its unsigned 32-bit form (-1 → 0xFFFFFFFF).</summary>
    public static ulong EncodeInt32(ulong v) => (uint)v;

    /// <summary>An unsigned 32-bit form back to int32 (0xFFFFFFFF → -1).</summary>
    public static ulong DecodeInt32(ulong v) => (ulong)(long)(int)(uint)v;

    /// <summary>Truncates to uint32.</summary>
    public static ulong EncodeUInt32(ulong v) => (uint)v;

    /// <summary>Truncates to uint32.</summary>
    public static ulong DecodeUInt32(ulong v) => (uint)v;

    /// <summary>Zig-zag of a signed 32-bit value.</summary>
    public static ulong EncodeSInt32(ulong v) => PbWire.ZigZag32((int)(uint)v);

    /// <summary>Signed 32-bit value of a zig-zag form.</summary>
    public static ulong DecodeSInt32(ulong v) => (ulong)(long)PbWire.UnZigZag32((uint)v);

    /// <summary>Zig-zag of a signed 64-bit value.</summary>
    public static ulong EncodeSInt64(ulong v) => PbWire.ZigZag64((long)v);

    /// <summary>Signed 64-bit value of a zig-zag form.</summary>
    public static ulong DecodeSInt64(ulong v) => (ulong)PbWire.UnZigZag64(v);

    /// <summary>The bits of a float.</summary>
    public static uint EncodeFloat(double v) => BitConverter.SingleToUInt32Bits((float)v);

    /// <summary>A float from its bits.</summary>
    public static double DecodeFloat(ulong bits) => BitConverter.UInt32BitsToSingle((uint)bits);

    /// <summary>The bits of a double.</summary>
    public static ulong EncodeDouble(double v) => BitConverter.DoubleToUInt64Bits(v);

    /// <summary>A double from its bits.</summary>
    public static double DecodeDouble(ulong bits) => BitConverter.UInt64BitsToDouble(bits);
}
