/*
 * Exercises coroutines, repeating invokes and posted work on a headless player whose clock moves
 * only by the seconds given to Step or RunFrames. Each test gets a fresh player and one Host
 * behaviour that owns the tasks. The iterators append to _log as they resume, so the tests read
 * order and timing from that list. StartCoroutine runs a task up to its first yield at once; the
 * rest needs frames.
 */
using System.Collections;

namespace Velko.Tests.Core;

public sealed class FrameTaskTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly Host _host;
    private readonly List<string> _log = new();

    private sealed class Host : Behaviour
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    /// <summary>
    /// Field initializers run before this body, so the player already exists when the host object
    /// is made.
    /// </summary>
    public FrameTaskTests() => _host = new GameObject("host").AddComponent<Host>();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Goes through one wait of each kind in turn, logging after each, so the place where the log
    /// stops tells which wait is still pending.
    /// </summary>
    private IEnumerator Waits()
    {
        _log.Add("start");
        yield return null;
        _log.Add($"next frame {Time.FrameCount}");
        yield return new WaitForSeconds(1f);
        _log.Add($"after 1s at {Time.Elapsed:F1}");
        yield return Inner();
        _log.Add("after inner");
        yield return new WaitUntil(() => _host.Ticks > 0);
        _log.Add("condition");
    }

    // What lets a launch frame start early (Player.StartFramesOnReadyWork); a wait on time is left to the frame's pace.
    [Fact]
    public void The_next_frame_has_ready_work_once_something_is_posted_or_a_task_wait_is_over()
    {
        bool done = false;
        IEnumerator OnOperation() { yield return new WaitUntil(() => done); }
        IEnumerator OnTime() { yield return new WaitForSeconds(5f); }
        _host.StartCoroutine(OnOperation());
        _host.StartCoroutine(OnTime());
        // Both tasks are waiting, one on a false condition and one on five seconds, and neither
        // counts as ready work.
        Assert.False(_player.HasReadyWork);

        done = true;
        Assert.True(_player.HasReadyWork);
        // The frame finishes the condition task. The timed one is still pending, which shows that
        // a pending time wait leaves HasReadyWork false.
        _player.Step(0.02);
        Assert.False(_player.HasReadyWork);

        _player.Dispatcher.Post(() => { });
        Assert.True(_player.HasReadyWork);
        _player.Step(0.02);
        Assert.False(_player.HasReadyWork);
    }

    private IEnumerator Inner()
    {
        _log.Add("inner");
        yield return new WaitForEndOfFrame();
        _log.Add("inner end of frame");
    }

    [Fact]
    public void Waits_resume_on_the_virtual_clock_in_order()
    {
        _host.StartCoroutine(Waits());
        Assert.Equal(["start"], _log);

        // The clock is at 0.1 when the one-second wait begins, so it is due at 1.1. Two frames of
        // 0.25 reach 0.6, too early; two more reach 1.1 exactly.
        _player.Step(0.1);
        Assert.Equal("next frame 1", _log[^1]);
        _player.RunFrames(2, 0.25);
        Assert.Equal(2, _log.Count);
        _player.RunFrames(2, 0.25);
        Assert.Equal("after 1s at 1.1", _log[2]);
        // The end-of-frame wait inside Inner is over within the same frame, and the outer task
        // goes on in that frame too, so all three lines are there without another Step.
        Assert.Equal(["inner", "inner end of frame", "after inner"], _log.Skip(3).ToArray());
        _player.Step(0.1);
        Assert.DoesNotContain("condition", _log);
        _host.Ticks = 1;
        _player.Step(0.1);
        Assert.Equal("condition", _log[^1]);
    }

    [Fact]
    public void Nested_task_waits_for_its_child_and_stop_ends_a_task()
    {
        IEnumerator Child() { yield return new WaitForSeconds(0.5f); _log.Add("child done"); }
        // Yielding the Coroutine that StartCoroutine returns makes the parent wait for the child
        // to end, whereas Waits yields a bare iterator.
        IEnumerator Parent() { yield return _host.StartCoroutine(Child()); _log.Add("parent done"); }
        IEnumerator Forever() { while (true) { _log.Add("tick"); yield return null; } }

        _host.StartCoroutine(Parent());
        Coroutine forever = _host.StartCoroutine(Forever());
        _player.Step(0.25);
        _host.StopCoroutine(forever);
        _player.RunFrames(3, 0.25);

        // One tick comes from StartCoroutine itself and one from the 0.25 frame. The three frames
        // after the stop add none, though they carry the child past its 0.5 seconds.
        Assert.Equal(2, _log.Count(l => l == "tick"));
        Assert.Equal(["child done", "parent done"], _log.Where(l => l.EndsWith("done")).ToArray());
        Assert.True(forever.IsFinished);
    }

    [Fact]
    public void InvokeRepeating_keeps_its_cadence_and_CancelInvoke_stops_it()
    {
        _host.InvokeRepeating(nameof(Host.Tick), 1f, 0.5f);
        _player.RunFrames(9, 0.1); // t = 0.9
        Assert.Equal(0, _host.Ticks);
        _player.RunFrames(11, 0.1); // t = 2.0: calls at 1.0, 1.5, 2.0
        Assert.Equal(3, _host.Ticks);
        Assert.True(_host.IsInvoking(nameof(Host.Tick)));
        _host.CancelInvoke(nameof(Host.Tick));
        // Another second would hold the calls due at 2.5 and 3.0, so an unchanged count shows the
        // cancel took effect.
        _player.RunFrames(10, 0.1);
        Assert.Equal(3, _host.Ticks);
    }

    [Fact]
    public void Tasks_of_a_destroyed_behaviour_stop_and_main_thread_work_runs_next_frame()
    {
        IEnumerator Forever() { while (true) { _log.Add("tick"); yield return null; } }
        _host.StartCoroutine(Forever());
        int ran = 0;
        var t = new Thread(() => _player.Dispatcher.Post(() => ran++));
        t.Start();
        // Joining makes sure the post is queued before the frames run, so the test doesn't depend
        // on thread timing.
        t.Join();
        EngineObject.Destroy(_host.GameObject);
        _player.RunFrames(3);
        Assert.Equal(2, _log.Count); // the first step, and the frame in which the destroy ran
        Assert.Equal(1, ran);
    }

    [Fact]
    public void An_error_in_the_first_step_reaches_the_caller_and_a_later_one_is_logged()
    {
        // The yield break is what makes this an iterator; without a yield the method would not
        // compile. The log is empty here, so the first step throws.
        IEnumerator FailsAtOnce() { if (_log.Count == 0) throw new InvalidOperationException("first"); yield break; }
        IEnumerator FailsLater() { yield return null; throw new InvalidOperationException("later"); }
        using (var log = new LogCapture())
        {
            Assert.Throws<InvalidOperationException>(() => _host.StartCoroutine(FailsAtOnce()));
            _host.StartCoroutine(FailsLater());
            _player.Step(0.1);
            // Exactly one line is expected, so the error thrown to the caller must not be logged
            // as well.
            Assert.Equal(["InvalidOperationException: later"], log.Lines);
        }
    }
}
