using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvane;

/// <summary>
/// The byte transformations of the session protocol, shared by the client codec and the dev
/// game server: the key mask, the checksum and the table step. All work in place.
/// </summary>
internal static class SessionCipher
{
    /// <summary>
    /// XORs byte j of <paramref name="data"/> with mask byte j mod 4, where mask byte i is
    /// (key &gt;&gt; i) &amp; 0xFF: shifts of 0, 1, 2 and 3 bits, so the four bytes overlap.
    /// </summary>
    public static void Mask(Span<byte> data, uint key)
    {
        uint pattern = (key & 0xFF) | ((key >> 1) & 0xFF) << 8 | ((key >> 2) & 0xFF) << 16 | ((key >> 3) & 0xFF) << 24;
        int i = 0;
        // A vector's byte count is a multiple of 4, so the 4-byte period lines up in every vector.
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<byte>.Count)
        {
            Vector<byte> mask = Vector.AsVectorByte(new Vector<uint>(BitConverter.IsLittleEndian ? pattern : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(pattern)));
            Span<Vector<byte>> vectors = MemoryMarshal.Cast<byte, Vector<byte>>(data);
            for (int v = 0; v < vectors.Length; v++)
                vectors[v] ^= mask;
            i = vectors.Length * Vector<byte>.Count;
        }
        for (; i < data.Length; i++)
            data[i] ^= (byte)(pattern >> (8 * (i & 3)));
    }

    /// <summary>The checksum: the seed (the content length minus one, mod 256) XOR every covered byte.</summary>
    public static byte Checksum(ReadOnlySpan<byte> covered, int seed)
    {
        byte c = (byte)seed;
        int i = 0;
        if (Vector.IsHardwareAccelerated && covered.Length >= Vector<byte>.Count)
        {
            ReadOnlySpan<Vector<byte>> vectors = MemoryMarshal.Cast<byte, Vector<byte>>(covered);
            Vector<byte> acc = Vector<byte>.Zero;
            for (int v = 0; v < vectors.Length; v++)
                acc ^= vectors[v];
            Vector<ulong> wide = Vector.AsVectorUInt64(acc);
            ulong folded = 0;
            for (int k = 0; k < Vector<ulong>.Count; k++)
                folded ^= wide[k];
            folded ^= folded >> 32;
            folded ^= folded >> 16;
            folded ^= folded >> 8;
            c ^= (byte)folded;
            i = vectors.Length * Vector<byte>.Count;
        }
        for (; i < covered.Length; i++)
            c ^= covered[i];
        return c;
    }

    /// <summary>The table step: b becomes EnTable[b] ^ maskEn.</summary>
    public static void TableStep(Span<byte> data)
    {
        byte[] table = Type1NetMessage.EnTable;
        for (int i = 0; i < data.Length; i++)
            data[i] = (byte)(table[data[i]] ^ Type1NetMessage.maskEn);
    }

    /// <summary>The inverse of <see cref="TableStep"/>, for the server side.</summary>
    public static void InverseTableStep(Span<byte> data)
    {
        byte[] inverse = InverseTable.Value;
        for (int i = 0; i < data.Length; i++)
            data[i] = inverse[data[i] ^ Type1NetMessage.maskEn];
    }

    private static readonly Lazy<byte[]> InverseTable = new(() =>
    {
        byte[] table = Type1NetMessage.EnTable;
        byte[] inverse = new byte[256];
        bool[] seen = new bool[256];
        for (int b = 0; b < 256; b++)
        {
            if (seen[table[b]])
                throw new InvalidOperationException($"EnTable is not a permutation: {table[b]} appears twice.");
            seen[table[b]] = true;
            inverse[table[b]] = (byte)b;
        }
        return inverse;
    });
}
