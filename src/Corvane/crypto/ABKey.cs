using System.Text;

namespace Corvane;

/// <summary>
/// The asset-bundle decryption key, held RSA-encrypted together with the private key that
/// decrypts it. Both are build settings handed in at launch; the decrypted key is made at every
/// call, lives only in memory and is never logged or written.
/// </summary>
public static class ABKey
{
    private static string? _privateKey, _key;

    /// <summary>PEM PKCS#1 RSA private key (2048 bits) that decrypts <see cref="key"/>: the build setting unless configured.</summary>
    internal static string privateKey => _privateKey ?? BuildSettings.Current.AssetBundleKeyPem;

    /// <summary>Base64 of one PKCS#1 v1.5 RSA block: the bundle key encrypted under the public half of <see cref="privateKey"/>.</summary>
    internal static string key => _key ?? BuildSettings.Current.AssetBundleKeyBlob;

    /// <summary>Whether both halves of the key material are present.</summary>
    public static bool HasMaterial => privateKey.Length > 0 && key.Length > 0;

    /// <summary>Overrides the key material of the build settings; null returns to them.</summary>
    public static void Configure(string? privateKeyPem, string? encryptedKey)
    {
        _privateKey = privateKeyPem;
        _key = encryptedKey;
    }

    /// <summary>Decrypts the bundle key.</summary>
    /// <exception cref="InvalidOperationException">No key material was configured.</exception>
    public static string GetKey()
    {
        if (!HasMaterial)
            throw new InvalidOperationException(
                "ABKey: no asset-bundle key material is configured; set the private key and the encrypted key in the build settings.");
        var rsa = new RSAUtil(RSAType.RSA2, Encoding.UTF8, privateKey);
        return rsa.Decrypt(key);
    }
}
