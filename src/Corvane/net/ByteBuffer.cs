using System.Buffers.Binary;
using System.Text;
using Tether;

namespace Corvane;

/// <summary>
/// The scripts' binary payload builder and parser. Created without data it is a write buffer,
/// with data a read buffer; the mode never changes. Integers are little-endian, floats and
/// doubles are big-endian IEEE 754 patterns, strings carry a 16-bit byte count, byte arrays a
/// 32-bit one. Main thread only, like the scripts that use it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Scripts own a buffer and end it with Close, the bound name; Close disposes the streams.")]
public sealed class ByteBuffer
{
    /// <summary>The memory stream written to or read from; none after <see cref="Close"/>.</summary>
    [LuaHidden]
    public MemoryStream? stream;

    /// <summary>The writer in write mode; none in read mode.</summary>
    [LuaHidden]
    public BinaryWriter? writer;

    /// <summary>The reader in read mode; none in write mode.</summary>
    [LuaHidden]
    public BinaryReader? reader;

    /// <summary>An empty write buffer.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A read buffer over <paramref name="data"/>; no data gives a write buffer.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
        else
        {
            stream = new MemoryStream(data);
            reader = new BinaryReader(stream);
        }
    }

    /// <summary>Closes the writer, the reader and the stream; the buffer is unusable afterwards.</summary>
    public void Close()
    {
        if (stream is null)
            throw new ObjectDisposedException(nameof(ByteBuffer), "ByteBuffer.Close: the buffer is already closed.");
        writer?.Close();
        reader?.Close();
        stream.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    /// <summary>Appends one byte.</summary>
    public void WriteByte(byte v) => Writer(nameof(WriteByte)).Write(v);

    /// <summary>Appends a signed 32-bit little-endian integer.</summary>
    public void WriteInt(int v) => Writer(nameof(WriteInt)).Write(v);

    /// <summary>Appends an unsigned 16-bit little-endian integer.</summary>
    public void WriteShort(ushort v) => Writer(nameof(WriteShort)).Write(v);

    /// <summary>Appends a signed 64-bit little-endian integer.</summary>
    public void WriteLong(long v) => Writer(nameof(WriteLong)).Write(v);

    /// <summary>Appends the IEEE 754 single pattern, big-endian.</summary>
    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer(nameof(WriteFloat)).Write(b);
    }

    /// <summary>Appends the IEEE 754 double pattern, big-endian.</summary>
    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer(nameof(WriteDouble)).Write(b);
    }

    /// <summary>Appends the UTF-8 byte count of <paramref name="v"/> as 16 bits, then the bytes (at most 65535).</summary>
    public void WriteString(string v)
    {
        BinaryWriter w = Writer(nameof(WriteString));
        byte[] bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException(
                $"ByteBuffer.WriteString: the text is {bytes.Length} UTF-8 bytes; its 16-bit count allows at most 65535.");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Appends the length of <paramref name="v"/> as 32 bits, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        BinaryWriter w = Writer(nameof(WriteBytes));
        w.Write(v.Length);
        w.Write(v);
    }

    /// <summary>Like <see cref="WriteBytes"/>, for a script byte string.</summary>
    public void WriteBuffer([LuaByteString] byte[] strBuffer)
    {
        BinaryWriter w = Writer(nameof(WriteBuffer));
        w.Write(strBuffer.Length);
        w.Write(strBuffer);
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Reader(nameof(ReadByte)).ReadByte();

    /// <summary>Reads a signed 32-bit little-endian integer.</summary>
    public int ReadInt() => Reader(nameof(ReadInt)).ReadInt32();

    /// <summary>Reads an unsigned 16-bit little-endian integer.</summary>
    public ushort ReadShort() => Reader(nameof(ReadShort)).ReadUInt16();

    /// <summary>Reads a signed 64-bit little-endian integer.</summary>
    public long ReadLong() => Reader(nameof(ReadLong)).ReadInt64();

    /// <summary>Reads a big-endian IEEE 754 single.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(ReadExactly(nameof(ReadFloat), 4));

    /// <summary>Reads a big-endian IEEE 754 double.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(ReadExactly(nameof(ReadDouble), 8));

    /// <summary>Reads a 16-bit byte count and that many bytes, decoded as UTF-8.</summary>
    public string ReadString()
    {
        BinaryReader r = Reader(nameof(ReadString));
        int count = r.ReadUInt16();
        return Encoding.UTF8.GetString(ReadExactly(nameof(ReadString), count));
    }

    /// <summary>Reads a 32-bit count and that many bytes.</summary>
    public byte[] ReadBytes() => ReadCounted(nameof(ReadBytes));

    /// <summary>Like <see cref="ReadBytes"/>; the scripts receive the bytes as a byte string.</summary>
    [return: LuaByteString]
    public byte[] ReadBuffer() => ReadCounted(nameof(ReadBuffer));

    /// <summary>Flushes the writer and returns a copy of everything written so far.</summary>
    public byte[] ToBytes()
    {
        Writer(nameof(ToBytes)).Flush();
        return stream!.ToArray();
    }

    /// <summary>Flushes the writer.</summary>
    public void Flush() => Writer(nameof(Flush)).Flush();

    private byte[] ReadCounted(string action)
    {
        BinaryReader r = Reader(action);
        int count = r.ReadInt32();
        if (count < 0)
            throw new InvalidDataException($"ByteBuffer.{action}: the byte count {count} is negative.");
        return ReadExactly(action, count);
    }

    // A count read from the data is checked against what is left before anything is allocated.
    private byte[] ReadExactly(string action, int count)
    {
        BinaryReader r = Reader(action);
        if (count > stream!.Length - stream.Position)
            throw new EndOfStreamException(
                $"ByteBuffer.{action}: {count} bytes wanted, {stream.Length - stream.Position} left.");
        return r.ReadBytes(count);
    }

    private BinaryWriter Writer(string action)
    {
        if (stream is null)
            throw new ObjectDisposedException(nameof(ByteBuffer), $"ByteBuffer.{action}: the buffer was closed; create a new one.");
        return writer ?? throw new InvalidOperationException(
            $"ByteBuffer.{action}: this buffer reads (it was created with data); create one without data to write.");
    }

    private BinaryReader Reader(string action)
    {
        if (stream is null)
            throw new ObjectDisposedException(nameof(ByteBuffer), $"ByteBuffer.{action}: the buffer was closed; create a new one.");
        return reader ?? throw new InvalidOperationException(
            $"ByteBuffer.{action}: this buffer writes (it was created without data); create one with data to read.");
    }
}
