using System.Security.Cryptography;
using DevServer;

namespace Corvane.Tests.Support;

/// <summary>
/// A session codec wired to an adapter that serializes like the network manager does, and a
/// server codec on the other side; frames pass between them in memory.
/// </summary>
internal sealed class CodecHarness : INetAdapter
{
    public static readonly RSA ServerKey = RSA.Create(1024);

    public readonly Type1NetMessage Codec = new();
    public readonly List<byte[]> Sent = [];
    public int Finished;

    public CodecHarness() => Codec.setAdapter(this);

    public bool SendMsg(int mainID, int subID, byte[]? msg)
    {
        Codec.Serialize(mainID, subID, msg, out byte[]? frame);
        Sent.Add(frame!);
        return true;
    }

    public void OnHandsFinish(bool succ) => Finished += succ ? 1 : 1000;

    /// <summary>Hands a frame to the client as the transport would: the content without the length.</summary>
    public bool Receive(byte[] frame, out int mainID, out int subID, out byte[]? msg) =>
        Codec.Deserialize(frame[2..], out mainID, out subID, out msg);

    /// <summary>Runs the whole handshake against a server codec and returns it, ready for session traffic.</summary>
    public ServerSessionCodec Handshake(uint? key2 = null, uint? scno = null)
    {
        var server = new ServerSessionCodec(ServerKey, key2, scno);
        Codec.OnConnected();
        byte[] reply = server.Receive(Sent[^1][2..], out _)!;
        Assert.False(Receive(reply, out _, out _, out _));
        byte[] seed = server.Receive(Sent[^1][2..], out _)!;
        Assert.False(Receive(seed, out _, out _, out _));
        Assert.Equal(Type1NetMessage.Status.HandsFinish, Codec.CurrentStatus);
        return server;
    }

    /// <summary>A frame as a server would send it: ids and payload masked with K, then the checksum.</summary>
    public static byte[] Masked(int mainID, int subID, byte[] payload, uint key, bool goodChecksum = true)
    {
        byte[] frame = [(byte)((payload.Length + 5) >> 8), (byte)(payload.Length + 5), (byte)(mainID >> 8), (byte)mainID,
            (byte)(subID >> 8), (byte)subID, .. payload, 0];
        SessionCipher.Mask(frame.AsSpan(2, frame.Length - 3), key);
        frame[^1] = SessionCipher.Checksum(frame.AsSpan(2, frame.Length - 3), frame.Length - 3);
        if (!goodChecksum)
            frame[^1] ^= 0x01;
        return frame;
    }
}
