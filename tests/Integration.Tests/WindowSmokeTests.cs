using System.Diagnostics;
using Corvane.Player;
using Integration.Tests.Support;
using Velko;

namespace Integration.Tests;

public sealed class WindowSmokeTests
{
    [Fact]
    public void The_headless_recorder_sees_the_start_scene_title_and_Chinese_line()
    {
        var recorder = new HeadlessRenderBackend();
        using var player = new Velko.Player(new PlayerOptions { Renderer = recorder });
        StartScene.Build();

        player.RunFrames(2);

        var texts = recorder.LastFrame.Texts.ToList();
        Assert.Contains(texts, t => t.Text == StartScene.Title);
        DrawCommand greeting = Assert.Single(texts, t => t.Text == StartScene.Greeting);
        Assert.Equal(StartScene.Greeting.Length, greeting.GlyphCount); // every character laid out, none cut off
        Assert.NotNull(greeting.Font!.FontFor('欢'));                   // and the font has the glyphs
    }

    [Fact]
    public void The_player_runs_headless_for_a_number_of_frames_and_exits_cleanly()
    {
        (int code, string output) = RunPlayer("--headless", "--frames", "30");
        Assert.True(code == 0, output);
        Assert.Contains("Player stopped after 30 frames.", output);
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":87", "DISPLAY=:87 cannot be opened")]
    public void Without_a_usable_display_the_player_says_so_and_exits_2(string display, string problem)
    {
        (int code, string output) = PlayerProcess.Run(
            new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "", ["CORVANE_COMMAND"] = "./corvane run" }, "--frames", "3");

        Assert.True(code == 2, output);
        Assert.Contains($"no display found ({problem}), so no window can open.", output);
        // Commands the user can type as they are.
        Assert.Contains("./corvane run --headless --frames 300", output);
        Assert.Contains("xvfb-run -a ./corvane run", output);
    }

    [NeedsDisplayFact]
    public void A_screenshot_path_that_cannot_be_written_is_an_error_line_not_a_crash()
    {
        string file = Path.Combine(Path.GetTempPath(), $"corvane-smoke-parent-{Environment.ProcessId}");
        File.WriteAllText(file, "a file where a folder should be");
        try
        {
            (int code, string output) = RunPlayer("--frames", "10", "--screenshot", Path.Combine(file, "shot.png"));

            Assert.True(code == 0, output);
            Assert.Contains($"Screenshot could not be written to {Path.Combine(file, "shot.png")}: ", output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [NeedsDisplayFact]
    public void A_real_window_draws_the_start_scene_into_a_screenshot()
    {
        string png = Path.Combine(Path.GetTempPath(), $"corvane-smoke-{Environment.ProcessId}.png");
        File.Delete(png);
        try
        {
            (int code, string output) = RunPlayer("--frames", "10", "--screenshot", png);

            Assert.True(code == 0, output);
            Assert.True(File.Exists(png), "No screenshot was written.\n" + output);
            Texture2D shot = Texture2D.FromImage(File.ReadAllBytes(png));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // The background, the panel, its rim and the two lines of text: far more than a blank frame's one colour.
            var colours = new HashSet<int>();
            ReadOnlySpan<byte> px = shot.RawData;
            for (int i = 0; i < px.Length; i += 4)
                colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            Assert.True(colours.Count >= 8, $"The screenshot has only {colours.Count} colours: it looks blank.");
            // The greeting is drawn in dark red on the panel: some of its pixels must be there.
            Assert.Contains(colours, c => (c >> 16) > 100 && ((c >> 8) & 0xFF) < 60 && (c & 0xFF) < 60);
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>
    /// The start scene without a version service (a port nothing listens on): the launch keeps
    /// retrying, which is no error screen, whatever else runs on this machine's default ports.
    /// </summary>
    private static (int Code, string Output) RunPlayer(params string[] args)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        string url = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/api/Version/index";
        listener.Stop();
        return PlayerProcess.Run(new Dictionary<string, string> { ["CORVANE_LanVersionUrl"] = url, ["CORVANE_ReleaseVersionUrl"] = url }, args);
    }
}
