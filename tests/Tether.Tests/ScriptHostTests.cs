/*
 * Tests how Lua coroutines and beat handlers run when a headless player steps its virtual clock.
 * The constructor builds a fresh player, Lua state and pump for each test, and the pump sits on a
 * game object so that the player's frames drive it. A test loads a Lua chunk, moves time with Step
 * or RunFrames, then reads Lua globals through Eval or logged errors through Errors. No real time
 * is waited for, so frame counts and step lengths decide the results.
 */
using Velko;

namespace Tether.Tests;

/// <summary>Waits and beats on a headless player's virtual clock.</summary>
public sealed class ScriptHostTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly LuaState _lua = new();
    private readonly LuaUpdatePump _pump;
    private readonly LogCapture _log = new();

    public ScriptHostTests()
    {
        var host = new GameObject("LuaHost");
        _pump = host.AddComponent<LuaUpdatePump>();
        // The waits are registered before Start, and the pump gets the state only once it has
        // started, so no frame can drive a half-built VM.
        LuaWaits.Register(_lua, _pump);
        _lua.Start();
        _pump.Lua = _lua;
    }

    public void Dispose()
    {
        _log.Dispose();
        _lua.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// Filters the captured log again at each access, so a list taken before a step doesn't show
    /// what that step logs.
    /// </summary>
    private List<string> Errors => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text).ToList();

    /// <summary>
    /// Takes the first result only. Lua numbers arrive as doubles, which is why the tests compare
    /// with 1d and not 1.
    /// </summary>
    private object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    [Fact]
    public void Wait_resumes_after_the_seconds_of_game_time()
    {
        _lua.DoString("""
            log = {}
            coroutine.start(function()
              log[#log + 1] = "start"
              coroutine.wait(0.5)
              log[#log + 1] = "waited"
              coroutine.step()
              log[#log + 1] = "stepped"
            end)
            """);
        // The coroutine runs at once up to its first wait. Steps of 0.3 s then bring the clock to
        // 0.3, short of 0.5, and to 0.6, past it.
        Assert.Equal(1d, Eval("#log"));
        _player.Step(0.3);
        Assert.Equal(1d, Eval("#log"));
        _player.Step(0.3);
        Assert.Equal(2d, Eval("#log"));
        _player.Step(0.016);
        Assert.Equal("stepped", Eval("log[3]"));
        Assert.Equal(0, LuaWaits.Waiting(_lua));
    }

    /// <summary>
    /// A wait the test ends by hand: the coroutine stays parked while KeepWaiting is true.
    /// </summary>
    private sealed class Gate : IFrameWait
    {
        public bool Open;

        public bool KeepWaiting => !Open;
    }

    [Fact]
    public void Www_waits_on_a_request_until_it_is_done()
    {
        var request = new Gate();
        _lua.SetGlobal("request", request);
        _lua.DoString("got = false; coroutine.start(function() coroutine.www(request); got = true end)");
        _player.RunFrames(3);
        Assert.Equal(false, Eval("got"));
        request.Open = true;
        _player.RunFrames(1);
        Assert.Equal(true, Eval("got"));
    }

    [Fact]
    public void A_stopped_coroutine_never_resumes()
    {
        _lua.DoString("""
            done = false
            co = coroutine.start(function() coroutine.wait(0.1); done = true end)
            coroutine.stop(co)
            """);
        // 20 frames of 0.05 s make 1 s, well past the 0.1 s wait, so a coroutine still alive would
        // have set done.
        _player.RunFrames(20, 0.05);
        Assert.Equal(false, Eval("done"));
    }

    [Fact]
    public void An_error_after_a_wait_is_logged_with_the_coroutine_traceback_and_the_frame_goes_on()
    {
        _lua.DoString("coroutine.start(function() coroutine.wait(0.1); error('late failure') end)", "@Assets/Bundles/Hall/HallLua/Co.txt");
        _player.RunFrames(5, 0.05);
        Assert.Contains(Errors, e => e.Contains("Co.txt:1: late failure"));
        // The VM must still run code after the failure.
        Assert.Equal([2d], _lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void Waiting_outside_a_coroutine_fails_clearly()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("coroutine.wait(1)"));
        Assert.Contains("inside a coroutine", e.Message);
    }

    [Fact]
    public void Beats_call_their_handlers_once_per_update_late_update_and_fixed_step()
    {
        // The handle is copied to a global because the local h ends with this chunk, and a later
        // chunk needs it for Remove.
        _lua.DoString("""
            counts = { update = 0, late = 0, fixed = 0 }
            local h = UpdateBeat:Add(function(dt) counts.update = counts.update + 1; counts.dt = dt end)
            LateUpdateBeat:Add(function() counts.late = counts.late + 1 end)
            FixedUpdateBeat:Add(function(fdt) counts.fixed = counts.fixed + 1; counts.fdt = fdt end)
            removeLater = h
            """);
        _player.RunFrames(3, 0.02);
        Assert.Equal([3d, 3d, 3d], _lua.DoString("return counts.update, counts.late, counts.fixed"));
        Assert.Equal(0.02, (double)Eval("counts.dt")!, 4);
        _lua.DoString("UpdateBeat:Remove(removeLater)");
        _player.RunFrames(2, 0.02);
        Assert.Equal(3d, Eval("counts.update"));
    }

    [Fact]
    public void A_failing_beat_handler_is_logged_and_does_not_stop_the_others()
    {
        _lua.DoString("""
            ran = 0
            UpdateBeat:Add(function() error("handler broke") end)
            UpdateBeat:Add(function() ran = ran + 1 end)
            """);
        // The failing handler was added first, so ran reaches 2 only if the second handler still
        // runs in both frames.
        _player.RunFrames(2, 0.02);
        Assert.Equal(2d, Eval("ran"));
        Assert.Contains(Errors, e => e.Contains("handler broke"));
    }

    [Fact]
    public void An_error_on_every_beat_is_logged_once_in_full_then_as_repeat_counts_now_and_then()
    {
        _lua.DoString("""
            UpdateBeat:Add(function() error("handler broke") end)
            LateUpdateBeat:Add(function() error("late broke") end)
            """);

        _player.RunFrames(100, 0.05); // 5 s: no repeat line yet

        // 100 failures on each of two beats give two log entries, one per beat.
        Assert.Equal(2, Errors.Count);
        string first = Assert.Single(Errors, e => e.Contains("handler broke"));
        Assert.StartsWith("Update beat: ", first);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(first, "stack traceback:"));
        BeatFailure update = Assert.Single(_pump.Failures, f => f.Beat == "Update");
        Assert.Equal(100, update.Count);
        Assert.EndsWith("handler broke", update.Message);
        Assert.DoesNotContain("Update beat", update.Message);
        Assert.Equal(100, Assert.Single(_pump.Failures, f => f.Beat == "LateUpdate").Count);

        _player.RunFrames(120, 0.05); // past 10 s
        // 220 frames make 11 s. The anchored pattern leaves no room for a traceback, and the total
        // of 4 is two full errors plus one repeat line per beat.
        Assert.Contains(Errors, e => System.Text.RegularExpressions.Regex.IsMatch(e, @"^Update beat: the error "".*handler broke"" came \d+ more times \(\d+ in all\)$"));
        Assert.Equal(4, Errors.Count);

        // Clearing the handlers freezes the update count at 100 + 120 = 220, so the three further
        // frames add nothing to it.
        _lua.DoString("UpdateBeat:Clear()");
        _player.RunFrames(3, 0.05);
        EngineObject.Destroy(_pump.GameObject);
        _player.Step(0.05);
        // What came after the last repeat line is still counted when the pump goes.
        Assert.Contains(Errors, e => e.Contains("handler broke") && e.EndsWith("(220 in all)"));
    }
}
