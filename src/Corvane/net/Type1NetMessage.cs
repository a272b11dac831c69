using System.Security.Cryptography;
using System.Text;
using Velko;

namespace Corvane;

/// <summary>
/// The encrypted session codec. On every connection it runs a four-message key handshake on
/// mainID 0; afterwards every frame in either direction is masked with a key that changes per
/// message, and every frame carries a one-byte checksum. Main thread only; no lock needed.
/// </summary>
/// <remarks>
/// Handshake (C client, S server): 1. C→S (0,2) key1, table step; 2. S→C (0,3) key2 halves
/// around the server's DER public key, masked with key1; 3. C→S (0,3) csno, RSA under that key,
/// 131 bytes; 4. S→C (0,4) scno, masked with key1^key2^csno. Session frames step csno (sending)
/// and scno (receiving) before each frame.
/// </remarks>
public sealed partial class Type1NetMessage : INetMessage
{
    private const int PublicKeyFrameSize = 131;
    private const int RsaBlockSize = 128;
    // T - 2 travels in 16 bits.
    private const int MaxFrameSize = 65537;

    internal uint m_key1;
    internal uint m_key2;
    internal uint m_csno;
    internal uint m_scno;
    internal byte[]? m_dynamicPublicKeyBytes;
    internal Status m_status = Status.WaitConnected;
    private INetAdapter? m_adapter;

    /// <summary>
    /// The largest frame the transport below accepts. A longer session frame is refused before the
    /// client sequence value steps: a step for a frame that never leaves would desynchronise every later one.
    /// </summary>
    public int TransportFrameLimit { get; set; } = TcpMessageTransport.MaxMessageSize;

    /// <summary>The handshake state.</summary>
    public Status CurrentStatus => m_status;

    /// <inheritdoc/>
    public void setAdapter(INetAdapter adapter) => m_adapter = adapter;

    /// <inheritdoc/>
    public bool OnConnected()
    {
        if (m_status != Status.WaitConnected)
            throw new SessionProtocolException($"Session: a new connection was reported in state {m_status}; it needs WaitConnected.");
        m_status = Status.Connected;
        m_key1 = genKey();
        Adapter().SendMsg(MDM_KN_COMMAND, SUB_KN_CODE_ID, getKeyBytes(m_key1, 4));
        m_status = Status.WaitKey2AndPK;
        return true;
    }

    /// <inheritdoc/>
    public void OnDisconnected() => m_status = Status.WaitConnected;

    /// <inheritdoc/>
    public bool Serialize(int mainID, int subID, byte[]? msg, out byte[]? data)
    {
        if (msg is null)
            throw new SessionProtocolException("Session: a message needs a payload; pass an empty array for none.");
        int n = msg.Length;
        int total;
        switch (m_status)
        {
            case Status.Connected:
            case Status.HandsFinish:
                total = n + 7;
                if (total > MaxFrameSize)
                    throw new SessionProtocolException($"Session: a payload of {n} bytes makes a frame of {total} bytes; at most {MaxFrameSize}.");
                break;
            case Status.GetKey2AndPK:
                total = PublicKeyFrameSize;
                if (n > PublicKeyFrameSize - 6)
                    throw new SessionProtocolException($"Session: a public-key answer holds at most {PublicKeyFrameSize - 6} payload bytes, not {n}.");
                break;
            default:
                throw new SessionProtocolException(
                    $"Session: cannot send ({mainID},{subID}) in state {m_status}; wait for the connect callback.");
        }
        if (total > TransportFrameLimit)
        {
            EngineLog.Error($"Session: ({mainID},{subID}) with {n} bytes makes a frame of {total} bytes, over the transport's " +
                            $"{TransportFrameLimit}-byte limit; not sent (payloads of at most {TransportFrameLimit - 7} bytes).");
            data = null;
            return false;
        }

        byte[] frame = new byte[total];
        NormalNetMessage.IntToByte2(mainID, ref frame, 2);
        NormalNetMessage.IntToByte2(subID, ref frame, 4);
        Buffer.BlockCopy(msg, 0, frame, 6, n);
        switch (m_status)
        {
            case Status.HandsFinish:
                goNextCsno();
                // Mask and checksum in one pass over the bytes: the hot path of every session message.
                frame[total - 1] = SessionCipher.MaskThenChecksum(frame.AsSpan(2, total - 3),
                    getType1NetEncryptKey([m_key1, m_key2, m_csno]), total - 3);
                break;
            case Status.GetKey2AndPK:
                publicKeyEncrypt(frame, 2, 4 + n);
                frame[total - 1] = SessionCipher.Checksum(frame.AsSpan(2, total - 3), total - 3);
                break;
            default:
                tableEncrypt(frame, 2, 4 + n);
                frame[total - 1] = SessionCipher.Checksum(frame.AsSpan(2, total - 3), total - 3);
                break;
        }
        frame[0] = (byte)((total - 2) >> 8);
        frame[1] = (byte)(total - 2);
        data = frame;
        return true;
    }

