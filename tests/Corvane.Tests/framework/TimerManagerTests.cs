/*
 * Checks how TimerManager schedules its entries and what a run does with entries marked as removed
 * or stopped. Some tests let frames on the virtual clock trigger the runs; others call Run
 * directly, so that timing plays no part. Entry builds a TimerInfo whose target writes its name to
 * the shared _calls list, which therefore shows who ran and in what order, while tick counts the
 * runs of one entry.
 */
using Corvane;
using Velko;

namespace Corvane.Tests.Framework;

public sealed class TimerManagerTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly TimerManager _timer;
    private readonly List<string> _calls = new();

    private sealed class Target(string name, List<string> calls, Action? onTick = null) : ITimerBehaviour
    {
        public void TimerUpdate()
        {
            // The name is recorded before onTick, so a target that throws still appears in the
            // list.
            calls.Add(name);
            onTick?.Invoke();
        }
    }

    public TimerManagerTests() => _timer = new GameObject("GameManager").AddComponent<TimerManager>();

    public void Dispose() => _player.Dispose();

    private TimerInfo Entry(string name, Action? onTick = null) => new(name, new Target(name, _calls, onTick));

    [Fact]
    public void The_first_run_comes_in_the_first_frame_and_then_once_a_second()
    {
        TimerInfo a = Entry("a");
        _timer.AddTimerEvent(a);
        // Adding the same entry again has no effect; otherwise the first run would raise tick to
        // 2.
        _timer.AddTimerEvent(a);
        _player.Step(0.1); // Start schedules at once: run at t = 0.1
        _player.RunFrames(9, 0.1); // t = 1.0: not yet a second after the first run
        Assert.Equal(1, a.tick);
        _player.Step(0.1); // t = 1.1
        Assert.Equal(2, a.tick);
        Assert.Equal(["a", "a"], _calls);
    }

    [Fact]
    public void Remove_then_resume_keeps_an_entry_but_stop_then_resume_stays_stopped()
    {
        TimerInfo removed = Entry("removed"), stopped = Entry("stopped");
        _timer.AddTimerEvent(removed);
        _timer.AddTimerEvent(stopped);
        // Removal only marks the entry, so a resume before the next run can undo it. A stop is not
        // undone by a resume: the entry stays in the list but is not called, and its tick remains
        // 0.
        _timer.RemoveTimerEvent(removed);
        _timer.ResumeTimerEvent(removed);
        _timer.StopTimerEvent(stopped);
        _timer.ResumeTimerEvent(stopped);

        _timer.Run();

        Assert.Equal(["removed"], _calls);
        Assert.Equal(2, _timer.Entries.Count);
        Assert.Equal(0, stopped.tick);
    }

    [Fact]
    public void An_entry_marked_by_an_earlier_target_is_skipped_and_removed_in_the_same_run()
    {
        TimerInfo later = Entry("later");
        // "later" is created first because this lambda captures it. It also stands behind "first"
        // in the list, so the mark is set before the run reaches it.
        TimerInfo first = Entry("first", () => _timer.RemoveTimerEvent(later));
        _timer.AddTimerEvent(first);
        _timer.AddTimerEvent(later);

        _timer.Run();

        Assert.Equal(["first"], _calls);
        Assert.Equal([first], _timer.Entries);
    }

    [Fact]
    public void An_error_in_a_target_ends_the_run_without_removals()
    {
        TimerInfo gone = Entry("gone");
        TimerInfo broken = new("broken", new Target("broken", _calls, () => throw new InvalidOperationException("x")));
        TimerInfo after = Entry("after");
        _timer.AddTimerEvent(gone);
        _timer.AddTimerEvent(broken);
        _timer.AddTimerEvent(after);
        // The mark is set, but entries are taken out only after all targets were called. The
        // exception from "broken" leaves the run before that, so "gone" is skipped yet still
        // listed, and "after" is not reached.
        _timer.RemoveTimerEvent(gone);

        Assert.Throws<InvalidOperationException>(_timer.Run);

        Assert.Equal(["broken"], _calls);
        Assert.Equal(3, _timer.Entries.Count);
    }

    [Fact]
    public void A_second_schedule_runs_beside_the_first_until_StopTimer_cancels_both()
    {
        TimerInfo a = Entry("a");
        _timer.AddTimerEvent(a);
        _player.Step(0.1); // 1-second schedule: runs at 0.1, 1.1, 2.1
        _timer.StartTimer(2f); // 2-second schedule: runs at 0.2, 2.2
        _player.RunFrames(21, 0.1); // t = 2.2
        // Three runs from the first schedule and two from the second make 5. Interval shows the
        // value given last, although both schedules are active.
        Assert.Equal(5, a.tick);
        Assert.Equal(2f, _timer.Interval);
        _timer.StopTimer();
        // Three seconds are long enough for both schedules to have come due again.
        _player.RunFrames(30, 0.1);
        Assert.Equal(5, a.tick);
    }

    [Theory]
    [InlineData(0.00001f)]
    [InlineData(-1f)]
    public void Intervals_at_or_below_the_minimum_are_refused(float value) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _timer.StartTimer(value));
}
