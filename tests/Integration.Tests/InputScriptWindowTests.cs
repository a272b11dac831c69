using System.Diagnostics;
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
        string root = RepositoryRoot();
        // The player's own build: its packaged base scripts and key overlay are signed with the developer keys.
        string playerDir = Path.GetDirectoryName(Path.Combine(AppContext.BaseDirectory, "Corvane.Player.dll"))!
            .Replace(Path.Combine("tests", "Integration.Tests"), Path.Combine("src", "Corvane.Player"));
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
        // Clicks on the button's centre (canvas units of the 1280x720 layout) until the run ends: the start takes
        // a few seconds, and a click before the lobby is shown lands on nothing.
        string script = Path.Combine(_dir, "clicks.txt");
        File.WriteAllLines(script, Enumerable.Range(0, 16).Select(i => $"{2 + i * 0.5:0.0} click 640 280"));

        (int code, string output) = Run(Path.Combine(playerDir, "Corvane.Player.dll"),
            "--settings", settingsFile, "--input", script, "--frames", "300");

        Assert.True(code == 0, output);
        Assert.Contains("hall: StartButton clicked 1", output);
        Assert.Contains("\"button\":\"StartButton\"", File.ReadAllText(server.ReportsFile!));
    }

    private (int Code, string Output) Run(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The player did not exit within 90 s.\n{stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Corvane.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }
}
