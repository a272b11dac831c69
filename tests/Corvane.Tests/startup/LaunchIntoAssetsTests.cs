using Corvane.Tests.Startup;
using Corvane.Tests.Support;
using Velko;
using Velko.Assets;
using Velko.Assets.Building;
using Velko.Assets.Tests.Support;

namespace Corvane.Tests.Startup;

/// <summary>The launch with the real asset system: key material and public key from the builder, bundles over HTTP.</summary>
public sealed class LaunchIntoAssetsTests : LaunchFixture
{
    private readonly BundleWorkspace _ws = new();
    private readonly FakeHttpService _version = new();
    private readonly AssetSystem _system;

    public LaunchIntoAssetsTests()
    {
        _ws.Write("HallLua/Main.txt", "function Main() end");
        File.WriteAllBytes(Path.Combine(_ws.Source, "HallLua", "logo.png"), new Texture2D(4, 4).EncodeToPNG());
        _ws.Build();
        AssetBundleDecryption.ClearKey(); // the launch must install it from the settings
        DeveloperKeys keys = DeveloperKeys.LoadOrCreate(_ws.Keys);
        var settings = new BuildSettings
        {
            NetworkType = 0,
            LanVersionUrl = _version.Url + "/api/Version/index",
            AssetBundleKeyPem = keys.BundleKeyPem,
            AssetBundleKeyBlob = keys.BundleKeyBlob,
            ManifestPublicKey = keys.PublicKeyPem,
        };
        _system = AssetSystemSetup.Apply(new AssetSystem(), settings);
        UseSettings(settings, _system);
        _version.Body = """{"code":200,"msg":"ok","data":{"update_url":"URL","server_addr":"127.0.0.1","server_port":1,"web_url":"","is_debug":true,"is_under_review":false,"is_report":false,"report_url":""}}"""
            .Replace("URL", _ws.Server.Url("/"));
    }

    public override void Dispose()
    {
        _version.Dispose();
        _ws.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_launch_installs_the_key_downloads_and_verifies_the_bundles_and_ResMgr_reads_them()
    {
        ResMgr res = GameManager.AddComponent<ResMgr>();
        Launch();
        Player.PumpUntil(() => _system.IsInitialized && Log.Lines.Any(l => l.StartsWith("Initialize: ")), "the asset system's start");

        Assert.Contains("Initialize: Succeed", Log.Lines);
        Assert.Contains("Manifests Version: " + _ws.Last!.Manifest.Version, Log.Lines);
        Assert.Contains("EncryptionEnabled: True", Log.Lines);
        Assert.Equal(["halllua"], _system.Initialization!.DownloadedBundles);
        Assert.Same(res, ResMgr.Instance);
        Assert.Equal("function Main() end", res.LoadText("Assets/Bundles/Hall/HallLua/Main.txt"));
        Assert.Equal(4, res.LoadSprite("logo.png")!.Rect.Width);

        AssetSystem second = AssetSystemSetup.Apply(new AssetSystem { DownloadURL = _system.DownloadURL }, BuildSettings.Current);
        Assert.Empty(BundleWorkspace.Start(second).DownloadedBundles);
    }
}
