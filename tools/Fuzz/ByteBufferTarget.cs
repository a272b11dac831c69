namespace Corvane.Fuzz;

/// <summary>
/// The scripts' reads of a server payload through <see cref="ByteBuffer"/>: a random sequence of
/// typed reads over the bytes, until one runs out.
/// </summary>
public sealed class ByteBufferTarget : FuzzTarget
{
    public ByteBufferTarget()
    {
        var b = new ByteBuffer();
        b.WriteInt(0);
        b.WriteInt(7);
        b.WriteString("小明");
        b.WriteLong(10000);
        b.WriteShort(3);
        b.WriteFloat(1.5f);
        b.WriteDouble(-2.25);
        b.WriteBytes([1, 2, 3]);
        b.WriteByte(9);
        Seeds = [b.ToBytes()];
    }

    /// <summary>Reads of a few dozen bytes; a count from the data is checked before it allocates.</summary>
    public override long MaxAllocation => 256 * 1024;

    public override string Name => "bytebuffer";

    public override IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Running out of bytes, and a negative count: the buffer's named refusals.</summary>
    public override bool IsRefusal(Exception e) => e is EndOfStreamException or InvalidDataException;

    public override void Run(byte[] input, Random random)
    {
        var b = new ByteBuffer(input);
        for (int reads = 0; reads < 64; reads++)
        {
            switch (random.Next(9))
            {
                case 0: b.ReadByte(); break;
                case 1: b.ReadInt(); break;
                case 2: b.ReadShort(); break;
                case 3: b.ReadLong(); break;
                case 4: b.ReadFloat(); break;
                case 5: b.ReadDouble(); break;
                case 6: b.ReadString(); break;
                case 7: b.ReadBytes(); break;
                default: b.ReadBuffer(); break;
            }
        }
        b.Close();
    }
}
