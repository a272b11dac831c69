using Velko;
using Velko.Assets;

namespace Corvane.Tests.Startup;

public sealed class ClientSettingsTests : IDisposable
{
    private readonly string _hall = Directory.CreateTempSubdirectory("settings-hall-").FullName;
    private readonly string _fontBefore = Font.DefaultPath;

    public void Dispose()
    {
        Font.DefaultPath = _fontBefore;
        ProcessState.Reset();
        Directory.Delete(_hall, recursive: true);
    }

    [Fact]
    public void Install_puts_the_settings_in_force_with_an_asset_system_configured_from_them()
    {
        var settings = new BuildSettings
        {
            Version = 77, ChannelID = 5, AssetMode = "simulation", SimulationDirectory = _hall, ManifestPublicKey = "KEY",
            FontPath = "/fonts/hall.ttf",
        };

        IAssetSystem installed = ClientSettings.Install(settings);

        Assert.Same(settings, BuildSettings.Current);
        Assert.Equal((77, 5), (AppStaticConfig.Version, AppStaticConfig.ChannelID));
        Assert.Equal("/fonts/hall.ttf", Font.DefaultPath);
        var assets = Assert.IsType<AssetSystem>(installed);
        Assert.Same(assets, AssetSystem.Default);
        Assert.Equal((true, "KEY", _hall), (assets.SimulationMode, assets.ManifestPublicKey, assets.SimulationDirectory));
        Assert.NotNull(assets.SimulationProtoCompiler);
    }

    [Fact]
    public void Install_takes_the_asset_system_it_is_given_as_it_is()
    {
        var given = new AssetSystem { CacheDirectory = _hall };

        ClientSettings.Install(new BuildSettings { AssetMode = "offline" }, given);

        Assert.Same(given, AssetSystem.Default);
        Assert.Equal((false, _hall), (given.OfflineMode, given.CacheDirectory));
    }
}
