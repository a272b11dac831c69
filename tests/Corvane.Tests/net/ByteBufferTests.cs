/*
 * Pins the byte layout that ByteBuffer writes, how it fails, and how Converter swaps byte order.
 * Layout tests pass a write action to Written and compare its bytes with literals; the round trip
 * feeds such bytes to a second buffer built over them. A buffer built without data or over null
 * writes, one built over an array reads, and using the wrong mode throws.
 */
using System.Text;

namespace Corvane.Tests.Net;

public class ByteBufferTests
{
    private static byte[] Written(Action<ByteBuffer> write)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        return buffer.ToBytes();
    }

    [Fact]
    public void Integers_are_little_endian_and_floats_big_endian()
    {
        // The short gives 01 00 and the int 01 00 00 00, low byte first, while 1.0f below keeps
        // its leading 3F in front.
        Assert.Equal(new byte[] { 0x01, 0x00, 0x01, 0x00, 0x00, 0x00 }, Written(b => { b.WriteShort(1); b.WriteInt(1); }));
        Assert.Equal(new byte[] { 0x3F, 0x80, 0x00, 0x00 }, Written(b => b.WriteFloat(1.0f)));
        Assert.Equal(new byte[] { 0x3F, 0xF0, 0, 0, 0, 0, 0, 0 }, Written(b => b.WriteDouble(1.0)));
        Assert.Equal(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, Written(b => b.WriteLong(-2)));
    }

    [Fact]
    public void Strings_carry_a_16_bit_utf8_byte_count()
    {
        Assert.Equal(new byte[] { 0x00, 0x00 }, Written(b => b.WriteString("")));
        // Two characters of three UTF-8 bytes each make a count of 6, so the prefix counts bytes,
        // not characters.
        byte[] chinese = Written(b => b.WriteString("金币"));
        Assert.Equal(new byte[] { 0x06, 0x00 }, chinese[..2]);
        Assert.Equal(Encoding.UTF8.GetBytes("金币"), chinese[2..]);
        // 65535 is the largest count 16 bits can hold, so 65536 one-byte letters must throw rather
        // than wrap to 0.
        Assert.Throws<ArgumentException>(() => new ByteBuffer().WriteString(new string('a', 65536)));
    }

    [Fact]
    public void Every_value_reads_back_in_order()
    {
        byte[] data = Written(b =>
        {
            // 200 and 65535 would come back negative if bytes and shorts were read as signed.
            b.WriteByte(200); b.WriteInt(-5); b.WriteShort(65535); b.WriteLong(long.MinValue);
            b.WriteFloat(-2.5f); b.WriteDouble(Math.PI); b.WriteString("大厅 hall");
            b.WriteBytes([1, 2, 3]); b.WriteBuffer([]);
        });
        var r = new ByteBuffer(data);
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(-5, r.ReadInt());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("大厅 hall", r.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes());
        Assert.Empty(r.ReadBuffer());
        // The reads above must use up the data exactly; a leftover byte would be returned here
        // instead of the exception.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void ToBytes_repeats_and_holds_everything_so_far()
    {
        var b = new ByteBuffer(null);
        b.WriteByte(1);
        Assert.Equal(new byte[] { 1 }, b.ToBytes());
        b.WriteByte(2);
        Assert.Equal(new byte[] { 1, 2 }, b.ToBytes());
    }

    [Fact]
    public void Wrong_mode_and_closed_buffers_fail()
    {
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().ReadInt());
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer([1]).WriteByte(1));
        var closed = new ByteBuffer();
        closed.Close();
        Assert.Throws<ObjectDisposedException>(() => closed.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => closed.Close());
    }

    [Fact]
    public void A_huge_count_fails_without_allocating_it()
    {
        // As a little-endian int the first four bytes are 2147483647, yet only two bytes follow.
        var r = new ByteBuffer([0xFF, 0xFF, 0xFF, 0x7F, 1, 2]);
        Assert.Throws<EndOfStreamException>(() => r.ReadBytes());
    }

    [Fact]
    public void Converter_reverses_bytes_on_this_host()
    {
        // The expected values below hold only on a little-endian host, where GetBigEndian swaps
        // and GetLittleEndian returns its argument unchanged.
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(0x04030201, Converter.GetBigEndian(0x01020304));
        Assert.Equal(0x01020304, Converter.GetLittleEndian(0x01020304));
        Assert.Equal((ushort)0x0201, Converter.swapByteOrder((ushort)0x0102));
        Assert.Equal(1.0, Converter.swapByteOrder(Converter.swapByteOrder(1.0)));
        // 1.0f has the bits 0x3F800000, which reversed are 0x0000803F.
        Assert.Equal(BitConverter.Int32BitsToSingle(0x0000803F), Converter.GetBigEndian(1.0f));
    }
}
