using System.Security.Cryptography;
using Velko;

namespace Corvane.Tests.Crypto;

public sealed class ABKeyTests : IDisposable
{
    private static readonly RSA Pair = RSA.Create(2048);
    private const string BundleKey = "bundle-key 资源 0123456789";

    public void Dispose()
    {
        ABKey.Configure("", "");
        AssetBundleEncrypt.EngineKeySetter = AssetBundleDecryption.SetKey;
    }

    private static string Blob() => Convert.ToBase64String(Pair.Encrypt(System.Text.Encoding.UTF8.GetBytes(BundleKey), RSAEncryptionPadding.Pkcs1));

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n")]
    public void The_key_decrypts_with_either_line_break(string newline)
    {
        string pem = Pair.ExportRSAPrivateKeyPem().ReplaceLineEndings(newline) + newline;
        string blob = Blob();
        Assert.Equal(344, blob.Length);
        ABKey.Configure(pem, blob);

        Assert.Equal(BundleKey, ABKey.GetKey());
        Assert.Equal(BundleKey, ABKey.GetKey());
    }

    [Fact]
    public void The_engine_receives_the_key_and_the_log_never_sees_it()
    {
        var lines = new List<string>();
        LogMessageHandler handler = (m, s, _) => lines.Add(m + s);
        EngineLog.MessageReceived += handler;
        try
        {
            ABKey.Configure(Pair.ExportRSAPrivateKeyPem(), Blob());
            string? received = null;
            AssetBundleEncrypt.EngineKeySetter = k => received = k;

            AssetBundleEncrypt.SetAssetBundleDecryptKey();

            Assert.Equal(BundleKey, received);
            Assert.DoesNotContain(lines, l => l.Contains(BundleKey));
        }
        finally
        {
            EngineLog.MessageReceived -= handler;
        }
    }

    [Fact]
    public void Missing_or_broken_key_material_fails_clearly()
    {
        int set = 0;
        AssetBundleEncrypt.EngineKeySetter = _ => set++;
        Assert.Contains("no asset-bundle key material", Assert.Throws<InvalidOperationException>(ABKey.GetKey).Message);
        // A build without any key material installs none (plain bundles) instead of stopping the launch.
        AssetBundleEncrypt.SetAssetBundleDecryptKey();
        Assert.Equal(0, set);
        ABKey.Configure("", Blob());
        Assert.Throws<InvalidOperationException>(AssetBundleEncrypt.SetAssetBundleDecryptKey);

        ABKey.Configure("-----BEGIN RSA PRIVATE KEY-----\nMIIBAAIBAQ==\n-----END RSA PRIVATE KEY-----", Blob());
        Assert.Equal("Unexpected value read binr.ReadByte()", Assert.Throws<InvalidDataException>(ABKey.GetKey).Message);

        ABKey.Configure(Pair.ExportRSAPrivateKeyPem(), Convert.ToBase64String(new byte[256]));
        Assert.ThrowsAny<CryptographicException>(ABKey.GetKey);
    }

    [Fact]
    public void By_default_the_key_goes_to_the_engines_bundle_layer()
    {
        ABKey.Configure(Pair.ExportRSAPrivateKeyPem(), Blob());
        AssetBundleDecryption.ClearKey();
        AssetBundleEncrypt.SetAssetBundleDecryptKey();
        Assert.True(AssetBundleDecryption.HasKey);
        AssetBundleDecryption.ClearKey();
    }
}
