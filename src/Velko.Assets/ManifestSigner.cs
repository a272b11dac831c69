using System.Security.Cryptography;

namespace Velko.Assets;

/// <summary>
/// Detached manifest signatures: ECDSA P-256 over SHA-256 of the exact manifest bytes, stored as
/// the 64-byte r‖s value ("manifest.json.sig"). Public keys are PEM SubjectPublicKeyInfo
/// ("manifest.pub"); the private key never leaves the developer's key folder.
/// </summary>
public static class ManifestSigner
{
    /// <summary>File name of the manifest.</summary>
    public const string ManifestFile = "manifest.json";

    /// <summary>File name of its signature.</summary>
    public const string SignatureFile = "manifest.json.sig";

    /// <summary>File name of the public key written by the builder.</summary>
    public const string PublicKeyFile = "manifest.pub";

    /// <summary>Signs manifest bytes with a P-256 private key.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey) =>
        privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>Whether the signature over the manifest bytes verifies under the PEM public key.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, string publicKeyPem)
    {
        using ECDsa key = ImportPublicKey(publicKeyPem);
        return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Verifies, then parses. Throws <see cref="ManifestException"/> for a bad signature or manifest.</summary>
    public static AssetManifest VerifyAndParse(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, string publicKeyPem, string source) =>
        VerifyAndParse(manifest, signature, publicKeyPem, source, out _);

    /// <summary>
    /// <see cref="VerifyAndParse(ReadOnlySpan{byte}, ReadOnlySpan{byte}, string, string)"/>, giving the
    /// manifest's SHA-256 (lowercase hexadecimal) too: the bytes are hashed once, for the signature
    /// and for the caller's records, which matters for a manifest of thousands of assets.
    /// </summary>
    public static AssetManifest VerifyAndParse(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, string publicKeyPem, string source, out string sha256)
    {
        if (manifest.Length > AssetManifest.MaxBytes)
            throw new ManifestException($"{source}: manifest of {manifest.Length} bytes is over the bound of {AssetManifest.MaxBytes}");
        byte[] hash = SHA256.HashData(manifest);
        AssetManifest parsed = VerifyAndParse(manifest, hash, signature, publicKeyPem, source);
        sha256 = Convert.ToHexStringLower(hash);
        return parsed;
    }

    /// <summary>The same, for manifest bytes whose SHA-256 the caller has taken already.</summary>
    internal static AssetManifest VerifyAndParse(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> hash, ReadOnlySpan<byte> signature, string publicKeyPem, string source)
    {
        if (manifest.Length > AssetManifest.MaxBytes)
            throw new ManifestException($"{source}: manifest of {manifest.Length} bytes is over the bound of {AssetManifest.MaxBytes}");
        bool verified;
        using (ECDsa key = ImportPublicKey(publicKeyPem))
            verified = key.VerifyHash(hash, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        if (!verified)
            throw new ManifestException($"{source}: manifest signature does not verify with the configured public key");
        try
        {
            return AssetManifest.Parse(manifest);
        }
        catch (ManifestException e)
        {
            throw new ManifestException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Verifies and parses one small manifest with a throw-away key, so the first real one (at
    /// start, on the launch's critical path) finds the crypto library loaded, the JSON contract set
    /// up and their code compiled. Any thread; it never throws.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // A manifest of one bundle: its parse sets up the JSON contract the real one needs.
            byte[] data = new AssetManifest
            {
                Version = 1,
                Expires = DateTimeOffset.UnixEpoch,
                Bundles = [new BundleInfo { Name = "warm-up", Size = 1, Sha256 = new string('0', 64), Assets = ["a.txt"], ChunkSize = AssetManifest.MinChunkSize, Chunks = new byte[32], Entries = new byte[BundleEntries.RecordSize] }],
            }.ToBytes();
            byte[] signature = Sign(data, key);
            VerifyAndParse(data, signature, key.ExportSubjectPublicKeyInfoPem(), "warm-up", out _);
        }
        catch (Exception e) when (e is CryptographicException or ManifestException or PlatformNotSupportedException)
        {
            // Only a warm-up: the real verification reports its own failure.
        }
    }

    /// <summary>Reads a PEM public key; a clear error when the setting holds something else.</summary>
    public static ECDsa ImportPublicKey(string publicKeyPem)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem))
            throw new ManifestException("no manifest public key is configured");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ManifestException("the manifest public key is not a PEM EC public key", e);
        }
        return key;
    }
}
