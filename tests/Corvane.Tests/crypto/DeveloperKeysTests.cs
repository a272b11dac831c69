using System.IO.Compression;
using Velko;
using Velko.Assets.Building;

namespace Corvane.Tests.Crypto;

public sealed class DeveloperKeysTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_bundle_key_blob_opens_with_the_clients_rsa_helper_and_stays_the_same_across_runs()
    {
        DeveloperKeys first = DeveloperKeys.LoadOrCreate(_dir);
        DeveloperKeys again = DeveloperKeys.LoadOrCreate(_dir);

        Assert.Equal(first.BundleKey, again.BundleKey);
        Assert.Equal(first.PublicKeyPem, again.PublicKeyPem);
        Assert.Equal(344, first.BundleKeyBlob.Length);
        Assert.StartsWith("-----BEGIN RSA PRIVATE KEY-----\r\n", first.BundleKeyPem);
        Assert.EndsWith("-----END RSA PRIVATE KEY-----\r\n", first.BundleKeyPem);
        var rsa = new Corvane.RSAUtil(Corvane.RSAType.RSA2, System.Text.Encoding.UTF8, first.BundleKeyPem);
        Assert.Equal(first.BundleKey, rsa.Decrypt(first.BundleKeyBlob));
    }

    [Fact]
    public void The_client_settings_overlay_loads_as_build_settings_and_holds_no_signing_key()
    {
        DeveloperKeys keys = DeveloperKeys.LoadOrCreate(_dir);
        string overlay = Path.Combine(_dir, "out", "bundle-settings.json");
        keys.WriteClientSettings(overlay);

        var settings = Corvane.BuildSettings.Load(overlay, new System.Collections.Hashtable(), playerDirectory: _dir);

        Assert.Equal(keys.PublicKeyPem, settings.ManifestPublicKey);
        Assert.Equal((keys.BundleKeyPem, keys.BundleKeyBlob), (settings.AssetBundleKeyPem, settings.AssetBundleKeyBlob));
        Assert.DoesNotContain("BEGIN PRIVATE KEY", File.ReadAllText(overlay)); // the EC signing key stays in the key folder
    }
}
