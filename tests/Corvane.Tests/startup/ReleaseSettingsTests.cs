namespace Corvane.Tests.Startup;

/// <summary>A settings file is published only with every production value given and no plain http leaving the machine.</summary>
public sealed class ReleaseSettingsTests : IDisposable
{
    private const string Complete = """
        { "Version": 3, "ChannelID": 7, "NetworkType": 1,
          "VersionToken": "0123456789abcdef0123456789abcdef01234567",
          "ReleaseVersionUrl": "https://version.example.com/api/Version/index",
          "CrashAppId": "4f1c0e9a7b", "WebUrl": "https://www.example.com/",
          "ReportToken": "token", "XxteaKey": "key" }
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("release-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private IReadOnlyList<string> Problems(string json)
    {
        string file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, json);
        return ReleaseSettings.Check(file).Problems;
    }

    [Fact]
    public void A_complete_file_with_https_urls_passes()
    {
        Assert.Empty(Problems(Complete));
    }

    [Theory]
    [InlineData("\"ReleaseVersionUrl\": \"https://version.example.com/api/Version/index\"", "\"ReleaseVersionUrl\": \"http://version.example.com/api/Version/index\"", "ReleaseVersionUrl \"http://version.example.com/api/Version/index\" is plain http to another machine")]
    [InlineData("\"WebUrl\": \"https://www.example.com/\"", "\"WebUrl\": \"ftp://www.example.com/\"", "WebUrl \"ftp://www.example.com/\" must be https")]
    [InlineData("\"ReportToken\": \"token\", ", "", "ReportToken is missing")]
    [InlineData("\"ReleaseVersionUrl\": \"https://version.example.com/api/Version/index\"", "\"ReleaseVersionUrl\": \"\"", "ReleaseVersionUrl is missing")]
    [InlineData("\"NetworkType\": 1", "\"NetworkType\": 0", "LanVersionUrl is missing")]
    [InlineData("\"Version\": 3", "\"Version\": 0", "Version must be a positive whole number")]
    [InlineData("\"XxteaKey\": \"key\"", "\"XxteaKey\": \"key\", \"ManifestPublicKey\": \"PEM\"", "ManifestPublicKey is set in the file: it comes from the release keys")]
    [InlineData("\"XxteaKey\": \"key\"", "\"XxteaKey\": \"key\", \"NextPick\": \"/tmp/a.png\"", "NextPick is a developer switch")]
    [InlineData("\"XxteaKey\": \"key\"", "\"XxteaKey\": \"key\", \"Nonsense\": 1", "Nonsense")]
    public void A_file_that_cannot_ship_is_refused_with_the_reason(string replace, string with, string reason)
    {
        Assert.Contains(Problems(Complete.Replace(replace, with, StringComparison.Ordinal)), p => p.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8193/api/Version/index", null)]
    [InlineData("http://localhost/", null)]
    [InlineData("http://[::1]:80/", null)]
    [InlineData("https://10.0.0.2/", null)]
    [InlineData("http://10.0.0.2/", "plain http to another machine")]
    [InlineData("http://127.0.0.1.example.com/", "plain http to another machine")]
    [InlineData("version.example.com/api", "not an absolute URL")]
    public void Plain_http_is_allowed_to_loopback_only(string url, string? problem)
    {
        string? found = ReleaseSettings.UrlProblem(url);
        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found);
    }
}
