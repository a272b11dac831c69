using System.IO.Compression;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Velko;

/// <summary>
/// A bundle file read through its signed entry index (<see cref="BundleEntries"/>): a load reads
/// the file's header once and then only its entry's stored bytes, checks them against the
/// entry's hash, and only then decrypts and inflates them. Nothing of the file stays in memory
/// but its header. Not thread-safe: its bundle serialises reads.
/// </summary>
internal sealed class BundleEntryFile : IDisposable
{
    private readonly SafeFileHandle _file;
    private readonly string _name;
    private readonly long _fileLength;
    private readonly IReadOnlyList<string> _assets;
    private readonly ReadOnlyMemory<byte> _records;
    private Dictionary<string, int>? _byName;
    private byte[]? _header;
    private AssetBundleCipher? _cipher;

    public BundleEntryFile(SafeFileHandle file, string name, long expectedLength, IReadOnlyList<string> assets, ReadOnlyMemory<byte> records)
    {
        _file = file;
        _name = name;
        _assets = assets;
        _records = records;
        // The signed length bounds every entry; a shorter file fails the read that passes its end.
        _fileLength = expectedLength;
        if (records.Length != assets.Count * BundleEntries.RecordSize)
            throw new AssetBundleLoadException(name, $"its entry index holds {records.Length} bytes, not {BundleEntries.RecordSize} for each of its {assets.Count} assets");
    }

    /// <summary>Bytes read from the file so far.</summary>
    public long FileBytesRead { get; private set; }

    public IReadOnlyList<string> Assets => _assets;

    /// <summary>The entry's place in the index, or -1.</summary>
    public int IndexOf(string assetPath)
    {
        if (_byName is null)
        {
            var byName = new Dictionary<string, int>(_assets.Count, StringComparer.Ordinal);
            for (int i = 0; i < _assets.Count; i++)
                byName.TryAdd(_assets[i], i);
            _byName = byName;
        }
        return _byName.GetValueOrDefault(assetPath, -1);
    }

    /// <summary>The entry's bytes, checked; throws <see cref="AssetBundleLoadException"/> for anything refused.</summary>
    public byte[] Read(int index)
    {
        string path = _assets[index];
        BundleEntries.Entry e = BundleEntries.Read(_records.Span, index);
        int headerLength = (int)Math.Min(BundleEntries.HeaderBytes, _fileLength);
        if (e.Offset + e.StoredLength > _fileLength)
            throw new AssetBundleLoadException(_name, $"entry '{path}' lies outside the file's {_fileLength} bytes");
        if (e.Length > AssetBundle.MaxEntrySize || e.StoredLength > AssetBundle.MaxEntrySize)
            throw new AssetBundleLoadException(_name, $"entry '{path}' is {e.Length} bytes, over the bound of {AssetBundle.MaxEntrySize}");
        if (e.Method is not (BundleEntries.Stored or BundleEntries.Deflated) || e.Method == BundleEntries.Stored && e.StoredLength != e.Length)
            throw new AssetBundleLoadException(_name, $"entry '{path}' has an unreadable method {e.Method} for {e.StoredLength} stored bytes of {e.Length}");
        // Deflate expands at most about 1032 to 1: a length past that is not this entry's, and is
        // never allocated on its word.
        if (e.Method == BundleEntries.Deflated && e.Length > e.StoredLength * 1032 + 1024)
            throw new AssetBundleLoadException(_name, $"entry '{path}' declares {e.Length} bytes, more than its {e.StoredLength} stored bytes can inflate to");

        // The header and the entry side by side in one buffer: one hash over what the record signs.
        byte[] buffer = new byte[headerLength + e.StoredLength];
        if (_header is null)
        {
            ReadExactly(buffer.AsSpan(0, headerLength), 0);
            _header = buffer[..headerLength];
        }
        else
        {
            _header.CopyTo(buffer, 0);
        }
        Span<byte> stored = buffer.AsSpan(headerLength);
        ReadExactly(stored, e.Offset);
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(buffer, digest);
        if (!digest.SequenceEqual(BundleEntries.HashOf(_records.Span, index)))
            throw new AssetBundleLoadException(_name, $"entry '{path}' (bytes {e.Offset} to {e.Offset + e.StoredLength}) is damaged: its SHA-256 differs from the signed manifest's");
        if (AssetBundleCipher.IsEncrypted(_header))
        {
            if (e.Offset < AssetBundleCipher.HeaderSize)
                throw new AssetBundleLoadException(_name, $"entry '{path}' starts at {e.Offset}, inside the cipher header");
            _cipher ??= AssetBundleDecryption.Cipher
                ?? throw new AssetBundleLoadException(_name, "the bundle is encrypted and no decryption key is set");
            try
            {
                _cipher.DecryptRange(_header, e.Offset - AssetBundleCipher.HeaderSize, stored, stored);
            }
            catch (CryptographicException x)
            {
                throw new AssetBundleLoadException(_name, $"entry '{path}' cannot be decrypted: {x.Message}", x);
            }
        }
        return e.Method == BundleEntries.Stored ? stored.ToArray() : Inflate(buffer, headerLength, (int)e.Length, path);
    }

    private byte[] Inflate(byte[] buffer, int start, int length, string path)
    {
        byte[] plain = new byte[length];
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(buffer, start, buffer.Length - start, writable: false), CompressionMode.Decompress);
            int read = inflate.ReadAtLeast(plain, length, throwOnEndOfStream: false);
            if (read != length)
                throw new AssetBundleLoadException(_name, $"entry '{path}' is shorter than its declared {length} bytes");
            if (inflate.ReadByte() != -1)
                throw new AssetBundleLoadException(_name, $"entry '{path}' is longer than its declared {length} bytes");
        }
        catch (InvalidDataException x)
        {
            throw new AssetBundleLoadException(_name, $"entry '{path}' is damaged", x);
        }
        return plain;
    }

    private void ReadExactly(Span<byte> buffer, long offset)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = RandomAccess.Read(_file, buffer[read..], offset + read);
            if (n == 0)
                throw new AssetBundleLoadException(_name, $"the file ended at {offset + read} bytes, shorter than the {_fileLength} it had when opened");
            read += n;
        }
        FileBytesRead += buffer.Length;
    }

    public void Dispose() => _file.Dispose();
}
