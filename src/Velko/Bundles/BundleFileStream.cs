using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Velko;

/// <summary>
/// The plaintext of a bundle file, read on demand: a seekable, read-only view that reads the
/// file in fixed chunks, checks each chunk against its signed SHA-256 before any byte of it is
/// used, and decrypts only the chunks asked for. Opening an asset therefore reads the central
/// directory and that entry's chunks, never the whole file. Not thread-safe: its bundle
/// serialises reads.
/// </summary>
internal sealed class BundleFileStream : Stream
{
    /// <summary>
    /// Chunks kept during a read: the central directory's and the entry being inflated, so the zip
    /// reader's small reads do not read a chunk twice. Released after each entry (<see cref="ReleaseChunks"/>).
    /// </summary>
    private const int KeptChunks = 4;

    private readonly SafeFileHandle _file;
    private readonly long _fileLength;
    private readonly string _name;
    private readonly int _chunkSize;
    private readonly ReadOnlyMemory<byte> _hashes;
    private readonly AssetBundleCipher? _cipher;
    private readonly byte[]? _header;
    private readonly int _base;
    private readonly LinkedList<(int Index, byte[] Plain)> _kept = new();
    private long _position;

    /// <remarks><paramref name="hashes"/>: SHA-256 of each chunk, concatenated; empty when the caller has checked the whole file itself.</remarks>
    public BundleFileStream(SafeFileHandle file, string name, int chunkSize, ReadOnlyMemory<byte> hashes)
    {
        _file = file;
        _name = name;
        _chunkSize = chunkSize;
        _hashes = hashes;
        _fileLength = RandomAccess.GetLength(file);
        if (!hashes.IsEmpty && hashes.Length != ChunkCount(_fileLength, chunkSize) * SHA256.HashSizeInBytes)
            throw new AssetBundleLoadException(name, $"the file is {_fileLength} bytes, which its {hashes.Length / SHA256.HashSizeInBytes} signed chunk hashes do not cover");
        byte[] first = _fileLength == 0 ? [] : Chunk(0);
        if (AssetBundleCipher.IsEncrypted(first))
        {
            _cipher = AssetBundleDecryption.Cipher
                ?? throw new AssetBundleLoadException(name, "the bundle is encrypted and no decryption key is set");
            if (_fileLength < AssetBundleCipher.HeaderSize)
                throw new AssetBundleLoadException(name, "decryption failed: the file is shorter than its header");
            // The header spans the first chunk only when chunks are at least its size (they are: 64 KiB).
            _header = first[..AssetBundleCipher.HeaderSize];
            _base = AssetBundleCipher.HeaderSize;
            Span<byte> rest = first.AsSpan(_base); // chunk 0 was kept as read: decrypt it in place
            try
            {
                _cipher.DecryptRange(_header, 0, rest, rest);
            }
            catch (CryptographicException e)
            {
                // An unknown format version: every later chunk would fail the same way.
                throw new AssetBundleLoadException(name, "decryption failed: " + e.Message, e);
            }
        }
    }

    /// <summary>Lets go of the kept chunks: an open bundle between reads holds only its directory.</summary>
    public void ReleaseChunks() => _kept.Clear();

    /// <summary>Bytes read from the file so far, chunk by chunk.</summary>
    public long FileBytesRead { get; private set; }

    /// <summary>The number of chunks of a file of this length.</summary>
    public static int ChunkCount(long fileLength, int chunkSize) => (int)((fileLength + chunkSize - 1) / chunkSize);

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _fileLength - _base;

    public override long Position
    {
        get => _position;
        set => _position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        long left = Length - _position;
        if (left <= 0 || buffer.IsEmpty)
            return 0;
        int want = (int)Math.Min(buffer.Length, left);
        int done = 0;
        while (done < want)
        {
            long fileOffset = _position + _base;
            int index = (int)(fileOffset / _chunkSize);
            byte[] chunk = Chunk(index);
            int inChunk = (int)(fileOffset - (long)index * _chunkSize);
            int n = Math.Min(want - done, chunk.Length - inChunk);
            chunk.AsSpan(inChunk, n).CopyTo(buffer[done..]);
            done += n;
            _position += n;
        }
        return done;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => Length + offset,
        };
        // As file and memory streams do: the zip reader takes this as a container too short to be one.
        if (target < 0)
            throw new IOException($"bundle '{_name}': a seek to {target}, before the start of its {Length} bytes");
        _position = target;
        return _position;
    }

    // A chunk's bytes, checked, with the part past the header decrypted.
    private byte[] Chunk(int index)
    {
        for (LinkedListNode<(int Index, byte[] Plain)>? node = _kept.First; node is not null; node = node.Next)
        {
            if (node.Value.Index == index)
            {
                _kept.Remove(node);
                _kept.AddFirst(node);
                return node.Value.Plain;
            }
        }
        long start = (long)index * _chunkSize;
        byte[] data = new byte[(int)Math.Min(_chunkSize, _fileLength - start)];
        int read = 0;
        while (read < data.Length)
        {
            int n = RandomAccess.Read(_file, data.AsSpan(read), start + read);
            if (n == 0)
                throw new AssetBundleLoadException(_name, $"the file ended at {start + read} bytes, shorter than the {_fileLength} it had when opened");
            read += n;
        }
        FileBytesRead += data.Length;
        if (!_hashes.IsEmpty)
        {
            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(data, hash);
            if (!hash.SequenceEqual(_hashes.Span.Slice(index * SHA256.HashSizeInBytes, SHA256.HashSizeInBytes)))
                throw new AssetBundleLoadException(_name, $"chunk {index} (bytes {start} to {start + data.Length}) is damaged: its SHA-256 differs from the signed manifest's");
        }
        if (_cipher is not null)
        {
            int from = (int)Math.Max(0, _base - start);
            Span<byte> part = data.AsSpan(from);
            _cipher.DecryptRange(_header, start + from - _base, part, part);
        }
        _kept.AddFirst((index, data));
        if (_kept.Count > KeptChunks)
            _kept.RemoveLast();
        return data;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _file.Dispose();
        base.Dispose(disposing);
    }
}
