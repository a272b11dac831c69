using System.Security.Cryptography;

namespace Corvane;

/// <summary>
/// The server side of the session protocol for one client: answers the client's key with its
/// own key and public key, decrypts the client's sequence seed, sends its own, then masks and
/// checks session frames in both directions. Not thread-safe: one caller per direction at a
/// time, and the caller serialises <see cref="Encode"/> calls. It lives beside the client's codec
/// because two servers speak it: the dev game server and the script tests' in-memory one.
/// </summary>
internal sealed class ServerSessionCodec
{
    internal enum State
    {
        WaitKey1,
        WaitCsno,
        Session,
    }

    private readonly RSA _key;
    private readonly byte[] _publicKeyDer;
    private uint _key1;
    private uint _csno;
    private uint _scno;

    public ServerSessionCodec(RSA key, uint? key2 = null, uint? scno = null)
    {
        _key = key;
        _publicKeyDer = key.ExportSubjectPublicKeyInfo();
        Key2 = key2 ?? RandomUInt();
        _scno = scno ?? RandomUInt();
    }

    public State Current { get; private set; } = State.WaitKey1;

    /// <summary>The key pair whose public half the handshake sends.</summary>
    public RSA Key => _key;

    public uint Key2 { get; }

    /// <summary>
    /// Handles one received content (length stripped). Returns the handshake reply frame to send,
    /// or none; a session message comes out through <paramref name="message"/>.
    /// </summary>
    /// <exception cref="SessionProtocolException">A bad checksum or a frame the state does not accept.</exception>
    public byte[]? Receive(byte[] content, out (int MainID, int SubID, byte[] Payload)? message)
    {
        message = null;
        int m = content.Length;
        if (m < 5)
            throw new SessionProtocolException($"frame of {m} content bytes is shorter than 5");
        byte expected = SessionCipher.Checksum(content.AsSpan(0, m - 1), m - 1);
        if (expected != content[m - 1])
            throw new SessionProtocolException($"bad checksum in state {Current}: frame says 0x{content[m - 1]:X2}, content gives 0x{expected:X2}");

        switch (Current)
        {
            case State.WaitKey1:
            {
                SessionCipher.InverseTableStep(content.AsSpan(0, m - 1));
                (int main, int sub) = Ids(content);
                if (main != Type1NetMessage.MDM_KN_COMMAND || sub != Type1NetMessage.SUB_KN_CODE_ID || m - 5 < 4)
                    throw new SessionProtocolException($"expected the client key (0,2) with 4 bytes, got ({main},{sub}) with {m - 5}");
                _key1 = Type1NetMessage.getKeyByBytes(content.AsSpan(4), 4);
                byte[] payload = [(byte)(Key2 >> 16), (byte)(Key2 >> 24), .. _publicKeyDer, (byte)Key2, (byte)(Key2 >> 8)];
                Current = State.WaitCsno;
                return Build(Type1NetMessage.MDM_KN_COMMAND, Type1NetMessage.SUB_KN_SIGN_CODE_ID, payload, _key1);
            }
            case State.WaitCsno:
            {
                if (m != 129)
                    throw new SessionProtocolException($"expected the 129-byte public-key answer, got {m} bytes");
                byte[] plain = _key.Decrypt(content.AsSpan(0, 128).ToArray(), RSAEncryptionPadding.Pkcs1);
                (int main, int sub) = Ids(plain);
                if (main != Type1NetMessage.MDM_KN_COMMAND || sub != Type1NetMessage.SUB_KN_SIGN_CODE_ID || plain.Length < 8)
                    throw new SessionProtocolException($"expected the client seed (0,3), got ({main},{sub}) with {plain.Length - 4} bytes");
                _csno = Type1NetMessage.getKeyByBytes(plain.AsSpan(4), 4);
                Current = State.Session;
                // The seed message is masked with the seed as sent, not stepped.
                return Build(Type1NetMessage.MDM_KN_COMMAND, Type1NetMessage.SUB_KN_SIGN_CODE_OK,
                    Type1NetMessage.getKeyBytes(_scno, 4), _key1 ^ Key2 ^ _csno);
            }
            default:
            {
                _csno = _csno + _key1 - Key2;
                SessionCipher.Mask(content.AsSpan(0, m - 1), _key1 ^ Key2 ^ _csno);
                (int main, int sub) = Ids(content);
                message = (main, sub, content[4..(m - 1)]);
                return null;
            }
        }
    }

    /// <summary>Builds one masked session frame to the client.</summary>
    public byte[] Encode(int mainID, int subID, ReadOnlySpan<byte> payload)
    {
        byte[] frame = new byte[FrameSize(payload)];
        EncodeTo(mainID, subID, payload, frame);
        return frame;
    }

    /// <summary>Builds one masked session frame into the start of <paramref name="frame"/>, returning its length.</summary>
    public int EncodeTo(int mainID, int subID, ReadOnlySpan<byte> payload, Span<byte> frame)
    {
        if (Current != State.Session)
            throw new InvalidOperationException($"no session yet (state {Current})");
        int total = FrameSize(payload);
        _scno = _scno + Key2 - _key1;
        Build(mainID, subID, payload, _key1 ^ Key2 ^ _scno, frame[..total]);
        return total;
    }

    private static int FrameSize(ReadOnlySpan<byte> payload)
    {
        int total = payload.Length + 7;
        if (total > TcpMessageTransport.MaxMessageSize)
            throw new ArgumentException($"a frame of {total} bytes is over the {TcpMessageTransport.MaxMessageSize}-byte limit");
        return total;
    }

    private static byte[] Build(int mainID, int subID, ReadOnlySpan<byte> payload, uint key)
    {
        byte[] frame = new byte[FrameSize(payload)];
        Build(mainID, subID, payload, key, frame);
        return frame;
    }

    private static void Build(int mainID, int subID, ReadOnlySpan<byte> payload, uint key, Span<byte> frame)
    {
        int total = frame.Length;
        frame[0] = (byte)((total - 2) >> 8);
        frame[1] = (byte)(total - 2);
        frame[2] = (byte)(mainID >> 8);
        frame[3] = (byte)mainID;
        frame[4] = (byte)(subID >> 8);
        frame[5] = (byte)subID;
        payload.CopyTo(frame[6..]);
        frame[total - 1] = SessionCipher.MaskThenChecksum(frame.Slice(2, total - 3), key, total - 3);
    }

    private static (int, int) Ids(byte[] data) => ((data[0] << 8) | data[1], (data[2] << 8) | data[3]);

    private static uint RandomUInt() => BitConverter.ToUInt32(RandomNumberGenerator.GetBytes(4));
}
