using Velko.UI;

namespace Velko.Tests.Input;


public sealed class InputScriptTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose()
    {
        _player.Dispose();
    }

    [Fact]
    public void A_script_clicks_drags_and_types_on_the_virtual_clock_in_canvas_units()
    {
        Screen.SetSize(800, 600);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // The 800 by 600 screen over 400 by 300 units gives a factor of two, so the script's click
        // at 200 150 lands at pixel 400, 300, the middle of the button.
        canvas.ReferenceResolution = new Vector2(400, 300); // canvas units are two pixels
        var go = new GameObject("Button");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(50, 50); // 100 px around the centre
        int clicks = 0;
        go.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var script = InputScript.Parse("""
            # a click on the button, a drag, then keys
            @5 click 200 150
            0.5 drag 10 10 300 10 4
            0.5 key Return
            0.6 text 你好
            """);

        using var replay = new InputScriptPlayer(_player, script);
        Assert.True(Velko.Input.Injecting);
        // Seven frames get past frame 5, where the click is due, yet reach only about 0.12
        // seconds, well before the drag at 0.5.
        _player.RunFrames(7, 1.0 / 60);
        Assert.Equal(1, clicks);
        Assert.True(_player.RunUntil(() => Velko.Input.GetMouseButton(0), 60, 1.0 / 60));
        // The drag starts at 10 10 and ends at 300 10 in canvas units, which are pixels 20, 20 and
        // 600, 20.
        Assert.Equal(new Vector3(20, 20, 0), Velko.Input.MousePosition);
        Assert.True(_player.RunUntil(() => Velko.Input.GetMouseButtonUp(0), 10, 1.0 / 60));
        Assert.Equal(new Vector3(600, 20, 0), Velko.Input.MousePosition);
        Assert.True(_player.RunUntil(() => Velko.Input.GetKeyDown(KeyCode.Return), 10, 1.0 / 60));
        Assert.True(_player.RunUntil(() => Velko.Input.InputString == "你好", 20, 1.0 / 60));
        // One more frame after the text lets the replay finish, and finishing is what turns
        // Injecting off.
        _player.Step(1.0 / 60);
        Assert.True(replay.Finished);
        Assert.False(Velko.Input.Injecting);
    }

    [Theory]
    [InlineData("1 jump 3 4", "2: unknown action 'jump'")]
    [InlineData("@x move 1 2", "2: the frame 'x' is not a whole number")]
    [InlineData("1 drag 1 2 3", "2: expected drag X1 Y1 X2 Y2 FRAMES")]
    [InlineData("1 key Rturn", "2: 'Rturn' is not a key name")]
    public void A_bad_line_is_refused_with_its_number(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# header\n" + line, "taps.txt"));
        Assert.Contains("taps.txt:" + message, e.Message);
    }

    [Theory]
    [InlineData("+x wait ready", "2: the time 'x' is not a number")]
    [InlineData("+0 wait  ", "2: expected wait TEXT")]
    [InlineData("1 screenshot", "2: expected screenshot FILE")]
    public void A_bad_wait_or_screenshot_line_is_refused_with_its_number(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# header\n" + line, "taps.txt"));
        Assert.Contains("taps.txt:" + message, e.Message);
    }

    [Fact]
    public void A_wait_holds_the_script_until_the_log_line_and_later_times_count_from_it()
    {
        // The click is due half a second after the awaited log line, not after the start of the
        // replay.
        var script = InputScript.Parse("+0 wait lobby shown\n+0.5 click 10 10\n+0 screenshot shot.png\n");
        using var replay = new InputScriptPlayer(_player, script);
        var shots = new List<string>();
        replay.Screenshot = shots.Add;

        _player.RunFrames(120, 1.0 / 60); // two seconds: nothing happens without the line
        Assert.False(Velko.Input.GetMouseButton(0));
        Assert.Empty(shots);

        // The script waits for "lobby shown" and this line has more text in front, so part of a
        // line is enough to match.
        EngineLog.Info("hall: lobby shown");
        // Twenty frames are a third of a second, short of the 0.5 delay; the thirty allowed next
        // go past it.
        _player.RunFrames(20, 1.0 / 60);  // under half a second after it
        Assert.False(Velko.Input.GetMouseButton(0));
        Assert.True(_player.RunUntil(() => Velko.Input.GetMouseButton(0), 30, 1.0 / 60));
        Assert.True(_player.RunUntil(() => shots.Count == 1, 10, 1.0 / 60));
        // No ScreenshotFolder is set here, so the relative name is resolved against the current
        // directory.
        Assert.Equal(Path.GetFullPath("shot.png"), shots[0]);
        _player.RunFrames(3, 1.0 / 60);
        Assert.True(replay.Finished);
        Assert.False(Velko.Input.Injecting);
    }

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("huge.txt", "over the bound of 4194304")]
    [InlineData("missing.txt", "does not exist")]
    public void A_script_path_that_is_no_regular_file_or_too_long_is_refused_with_a_clear_error(string name, string reason)
    {
        string dir = Directory.CreateTempSubdirectory("input-").FullName;
        try
        {
            // A name with a leading slash is used as it stands; the others go into the temporary
            // folder. No branch below creates missing.txt, which is its whole point.
            string path = name.StartsWith('/') ? name : Path.Combine(dir, name);
            if (name == "fifo")
                System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
            else if (name == "folder")
                Directory.CreateDirectory(path);
            else if (name == "huge.txt")
            {
                using FileStream sparse = File.Create(path);
                // Setting the length gives a file of 4194305 bytes, one over the bound, without
                // writing any data.
                sparse.SetLength(InputScript.MaxFileBytes + 1);
            }

            // ThrowsAny also accepts types derived from IOException, so each reason may have its
            // own exception type.
            IOException e = Assert.ThrowsAny<IOException>(() => InputScript.Load(path));

            Assert.Contains(path, e.Message);
            Assert.Contains(reason, e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Pairs a file name with whether its screenshot is taken. The refused ones leave the folder by
    /// dots, by an absolute path or through a link: shots/../../up.png, for instance, goes down one
    /// level and up two, ending beside the folder.
    /// </summary>
    public static TheoryData<string, bool> ScreenshotTargets => new()
    {
        { "shots/one.png", true },
        { "two.png", true },
        { "../outside.png", false },
        { "/tmp/anywhere.png", false },
        { "out/through-link.png", false },
        { "linked.png", false },
        { "shots/../../up.png", false },
    };

    [Theory]
    [MemberData(nameof(ScreenshotTargets))]
    public void A_screenshot_line_writes_only_under_the_screenshot_folder_and_never_through_a_link(string file, bool taken)
    {
        string root = Directory.CreateTempSubdirectory("shots-").FullName;
        try
        {
            string folder = Path.Combine(root, "folder");
            Directory.CreateDirectory(Path.Combine(folder, "shots"));
            Directory.CreateSymbolicLink(Path.Combine(folder, "out"), root); // a folder link that leads out
            // The link's target is a real file outside the folder, so linked.png is refused even
            // though its own name lies inside.
            File.WriteAllText(Path.Combine(root, "target.png"), "");
            File.CreateSymbolicLink(Path.Combine(folder, "linked.png"), Path.Combine(root, "target.png"));
            using var replay = new InputScriptPlayer(_player, InputScript.Parse($"@1 screenshot {file}")) { ScreenshotFolder = folder };
            var shots = new List<string>();
            replay.Screenshot = shots.Add;
            using var log = new LogCapture();

            // The screenshot is due at frame 1, so five frames are enough for it to be either
            // taken or refused.
            _player.RunFrames(5, 1.0 / 60);

            Assert.Equal(taken ? [Path.GetFullPath(Path.Combine(folder, file))] : [], shots);
            // A refusal must leave an error line and an accepted name must not, so a screenshot
            // can't be dropped silently.
            Assert.Equal(!taken, log.Of(LogType.Error).Any(l => l.StartsWith($"Input script: screenshot {file} refused: ", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_documented_example_parses_event_for_event()
    {
        string doc = "docs/input-scripts.md";
        DirectoryInfo? d = new(AppContext.BaseDirectory);
        // Climbs from the test's output folder until a parent contains the document, so the test
        // doesn't depend on the build layout. Reaching the root without finding it leaves null and
        // fails the next assertion.
        while (d != null && !File.Exists(Path.Combine(d.FullName, doc)))
            d = d.Parent;
        Assert.NotNull(d);
        string text = File.ReadAllText(Path.Combine(d.FullName, doc));
        // The four characters skipped are the three backticks and the line break, so the example
        // begins with its own comment line.
        int start = text.IndexOf("```\n# Into the lobby", StringComparison.Ordinal) + 4;
        string example = text[start..text.IndexOf("```", start, StringComparison.Ordinal)];

        InputScript script = InputScript.Parse(example, doc);

        Assert.Equal(["wait", "click", "wait", "screenshot", "click", "wait", "drag", "screenshot", "key", "key", "text", "key", "key"],
            script.Events.Select(e => e.Action));
        // Indexes count from zero: event 6 is the drag, with 20 steps, and event 9 is the second
        // key, placed by frame number at 600.
        Assert.Equal(20, script.Events[6].Steps);
        Assert.Equal(600, script.Events[9].Frame);
    }
}
