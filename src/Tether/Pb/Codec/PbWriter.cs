using System.Buffers.Binary;

namespace Tether.Pb;

/// <summary>
/// A growable byte buffer that writes wire-format primitives. Nested length-delimited values are
/// written in place: <see cref="BeginLength"/> reserves one byte and <see cref="EndLength"/>
/// widens it when the body turns out longer than 127 bytes.
/// </summary>
public sealed class PbWriter
{
    // Well beyond any game message; a runaway encode fails here instead of exhausting memory.
    private const int MaxSize = 256 * 1024 * 1024;

    private byte[] _buf;
    private int _pos;

    /// <summary>Creates an empty writer.</summary>
    public PbWriter(int capacity = 256) => _buf = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written.</summary>
    public int Length => _pos;

    /// <summary>The bytes written so far (valid until the next write).</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buf.AsSpan(0, _pos);

    /// <summary>A copy of the bytes written.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    /// <summary>Forgets everything written (keeps the memory).</summary>
    public void Reset() => _pos = 0;

    private Span<byte> Grow(int n)
    {
        if (_buf.Length - _pos < n)
        {
            long need = (long)_pos + n;
            if (need > MaxSize) throw new PbException($"encoded data exceeds {MaxSize} bytes");
            int size = (int)Math.Min(MaxSize, Math.Max(need, (long)_buf.Length * 2));
            Array.Resize(ref _buf, size);
        }
        return _buf.AsSpan(_pos, n);
    }

    /// <summary>Writes a varint.</summary>
    public void WriteVarint(ulong v)
    {
        if (v < 0x80 && _pos < _buf.Length) { _buf[_pos++] = (byte)v; return; }
        Span<byte> s = Grow(10);
        int i = 0;
        while (v >= 0x80) { s[i++] = (byte)(v | 0x80); v >>= 7; }
        s[i++] = (byte)v;
        _pos += i;
    }

    /// <summary>Writes a field key (number and wire type).</summary>
    public void WriteTag(int number, int wireType) => WriteVarint((uint)(number << 3 | wireType));

    /// <summary>Writes 4 little-endian bytes.</summary>
    public void WriteFixed32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
        _pos += 4;
    }

    /// <summary>Writes 8 little-endian bytes.</summary>
    public void WriteFixed64(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);
        _pos += 8;
    }

    /// <summary>Writes raw bytes.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Grow(bytes.Length));
        _pos += bytes.Length;
    }

    /// <summary>Writes a length prefix and the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Reserves a length prefix; returns the mark to hand to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Grow(1);
        return _pos++;
    }

    /// <summary>Writes the length of everything since <paramref name="mark"/> into its prefix.</summary>
    public void EndLength(int mark)
    {
        int len = _pos - mark - 1;
        if (len < 0x80) { _buf[mark] = (byte)len; return; }
        int size = PbWire.VarintSize((ulong)len);
        Grow(size - 1);
        Array.Copy(_buf, mark + 1, _buf, mark + size, len);
        _pos += size - 1;
        uint v = (uint)len;
        int i = mark;
        while (v >= 0x80) { _buf[i++] = (byte)(v | 0x80); v >>= 7; }
        _buf[i] = (byte)v;
    }
}
