using System.Security.Cryptography;

namespace Corvane.Fuzz;

/// <summary>
/// The receive road of a game connection: a byte stream cut into frames by the frame reader (in
/// random read sizes), each frame fed to the session codec as the network manager does. The
/// seed is a whole server side of a handshake and a few session messages under fixed keys; the
/// codec's random keys are set to those after each step, and half the frames get their
/// checksum fixed after mutation so the codec's inner steps are reached. (Deserialize in every
/// state on single frames is covered by the unit tests' own seeded run.)
/// </summary>
public sealed class SessionTarget : FuzzTarget
{
    private const uint Key1 = 0x1234_5678, Key2 = 0x0BAD_F00D, Csno = 0x0102_0304, Scno = 0x7766_5544;
    private const int MaxFrame = TcpMessageTransport.MaxMessageSize;

    public SessionTarget()
    {
        using var rsa = RSA.Create(1024);
        byte[] der = rsa.ExportSubjectPublicKeyInfo();
        var stream = new List<byte>();
        byte[] keyReply = [unchecked((byte)(Key2 >> 16)), unchecked((byte)(Key2 >> 24)), .. der, unchecked((byte)Key2), unchecked((byte)(Key2 >> 8))];
        stream.AddRange(Frame(0, Type1NetMessage.SUB_KN_SIGN_CODE_ID, keyReply, Key1));
        stream.AddRange(Frame(0, Type1NetMessage.SUB_KN_SIGN_CODE_OK, Type1NetMessage.getKeyBytes(Scno, 4), Key1 ^ Key2 ^ Csno));
        uint scno = Scno;
        foreach ((int main, int sub, byte[] payload) in new (int, int, byte[])[] { (1, 1, "hello"u8.ToArray()), (0, 9, []), (2, 7, new byte[300]) })
        {
            scno = scno + Key2 - Key1;
            stream.AddRange(Frame(main, sub, payload, Key1 ^ Key2 ^ scno));
        }
        Seeds = [[.. stream]];
    }

    /// <summary>Frames are at most 16 KiB; the codec keeps a few of them.</summary>
    public override long MaxAllocation => 1024 * 1024;

    public override string Name => "session";

    public override IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>
    /// Protocol errors, and the errors the public-key step names for an unusable server key: a
    /// truncated key, an unreadable one ("_publicKeyRsaProvider is null") and the RSA step's own refusal.
    /// </summary>
    public override bool IsRefusal(Exception e) => e switch
    {
        SessionProtocolException or EndOfStreamException or CryptographicException => true,
        InvalidOperationException { Message: "_publicKeyRsaProvider is null" } => true,
        _ => false,
    };

    public override void Run(byte[] input, Random random)
    {
        var codec = new Type1NetMessage();
        var adapter = new Adapter(codec);
        codec.setAdapter(adapter);
        codec.OnConnected();
        codec.m_key1 = Key1;
        var reader = new FrameReader(new ChoppyStream(input, random), MaxFrame);
        while (reader.Read(out byte[] content) == FrameReader.Result.Frame)
        {
            if (content.Length > 0 && random.Next(2) == 0)
                content[^1] = SessionCipher.Checksum(content.AsSpan(0, content.Length - 1), content.Length - 1);
            codec.Deserialize(content, out _, out _, out _);
            if (codec.CurrentStatus == Type1NetMessage.Status.WaitScno)
                codec.m_csno = Csno;
        }
    }

    private static byte[] Frame(int mainID, int subID, byte[] payload, uint key)
    {
        int total = payload.Length + 7;
        byte[] frame = new byte[total];
        frame[0] = (byte)((total - 2) >> 8);
        frame[1] = (byte)(total - 2);
        frame[2] = (byte)(mainID >> 8);
        frame[3] = (byte)mainID;
        frame[4] = (byte)(subID >> 8);
        frame[5] = (byte)subID;
        payload.CopyTo(frame, 6);
        SessionCipher.Mask(frame.AsSpan(2, total - 3), key);
        frame[total - 1] = SessionCipher.Checksum(frame.AsSpan(2, total - 3), total - 3);
        return frame;
    }

    /// <summary>What the network manager does for the codec: encode its handshake answers.</summary>
    private sealed class Adapter(Type1NetMessage codec) : INetAdapter
    {
        public bool SendMsg(int mainID, int subID, byte[]? msg) => codec.Serialize(mainID, subID, msg, out _);

        public void OnHandsFinish(bool succ)
        {
        }
    }

    /// <summary>A stream that hands out its bytes in random small reads, as a socket does.</summary>
    private sealed class ChoppyStream(byte[] data, Random random) : Stream
    {
        private int _position;

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(Math.Min(count, data.Length - _position), 1 + random.Next(512));
            Buffer.BlockCopy(data, _position, buffer, offset, n);
            _position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => data.Length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
