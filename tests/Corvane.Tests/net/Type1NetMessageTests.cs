using System.Security.Cryptography;

namespace Corvane.Tests.Net;

public class Type1NetMessageTests
{
    private readonly CodecHarness _h = new();
    private Type1NetMessage Codec => _h.Codec;

    /// <summary>
    /// Wire form of one byte in the first frame: a table lookup, then an XOR with maskEn. It is
    /// rebuilt here from the table, so the expected frame does not depend on TableStep.
    /// </summary>
    private static byte T(int b) => (byte)(Type1NetMessage.EnTable[b] ^ Type1NetMessage.maskEn);

    /// <summary>
    /// Sorted, the table must equal 0..255, which means no value is missing or repeated. Without
    /// that two inputs would share an output and InverseTableStep could not restore them. The round
    /// trip then covers all 256 byte values.
    /// </summary>
    [Fact]
    public void The_table_is_a_permutation()
    {
        Assert.Equal(Enumerable.Range(0, 256), Type1NetMessage.EnTable.Select(b => (int)b).Order());
        byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        byte[] copy = (byte[])all.Clone();
        SessionCipher.TableStep(copy);
        SessionCipher.InverseTableStep(copy);
        Assert.Equal(all, copy);
    }

    /// <summary>
    /// Layout: a two-byte big-endian length (0x0009 = 9 bytes after the prefix), four id bytes with
    /// 2 in the last, key1 low byte first, then the checksum. The first frame goes out before any
    /// key is agreed, so it is table-stepped.
    /// </summary>
    [Fact]
    public void The_first_frame_is_11_bytes_table_stepped_with_checksum_seed_8()
    {
        Assert.True(Codec.OnConnected());

        byte[] frame = Assert.Single(_h.Sent);
        uint k = Codec.m_key1;
        // InRange includes both ends, so key1 may be anything from 0 to 2^31 - 2.
        Assert.InRange(k, 0u, int.MaxValue - 1u);
        byte[] expected = [0x00, 0x09, T(0), T(0), T(0), T(2), T((byte)k), T((byte)(k >> 8)), T((byte)(k >> 16)), T((byte)(k >> 24)), 0];
        byte c = 8;
        // The checksum runs over bytes 2 to 9 as they appear on the wire, after the table step.
        // The length prefix and the checksum byte itself stay out of it, and the seed 8 equals the
        // number of bytes covered.
        for (int i = 2; i < 10; i++)
            c ^= expected[i];
        expected[10] = c;
        Assert.Equal(expected, frame);
        Assert.Equal(Type1NetMessage.Status.WaitKey2AndPK, Codec.CurrentStatus);
    }

