using System.Collections;
using Corvane;

namespace Corvane.Tests.Startup;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("settings-").FullName;
    private static readonly Hashtable NoEnvironment = new();

    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void The_shipped_settings_file_holds_exactly_the_defaults()
    {
        string shipped = Path.GetDirectoryName(RepoFile("src/Corvane.Player/corvane.settings.json"))!;
        BuildSettings loaded = BuildSettings.Load(environment: NoEnvironment, playerDirectory: shipped);
        Assert.Equal(new BuildSettings().ToJson(), loaded.ToJson());
        Assert.Equal((2, 7, 1), (loaded.Version, loaded.ChannelID, loaded.NetworkType));
        Assert.Equal("a3c5e7f90b1d2e4f6071829304b5c6d7e8f90a1b", loaded.VersionToken);
        Assert.Matches("^[0-9a-f]{10}$", loaded.CrashAppId);
    }

    [Fact]
    public void Settings_file_then_environment_override_the_file_beside_the_player()
    {
        File.WriteAllText(Path.Combine(_dir, BuildSettings.FileName), """{ "Version": 3, "ChannelID": 8, "WebUrl": "http://a/" }""");
        string extra = Path.Combine(_dir, "extra.json");
        File.WriteAllText(extra, """{ "ChannelID": 9, "NetworkType": 0 }""");
        var env = new Hashtable { ["CORVANE_NetworkType"] = "5", ["CORVANE_ShowLogOnScreen"] = "true" };
        BuildSettings s = BuildSettings.Load(extra, env, _dir);
        Assert.Equal((3, 9, 5, "http://a/", true), (s.Version, s.ChannelID, s.NetworkType, s.WebUrl, s.ShowLogOnScreen));
        Assert.Equal("Tq4Lm8Xz2Wc6Vb1Nk3Hs7Pd9Jf5Rg0Ye", s.ReportToken);
    }

    [Theory]
    [InlineData("""{ "Versoin": 3 }""", "Versoin")]
    [InlineData("""{ "Version": "three" }""", "Version")]
    [InlineData("""{ "AssetMode": "fast" }""", "AssetMode")]
    [InlineData("""{ "HallId": "../elsewhere" }""", "HallId")]
    [InlineData("""{ "HallId": "hall.2" }""", "HallId")]
    [InlineData("not json", "extra.json")]
    public void A_bad_settings_file_fails_naming_what_is_wrong(string text, string named)
    {
        string extra = Path.Combine(_dir, "extra.json");
        File.WriteAllText(extra, text);
        var e = Assert.Throws<InvalidDataException>(() => BuildSettings.Load(extra, NoEnvironment, _dir));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void A_bad_environment_value_or_a_missing_settings_file_fails_clearly()
    {
        var e = Assert.Throws<InvalidDataException>(() =>
            BuildSettings.Load(null, new Hashtable { ["CORVANE_Version"] = "two" }, _dir));
        Assert.Contains("CORVANE_Version", e.Message);
        e = Assert.Throws<InvalidDataException>(() => BuildSettings.Load(Path.Combine(_dir, "none.json"), NoEnvironment, _dir));
        Assert.Contains("none.json", e.Message);
    }

    [Fact]
    public void ToString_masks_every_secret()
    {
        var s = new BuildSettings { AssetBundleKeyPem = "-----BEGIN PRIVATE KEY-----abc" };
        string text = s.ToString();
        foreach (string secret in new[] { s.VersionToken, s.ReportToken, s.XxteaKey, s.AssetBundleKeyPem })
            Assert.DoesNotContain(secret, text);
        Assert.Contains("Version=2;", text);
        Assert.Contains("AssetBundleKeyBlob=(empty);", text);
        Assert.Contains("LanVersionUrl=\"http://127.0.0.1:8193/api/Version/index\"", text);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
