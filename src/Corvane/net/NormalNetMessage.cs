using Velko;

namespace Corvane;

/// <summary>
/// The plain codec: content is mainID and subID as 16-bit big-endian fields, then the payload.
/// No handshake: a new connection is ready at once. Also home of the 16-bit field helpers.
/// </summary>
public sealed class NormalNetMessage : INetMessage
{
    private INetAdapter? m_adapter;

    /// <summary>
    /// Writes bits 8..15 of <paramref name="v"/> at <paramref name="offset"/> and bits 0..7 after
    /// them (higher bits dropped); false, writing nothing, when the two bytes do not fit.
    /// </summary>
    public static bool IntToByte2(int v, ref byte[] data, int offset)
    {
        if (offset < 0 || offset + 2 > data.Length)
            return false;
        data[offset] = (byte)(v >> 8);
        data[offset + 1] = (byte)v;
        return true;
    }

    /// <summary>Reads an unsigned 16-bit big-endian field; false with 0 when it does not fit.</summary>
    public static bool Byte2ToIntTo(byte[] data, int offset, out int v)
    {
        if (offset < 0 || offset + 2 > data.Length)
        {
            v = 0;
            return false;
        }
        v = (data[offset] << 8) | data[offset + 1];
        return true;
    }

    /// <inheritdoc/>
    public void setAdapter(INetAdapter adapter) => m_adapter = adapter;

    /// <inheritdoc/>
    public bool Serialize(int mainID, int subID, byte[]? msg, out byte[]? data)
    {
        ArgumentNullException.ThrowIfNull(msg, nameof(msg));
        byte[] frame = new byte[msg.Length + 6];
        IntToByte2(msg.Length + 4, ref frame, 0);
        IntToByte2(mainID, ref frame, 2);
        IntToByte2(subID, ref frame, 4);
        Buffer.BlockCopy(msg, 0, frame, 6, msg.Length);
        data = frame;
        return true;
    }

    /// <inheritdoc/>
    public bool Deserialize(byte[] data, out int mainID, out int subID, out byte[]? msg)
    {
        if (data.Length < 4)
        {
            EngineLog.Error("消息解析错误");
            mainID = 0;
            subID = 0;
            msg = null;
            return false;
        }
        Byte2ToIntTo(data, 0, out mainID);
        Byte2ToIntTo(data, 2, out subID);
        msg = data[4..];
        return true;
    }

    /// <inheritdoc/>
    public bool OnConnected()
    {
        m_adapter?.OnHandsFinish(true);
        return true;
    }

    /// <inheritdoc/>
    public void OnDisconnected()
    {
    }
}
