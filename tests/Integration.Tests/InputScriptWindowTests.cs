using System.Text.Json.Nodes;
using DevServer;
using Velko.Assets.Building;

namespace Integration.Tests;

/// <summary>The player in a real window, driven by an input script: the hall's start button is pressed by injected clicks.</summary>
public sealed class InputScriptWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("input-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowSmokeTests.NeedsDisplayFact]
    public void An_injected_click_script_presses_the_hall_start_button_in_a_window()
    {
        string root = HallLaunchTests.RepositoryRoot();
        // The player's own build: its packaged base scripts and key overlay are signed with the developer keys.
        string playerDir = AppContext.BaseDirectory.Replace(Path.Combine("tests", "Integration.Tests"), Path.Combine("src", "Corvane.Player"));
        string bundles = Path.Combine(_dir, "bundles");
        BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = Path.Combine(root, "samples", "hall"),
            AssetPrefix = "Assets/Bundles/Hall", OutputDirectory = bundles, KeyDirectory = Path.Combine(root, ".devkeys"), Encrypt = true,
        });
        using var server = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, BundlesDir = bundles, ReportsFile = Path.Combine(_dir, "reports.jsonl"),
        }, TextWriter.Null);
        string url = server.Start();
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(playerDir, "bundle-settings.json")))!.AsObject();
        settings["LanVersionUrl"] = url + "/api/Version/index";
        settings["ReleaseVersionUrl"] = url + "/api/Version/index";
        string settingsFile = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settingsFile, settings.ToJsonString());
        // Clicks on the button's centre (canvas units of the 1280x720 layout) every half second: the start takes a
        // few seconds (more on a loaded machine), and a click before the lobby is shown lands on nothing.
        string script = Path.Combine(_dir, "clicks.txt");
        File.WriteAllLines(script, Enumerable.Range(0, 120).Select(i => $"{2 + i * 0.5:0.0} click 640 280"));

        string output = PlayerProcess.RunUntil(new Dictionary<string, string>(),
            () => File.Exists(server.ReportsFile!) && File.ReadAllText(server.ReportsFile!).Contains("\"button\":\"StartButton\""),
            "--settings", settingsFile, "--input", script, "--frames", "1800");

        Assert.Contains("hall: StartButton clicked 1", output);
    }
}
