/*
 * Checks that input and close requests sent through an X client reach a running player. The two
 * Linux-style scenes run in a child process: the main thread runs the player loop while a
 * background task finds the window by process id and sends events, and a counting component
 * records what arrives. A scene reports failure by throwing, which the calling test sees as a
 * non-zero exit code with the child's output. The last test instead launches the player itself,
 * brings it to a chosen phase and times its exit after one close request.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Integration.Tests.Support;
using Velko;
using Velko.Raylib;

namespace Integration.Tests;

/// <summary>
/// Fast input and close requests sent to a real window by an X client, as a user and a window manager
/// send them, counted where the engine sees them.
/// </summary>
public sealed class WindowInputTests
{
    /// <summary>Counts the events each frame took.</summary>
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Appended frame by frame, so list order is arrival order across frames; the scene's index
        /// checks depend on that. The loop fills it, and the scene reads it only after the loop has
        /// returned.
        /// </summary>
        public readonly List<InputEvent> Seen = new();
        public int Frames;

        protected override void Update()
        {
            Frames++;
            Seen.AddRange(Input.Events);
        }
    }

    [NeedsDisplayFact]
    public void An_instant_click_twenty_keys_10_ms_apart_and_a_key_held_for_2_s_all_reach_the_engine_in_order()
    {
        (int code, string output) = ChildProgram.Run(nameof(SendFastInput), Path.GetTempPath());
        Assert.True(code == 0, output);
        // The exit code alone would not show that the scene ran to its counts; this line is
        // printed by the child once its click and key checks have passed.
        Assert.Contains("window input: click 1/1, keys 20/20", output);
    }

    [NeedsDisplayFact]
    public void One_close_request_from_the_window_manager_ends_the_loop_within_a_few_frames()
    {
        (int code, string output) = ChildProgram.Run(nameof(CloseOnce), Path.GetTempPath());
        Assert.True(code == 0, output);
    }

    /// <summary>The fast-input scene, run in a child process (<see cref="ChildProgram"/>): throws when input was lost.</summary>
    internal static void SendFastInput(string dir)
    {
        using var window = new RaylibWindowBackend(new RaylibWindowOptions { Width = 640, Height = 480 });
        using var player = new Player(new PlayerOptions { Renderer = window, Clock = new WallClock() }) { TargetFrameRate = 60 };
        Counter counter = new GameObject("Counter").AddComponent<Counter>();
        // The sender needs its own thread because the player loop occupies this one until it ends.
        Task driver = Task.Run(() =>
        {
            using var x = new XClient();
            IntPtr w = x.WaitForWindow(Environment.ProcessId, TimeSpan.FromSeconds(20));
            x.MoveTo(w, 100, 120);
            Thread.Sleep(300);
            // Press and release go out with no pause, so both can fall inside one frame of about
            // 16.7 ms. Comparing button state between frames would then show no click; only queued
            // events keep it.
            x.Button(1, true);
            x.Button(1, false);
            Thread.Sleep(200);
            for (int i = 0; i < 20; i++)
            {
                x.Key("a", true);
                x.Key("a", false);
                // At 10 ms a stroke is shorter than a frame, so some frames must take events from
                // more than one stroke without dropping or reordering them.
                Thread.Sleep(10);
            }
            Thread.Sleep(200);
            x.Key("BackSpace", true);
            Thread.Sleep(2000);
            x.Key("BackSpace", false);
            Thread.Sleep(300);
        });
        int after = -1;
        // The counter starts at -1 and moves only once the driver has finished: six further checks
        // give 0 to 5 and let the loop go on, the seventh gives 6 and stops it. Those extra passes
        // let the last events arrive. The cap of 1800 frames, 30 s at 60 a second, ends a run
        // whose driver hangs.
        player.Run(() => !(driver.IsCompleted && ++after > 5) && counter.Frames < 60 * 30);
        // Rethrows whatever the driver threw, so a failed window search is reported as itself and
        // not as missing input.
        driver.GetAwaiter().GetResult();

        List<InputEvent> seen = counter.Seen;
        int at = seen.FindIndex(e => e.Kind == InputEventKind.ButtonDown);
        Assert.True(at >= 0, "The instant click's press never arrived.");
        // The release must be the very next event, with nothing recorded between the two.
        Assert.Equal(InputEventKind.ButtonUp, seen[at + 1].Kind);
        // The press is where the pointer was: 100, 120 from the top-left is 100, 360 from the bottom-left.
        InputEvent move = seen[..at].Last(e => e.Kind == InputEventKind.PointerMove);
        Assert.Equal((100f, 360f), (move.Position.X, move.Position.Y));
        Assert.Equal(1, seen.Count(e => e.Kind == InputEventKind.ButtonDown));

        var keys = seen.Where(e => e.Key == KeyCode.A && e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp).ToList();
        Assert.Equal(40, keys.Count);
        // Twenty strokes give 40 events: even indexes must be presses and odd ones releases, so a
        // swapped or doubled event fails even when the total is right.
        Assert.All(keys.Select((e, i) => (e, i)), p => Assert.Equal(p.i % 2 == 0 ? InputEventKind.KeyDown : InputEventKind.KeyUp, p.e.Kind));
        Assert.Equal(new string('a', 20), string.Concat(seen.Where(e => e.Kind == InputEventKind.Text).Select(e => e.Text)));

        var held = seen.Where(e => e.Key == KeyCode.Backspace).ToList();
        int repeats = held.Count(e => e.Repeat);
        Console.WriteLine($"window input: click {seen.Count(e => e.Kind == InputEventKind.ButtonDown)}/1, keys {keys.Count / 2}/20, " +
            $"held backspace 1 press + {repeats} repeats in 2 s");
        // The first event must be a genuine press, since repeats carry the flag and are counted
        // separately.
        Assert.Equal((InputEventKind.KeyDown, false), (held[0].Kind, held[0].Repeat));
        Assert.Equal(InputEventKind.KeyUp, held[^1].Kind);
        // The server repeats a held key after 660 ms at 25 a second (its default): some 30 in 2 s.
        Assert.True(repeats >= 15, $"Only {repeats} repeats of a key held for 2 s arrived.");
    }

    /// <summary>The close scene, run in a child process: throws when one close request did not end the loop soon.</summary>
    internal static void CloseOnce(string dir)
    {
        using var window = new RaylibWindowBackend(new RaylibWindowOptions { Width = 320, Height = 240 });
        using var player = new Player(new PlayerOptions { Renderer = window, Clock = new WallClock() }) { TargetFrameRate = 60 };
        Counter counter = new GameObject("Counter").AddComponent<Counter>();
        var sentAt = new ConcurrentQueue<int>();
        Task driver = Task.Run(() =>
        {
            using var x = new XClient();
            IntPtr w = x.WaitForWindow(Environment.ProcessId, TimeSpan.FromSeconds(20));
            Thread.Sleep(300);
            // The frame count is taken before the request is sent, so the measured delay can only
            // come out too long, never too short. The queue carries the number from the driver's
            // thread to this one.
            sentAt.Enqueue(counter.Frames);
            x.RequestClose(w);
        });
        var clock = Stopwatch.StartNew();
        player.Run(() => clock.Elapsed < TimeSpan.FromSeconds(30));
        driver.GetAwaiter().GetResult();

        // The loop can also end through its 30 s limit, so returning proves nothing by itself;
        // this flag tells the two endings apart.
        Assert.True(player.QuitRequested, "The loop ran out its time: the close request was not seen.");
        Assert.True(sentAt.TryPeek(out int sent));
        // A few frames at 60 a second; a loaded machine's X server may take a few more to deliver the request.
        Assert.True(counter.Frames - sent <= 30, $"The loop ran {counter.Frames - sent} frames after the close request.");
    }

    /// <summary>
    /// The second value is text from the player's output that marks the phase as reached. The
    /// launch case starts no server and sets no variables.
    /// </summary>
    [NeedsDisplayTheory]
    [InlineData("launch", "获取版本失败")]
    [InlineData("error screen", "the hall broke here")]
    [InlineData("hall", "hall: login shown")]
    [InlineData("debugger", "debugger: waiting for a client")]
    public void The_player_exits_on_the_first_close_request_in_every_phase(string phase, string ready)
    {
        string dir = Directory.CreateTempSubdirectory("close-").FullName;
        try
        {
            var environment = new Dictionary<string, string>();
            DevServer.DevServerHost? server = null;
            if (phase != "launch")
            {
                // The hall and debugger phases use the repository's sample; the error screen gets
                // a temporary folder whose script fails as soon as Main is called.
                string hall = phase is "hall" or "debugger" ? Path.Combine(HallLaunchTests.RepositoryRoot(), "samples", "hall") : Path.Combine(dir, "hall");
                if (phase == "error screen")
                {
                    Directory.CreateDirectory(Path.Combine(hall, "HallLua"));
                    File.WriteAllText(Path.Combine(hall, "HallLua", "Main.txt"), "function Main() error('the hall broke here') end");
                }
                server = new DevServer.DevServerHost(new DevServer.DevServerOptions
                {
                    Port = 0, GamePort = 0, BundlesDir = dir, ReportsFile = Path.Combine(dir, "reports.jsonl"),
                }, TextWriter.Null);
                // The server must be started first, because its address comes from Start. Both
                // version variables get the same address.
                string url = server.Start() + "/api/Version/index";
                environment["CORVANE_LanVersionUrl"] = url;
                environment["CORVANE_ReleaseVersionUrl"] = url;
                environment["CORVANE_SimulationDirectory"] = hall;
            }
            // The server is null in the launch phase, which a using statement accepts. Otherwise
            // it is disposed before the finally block deletes the folder it was given.
            using (server)
            {
                (double seconds, string output) = PlayerProcess.CloseOnce(environment, ready,
                    phase == "debugger" ? ["--simulation", "--no-reload", "--debug", "0", "--debug-wait"] : ["--simulation", "--no-reload"]);
                Assert.True(seconds < 5, $"{phase}: the player was still running {seconds:F1} s after one close request.\n{output}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
