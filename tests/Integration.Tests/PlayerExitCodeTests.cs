using DevServer;

namespace Integration.Tests;

/// <summary>
/// A run that ends by itself is how CI checks a hall: the player exits 1 when the launch ended on the
/// error screen. Each case is a real player process, headless, reading a small hall from a folder.
/// </summary>
public sealed class PlayerExitCodeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("player-exit-").FullName;
    private DevServerHost? _server;

    public void Dispose()
    {
        _server?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData("function Main() local t = nil; return t.x end", null, "the hall stopped with an error: ", "Main.txt:1:")]
    [InlineData("function Main() UpdateBeat:Add(function() error('coins went missing') end) end", null, "the Update beat fails (", "coins went missing")]
    [InlineData("function Main() end", 500, "the start has stopped: the version service answered code 500", "")]
    public void A_launch_that_ends_on_the_error_screen_exits_1_naming_what_it_shows(string main, int? code, string verdict, string detail)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "hall", "HallLua"));
        File.WriteAllText(Path.Combine(_dir, "hall", "HallLua", "Main.txt"), main);
        _server = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, ForcedCode = code, BundlesDir = _dir, ReportsFile = Path.Combine(_dir, "reports.jsonl"),
        }, TextWriter.Null);
        string url = _server.Start() + "/api/Version/index";

        (int exit, string output) = PlayerProcess.Run(new Dictionary<string, string>
        {
            ["CORVANE_LanVersionUrl"] = url,
            ["CORVANE_ReleaseVersionUrl"] = url,
            ["CORVANE_SimulationDirectory"] = Path.Combine(_dir, "hall"),
        }, "--headless", "--frames", "300", "--simulation");

        Assert.True(exit == 1, output);
        string line = Assert.Single(output.Split('\n'), l => l.StartsWith("corvane: the launch ended on the error screen: "));
        Assert.True(line.Contains(verdict) && line.Contains(detail), line);
    }
}
