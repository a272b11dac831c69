/*
 * Covers NormalNetMessage, the plain codec whose frame is a two-byte length, two two-byte ids and
 * the payload, high byte first. Serialize returns the frame with its length field, while
 * Deserialize expects the content without it. The static field helpers are tested on their own,
 * and a small adapter records how the handshake ends.
 */
using Velko;

namespace Corvane.Tests.Net;

public class NormalNetMessageTests
{
    private sealed class Adapter : INetAdapter
    {
        public int Finished;
        public bool SendMsg(int mainID, int subID, byte[]? msg) => true;
        /// <summary>
        /// Success adds 1 and failure 100, so a total of 1 can only mean one success and no
        /// failure.
        /// </summary>
        public void OnHandsFinish(bool succ) => Finished += succ ? 1 : 100;
    }

    [Fact]
    public void Field_helpers_keep_the_low_16_bits_and_refuse_what_does_not_fit()
    {
        byte[] data = new byte[6];
        // 70000 is 0x11170; the low 16 bits are 0x1170, stored as 0x11, 0x70.
        Assert.True(NormalNetMessage.IntToByte2(70000, ref data, 0));
        Assert.Equal(new byte[] { 0x11, 0x70 }, data[..2]);
        // A field at index 5 would need a seventh byte. The write is refused as a whole, so
        // data[5] keeps its zero.
        Assert.False(NormalNetMessage.IntToByte2(1, ref data, 5));
        Assert.False(NormalNetMessage.IntToByte2(1, ref data, -1));
        Assert.Equal(0, data[5]);

        // Read as unsigned: 0xFF * 256 + 0xFE = 65534, not a negative number.
        Assert.True(NormalNetMessage.Byte2ToIntTo([0xFF, 0xFE], 0, out int v));
        Assert.Equal(65534, v);
        Assert.False(NormalNetMessage.Byte2ToIntTo([0xFF, 0xFE], 1, out v));
        Assert.Equal(0, v);
    }

    [Fact]
    public void Plain_frames_are_length_ids_payload()
    {
        var codec = new NormalNetMessage();
        Assert.True(codec.Serialize(0x10203, 7, [9, 8], out byte[]? frame));
        // The first id is cut from 0x10203 to 0x0203. The length 6 counts four id bytes and two
        // payload bytes, but not itself.
        Assert.Equal(new byte[] { 0x00, 0x06, 0x02, 0x03, 0x00, 0x07, 9, 8 }, frame);

        Assert.True(codec.Deserialize(frame![2..], out int main, out int sub, out byte[]? msg));
        Assert.Equal((0x0203, 7), (main, sub));
        Assert.Equal(new byte[] { 9, 8 }, msg);
        Assert.Throws<ArgumentNullException>(() => codec.Serialize(1, 1, null, out _));
    }

    [Fact]
    public void Short_content_is_logged_and_not_delivered()
    {
        using var log = new LogCapture();
        // Bad content gives false and a log line, with the ids set to 0 and the message to null;
        // nothing is thrown.
        Assert.False(new NormalNetMessage().Deserialize([], out int main, out int sub, out byte[]? msg));
        Assert.Equal((0, 0, null), (main, sub, msg));
        Assert.Contains(("消息解析错误", LogType.Error), log.Entries);
    }

    [Fact]
    public void Connecting_finishes_the_handshake_at_once()
    {
        var adapter = new Adapter();
        var codec = new NormalNetMessage();
        codec.setAdapter(adapter);
        // This codec exchanges no keys, so OnConnected itself reports success to the adapter,
        // which must be set beforehand.
        Assert.True(codec.OnConnected());
        Assert.Equal(1, adapter.Finished);
    }
}
