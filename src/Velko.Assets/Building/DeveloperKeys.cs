using System.Security.Cryptography;
using System.Text;

namespace Velko.Assets.Building;

/// <summary>
/// The developer key folder (".devkeys", git-ignored). Holds the manifest signing key
/// ("manifest-signing.pem", EC P-256, PKCS#8) and the asset-bundle key material: an RSA-2048
/// private key ("abkey.pem", PKCS#1 PEM with CR LF line breaks) and the bundle key encrypted under
/// it with PKCS#1 v1.5 ("abkey.blob", one Base64 line). Each is created on first use and kept,
/// so rebuilds sign and encrypt alike.
/// </summary>
public sealed class DeveloperKeys
{
    private static readonly System.Text.Json.JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    /// <summary>File name of the signing key.</summary>
    public const string SigningKeyFile = "manifest-signing.pem";

    /// <summary>File name of the RSA private key that decrypts the bundle key.</summary>
    public const string BundleKeyPemFile = "abkey.pem";

    /// <summary>File name of the encrypted bundle key.</summary>
    public const string BundleKeyBlobFile = "abkey.blob";

    private DeveloperKeys(ECDsa signing, string bundleKeyPem, string bundleKeyBlob, string bundleKey)
    {
        SigningKey = signing;
        BundleKeyPem = bundleKeyPem;
        BundleKeyBlob = bundleKeyBlob;
        BundleKey = bundleKey;
    }

    /// <summary>The manifest signing key.</summary>
    public ECDsa SigningKey { get; }

    /// <summary>PEM public half of the signing key, for the client's settings.</summary>
    public string PublicKeyPem => SigningKey.ExportSubjectPublicKeyInfoPem();

    /// <summary>RSA private key text (what the client holds to decrypt the blob).</summary>
    public string BundleKeyPem { get; }

    /// <summary>The bundle key encrypted under <see cref="BundleKeyPem"/>, Base64.</summary>
    public string BundleKeyBlob { get; }

    /// <summary>The bundle key itself (in memory only).</summary>
    public string BundleKey { get; }

    /// <summary>
    /// Loads a key folder that must already hold all three files: a release is signed with the key
    /// its players already trust, so a missing key is an error, never a fresh key.
    /// </summary>
    /// <exception cref="FileNotFoundException">A key file is missing; the message says how to create a key folder.</exception>
    public static DeveloperKeys Load(string directory)
    {
        foreach (string file in new[] { SigningKeyFile, BundleKeyPemFile, BundleKeyBlobFile })
        {
            string path = Path.Combine(directory, file);
            if (!File.Exists(path))
                throw new FileNotFoundException(
                    $"the key folder {Path.GetFullPath(directory)} has no {file}; create a release key folder once with `./corvane bundle --create-keys DIR` and keep it off the repository", path);
        }
        return LoadOrCreate(directory);
    }

    /// <summary>Creates a new key folder (readable by its owner only); refuses a folder that already holds keys.</summary>
    /// <exception cref="IOException">The folder already holds a key file.</exception>
    public static DeveloperKeys Create(string directory)
    {
        foreach (string file in new[] { SigningKeyFile, BundleKeyPemFile, BundleKeyBlobFile })
        {
            if (File.Exists(Path.Combine(directory, file)))
                throw new IOException($"{Path.GetFullPath(directory)} already holds {file}; keys are never replaced, since the players out there trust them");
        }
        Directory.CreateDirectory(directory);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return LoadOrCreate(directory);
    }

    /// <summary>Loads the folder's keys, creating whatever is missing.</summary>
    public static DeveloperKeys LoadOrCreate(string directory)
    {
        Directory.CreateDirectory(directory);
        string signingPath = Path.Combine(directory, SigningKeyFile);
        var signing = ECDsa.Create();
        if (File.Exists(signingPath))
        {
            signing.ImportFromPem(File.ReadAllText(signingPath));
        }
        else
        {
            signing.GenerateKey(ECCurve.NamedCurves.nistP256);
            WritePrivate(signingPath, signing.ExportPkcs8PrivateKeyPem());
        }

        string pemPath = Path.Combine(directory, BundleKeyPemFile);
        string blobPath = Path.Combine(directory, BundleKeyBlobFile);
        using var rsa = RSA.Create();
        string pem, blob;
        if (File.Exists(pemPath) && File.Exists(blobPath))
        {
            pem = File.ReadAllText(pemPath);
            blob = File.ReadAllText(blobPath).Trim();
            rsa.ImportFromPem(pem);
        }
        else
        {
            rsa.KeySize = 2048;
            pem = ToCrLfPem(rsa.ExportRSAPrivateKey());
            // 32 random bytes as Base64: 44 ASCII characters, far below the 245-byte RSA block limit.
            string fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            blob = Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(fresh), RSAEncryptionPadding.Pkcs1));
            WritePrivate(pemPath, pem);
            WritePrivate(blobPath, blob);
        }
        string key = Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(blob), RSAEncryptionPadding.Pkcs1));
        return new DeveloperKeys(signing, pem, blob, key);
    }

    /// <summary>
    /// Writes what a client build needs as a settings overlay (JSON with "AssetBundleKeyPem",
    /// "AssetBundleKeyBlob" and "ManifestPublicKey"), readable by its owner only. The signing key
    /// is not in it.
    /// </summary>
    public void WriteClientSettings(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["AssetBundleKeyPem"] = BundleKeyPem,
            ["AssetBundleKeyBlob"] = BundleKeyBlob,
            ["ManifestPublicKey"] = PublicKeyPem,
        }, IndentedJson));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>PKCS#1 PEM with 64-character Base64 lines, CR LF after every line including the end marker.</summary>
    public static string ToCrLfPem(byte[] pkcs1Der)
    {
        var text = new StringBuilder("-----BEGIN RSA PRIVATE KEY-----\r\n");
        string b64 = Convert.ToBase64String(pkcs1Der);
        for (int i = 0; i < b64.Length; i += 64)
            text.Append(b64, i, Math.Min(64, b64.Length - i)).Append("\r\n");
        return text.Append("-----END RSA PRIVATE KEY-----\r\n").ToString();
    }

    private static void WritePrivate(string path, string text)
    {
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