    /// <summary>
    /// The lengths cover input shorter than the four-byte period (3), a whole number of periods
    /// (64) and one byte left over (101 = 4 * 25 + 1).
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(64)]
    [InlineData(101)]
    public void Mask_bytes_are_the_key_shifted_by_0_1_2_and_3_bits(int length)
    {
        const uint key = 0x000003FC; // shifts 0..3 give FC, FE, FF, 7F; byte shifts would give FC, 03, 00, 00
        byte[] data = new byte[length];
        SessionCipher.Mask(data, key);
        byte[] period = [0xFC, 0xFE, 0xFF, 0x7F];
        Assert.Equal(Enumerable.Range(0, length).Select(j => period[j % 4]), data);
        // Masking is an XOR, so a second pass with the same key undoes the first and the zeroed
        // buffer comes back.
        SessionCipher.Mask(data, key);
        Assert.All(data, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The lengths straddle 32 bytes, where a vector loop hands over to its tail. An empty input
    /// must return just the seed, here 5.
    /// </summary>
    [Fact]
    public void The_vector_checksum_equals_the_byte_loop()
    {
        var random = new Random(7);
        foreach (int length in new[] { 0, 1, 31, 32, 33, 16381 })
        {
            byte[] data = new byte[length];
            random.NextBytes(data);
            // Just the low eight bits of the seed count: 16381 + 5 = 16386 = 0x4002, which starts
            // the sum at 2.
            byte c = (byte)(length + 5);
            foreach (byte b in data)
                c ^= b;
            Assert.Equal(c, SessionCipher.Checksum(data, length + 5));
        }
    }

    /// <summary>
    /// Both directions sum the masked bytes, so the order of the two steps is mirrored: the sender
    /// masks first and then sums, the receiver sums first and then unmasks. Swapping either order
    /// would sum the plain bytes and the two ends would disagree.
    /// </summary>
    [Fact]
    public void The_one_pass_mask_and_checksum_equal_the_byte_loops_in_both_directions()
    {
        var random = new Random(11);
        uint key = 0x9E3779B9;
        byte[] period = [(byte)key, (byte)(key >> 1), (byte)(key >> 2), (byte)(key >> 3)];
        // Lengths around every vector width (16, 32, 64 bytes) and the two-vector step, odd tails included.
        foreach (int length in new[] { 0, 1, 3, 31, 63, 64, 65, 127, 128, 129, 200, 16381 })
        {
            byte[] plain = new byte[length];
            random.NextBytes(plain);
            byte[] wire = plain.Select((b, j) => (byte)(b ^ period[j % 4])).ToArray();
            byte wireSum = (byte)(length + 2);
            foreach (byte b in wire)
                wireSum ^= b;

            // Both helpers work in place, so each direction gets its own clone and plain and wire
            // stay intact for the comparison.
            byte[] sent = (byte[])plain.Clone();
            Assert.Equal(wireSum, SessionCipher.MaskThenChecksum(sent, key, length + 2));
            Assert.Equal(wire, sent);

            byte[] received = (byte[])wire.Clone();
            Assert.Equal(wireSum, SessionCipher.ChecksumThenMask(received, key, length + 2));
            Assert.Equal(plain, received);
        }
    }

    /// <summary>
    /// The client value moves by key1 - key2 and the server value by key2 - key1. With 5 and 2 that
    /// is +3 and -3: 0xFFFFFFFE + 3 wraps to 1, and 1 - 3 wraps to 0xFFFFFFFE. A checked or wider
    /// addition would break this.
    /// </summary>
    [Fact]
    public void Sequence_steps_wrap_modulo_2_to_the_32()
    {
        Codec.m_key1 = 5;
        Codec.m_key2 = 2;
        Codec.m_csno = 0xFFFFFFFE;
        Codec.m_scno = 1;
        Codec.goNextCsno();
        Codec.goNextScno();
        Assert.Equal(1u, Codec.m_csno);
        Assert.Equal(0xFFFFFFFEu, Codec.m_scno);
    }

    [Fact]
    public void A_full_handshake_then_traffic_both_ways_across_the_wrap()
    {
        // Seeds near 2^32 so the per-message steps wrap within the first few frames.
        ServerSessionCodec server = _h.Handshake(key2: 0xFFFFFFF0, scno: 0xFFFFFFFF);
        Assert.Equal(1, _h.Finished);
        Assert.Equal(131, _h.Sent[1].Length);
        Assert.Equal(new byte[] { 0x00, 0x81 }, _h.Sent[1][..2]);
        Assert.Null(Codec.m_dynamicPublicKeyBytes);

        for (int i = 0; i < 20; i++)
        {
            byte[] payload = RandomNumberGenerator.GetBytes(i * 37);
            _h.SendMsg(1, i, payload);
            Assert.Null(server.Receive(_h.Sent[^1][2..], out var received));
            Assert.Equal((1, i), (received!.Value.MainID, received.Value.SubID));
            Assert.Equal(payload, received.Value.Payload);

            Assert.True(_h.Receive(server.Encode(2, 65535 - i, payload), out int main, out int sub, out byte[]? msg));
            Assert.Equal((2, 65535 - i), (main, sub));
            Assert.Equal(payload, msg);
        }
    }

    [Fact]
    public void With_key1_equal_to_key2_the_sequence_values_never_change()
    {
        ServerSessionCodec server = _h.Handshake();
        Codec.m_key2 = Codec.m_key1;
        uint csno = Codec.m_csno;
        _h.SendMsg(1, 1, [1]);
        Codec.goNextScno();
        Assert.Equal(csno, Codec.m_csno);
        Assert.NotNull(server);
    }

    [Fact]
    public void A_bad_checksum_fails_before_the_server_sequence_is_stepped()
    {
        ServerSessionCodec server = _h.Handshake();
        uint scno = Codec.m_scno;
        byte[] good = server.Encode(1, 1, [1, 2, 3]);
        byte[] bad = (byte[])good.Clone();
        bad[^1] ^= 0x40;

        Assert.Throws<SessionProtocolException>(() => _h.Receive(bad, out _, out _, out _));
        Assert.Equal(scno, Codec.m_scno);
        Assert.True(_h.Receive(good, out _, out _, out byte[]? msg));
        Assert.Equal(new byte[] { 1, 2, 3 }, msg);
    }

    [Fact]
    public void Session_channel_messages_the_codec_does_not_consume_reach_the_scripts()
    {
        ServerSessionCodec server = _h.Handshake();
        Assert.True(_h.Receive(server.Encode(0, 7, [9]), out int main, out int sub, out byte[]? msg));
        Assert.Equal((0, 7), (main, sub));
        Assert.Equal(new byte[] { 9 }, msg);
        Assert.True(_h.Receive(server.Encode(0, 2, []), out _, out sub, out _));
        Assert.Equal(2, sub);
    }

    [Fact]
    public void Extra_bytes_after_the_sequence_seed_are_ignored()
    {
        Codec.OnConnected();
        // Jumping to WaitScno skips the key exchange, so key2 and csno are set by hand. The frame
        // can then be masked with key1 ^ key2 ^ csno, the value the codec expects in this state.
        Codec.m_status = Type1NetMessage.Status.WaitScno;
        Codec.m_key2 = 77;
        Codec.m_csno = 99;
        byte[] seed = CodecHarness.Masked(0, 4, [0x78, 0x56, 0x34, 0x12, 0xEE, 0xFF], Codec.m_key1 ^ 77u ^ 99u);

        // Receive returns false because the codec consumes the message itself. The first four
        // payload bytes, low byte first, give 0x12345678; 0xEE and 0xFF are dropped.
        Assert.False(_h.Receive(seed, out _, out _, out _));
        Assert.Equal(0x12345678u, Codec.m_scno);
        Assert.Equal(1, _h.Finished);
    }

    public static TheoryData<Type1NetMessage.Status> NonSendingStates =>
        [Type1NetMessage.Status.WaitConnected, Type1NetMessage.Status.WaitKey2AndPK, Type1NetMessage.Status.WaitScno, Type1NetMessage.Status.Error];

    /// <summary>
    /// Serialize must refuse without touching m_status, so a premature send does not disturb a
    /// handshake in progress.
    /// </summary>
    [Theory]
    [MemberData(nameof(NonSendingStates))]
    public void Sending_before_the_handshake_ends_fails_and_keeps_the_state(Type1NetMessage.Status state)
    {
        Codec.m_status = state;
        Assert.Throws<SessionProtocolException>(() => Codec.Serialize(1, 1, [1], out _));
        Assert.Equal(state, Codec.CurrentStatus);
    }

    [Theory]
    [InlineData(Type1NetMessage.Status.Connected)]
    [InlineData(Type1NetMessage.Status.GetKey2AndPK)]
    [InlineData(Type1NetMessage.Status.Error)]
    public void Frames_in_states_that_accept_none_fail(Type1NetMessage.Status state)
    {
        // The state is assigned directly because a normal run passes through Connected and
        // GetKey2AndPK without stopping there for a frame.
        Codec.m_status = state;
        Assert.Throws<SessionProtocolException>(() => _h.Receive(CodecHarness.Masked(1, 1, [], 0), out _, out _, out _));
        Assert.Equal(state, Codec.CurrentStatus);
    }

    [Fact]
    public void Frames_before_a_connection_are_ignored_and_connecting_twice_fails()
    {
        // While no connection exists, a frame is dropped without an exception and the out values
        // are 0, 0 and null. Empty content throws even in this state, so that check precedes the
        // one on the state.
        Assert.False(_h.Receive(CodecHarness.Masked(1, 1, [5], 0), out int main, out int sub, out byte[]? msg));
        Assert.Equal((0, 0, null), (main, sub, msg));
        Assert.Throws<SessionProtocolException>(() => _h.Codec.Deserialize([], out _, out _, out _));

        Codec.OnConnected();
        Assert.Throws<SessionProtocolException>(() => Codec.OnConnected());
        Assert.Equal(Type1NetMessage.Status.WaitKey2AndPK, Codec.CurrentStatus);
        // Disconnecting returns the codec to WaitConnected, the state in which OnConnected is
        // accepted.
        Codec.OnDisconnected();
        Assert.Equal(Type1NetMessage.Status.WaitConnected, Codec.CurrentStatus);
    }

    /// <summary>
    /// Three bytes cannot hold the four id bytes. Their checksum is correct (seed 3 for three
    /// bytes), so the frame passes verification, m_scno steps by key2 - key1, and the length
    /// failure comes after that. A bad checksum, by contrast, leaves m_scno alone.
    /// </summary>
    [Fact]
    public void Short_content_fails_after_the_server_sequence_was_stepped_in_session()
    {
        _h.Handshake();
        uint scno = Codec.m_scno;
        byte[] content = [0x01, 0x02, 0x03, 0x00];
        content[3] = SessionCipher.Checksum(content.AsSpan(0, 3), 3);
        Assert.Throws<SessionProtocolException>(() => Codec.Deserialize(content, out _, out _, out _));
        Assert.Equal(scno + Codec.m_key2 - Codec.m_key1, Codec.m_scno);
    }

    /// <summary>
    /// Sub id 3 carries the key reply and sub id 4 the sequence seed. Each is sent in the other's
    /// state under the mask key valid there, so the refusal turns on the id and not on garbled
    /// content.
    /// </summary>
    [Fact]
    public void Handshake_messages_out_of_turn_fail_and_keep_the_state()
    {
        Codec.OnConnected();
        uint k = Codec.m_key1;
        Assert.Throws<SessionProtocolException>(() => _h.Receive(CodecHarness.Masked(0, 4, [1, 2, 3, 4], k), out _, out _, out _));
        Assert.Equal(Type1NetMessage.Status.WaitKey2AndPK, Codec.CurrentStatus);

        Codec.m_status = Type1NetMessage.Status.WaitScno;
        Assert.Throws<SessionProtocolException>(() =>
            _h.Receive(CodecHarness.Masked(0, 3, [1, 2, 3, 4], k ^ Codec.m_key2 ^ Codec.m_csno), out _, out _, out _));
        Assert.Equal(Type1NetMessage.Status.WaitScno, Codec.CurrentStatus);
    }

    [Fact]
    public void A_key_reply_under_4_bytes_clears_key2_and_keeps_the_state()
    {
        Codec.OnConnected();
        // The preset 123 tells a deliberate reset to 0 from a field that was left alone. Three
        // bytes are too few for the four bytes of key2.
        Codec.m_key2 = 123;
        Assert.Throws<SessionProtocolException>(() => _h.Receive(CodecHarness.Masked(0, 3, [1, 2, 3], Codec.m_key1), out _, out _, out _));
        Assert.Equal(Type1NetMessage.Status.WaitKey2AndPK, Codec.CurrentStatus);
        Assert.Equal(0u, Codec.m_key2);
        Assert.Null(Codec.m_dynamicPublicKeyBytes);
    }

    /// <summary>
    /// Each row fails at a different stage and so with its own exception: no bytes to read, a bare
    /// RSA key without the SubjectPublicKeyInfo wrapper, and a well-formed key whose size the codec
    /// refuses.
    /// </summary>
    public static TheoryData<string, byte[], Type> UnusableKeys => new()
    {
        { "empty", [], typeof(EndOfStreamException) },
        { "PKCS#1 RSAPublicKey", CodecHarness.ServerKey.ExportRSAPublicKey(), typeof(InvalidOperationException) },
        { "2048 bits", RSA.Create(2048).ExportSubjectPublicKeyInfo(), typeof(SessionProtocolException) },
    };

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void An_unusable_public_key_leaves_the_session_stuck_in_GetKey2AndPK(string what, byte[] der, Type error)
    {
        Codec.OnConnected();
        // The key bytes sit between the two halves of key2. The leading pair is the high half and
        // each half is little-endian: 22 11 and 44 33 give 0x11223344.
        byte[] reply = CodecHarness.Masked(0, 3, [0x22, 0x11, .. der, 0x44, 0x33], Codec.m_key1);

        Exception e = Assert.ThrowsAny<Exception>(() => _h.Receive(reply, out _, out _, out _));

        // ThrowsAny also accepts derived types, so the exact type is compared here, with the case
        // name and the exception in the failure text.
        Assert.True(e.GetType() == error, what + ": " + e);
        // key2 and the state are stored before the public key is parsed, so a parse failure leaves
        // them set. The codec then sits in a state that refuses further frames.
        Assert.Equal(0x11223344u, Codec.m_key2);
        Assert.Equal(Type1NetMessage.Status.GetKey2AndPK, Codec.CurrentStatus);
        Assert.Throws<SessionProtocolException>(() => _h.Receive(CodecHarness.Masked(1, 1, [], 0), out _, out _, out _));
    }

    [Fact]
    public void Frames_of_65538_bytes_or_more_are_refused()
    {
        Codec.m_status = Type1NetMessage.Status.HandsFinish;
        // Raising the transport limit leaves the two-byte length field as the bound. The largest
        // frame is 2 + 4 + 65530 + 1 = 65537 bytes, whose prefix reads 0xFFFF; one more payload
        // byte would need 65536.
        Codec.TransportFrameLimit = int.MaxValue;
        Assert.True(Codec.Serialize(1, 1, new byte[65530], out byte[]? frame));
        Assert.Equal(65537, frame!.Length);
        Assert.Equal(new byte[] { 0xFF, 0xFF }, frame[..2]);
        Assert.Throws<SessionProtocolException>(() => Codec.Serialize(1, 1, new byte[65531], out _));
        Assert.Throws<SessionProtocolException>(() => Codec.Serialize(1, 1, null, out _));
    }

    [Fact]
    public void Key_byte_helpers_are_little_endian_halves()
    {
        Assert.Equal(new byte[] { 0x78, 0x56, 0x34, 0x12 }, Type1NetMessage.getKeyBytes(0x12345678, 4));
        // Asking for more than four bytes starts again at the lowest one, so the fifth byte is
        // 0x78.
        Assert.Equal(new byte[] { 0x78, 0x56, 0x34, 0x12, 0x78 }, Type1NetMessage.getKeyBytes(0x12345678, 5));
        Assert.Equal(0x12345678u, Type1NetMessage.getKeyByBytes(new byte[] { 0x78, 0x56, 0x34, 0x12 }, 4));
        Assert.Throws<SessionProtocolException>(() => Type1NetMessage.getKeyByBytes(new byte[3], 4));

        // The first and last two bytes form the key (0x1234 high, 0x5678 low) and what lies
        // between is the string. Fewer than four bytes give false, with 0 and null.
        Assert.True(Type1NetMessage.getKeyAndStrByBytes([0x34, 0x12, 9, 8, 0x78, 0x56], out uint key, out byte[]? str));
        Assert.Equal(0x12345678u, key);
        Assert.Equal(new byte[] { 9, 8 }, str);
        Assert.False(Type1NetMessage.getKeyAndStrByBytes([1, 2, 3], out key, out str));
        Assert.Equal((0u, null), (key, str));
    }
}
