using DevServer;
using Integration.Tests.Support;

namespace Integration.Tests;

/// <summary>The player in a real window, driven by an input script: the hall's guest button is pressed by an injected click.</summary>
public sealed class InputScriptWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("input-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [NeedsDisplayFact]
    public void An_injected_click_script_presses_the_hall_guest_button_in_a_window()
    {
        using var hall = new HallServer(_dir);
        DevServerHost server = hall.Host;
        // The guest button's centre (canvas units of the 1280x720 layout), once the log-in screen has faded in.
        string script = Path.Combine(_dir, "clicks.txt");
        File.WriteAllLines(script, ["+0 wait hall: login shown", "+0.5 click 525 170"]);

        string output = PlayerProcess.RunUntil(new Dictionary<string, string>(),
            () => File.Exists(server.ReportsFile!) && File.ReadAllText(server.ReportsFile!).Contains("\"button\":\"GuestButton\""),
            "--settings", hall.SettingsFile, "--input", script, "--width", "1280", "--height", "720");

        Assert.Contains("hall: guest log-in", output);
    }
}
