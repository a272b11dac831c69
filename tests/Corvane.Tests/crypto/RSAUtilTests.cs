/*
 * Checks RSA key parsing and use: SPKI public keys, PKCS#1 private keys, their PEM wrappings, and
 * the DER integer reader. Most tests build DER bytes, hand them to RSAUtil, and let the platform's
 * own RSA decrypt or verify the result, so an error made alike in both directions of RSAUtil would
 * still show. Bad input ends in one of three ways: a public key of another shape gives null and
 * fails only when used, a private key with a wrong start throws InvalidDataException, and data
 * that stops early throws EndOfStreamException.
 */
using System.Security.Cryptography;
using System.Text;

namespace Corvane.Tests.Crypto;

public class RSAUtilTests
{
    /// <summary>
    /// Passing false exports the modulus and exponent only, which is what the SPKI builder needs.
    /// </summary>
    private static readonly RSAParameters Public = RsaDer.Key1024.ExportParameters(false);

    [Fact]
    public void A_1024_bit_spki_reads_and_encrypts_to_128_bytes()
    {
        byte[] spki = RsaDer.Key1024.ExportSubjectPublicKeyInfo();
        // The outer header takes 3 bytes: the SEQUENCE tag 0x30, then 0x81 for a one-byte length,
        // then 0x9F = 159 content bytes, so 3 + 159 = 162.
        Assert.Equal(162, spki.Length);
        Assert.Equal(new byte[] { 0x30, 0x81, 0x9F }, spki[..3]);

        var util = new RSAUtil(RSAType.RSA2, Encoding.UTF8, null, spki);
        byte[] cipher = util.Encrypt(new byte[8]);
        // PKCS#1 padding fills the block to the modulus size, so 8 input bytes still give 1024 / 8
        // = 128.
        Assert.Equal(128, cipher.Length);
        Assert.Equal(new byte[8], RsaDer.Key1024.Decrypt(cipher, RSAEncryptionPadding.Pkcs1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_modulus_reads_with_or_without_its_leading_zero(bool leadingZero)
    {
        // A DER INTEGER is signed, so a modulus with its top bit set is normally preceded by 0x00.
        // The reader has to reach the same key when that byte is absent.
        var util = new RSAUtil(RSAType.RSA2, Encoding.UTF8, null, RsaDer.Spki(Public, leadingZero));
        byte[] cipher = util.Encrypt([1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, RsaDer.Key1024.Decrypt(cipher, RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>
    /// Each row breaks one expectation of the public key reader. A 512-bit key is small enough for
    /// lengths below 128, which fit the one-byte short form. In the 1024-bit SPKI, index 10 lies
    /// inside the algorithm's object identifier, and index 21 is the bit string's unused-bit count,
    /// right after its tag and length at 18 to 20.
    /// </summary>
    public static TheoryData<string, byte[]> UnacceptedShapes => new()
    {
        { "short-form outer lengths", RsaDer.Spki(RSAParameters(512), modulusLeadingZero: true, longForm: false) },
        { "PKCS#1 RSAPublicKey", RsaDer.Key1024.ExportRSAPublicKey() },
        { "wrong algorithm", Mutate(RsaDer.Key1024.ExportSubjectPublicKeyInfo(), 10, 0x02) },
        { "unused bits in the bit string", Mutate(RsaDer.Key1024.ExportSubjectPublicKeyInfo(), 21, 0x01) },
        { "an empty modulus", RsaDer.Spki(new RSAParameters { Modulus = [], Exponent = [1, 0, 1] }, modulusLeadingZero: true) },
        { "a modulus of length 0 then a zero byte", [0x30, 0x81, 0x20, 0x30, 0x0D, 0x06, 0x09, 0x2A, 0x86, 0x48, 0x86, 0xF7, 0x0D, 0x01, 0x01, 0x01, 0x05, 0x00,
            0x03, 0x81, 0x0C, 0x00, 0x30, 0x81, 0x08, 0x02, 0x81, 0x00, 0x00, 0x02, 0x03, 0x01, 0x00, 0x01] },
        { "an empty exponent", RsaDer.Spki(new RSAParameters { Modulus = RsaDer.Key1024.ExportParameters(false).Modulus, Exponent = [] }, modulusLeadingZero: true) },
    };

    [Theory]
    [MemberData(nameof(UnacceptedShapes))]
    public void Other_public_key_shapes_give_no_key_and_encrypt_fails_by_name(string shape, byte[] der)
    {
        // A rejected shape is reported as null, not as an exception. The constructor accepts that
        // too, so the error surfaces only at Encrypt.
        Assert.Null(RSAUtil.CreateRsaProviderFromPublicKeyBytes(der));
        var util = new RSAUtil(RSAType.RSA2, Encoding.UTF8, null, der);
        var e = Assert.Throws<InvalidOperationException>(() => util.Encrypt([1]));
        // The shape serves as the assertion's message, so a failing row names itself.
        Assert.True(e.Message == "_publicKeyRsaProvider is null", shape);
    }

    [Fact]
    public void A_truncated_public_key_is_an_end_of_data_error()
    {
        byte[] spki = RsaDer.Key1024.ExportSubjectPublicKeyInfo();
        // The headers are whole here. The modulus occupies bytes 29 to 156, so a cut at 100 ends
        // the data inside it.
        Assert.Throws<EndOfStreamException>(() => RSAUtil.CreateRsaProviderFromPublicKeyBytes(spki[..100]));
    }

    [Fact]
    public void Pem_public_keys_read_with_either_marker_and_crlf()
    {
        string body = Convert.ToBase64String(RsaDer.Key1024.ExportSubjectPublicKeyInfo());
        // The second PEM is wrapped at 64 characters with CRLF, while the first keeps its body on
        // one line. Both carry the same SPKI bytes, even under the RSA PUBLIC KEY marker, so the
        // marker must not decide how the body is parsed.
        string crlf = string.Join("\r\n", body.Chunk(64).Select(c => new string(c)));
        foreach (string pem in new[]
                 {
                     "-----BEGIN PUBLIC KEY-----\n" + body + "\n-----END PUBLIC KEY-----\n",
                     "-----BEGIN RSA PUBLIC KEY-----\r\n" + crlf + "\r\n-----END RSA PUBLIC KEY-----\r\n",
                 })
        {
            var util = new RSAUtil(RSAType.RSA, Encoding.UTF8, "", pem);
            Assert.Equal("hi", Encoding.UTF8.GetString(RsaDer.Key1024.Decrypt(Convert.FromBase64String(util.Encrypt("hi")),
                RSAEncryptionPadding.Pkcs1)));
        }
    }

    [Fact]
    public void A_pkcs1_private_key_decrypts_and_signs()
    {
        using RSA rsa = RSA.Create(2048);
        // The export separates lines with a bare line feed, so replacing it puts CRLF into the
        // private key while the public PEM keeps LF.
        string pem = rsa.ExportRSAPrivateKeyPem().Replace("\n", "\r\n");
        string publicPem = rsa.ExportSubjectPublicKeyInfoPem();
        var util = new RSAUtil(RSAType.RSA2, Encoding.UTF8, pem, publicPem);

        // Non-ASCII text makes the round trip depend on the encoding passed to the constructor.
        Assert.Equal("密钥", util.Decrypt(util.Encrypt("密钥")));
        string sign = util.Sign("data");
        Assert.True(util.Verify("data", sign));
        Assert.False(util.Verify("date", sign));
        // The platform's verification pins the hash and padding. Verify alone would also accept a
        // signature made with a different but matching pair.
        Assert.True(rsa.VerifyData(Encoding.UTF8.GetBytes("data"), Convert.FromBase64String(sign), HashAlgorithmName.SHA256,
            RSASignaturePadding.Pkcs1));

        // The key and padding stay the same and only the type changes: RSA signs with SHA-1 where
        // RSA2 signed with SHA-256.
        var sha1 = new RSAUtil(RSAType.RSA, Encoding.UTF8, pem, publicPem);
        Assert.True(rsa.VerifyData(Encoding.UTF8.GetBytes("x"), Convert.FromBase64String(sha1.Sign("x")), HashAlgorithmName.SHA1,
            RSASignaturePadding.Pkcs1));
    }

    [Fact]
    public void Keys_that_are_absent_fail_by_name()
    {
        // The cast picks the byte array overload, since a bare null would fit the string overload
        // as well.
        var util = new RSAUtil(RSAType.RSA2, Encoding.UTF8, null, (byte[]?)null);
        Assert.Equal("_privateKeyRsaProvider is null", Assert.Throws<InvalidOperationException>(() => util.Decrypt(new byte[1])).Message);
        Assert.Equal("_publicKeyRsaProvider is null", Assert.Throws<InvalidOperationException>(() => util.Encrypt("x")).Message);
    }

    /// <summary>
    /// The rows fail at successive steps: a tag other than 0x30, a short-form length, a version
    /// field starting 02 02 instead of 02 01, and a well-formed version whose value is 1 instead of
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x31, 0x82, 0, 0 }, "Unexpected value read binr.ReadUInt16()")]
    [InlineData(new byte[] { 0x30, 0x10, 0, 0 }, "Unexpected value read binr.ReadUInt16()")]
    [InlineData(new byte[] { 0x30, 0x81, 0x10, 0x02, 0x02, 0x00 }, "Unexpected version")]
    [InlineData(new byte[] { 0x30, 0x82, 0x01, 0x10, 0x02, 0x01, 0x01 }, "Unexpected value read binr.ReadByte()")]
    public void Private_key_der_with_a_wrong_start_or_version_fails_by_name(byte[] der, string message)
    {
        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => RSAUtil.CreateRsaProviderFromPrivateKeyBytes(der)).Message);
    }

    [Fact]
    public void A_truncated_private_key_is_an_end_of_data_error()
    {
        byte[] der = RsaDer.Key1024.ExportRSAPrivateKey();
        // The first 200 bytes cover the version, modulus and public exponent, and end inside the
        // private exponent.
        Assert.Throws<EndOfStreamException>(() => RSAUtil.CreateRsaProviderFromPrivateKeyBytes(der[..200]));
        // Two bytes hold just the tag and the length marker, so the data ends before the length
        // itself.
        Assert.Throws<EndOfStreamException>(() => CodeGenerate.DecodeRSAPrivateKey(Convert.ToBase64String(der[..2])));
    }

    /// <summary>
    /// Row one declares 3 bytes, drops two zeros and leaves size 1 with 0x05 next. A first length
    /// byte of 0x81 means one length byte follows, and 0x82 means two, high byte first, so 00 02 is
    /// 2. A tag other than 0x02 gives 0 with just the tag consumed, which is why that row's next
    /// byte is its length, 0x02.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x02, 0x03, 0x00, 0x00, 0x05 }, 1, 0x05)]
    [InlineData(new byte[] { 0x02, 0x81, 0x02, 0x00, 0x07 }, 1, 0x07)]
    [InlineData(new byte[] { 0x02, 0x82, 0x00, 0x02, 0x06, 0x07 }, 2, 0x06)]
    [InlineData(new byte[] { 0x04, 0x02, 0x06, 0x07 }, 0, 0x02)]
    [InlineData(new byte[] { 0x02, 0x01, 0x00, 0x02, 0x01, 0x09 }, 0, 0x02)] // INTEGER 0 keeps the next tag
    public void GetIntegerSize_strips_leading_zeros_and_stops_on_the_value(byte[] der, int size, int next)
    {
        using var reader = new BinaryReader(new MemoryStream(der));
        Assert.Equal(size, CodeGenerate.GetIntegerSize(reader));
        // The reader must stand on the first byte that counts, so that a caller can read exactly
        // the returned number of bytes.
        Assert.Equal(next, reader.ReadByte());
    }

    [Fact]
    public void CompareBytearrays_needs_equal_length_and_bytes()
    {
        Assert.True(RSAUtil.CompareBytearrays([1, 2], [1, 2]));
        // Unequal lengths give false even when the shorter array is a prefix of the longer one.
        Assert.False(RSAUtil.CompareBytearrays([1, 2], [1, 2, 3]));
        Assert.False(RSAUtil.CompareBytearrays([1, 2], [1, 3]));
    }

    private static RSAParameters RSAParameters(int bits)
    {
        using RSA rsa = RSA.Create(bits);
        // The exported struct holds its own arrays, so it stays usable after the key is disposed.
        return rsa.ExportParameters(false);
    }

    private static byte[] Mutate(byte[] data, int index, byte value)
    {
        // Working on a copy leaves the caller's array as it was.
        byte[] copy = (byte[])data.Clone();
        copy[index] = value;
        return copy;
    }
}
