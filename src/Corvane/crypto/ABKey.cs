using System.Security.Cryptography;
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

    // The key decrypted ahead of its first use, with the material it came from.
    private sealed record PreparedKey(string PrivateKey, string Key, string Plain);

    private static volatile PreparedKey? _prepared;

    /// <summary>
    /// Decrypts the bundle key on a pool thread and returns at once, so that the launch's key install
    /// (on the main thread, between the version answer and the asset system's start) finds it done
    /// instead of running the RSA decryption there. <see cref="GetKey"/> takes the result only when it
    /// is ready and came from the material then in force; a failure here is dropped, and the install
    /// decrypts again and reports it as ever.
    /// </summary>
    public static Task PrepareKey()
    {
        if (!HasMaterial)
            return Task.CompletedTask;
        string pem = privateKey, blob = key;
        return Task.Run(() =>
        {
            try
            {
                _prepared = new PreparedKey(pem, blob, Decrypt(pem, blob));
            }
            catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException or InvalidOperationException or InvalidDataException)
            {
                // Only ahead of time: GetKey meets the same failure and reports it.
            }
        });
    }

    /// <summary>Decrypts the bundle key.</summary>
    /// <exception cref="InvalidOperationException">No key material was configured.</exception>
    public static string GetKey()
    {
        if (!HasMaterial)
            throw new InvalidOperationException(
                "ABKey: no asset-bundle key material is configured; set the private key and the encrypted key in the build settings.");
        if (_prepared is { } prepared && prepared.PrivateKey == privateKey && prepared.Key == key)
            return prepared.Plain;
        return Decrypt(privateKey, key);
    }

    private static string Decrypt(string privateKeyPem, string encryptedKey) =>
        new RSAUtil(RSAType.RSA2, Encoding.UTF8, privateKeyPem).Decrypt(encryptedKey);
}
