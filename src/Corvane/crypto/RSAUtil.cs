using System.Security.Cryptography;
using System.Text;

namespace Corvane;

/// <summary>
/// RSA with PKCS#1 v1.5 over keys read from DER bytes or PEM text. The DER shapes are read by
/// hand, as the game server and the bundle builder write them: a PKCS#1 RSAPrivateKey and a
/// SubjectPublicKeyInfo with long-form lengths. Key material always comes from the caller.
/// </summary>
public sealed class RSAUtil
{
    // DER AlgorithmIdentifier of rsaEncryption (1.2.840.113549.1.1.1) with NULL parameters.
    private static readonly byte[] RsaAlgorithmId =
        [0x30, 0x0D, 0x06, 0x09, 0x2A, 0x86, 0x48, 0x86, 0xF7, 0x0D, 0x01, 0x01, 0x01, 0x05, 0x00];

    private readonly RSA? _privateKeyRsaProvider;
    private readonly RSA? _publicKeyRsaProvider;
    private readonly HashAlgorithmName _hashAlgorithmName;
    private readonly Encoding _encoding;

    /// <summary>Reads each non-empty PEM key.</summary>
    public RSAUtil(RSAType rsaType, Encoding encoding, string? privateKey, string? publicKey = null)
    {
        _encoding = encoding;
        if (!string.IsNullOrEmpty(privateKey))
            _privateKeyRsaProvider = CreateRsaProviderFromPrivateKey(privateKey);
        if (!string.IsNullOrEmpty(publicKey))
            _publicKeyRsaProvider = CreateRsaProviderFromPublicKey(publicKey);
        _hashAlgorithmName = rsaType == RSAType.RSA ? HashAlgorithmName.SHA1 : HashAlgorithmName.SHA256;
    }

    /// <summary>Reads each present DER key (an empty array counts as present).</summary>
    public RSAUtil(RSAType rsaType, Encoding encoding, byte[]? privateKeyBytes, byte[]? publicKeyBytes)
    {
        _encoding = encoding;
        if (privateKeyBytes is not null)
            _privateKeyRsaProvider = CreateRsaProviderFromPrivateKeyBytes(privateKeyBytes);
        if (publicKeyBytes is not null)
            _publicKeyRsaProvider = CreateRsaProviderFromPublicKeyBytes(publicKeyBytes);
        _hashAlgorithmName = rsaType == RSAType.RSA ? HashAlgorithmName.SHA1 : HashAlgorithmName.SHA256;
    }

    /// <summary>Signs the bytes of <paramref name="data"/> (PKCS#1 v1.5); Base64.</summary>
    public string Sign(string data)
    {
        RSA key = _privateKeyRsaProvider ?? throw new InvalidOperationException("_privateKeyRsaProvider is null");
        return Convert.ToBase64String(key.SignData(_encoding.GetBytes(data), _hashAlgorithmName, RSASignaturePadding.Pkcs1));
    }

    /// <summary>Checks a Base64 signature of <paramref name="data"/> with the public key.</summary>
    public bool Verify(string data, string sign)
    {
        RSA key = _publicKeyRsaProvider ?? throw new InvalidOperationException("_publicKeyRsaProvider is null");
        return key.VerifyData(_encoding.GetBytes(data), Convert.FromBase64String(sign), _hashAlgorithmName,
            RSASignaturePadding.Pkcs1);
    }

