using System.Buffers.Binary;

namespace Corvane;

/// <summary>
/// Byte-order helpers. <c>GetBigEndian</c> converts between host order and big-endian,
/// <c>GetLittleEndian</c> between host order and little-endian, <c>swapByteOrder</c> always reverses.
/// Floating-point forms reverse the bytes of the IEEE 754 pattern.
/// </summary>
public static class Converter
{
    /// <summary>The value in big-endian order (bytes reversed on a little-endian host).</summary>
    public static int GetBigEndian(int value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;

    /// <inheritdoc cref="GetBigEndian(int)"/>
    public static uint GetBigEndian(uint value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;

    /// <inheritdoc cref="GetBigEndian(int)"/>
    public static ushort GetBigEndian(ushort value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;

    /// <inheritdoc cref="GetBigEndian(int)"/>
    public static long GetBigEndian(long value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;

    /// <inheritdoc cref="GetBigEndian(int)"/>
    public static double GetBigEndian(double value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;

    /// <inheritdoc cref="GetBigEndian(int)"/>
    public static float GetBigEndian(float value) =>
        BitConverter.IsLittleEndian
            ? BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(value)))
            : value;

    /// <summary>The value in little-endian order (bytes reversed on a big-endian host).</summary>
    public static int GetLittleEndian(int value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);

    /// <inheritdoc cref="GetLittleEndian(int)"/>
    public static uint GetLittleEndian(uint value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);

    /// <inheritdoc cref="GetLittleEndian(int)"/>
    public static ushort GetLittleEndian(ushort value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);

    /// <inheritdoc cref="GetLittleEndian(int)"/>
    public static double GetLittleEndian(double value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);

    /// <summary>The value with its bytes reversed.</summary>
    public static int swapByteOrder(int value) => BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="swapByteOrder(int)"/>
    public static uint swapByteOrder(uint value) => BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="swapByteOrder(int)"/>
    public static ushort swapByteOrder(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="swapByteOrder(int)"/>
    public static long swapByteOrder(long value) => BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="swapByteOrder(int)"/>
    public static double swapByteOrder(double value) =>
        BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(value)));
}
