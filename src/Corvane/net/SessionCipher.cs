using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    public static void Mask(Span<byte> data, uint key) => MaskFolded(data, key, foldMasked: true);

    /// <summary>The checksum: the seed (the content length minus one, mod 256) XOR every covered byte.</summary>
    public static byte Checksum(ReadOnlySpan<byte> covered, int seed)
    {
        ref byte start = ref MemoryMarshal.GetReference(covered);
        nuint length = (nuint)covered.Length;
        nuint i = 0;
        ulong folded = 0;
        if (Vector512.IsHardwareAccelerated && length >= (nuint)Vector512<byte>.Count)
        {
            Vector512<byte> acc = Vector512<byte>.Zero;
            for (; i + (nuint)Vector512<byte>.Count <= length; i += (nuint)Vector512<byte>.Count)
                acc ^= Vector512.LoadUnsafe(ref start, i);
            folded = Fold(acc.AsUInt64());
        }
        else if (Vector256.IsHardwareAccelerated && length >= (nuint)Vector256<byte>.Count)
        {
            Vector256<byte> acc = Vector256<byte>.Zero;
            for (; i + (nuint)Vector256<byte>.Count <= length; i += (nuint)Vector256<byte>.Count)
                acc ^= Vector256.LoadUnsafe(ref start, i);
            folded = Fold(acc.AsUInt64());
        }
        byte c = (byte)(seed ^ FoldToByte(folded));
        for (; i < length; i++)
            c ^= Unsafe.Add(ref start, i);
        return c;
    }

    /// <summary>
    /// <see cref="Mask"/> and then <see cref="Checksum"/> of the masked bytes, in one pass: what a
    /// sender puts on the wire.
    /// </summary>
    public static byte MaskThenChecksum(Span<byte> data, uint key, int seed) =>
        (byte)(seed ^ MaskFolded(data, key, foldMasked: true));

    /// <summary>
    /// <see cref="Checksum"/> of the bytes as they arrived, then <see cref="Mask"/> to undo the
    /// mask, in one pass: what a receiver checks and reads.
    /// </summary>
    public static byte ChecksumThenMask(Span<byte> data, uint key, int seed) =>
        (byte)(seed ^ MaskFolded(data, key, foldMasked: false));

    // One pass for both directions: XOR the mask in, and fold either the bytes written (sender)
    // or the bytes read (receiver) into the XOR of all bytes.
    private static byte MaskFolded(Span<byte> data, uint key, bool foldMasked)
    {
        uint pattern = (key & 0xFF) | ((key >> 1) & 0xFF) << 8 | ((key >> 2) & 0xFF) << 16 | ((key >> 3) & 0xFF) << 24;
        uint lanes = BitConverter.IsLittleEndian ? pattern : BinaryPrimitives.ReverseEndianness(pattern);
        ref byte start = ref MemoryMarshal.GetReference(data);
        nuint length = (nuint)data.Length;
        nuint i = 0;
        ulong folded = 0;
        // A vector's byte count is a multiple of 4, so the 4-byte period lines up in every vector.
        if (Vector512.IsHardwareAccelerated && length >= (nuint)Vector512<byte>.Count)
        {
            Vector512<byte> mask = Vector512.Create(lanes).AsByte();
            Vector512<byte> acc0 = Vector512<byte>.Zero, acc1 = Vector512<byte>.Zero;
            nuint n = (nuint)Vector512<byte>.Count;
            // Two independent accumulators keep the XOR chain from limiting the loop.
            for (; i + 2 * n <= length; i += 2 * n)
            {
                Vector512<byte> a = Vector512.LoadUnsafe(ref start, i);
                Vector512<byte> b = Vector512.LoadUnsafe(ref start, i + n);
                Vector512<byte> ma = a ^ mask, mb = b ^ mask;
                ma.StoreUnsafe(ref start, i);
                mb.StoreUnsafe(ref start, i + n);
                acc0 ^= foldMasked ? ma : a;
                acc1 ^= foldMasked ? mb : b;
            }
            for (; i + n <= length; i += n)
            {
                Vector512<byte> a = Vector512.LoadUnsafe(ref start, i);
                Vector512<byte> ma = a ^ mask;
                ma.StoreUnsafe(ref start, i);
                acc0 ^= foldMasked ? ma : a;
            }
            folded = Fold((acc0 ^ acc1).AsUInt64());
        }
        else if (Vector256.IsHardwareAccelerated && length >= (nuint)Vector256<byte>.Count)
        {
            Vector256<byte> mask = Vector256.Create(lanes).AsByte();
            Vector256<byte> acc0 = Vector256<byte>.Zero, acc1 = Vector256<byte>.Zero;
            nuint n = (nuint)Vector256<byte>.Count;
            for (; i + 2 * n <= length; i += 2 * n)
            {
                Vector256<byte> a = Vector256.LoadUnsafe(ref start, i);
                Vector256<byte> b = Vector256.LoadUnsafe(ref start, i + n);
                Vector256<byte> ma = a ^ mask, mb = b ^ mask;
                ma.StoreUnsafe(ref start, i);
                mb.StoreUnsafe(ref start, i + n);
                acc0 ^= foldMasked ? ma : a;
                acc1 ^= foldMasked ? mb : b;
            }
            for (; i + n <= length; i += n)
            {
                Vector256<byte> a = Vector256.LoadUnsafe(ref start, i);
                Vector256<byte> ma = a ^ mask;
                ma.StoreUnsafe(ref start, i);
                acc0 ^= foldMasked ? ma : a;
            }
            folded = Fold((acc0 ^ acc1).AsUInt64());
        }
        byte c = FoldToByte(folded);
        for (; i < length; i++)
        {
            byte before = Unsafe.Add(ref start, i);
            byte after = (byte)(before ^ (pattern >> (8 * (int)(i & 3))));
            Unsafe.Add(ref start, i) = after;
            c ^= foldMasked ? after : before;
        }
        return c;
    }

    private static ulong Fold(Vector512<ulong> v) => Fold(v.GetLower() ^ v.GetUpper());

    private static ulong Fold(Vector256<ulong> v)
    {
        Vector128<ulong> half = v.GetLower() ^ v.GetUpper();
        return half.GetElement(0) ^ half.GetElement(1);
    }

    private static byte FoldToByte(ulong folded)
    {
        folded ^= folded >> 32;
        folded ^= folded >> 16;
        folded ^= folded >> 8;
        return (byte)folded;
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