    /// <summary>Base64 ciphertext in, UTF-8 text out.</summary>
    public string Decrypt(string cipherText) => Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(cipherText)));

    /// <summary>Decrypts one PKCS#1 v1.5 block with the private key.</summary>
    public byte[] Decrypt(byte[] src)
    {
        RSA key = _privateKeyRsaProvider ?? throw new InvalidOperationException("_privateKeyRsaProvider is null");
        return key.Decrypt(src, RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="text"/>; Base64.</summary>
    public string Encrypt(string text) => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text)));

    /// <summary>Encrypts the whole input as one PKCS#1 v1.5 block (no chunking) with the public key.</summary>
    public byte[] Encrypt(byte[] src)
    {
        RSA key = _publicKeyRsaProvider ?? throw new InvalidOperationException("_publicKeyRsaProvider is null");
        return key.Encrypt(src, RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>Reads a PEM PKCS#1 private key: marker lines, CR and LF removed, Base64 body as DER.</summary>
    public static RSA CreateRsaProviderFromPrivateKey(string privateKey)
    {
        string body = privateKey
            .Replace("-----BEGIN RSA PRIVATE KEY-----", "")
            .Replace("-----END RSA PRIVATE KEY-----", "")
            .Replace("\r", "").Replace("\n", "");
        return CreateRsaProviderFromPrivateKeyBytes(Convert.FromBase64String(body));
    }

    /// <summary>Reads a PEM public key with either kind of marker lines; none when the DER shape is not accepted.</summary>
    public static RSA? CreateRsaProviderFromPublicKey(string publicKeyString)
    {
        string body = publicKeyString
            .Replace("-----BEGIN RSA PUBLIC KEY-----", "")
            .Replace("-----END RSA PUBLIC KEY-----", "")
            .Replace("-----BEGIN PUBLIC KEY-----", "")
            .Replace("-----END PUBLIC KEY-----", "")
            .Replace("\r", "").Replace("\n", "");
        return CreateRsaProviderFromPublicKeyBytes(Convert.FromBase64String(body));
    }

    /// <summary>Reads a DER PKCS#1 RSAPrivateKey.</summary>
    /// <exception cref="InvalidDataException">Wrong start, version or version byte.</exception>
    /// <exception cref="EndOfStreamException">Truncated input.</exception>
    public static RSA CreateRsaProviderFromPrivateKeyBytes(byte[] privateKeyBytes)
    {
        using var binr = new BinaryReader(new MemoryStream(privateKeyBytes));
        ushort twobytes = binr.ReadUInt16();
        if (twobytes == 0x8130)
            binr.ReadByte();
        else if (twobytes == 0x8230)
            binr.ReadInt16();
        else
            throw new InvalidDataException("Unexpected value read binr.ReadUInt16()");

        if (binr.ReadUInt16() != 0x0102)
            throw new InvalidDataException("Unexpected version");
        if (binr.ReadByte() != 0x00)
            throw new InvalidDataException("Unexpected value read binr.ReadByte()");

        byte[] modulus = ReadExact(binr, GetIntegerSize(binr));
        byte[] e = ReadExact(binr, GetIntegerSize(binr));
        byte[] d = ReadExact(binr, GetIntegerSize(binr));
        byte[] p = ReadExact(binr, GetIntegerSize(binr));
        byte[] q = ReadExact(binr, GetIntegerSize(binr));
        byte[] dp = ReadExact(binr, GetIntegerSize(binr));
        byte[] dq = ReadExact(binr, GetIntegerSize(binr));
        byte[] iq = ReadExact(binr, GetIntegerSize(binr));

        // The platform wants D as long as the modulus and the CRT halves half as long; DER
        // strips leading zeros, so they are put back here.
        int half = (modulus.Length + 1) / 2;
        var rsa = RSA.Create();
        rsa.ImportParameters(new RSAParameters
        {
            Modulus = modulus,
            Exponent = e,
            D = LeftPad(d, modulus.Length),
            P = LeftPad(p, half),
            Q = LeftPad(q, half),
            DP = LeftPad(dp, half),
            DQ = LeftPad(dq, half),
            InverseQ = LeftPad(iq, half),
        });
        return rsa;
    }

    /// <summary>Reads a DER SubjectPublicKeyInfo of rsaEncryption; none for any other shape.</summary>
    /// <exception cref="EndOfStreamException">Truncated input.</exception>
    public static RSA? CreateRsaProviderFromPublicKeyBytes(byte[] publicKeyBytes)
    {
        using var binr = new BinaryReader(new MemoryStream(publicKeyBytes));
        if (!SkipLongFormHeader(binr, 0x30))
            return null;
        if (!CompareBytearrays(ReadExact(binr, RsaAlgorithmId.Length), RsaAlgorithmId))
            return null;
        if (!SkipLongFormHeader(binr, 0x03))
            return null;
        if (binr.ReadByte() != 0x00)
            return null;
        if (!SkipLongFormHeader(binr, 0x30))
            return null;

        ushort twobytes = binr.ReadUInt16();
        int modsize;
        if (twobytes == 0x8102)
            modsize = binr.ReadByte();
        else if (twobytes == 0x8202)
            modsize = (binr.ReadByte() << 8) | binr.ReadByte();
        else
            return null;
        if (binr.ReadByte() == 0x00)
            modsize--;
        else
            binr.BaseStream.Seek(-1, SeekOrigin.Current);
        // An empty number is no key (and the runtime's import does not refuse it cleanly).
        if (modsize <= 0)
            return null;
        byte[] modulus = ReadExact(binr, modsize);

        if (binr.ReadByte() != 0x02)
            return null;
        byte[] exponent = ReadExact(binr, binr.ReadByte());
        if (exponent.Length == 0)
            return null;

        var rsa = RSA.Create();
        rsa.ImportParameters(new RSAParameters { Modulus = modulus, Exponent = exponent });
        return rsa;
    }

    /// <summary>
    /// Reads an INTEGER header and returns the length of its value without leading zero bytes,
    /// leaving the reader on the first byte after them; 0 (and nothing more read) when the tag is
    /// not INTEGER.
    /// </summary>
    public static int GetIntegerSize(BinaryReader binr)
    {
        if (binr.ReadByte() != 0x02)
            return 0;
        byte bt = binr.ReadByte();
        int count;
        if (bt == 0x81)
            count = binr.ReadByte();
        else if (bt == 0x82)
            count = (binr.ReadByte() << 8) | binr.ReadByte();
        else
            count = bt;

        // Stop at the value's end: an INTEGER 0 must not swallow the zeros of what follows it.
        while (count > 0 && binr.ReadByte() == 0x00)
            count--;
        if (count > 0)
            binr.BaseStream.Seek(-1, SeekOrigin.Current);
        return count;
    }

    /// <summary>True when both arrays have the same length and bytes.</summary>
    public static bool CompareBytearrays(byte[] a, byte[] b) => a.AsSpan().SequenceEqual(b);

    private static bool SkipLongFormHeader(BinaryReader binr, byte tag)
    {
        byte t = binr.ReadByte();
        byte form = binr.ReadByte();
        if (t != tag)
            return false;
        if (form == 0x81)
            binr.ReadByte();
        else if (form == 0x82)
            binr.ReadInt16();
        else
            return false;
        return true;
    }

    // A DER length is outside input: nothing is allocated for more bytes than are left.
    private static byte[] ReadExact(BinaryReader binr, int count)
    {
        Stream s = binr.BaseStream;
        if (count > s.Length - s.Position)
            throw new EndOfStreamException($"DER value of {count} bytes, {s.Length - s.Position} left.");
        return binr.ReadBytes(count);
    }

    private static byte[] LeftPad(byte[] value, int length)
    {
        if (value.Length >= length)
            return value;
        var padded = new byte[length];
        value.CopyTo(padded, length - value.Length);
        return padded;
    }
}
