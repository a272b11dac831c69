using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Velko;

/// <summary>
/// Authenticated encryption of bundle files: AES-256-GCM under a key derived from the bundle key
/// string with HKDF-SHA256. Layout: magic "VKBE", format version 1, 12-byte nonce, 16-byte tag,
/// then the ciphertext. The header is bound to the tag as associated data.
/// </summary>
/// <remarks>
/// The nonce is synthetic (an HMAC of the plaintext under a second derived key), so the same
/// plaintext always encrypts to the same file: an unchanged bundle keeps its hash across builds
/// and clients download nothing for it.
/// </remarks>
public sealed class AssetBundleCipher
{
    /// <summary>The four bytes every encrypted bundle starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "VKBE"u8;

    private const byte FormatVersion = 1;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    /// <summary>Magic, version, nonce and tag.</summary>
    public const int HeaderSize = 4 + 1 + NonceSize + TagSize;

    private readonly byte[] _aesKey;
    private readonly byte[] _nonceKey;
    // Keyed once and shared by every bundle open under this key, so its use is serialised.
    private readonly object _ecbGate = new();
    private Aes? _ecb;

    /// <summary>Derives the cipher keys from the bundle key string.</summary>
    public AssetBundleCipher(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        byte[] ikm = Encoding.UTF8.GetBytes(key);
        _aesKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, info: "velko bundle aes-gcm v1"u8.ToArray());
        _nonceKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, info: "velko bundle nonce v1"u8.ToArray());
    }

    /// <summary>Whether the bytes start like an encrypted bundle.</summary>
    public static bool IsEncrypted(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual(Magic);

    /// <summary>Encrypts a plain bundle.</summary>
    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        byte[] output = new byte[HeaderSize + plain.Length];
        Magic.CopyTo(output);
        output[4] = FormatVersion;
        Span<byte> nonce = output.AsSpan(5, NonceSize);
        HMACSHA256.HashData(_nonceKey, plain)[..NonceSize].CopyTo(nonce);
        using var aes = new AesGcm(_aesKey, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(HeaderSize), output.AsSpan(5 + NonceSize, TagSize), output.AsSpan(0, 5));
        return output;
    }

    /// <summary>
    /// Decrypts part of an encrypted bundle without its tag: GCM encrypts in counter mode, so any
    /// range decrypts on its own. The tag covers only the whole file; a caller of this checks the
    /// bytes some other way (the signed manifest's chunk hashes) before it trusts them.
    /// </summary>
    /// <remarks><paramref name="header"/> is the file's first <see cref="HeaderSize"/> bytes;
    /// <paramref name="plainOffset"/> is where <paramref name="cipherText"/> starts in the plaintext
    /// (its file offset less the header). Input and output may be the same memory.</remarks>
    public void DecryptRange(ReadOnlySpan<byte> header, long plainOffset, ReadOnlySpan<byte> cipherText, Span<byte> plain)
    {
        if (header.Length < HeaderSize || !IsEncrypted(header))
            throw new CryptographicException("not an encrypted bundle header");
        if (header[4] != FormatVersion)
            throw new CryptographicException($"unknown encrypted bundle format version {header[4]}");
        if (plain.Length < cipherText.Length)
            throw new ArgumentException("the output is shorter than the input", nameof(plain));
        const int Block = 16;
        long firstBlock = plainOffset / Block;
        int skip = (int)(plainOffset % Block);
        int blocks = (skip + cipherText.Length + Block - 1) / Block;
        byte[] counters = new byte[blocks * Block];
        for (int i = 0; i < blocks; i++)
        {
            Span<byte> c = counters.AsSpan(i * Block, Block);
            header.Slice(5, NonceSize).CopyTo(c);
            // The first plaintext block takes counter 2 (counter 1 masks the tag); it wraps at 32 bits.
            BinaryPrimitives.WriteUInt32BigEndian(c[NonceSize..], unchecked((uint)(firstBlock + i + 2)));
        }
        byte[] stream;
        lock (_ecbGate)
        {
            _ecb ??= CreateEcb();
            stream = _ecb.EncryptEcb(counters, PaddingMode.None);
        }
        for (int i = 0; i < cipherText.Length; i++)
            plain[i] = (byte)(cipherText[i] ^ stream[skip + i]);
    }

    private Aes CreateEcb()
    {
        var aes = Aes.Create();
        aes.Key = _aesKey;
        return aes;
    }

    /// <summary>
    /// Decrypts an encrypted bundle. Throws <see cref="CryptographicException"/> when the bytes
    /// were changed, cut short or encrypted under another key (the tag does not match).
    /// </summary>
    public byte[] Decrypt(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize || !IsEncrypted(data))
            throw new CryptographicException($"not an encrypted bundle (shorter than its {HeaderSize}-byte header or no magic)");
        if (data[4] != FormatVersion)
            throw new CryptographicException($"unknown encrypted bundle format version {data[4]}");
        byte[] plain = new byte[data.Length - HeaderSize];
        using var aes = new AesGcm(_aesKey, TagSize);
        aes.Decrypt(data.Slice(5, NonceSize), data[HeaderSize..], data.Slice(5 + NonceSize, TagSize), plain, data[..5]);
        return plain;
    }
}
