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
            folded = XorAll<Width512, Vector512<byte>>(ref start, length, ref i);
        else if (Vector256.IsHardwareAccelerated && length >= (nuint)Vector256<byte>.Count)
            folded = XorAll<Width256, Vector256<byte>>(ref start, length, ref i);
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
            folded = MaskVectors<Width512, Vector512<byte>>(ref start, length, ref i, Vector512.Create(lanes).AsByte(), foldMasked);
        else if (Vector256.IsHardwareAccelerated && length >= (nuint)Vector256<byte>.Count)
            folded = MaskVectors<Width256, Vector256<byte>>(ref start, length, ref i, Vector256.Create(lanes).AsByte(), foldMasked);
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

    // The whole vectors from i on, at either width: XORed together, folded to a ulong.
    private static ulong XorAll<TWidth, TVector>(ref byte start, nuint length, ref nuint i)
        where TWidth : IWidth<TVector>
        where TVector : struct
    {
        TVector acc = default;
        nuint n = TWidth.Count;
        for (; i + n <= length; i += n)
            acc = TWidth.Xor(acc, TWidth.Load(ref start, i));
        return TWidth.Fold(acc);
    }

    // The whole vectors from i on, at either width: masked in place, and the bytes before or after
    // the mask XORed together, folded to a ulong.
    private static ulong MaskVectors<TWidth, TVector>(ref byte start, nuint length, ref nuint i, TVector mask, bool foldMasked)
        where TWidth : IWidth<TVector>
        where TVector : struct
    {
        TVector acc0 = default, acc1 = default;
        nuint n = TWidth.Count;
        // Two independent accumulators keep the XOR chain from limiting the loop.
        for (; i + 2 * n <= length; i += 2 * n)
        {
            TVector a = TWidth.Load(ref start, i);
            TVector b = TWidth.Load(ref start, i + n);
            TVector ma = TWidth.Xor(a, mask), mb = TWidth.Xor(b, mask);
            TWidth.Store(ma, ref start, i);
            TWidth.Store(mb, ref start, i + n);
            acc0 = TWidth.Xor(acc0, foldMasked ? ma : a);
            acc1 = TWidth.Xor(acc1, foldMasked ? mb : b);
        }
        for (; i + n <= length; i += n)
        {
            TVector a = TWidth.Load(ref start, i);
            TVector ma = TWidth.Xor(a, mask);
            TWidth.Store(ma, ref start, i);
            acc0 = TWidth.Xor(acc0, foldMasked ? ma : a);
        }
        return TWidth.Fold(TWidth.Xor(acc0, acc1));
    }

    // The loops above at one vector width; the JIT compiles them once per width, as if written out.
    private interface IWidth<TVector>
        where TVector : struct
    {
        static abstract nuint Count { get; }

        static abstract TVector Load(ref byte start, nuint i);

        static abstract void Store(TVector v, ref byte start, nuint i);

        static abstract TVector Xor(TVector a, TVector b);

        static abstract ulong Fold(TVector v);
    }

    private readonly struct Width512 : IWidth<Vector512<byte>>
    {
        public static nuint Count => (nuint)Vector512<byte>.Count;

        public static Vector512<byte> Load(ref byte start, nuint i) => Vector512.LoadUnsafe(ref start, i);

        public static void Store(Vector512<byte> v, ref byte start, nuint i) => v.StoreUnsafe(ref start, i);

        public static Vector512<byte> Xor(Vector512<byte> a, Vector512<byte> b) => a ^ b;

        public static ulong Fold(Vector512<byte> v) => SessionCipher.Fold(v.AsUInt64());
    }

    private readonly struct Width256 : IWidth<Vector256<byte>>
    {
        public static nuint Count => (nuint)Vector256<byte>.Count;

        public static Vector256<byte> Load(ref byte start, nuint i) => Vector256.LoadUnsafe(ref start, i);

        public static void Store(Vector256<byte> v, ref byte start, nuint i) => v.StoreUnsafe(ref start, i);

        public static Vector256<byte> Xor(Vector256<byte> a, Vector256<byte> b) => a ^ b;

        public static ulong Fold(Vector256<byte> v) => SessionCipher.Fold(v.AsUInt64());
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
