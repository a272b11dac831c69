using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Velko;

/// <summary>
/// A bundle file's entry index, made when the bundle is built and signed with its manifest: for
/// each asset, in the manifest's order, a record of <see cref="RecordSize"/> bytes (little-endian:
/// file offset of the entry's stored bytes u32, stored length u32, length u32, method u8 (0 stored,
/// 8 deflated), then a SHA-256 over the file's first <see cref="HeaderBytes"/> bytes followed by
/// the stored bytes). A reader goes straight to an entry, with no container directory to read,
/// and checks what it read before it decrypts or inflates a byte; the header in every hash binds
/// the cipher header (or its absence) to each entry.
/// </summary>
public static class BundleEntries
{
    /// <summary>Bytes of one record.</summary>
    public const int RecordSize = 4 + 4 + 4 + 1 + SHA256.HashSizeInBytes;

    /// <summary>The file's leading bytes every entry hash covers: an encrypted bundle's header.</summary>
    public const int HeaderBytes = AssetBundleCipher.HeaderSize;

    /// <summary>Stored as is.</summary>
    public const byte Stored = 0;

    /// <summary>Raw deflate.</summary>
    public const byte Deflated = 8;

    /// <summary>One record, bounds not yet checked against a file.</summary>
    public readonly record struct Entry(long Offset, long StoredLength, long Length, byte Method);

    /// <summary>The record of entry <paramref name="index"/>; its hash is <see cref="HashOf"/>.</summary>
    public static Entry Read(ReadOnlySpan<byte> records, int index)
    {
        ReadOnlySpan<byte> r = records.Slice(index * RecordSize, RecordSize);
        return new Entry(BinaryPrimitives.ReadUInt32LittleEndian(r), BinaryPrimitives.ReadUInt32LittleEndian(r[4..]),
            BinaryPrimitives.ReadUInt32LittleEndian(r[8..]), r[12]);
    }

    /// <summary>The signed SHA-256 of entry <paramref name="index"/>.</summary>
    public static ReadOnlySpan<byte> HashOf(ReadOnlySpan<byte> records, int index) =>
        records.Slice(index * RecordSize + 13, SHA256.HashSizeInBytes);

    /// <summary>
    /// The index of a built bundle: <paramref name="container"/> is its plain zip container,
    /// <paramref name="file"/> the file as shipped (the container, or its encryption), and
    /// <paramref name="assets"/> the entry names in the manifest's order. Throws
    /// <see cref="InvalidDataException"/> when the container lacks an entry or needs zip64 records.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> container, ReadOnlySpan<byte> file, IReadOnlyList<string> assets)
    {
        long shift = file.Length - container.Length; // the cipher header, when encrypted
        Dictionary<string, Entry> found = ReadDirectory(container);
        byte[] records = new byte[assets.Count * RecordSize];
        int headerLength = Math.Min(HeaderBytes, file.Length);
        for (int i = 0; i < assets.Count; i++)
        {
            if (!found.TryGetValue(assets[i], out Entry e))
                throw new InvalidDataException($"the bundle container has no entry '{assets[i]}'");
            Span<byte> r = records.AsSpan(i * RecordSize, RecordSize);
            long offset = e.Offset + shift;
            BinaryPrimitives.WriteUInt32LittleEndian(r, (uint)offset);
            BinaryPrimitives.WriteUInt32LittleEndian(r[4..], (uint)e.StoredLength);
            BinaryPrimitives.WriteUInt32LittleEndian(r[8..], (uint)e.Length);
            r[12] = e.Method;
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            hash.AppendData(file[..headerLength]);
            hash.AppendData(file.Slice((int)offset, (int)e.StoredLength));
            hash.GetHashAndReset(r[13..]);
        }
        return records;
    }

    // Each entry's data place in a zip container, from its central directory and local headers.
    private static Dictionary<string, Entry> ReadDirectory(ReadOnlySpan<byte> zip)
    {
        const int EndSize = 22;
        int end = zip.Length - EndSize;
        while (end >= 0 && BinaryPrimitives.ReadUInt32LittleEndian(zip[end..]) != 0x06054b50)
            end--;
        if (end < 0)
            throw new InvalidDataException("the bundle container has no end of central directory");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(zip[(end + 10)..]);
        long at = BinaryPrimitives.ReadUInt32LittleEndian(zip[(end + 16)..]);
        if (count == ushort.MaxValue || at == uint.MaxValue)
            throw new InvalidDataException("the bundle container needs zip64 records, which the entry index does not read");
        var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> c = zip[(int)at..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(c) != 0x02014b50)
                throw new InvalidDataException($"central directory record {i} is damaged");
            byte method = (byte)BinaryPrimitives.ReadUInt16LittleEndian(c[10..]);
            long stored = BinaryPrimitives.ReadUInt32LittleEndian(c[20..]);
            long length = BinaryPrimitives.ReadUInt32LittleEndian(c[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(c[28..]);
            int extra = BinaryPrimitives.ReadUInt16LittleEndian(c[30..]);
            int comment = BinaryPrimitives.ReadUInt16LittleEndian(c[32..]);
            long local = BinaryPrimitives.ReadUInt32LittleEndian(c[42..]);
            string name = Encoding.UTF8.GetString(c.Slice(46, nameLength));
            if (stored == uint.MaxValue || length == uint.MaxValue || local == uint.MaxValue)
                throw new InvalidDataException($"entry '{name}' needs zip64 records, which the entry index does not read");
            if (method is not (Stored or Deflated))
                throw new InvalidDataException($"entry '{name}' uses compression method {method}; only stored and deflated are read");
            ReadOnlySpan<byte> l = zip[(int)local..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(l) != 0x04034b50)
                throw new InvalidDataException($"the local header of entry '{name}' is damaged");
            long data = local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(l[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(l[28..]);
            entries[name] = new Entry(data, stored, length, method);
            at += 46 + nameLength + extra + comment;
        }
        return entries;
    }
}