    /// <inheritdoc/>
    public bool Deserialize(byte[] data, out int mainID, out int subID, out byte[]? msg)
    {
        int m = data.Length;
        if (m == 0)
            throw new SessionProtocolException("Session: an empty frame has no checksum.");
        if (m_status == Status.HandsFinish)
        {
            // Checksum and unmask in one pass; the sequence only moves on for a frame that checks.
            uint previous = m_scno;
            goNextScno();
            byte got = SessionCipher.ChecksumThenMask(data.AsSpan(0, m - 1), getType1NetEncryptKey([m_key1, m_key2, m_scno]), m - 1);
            if (got != data[m - 1])
            {
                m_scno = previous;
                throw ChecksumMismatch(data[m - 1], got);
            }
            return ReadContent(data, m, out mainID, out subID, out msg);
        }

        byte expected = SessionCipher.Checksum(data.AsSpan(0, m - 1), m - 1);
        if (expected != data[m - 1])
            throw ChecksumMismatch(data[m - 1], expected);

        switch (m_status)
        {
            case Status.WaitConnected:
                mainID = 0;
                subID = 0;
                msg = null;
                return false;
            case Status.WaitKey2AndPK:
                key1Decrypt(data, 0, m - 1);
                break;
            case Status.WaitScno:
                key1Key2CsnoDecrypt(data, 0, m - 1);
                break;
            default:
                throw new SessionProtocolException($"Session: no frame is accepted in state {m_status}.");
        }
        return ReadContent(data, m, out mainID, out subID, out msg);
    }

    private SessionProtocolException ChecksumMismatch(byte says, byte gives) =>
        new($"Session: checksum mismatch in state {m_status} (frame says 0x{says:X2}, content gives 0x{gives:X2}).");

    // The unmasked content: ids, payload, and the handshake steps that arrive on MDM_KN_COMMAND.
    private bool ReadContent(byte[] data, int m, out int mainID, out int subID, out byte[]? msg)
    {
        if (m < 5)
            throw new SessionProtocolException($"Session: a frame of {m} content bytes is shorter than the 5-byte minimum.");
        NormalNetMessage.Byte2ToIntTo(data, 0, out mainID);
        NormalNetMessage.Byte2ToIntTo(data, 2, out subID);
        msg = data[4..(m - 1)];
        if (mainID != MDM_KN_COMMAND)
            return true;

        if (subID == SUB_KN_SIGN_CODE_OK)
        {
            if (m_status != Status.WaitScno)
                throw new SessionProtocolException($"Session: a sequence seed (0,4) arrived in state {m_status}; it needs WaitScno.");
            m_scno = getKeyByBytes(msg, 4);
            m_status = Status.HandsFinish;
            Adapter().OnHandsFinish(true);
            return false;
        }
        if (subID == SUB_KN_SIGN_CODE_ID)
        {
            if (m_status != Status.WaitKey2AndPK)
                throw new SessionProtocolException($"Session: a key reply (0,3) arrived in state {m_status}; it needs WaitKey2AndPK.");
            if (!getKeyAndStrByBytes(msg, out m_key2, out m_dynamicPublicKeyBytes))
                throw new SessionProtocolException($"Session: a key reply of {msg.Length} payload bytes is shorter than 4.");
            m_status = Status.GetKey2AndPK;
            m_csno = genKey();
            Adapter().SendMsg(MDM_KN_COMMAND, SUB_KN_SIGN_CODE_ID, getKeyBytes(m_csno, 4));
            m_status = Status.WaitScno;
            m_dynamicPublicKeyBytes = null;
            return false;
        }
        return true;
    }

