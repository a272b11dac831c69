using System.Security.Cryptography;
using System.Text;

namespace Corvane;

/// <summary>AES-256 in ECB mode with PKCS#7 padding under a 32-character key set by the caller.</summary>
public static class AesHelper
{
    private static string? _key;

    /// <summary>Stores the key; a key that is not 32 characters is refused and the previous one stays.</summary>
    public static void SetKey(string key)
    {
        if (key.Length != 32)
            throw new ArgumentException("please check key, current length is: " + key.Length);
        _key = key;
    }

    /// <summary>Encrypts the whole array in one call.</summary>
    public static byte[] Encrypt(byte[] toEncrypt)
    {
        using Aes aes = CreateAes(nameof(Encrypt));
        return aes.EncryptEcb(toEncrypt, PaddingMode.PKCS7);
    }

    /// <summary>Decrypts the whole array in one call.</summary>
    public static byte[] Decrypt(byte[] toDecrypt)
    {
        using Aes aes = CreateAes(nameof(Decrypt));
        return aes.DecryptEcb(toDecrypt, PaddingMode.PKCS7);
    }

    private static Aes CreateAes(string action)
    {
        string key = _key ?? throw new InvalidOperationException(
            $"AesHelper.{action}: no key is set; call AesHelper.SetKey with a 32-character key first.");
        Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
