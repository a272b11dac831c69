using System.Security.Cryptography;
using Velko;

namespace Corvane.Tests.Crypto;

public sealed class ABKeyTests : IDisposable
{
    private static readonly RSA Pair = RSA.Create(2048);
    private const string BundleKey = "bundle-key 资源 0123456789";

    public void Dispose()
    {
        ABKey.Configure(null, null);
        AssetBundleEncrypt.EngineKeySetter = null;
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
    public async Task A_key_decrypted_ahead_is_taken_only_for_the_material_it_came_from()
    {
        ABKey.Configure(Pair.ExportRSAPrivateKeyPem(), Blob());
        await ABKey.PrepareKey();
        Assert.Equal(BundleKey, ABKey.GetKey());

        using var other = RSA.Create(2048);
        ABKey.Configure(other.ExportRSAPrivateKeyPem(),
            Convert.ToBase64String(other.Encrypt("another key"u8.ToArray(), RSAEncryptionPadding.Pkcs1)));
        Assert.Equal("another key", ABKey.GetKey());
    }

    [Fact]
    public void The_engine_receives_the_key_and_the_log_never_sees_it()
    {
        using var log = new LogCapture();
        ABKey.Configure(Pair.ExportRSAPrivateKeyPem(), Blob());
        string? received = null;
        AssetBundleEncrypt.EngineKeySetter = k => received = k;

        AssetBundleEncrypt.SetAssetBundleDecryptKey();

        Assert.Equal(BundleKey, received);
        Assert.DoesNotContain(log.WithStackTraces, l => (l.Text + l.StackTrace).Contains(BundleKey));
    }

    [Fact]
    public void Missing_material_and_broken_keys_fail_clearly()
    {
        AssetBundleEncrypt.EngineKeySetter = _ => { };
        Assert.Contains("no asset-bundle key material", Assert.Throws<InvalidOperationException>(ABKey.GetKey).Message);

        ABKey.Configure("-----BEGIN RSA PRIVATE KEY-----\nMIIBAAIBAQ==\n-----END RSA PRIVATE KEY-----", Blob());
        Assert.Equal("Unexpected value read binr.ReadByte()", Assert.Throws<InvalidDataException>(ABKey.GetKey).Message);

        ABKey.Configure(Pair.ExportRSAPrivateKeyPem(), Convert.ToBase64String(new byte[256]));
        Assert.ThrowsAny<CryptographicException>(ABKey.GetKey);

        ABKey.Configure("", "");
        AssetBundleEncrypt.SetAssetBundleDecryptKey(); // a build without bundle key: a warning, no key
        Assert.False(AssetBundleDecryption.HasKey);
    }
}