    /// <summary>Byte i is (key &gt;&gt; ((8 × i) mod 32)) &amp; 0xFF; little-endian for size 4.</summary>
    public static byte[] getKeyBytes(uint key, int size)
    {
        byte[] bytes = new byte[size];
        for (int i = 0; i < size; i++)
            bytes[i] = (byte)(key >> (8 * i % 32));
        return bytes;
    }

    /// <summary>OR of data[i] &lt;&lt; ((8 × i) mod 32) over i &lt; size.</summary>
    public static uint getKeyByBytes(ReadOnlySpan<byte> data, int size)
    {
        if (data.Length < size)
            throw new SessionProtocolException($"Session: a key needs {size} bytes, the payload has {data.Length}.");
        uint key = 0;
        for (int i = 0; i < size; i++)
            key |= (uint)data[i] << (8 * i % 32);
        return key;
    }

    /// <summary>
    /// Splits a key reply: key2 is (first two bytes LE) &lt;&lt; 16 | (last two bytes LE), the
    /// string is everything between; false (key 0, no string) under 4 bytes.
    /// </summary>
    public static bool getKeyAndStrByBytes(byte[] data, out uint key, out byte[]? str)
    {
        int m = data.Length;
        if (m < 4)
        {
            key = 0;
            str = null;
            return false;
        }
        uint high = getKeyByBytes(data.AsSpan(0, 2), 2);
        uint low = getKeyByBytes(data.AsSpan(m - 2, 2), 2);
        key = (high << 16) | low;
        str = data[2..(m - 2)];
        return true;
    }

    /// <summary>A key 0 ≤ k &lt; 2^31 − 1 from the system's secure generator.</summary>
    internal static uint genKey() => (uint)RandomNumberGenerator.GetInt32(0, int.MaxValue);

    /// <summary>K = XOR of the keys.</summary>
    internal static uint getType1NetEncryptKey(ReadOnlySpan<uint> keys)
    {
        uint k = 0;
        foreach (uint key in keys)
            k ^= key;
        return k;
    }

    internal static void type1NetEncryptKeyMaskData(byte[] data, int start, int len, ReadOnlySpan<uint> keys) =>
        SessionCipher.Mask(data.AsSpan(start, len), getType1NetEncryptKey(keys));

    internal static void tableEncrypt(byte[] data, int start, int len) => SessionCipher.TableStep(data.AsSpan(start, len));

    internal void goNextCsno() => m_csno = m_csno + m_key1 - m_key2;

    internal void goNextScno() => m_scno = m_scno + m_key2 - m_key1;

    private void key1Decrypt(byte[] data, int start, int len) => type1NetEncryptKeyMaskData(data, start, len, [m_key1]);

    private void key1Key2CsnoDecrypt(byte[] data, int start, int len) =>
        type1NetEncryptKeyMaskData(data, start, len, [m_key1, m_key2, m_csno]);

    private void publicKeyEncrypt(byte[] data, int start, int len)
    {
        var rsa = new RSAUtil(RSAType.RSA2, Encoding.UTF8, null, m_dynamicPublicKeyBytes);
        byte[] cipher = rsa.Encrypt(data.AsSpan(start, len).ToArray());
        if (cipher.Length != RsaBlockSize)
            throw new SessionProtocolException($"Session: the server's public key gives {cipher.Length}-byte blocks; the protocol needs a 1024-bit key (128 bytes).");
        Buffer.BlockCopy(cipher, 0, data, start, RsaBlockSize);
    }

    private INetAdapter Adapter() =>
        m_adapter ?? throw new InvalidOperationException("Type1NetMessage has no adapter: call setAdapter before the connection is reported.");
}
