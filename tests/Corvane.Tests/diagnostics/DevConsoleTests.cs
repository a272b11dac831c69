using Corvane.Tests.Script;
using Velko;
using Velko.Assets;
using Velko.UI;

namespace Corvane.Tests.Diagnostics;

/// <summary>The console over a running hall (simulation mode, as the fixture's asset system is), driven by injected keys.</summary>
public sealed class DevConsoleTests : ScriptHostFixture
{
    private readonly DevConsole _console;

    public DevConsoleTests()
    {
        WriteHall("Main.txt", "function Main() Coins = 7 end\n");
        StartLua().InitStart();
        _console = new GameObject("DevConsole").AddComponent<DevConsole>();
        Player.Step(0.02);
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that a second Press of the
    /// same key counts as a new press.
    /// </summary>
    private void Press(KeyCode key, string typed = "")
    {
        Input.SetKey(key, true);
        if (typed.Length > 0)
            Input.AddText(typed);
        Player.Step(0.02);
        Input.SetKey(key, false);
        Player.Step(0.02);
    }

    private void Type(string text)
    {
        Input.AddText(text);
        Player.Step(0.02);
    }

    [Fact]
    public void The_backquote_opens_it_a_typed_expression_runs_in_the_hall_VM_and_Up_recalls_it()
    {
        Press(KeyCode.BackQuote, "`");
        Assert.True(_console.Visible);
        // The backquote arrives both as a key and as typed text. The character that opens the
        // console must not end up in its input line.
        Assert.Equal("", _console.InputLine);

        Type("Coins * 6");
        Press(KeyCode.Return);

        // Just the last two lines are compared, because hall log lines may stand before them. The
        // echo comes first, then 7 * 6 = 42.
        Assert.Equal(["> Coins * 6", "42"], _console.Lines.TakeLast(2).Select(l => l.Text));
        Assert.Equal(["Coins * 6"], _console.History);
        Press(KeyCode.UpArrow);
        Assert.Equal("Coins * 6", _console.InputLine);

        Press(KeyCode.F1);
        Assert.False(_console.Visible);
    }

    /// <summary>
    /// Several results are joined by tabs. Runtime and syntax errors come back as text instead of
    /// being thrown, with the chunk named console.
    /// </summary>
    [Theory]
    [InlineData("Coins, 'a'", "7\ta")]
    [InlineData("Coins = Coins + 1", "")]
    [InlineData("nil + 1", "error: console:1: attempt to perform arithmetic on a nil value")]
    [InlineData("for", "error: console:1: ")]
    public void Evaluate_shows_every_result_or_the_error(string expression, string shown)
    {
        Assert.StartsWith(shown, _console.Evaluate(expression));
    }

    [Fact]
    public void Outside_simulation_mode_the_expression_line_is_refused()
    {
        // A fresh asset system is not in simulation mode, which is what the console checks before
        // it runs an expression.
        AssetSystem.Default = new AssetSystem();

        var e = Assert.Throws<InvalidOperationException>(() => _console.Evaluate("Coins"));

        Assert.Contains("only in simulation mode", e.Message);
        Press(KeyCode.F1);
        Type("Coins");
        Press(KeyCode.Return);
        // The typed line is not run, and it is not remembered either.
        Assert.Empty(_console.History);
        Assert.DoesNotContain(Gui.Labels, l => l.Text.StartsWith("lua> "));
    }

    [Fact]
    public void Log_lines_keep_their_level_and_everything_drawn_stays_above_the_hall_footer()
    {
        Press(KeyCode.F1);
        EngineLog.Warning("low on coins");
        EngineLog.Error("lost the server");
        // Labels exist only after a frame has drawn them.
        Player.Step(0.02);

        Assert.Equal(LogType.Warning, _console.Lines.Single(l => l.Text == "low on coins").Type);
        Assert.NotEqual(DevConsole.Colour(LogType.Log), DevConsole.Colour(LogType.Error));
        Assert.Matches(@"^FPS \d+\.\d · frame \d+\.\d ms · Lua \d+ KB · objects \d+$", _console.Figures);
        GuiLabel[] drawn = Gui.Labels.ToArray();
        Assert.Contains(drawn, l => l.Text == "lost the server" && l.Color == DevConsole.Colour(LogType.Error));
        // A label's lower edge is its Y plus its height, and it must stay within the top
        // HeightShare of the screen.
        Assert.All(drawn, l => Assert.True(l.Position.Y + l.Position.Height <= Screen.Height * DevConsole.HeightShare, l.Text));
    }

    [Fact]
    public void Clicks_outside_the_band_reach_the_hall_and_Tab_shrinks_the_band_then_moves_it_to_the_bottom()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var hall = new GameObject("HallCanvas").AddComponent<Canvas>();
        var go = new GameObject("Everywhere");
        go.Transform.SetParent(hall.Transform, false);
        var image = go.AddComponent<Image>();
        image.RectTransform.AnchorMin = Vector2.Zero;
        image.RectTransform.AnchorMax = Vector2.One;
        image.RectTransform.SizeDelta = Vector2.Zero;
        int clicks = 0;
        go.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Pointer positions are from the bottom of the screen; the band's rectangle from the top.
        bool HallHears(float yFromTop)
        {
            int before = clicks;
            foreach (int buttons in (int[])[1, 0])
            {
                Input.SetMouseState(new Vector2(Screen.Width / 2f, Screen.Height - yFromTop), buttons);
                Player.Step(0.02);
            }
            return clicks > before;
        }
        Press(KeyCode.F1);
        float h = Screen.Height;

        Assert.Equal(ConsolePlace.Top, _console.Place);
        Assert.False(HallHears(h * 0.2f));
        Assert.True(HallHears(h * 0.6f));

        Press(KeyCode.Tab);
        Assert.Equal(ConsolePlace.ShortTop, _console.Place);
        Assert.True(_console.Panel.Height < h * 0.25f);
        Assert.True(HallHears(h * 0.3f));
        Assert.False(HallHears(10));

        Press(KeyCode.Tab);
        Assert.Equal(ConsolePlace.ShortBottom, _console.Place);
        Assert.Equal(h, _console.Panel.Y + _console.Panel.Height, 0.01f);
        Assert.True(HallHears(10));
        Assert.False(HallHears(h - 10));
        Assert.All(Gui.Labels, l => Assert.True(l.Position.Y >= _console.Panel.Y, l.Text));

        Press(KeyCode.Tab);
        Assert.Equal(ConsolePlace.Top, _console.Place);
    }

    [Fact]
    public void At_the_top_the_console_starts_below_the_reload_banner()
    {
        var reload = new GameObject("HotReload").AddComponent<HotReload>();
        reload.Banner = "HallLua/hall/board.txt:3: unexpected symbol near 'end'";
        Press(KeyCode.F1);

        Assert.Equal(reload.BannerHeight, _console.Panel.Y);
        Assert.True(reload.BannerHeight > 0);
        Assert.All(Gui.Labels.Where(l => !l.Text.Contains("board.txt") && !l.Text.StartsWith("Reload refused")),
            l => Assert.True(l.Position.Y >= reload.BannerHeight, l.Text));
    }
}
