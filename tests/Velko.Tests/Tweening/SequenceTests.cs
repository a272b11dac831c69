/*
 * Checks how sequences place tweens, intervals and callbacks on one time line and replay them over
 * loops, restarts and later additions. The helpers A and B make linear tweens on two fields, and
 * Logged notes when a tween starts and completes. Tests step a headless player by fixed amounts
 * and compare the log or the sampled values. Most steps are 0.125, 0.25 or 0.5 s, which binary
 * floats hold exactly, so events fall on predictable frames.
 */
using Velko.Tweening;

namespace Velko.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    /// <summary>
    /// The static Tweens and Time calls are not given this player, yet they work on it, so it must
    /// exist before a test makes a tween.
    /// </summary>
    private readonly Player _player = Player.CreateHeadless();
    private readonly List<string> _log = new();
    private float _a;
    private float _b;

    // Steps here are longer than the player's stall cap, which would shorten them.
    public SequenceTests() => _player.MaximumDeltaTime = 10f;

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Linear easing makes a value proportional to the time passed, so that expected numbers can be
    /// worked out by hand.
    /// </summary>
    private Tween A(float to, float d) => Tweens.To(() => _a, v => _a = v, to, d).SetEase(Ease.Linear);

    private Tween B(float to, float d) => Tweens.To(() => _b, v => _b = v, to, d).SetEase(Ease.Linear);

    /// <summary>
    /// Takes over the tween's OnStart and OnComplete, replacing handlers set before. The time noted
    /// is that of the frame, not the exact time on the sequence's line.
    /// </summary>
    private Tween Logged(Tween t, string name)
    {
        t.OnStart = () => _log.Add($"{name} start at {Time.Elapsed:0.000}");
        t.OnComplete = () => _log.Add($"{name} complete at {Time.Elapsed:0.000}");
        return t;
    }

    /// <summary>
    /// Join starts b together with a1, and Prepend moves all the rest back by its 0.5 s. That puts
    /// a1 at 0.5 to 1.5, b at 0.5 to 1, the callback at 1.2, a2 at 2 to 3 and b2 at 2.6 to 2.8. On
    /// frames of 0.125 s the callback therefore shows at 1.250 and the end of b2 at 2.875.
    /// </summary>
    [Fact]
    public void Inserts_joins_intervals_and_callbacks_fire_in_time_order()
    {
        Sequence s = Tweens.Sequence();
        s.Append(Logged(A(1f, 1f), "a1"))
            .Join(Logged(B(2f, 0.5f), "b"))
            .AppendInterval(0.5f)
            .Append(Logged(A(0f, 1f), "a2"))
            .InsertCallback(0.7f, () => _log.Add($"callback at {Time.Elapsed:0.000}"))
            .Insert(2.1f, Logged(B(0f, 0.2f), "b2"))
            .Prepend(Logged(A(0f, 0.5f), "intro"));
        s.OnComplete = () => _log.Add($"sequence complete at {Time.Elapsed:0.000}");

        Assert.Equal(3f, s.Duration, 4);
        _player.RunFrames(26, 0.125);

        // Each event lands on the first frame at or past its time (a start on the first frame after it).
        Assert.Equal(new[]
        {
            "intro start at 0.125", "intro complete at 0.500",
            "a1 start at 0.625", "b start at 0.625", "b complete at 1.000", "callback at 1.250", "a1 complete at 1.500",
            "a2 start at 2.125", "b2 start at 2.625", "b2 complete at 2.875", "a2 complete at 3.000",
            "sequence complete at 3.000",
        }, _log);
        Assert.Equal(0f, _a, 4);
        Assert.Equal(0f, _b, 4);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// The outer cycle is 1 s of waiting plus the inner 2 s. After 3 s the yoyo turns round: at 3.5
    /// s the playhead is back at 2.5, where B is halfway, and at 4 s it is at 2, where B is at 0
    /// and A still at 1.
    /// </summary>
    [Fact]
    public void A_nested_sequence_plays_inside_its_parent_and_yoyo_plays_it_backwards()
    {
        Sequence inner = Tweens.Sequence().Append(A(1f, 1f)).Append(B(1f, 1f));
        Sequence outer = Tweens.Sequence().AppendInterval(1f).Append(inner);
        outer.SetLoops(2, LoopType.Yoyo);
        var seen = new List<string>();

        for (int i = 0; i < 8; i++)
        {
            _player.Step(0.5);
            seen.Add($"{_a:0.0}/{_b:0.0}");
        }

        Assert.Equal(new[] { "0.0/0.0", "0.0/0.0", "0.5/0.0", "1.0/0.0", "1.0/0.5", "1.0/1.0", "1.0/0.5", "1.0/0.0" }, seen);
        // Duration covers one cycle, without the loops.
        Assert.Equal(3f, outer.Duration, 4);
    }

    [Fact]
    public void A_restarting_sequence_replays_its_callbacks_each_cycle()
    {
        Sequence s = Tweens.Sequence().Append(A(1f, 1f)).InsertCallback(0.5f, () => _log.Add($"half at {Time.Elapsed:0.000}"));
        s.SetLoops(3);
        s.OnStepComplete = () => _log.Add("cycle");

        // Forty frames make 5 s, well past the three cycles, so an extra replay would be logged.
        _player.RunFrames(40, 0.125);

        Assert.Equal(new[] { "half at 0.500", "cycle", "half at 1.500", "cycle", "half at 2.500", "cycle" }, _log);
        Assert.Equal(1f, _a, 4);
    }

    /// <summary>
    /// Both tweens write the same field, 2 s per cycle. The second cycle must give the same eight
    /// samples as the first.
    /// </summary>
    [Fact]
    public void Each_cycle_of_a_restarting_loop_plays_every_tween_of_one_value_in_turn()
    {
        Sequence s = Tweens.Sequence().Append(A(1f, 1f)).Append(A(0f, 1f));
        s.SetLoops(2);
        var seen = new List<string>();

        for (int i = 0; i < 16; i++)
        {
            _player.Step(0.25);
            seen.Add($"{_a:0.00}");
        }

        // The second tween, put back when a cycle ends, must not write its start value over the first one.
        string cycle = "0.25 0.50 0.75 1.00 0.75 0.50 0.25 0.00";
        Assert.Equal($"{cycle} {cycle}", string.Join(" ", seen));
    }

    /// <summary>
    /// An empty sequence completes on its first step, and without auto-kill it stays usable. Its
    /// playhead waits at the end, so an appended tween begins there: 0.5 s into the first one gives
    /// 1 of 2, and the second leads from 2 back to 0 in its full second.
    /// </summary>
    [Fact]
    public void A_kept_sequence_plays_on_into_what_is_appended_after_it_completed()
    {
        Sequence s = Tweens.Sequence();
        s.SetAutoKill(false);
        _player.Step(0.1);
        Assert.True(s.IsComplete);

        s.Append(A(2f, 1f));
        _player.Step(0.5);
        Assert.Equal(1f, _a, 4);
        _player.Step(0.5);
        s.Append(A(0f, 1f));
        _player.Step(1);

        Assert.Equal(0f, _a, 4);
        Assert.True(s.IsActive);
    }

    // The playhead stops on the last item's time and never passes it, so a zero-length item there runs at the end.
    [Theory]
    [InlineData("tween", 1f)]
    [InlineData("tween", 0f)]
    [InlineData("empty sequence", 1f)]
    [InlineData("empty sequence", 0f)]
    public void A_zero_length_item_appended_last_runs_and_completes_with_the_sequence(string item, float before)
    {
        Sequence s = Tweens.Sequence();
        if (before > 0f)
            s.Append(A(1f, before));
        s.Append(Logged(item == "tween" ? B(5f, 0f) : Tweens.Sequence(), "last"));
        s.OnComplete = () => _log.Add($"sequence complete at {Time.Elapsed:0.000}");

        _player.RunFrames(12, 0.125);

        // With nothing before it, the item runs on the first frame, at 0.125 s.
        string at = before > 0f ? "1.000" : "0.125";
        Assert.Equal(new[] { $"last start at {at}", $"last complete at {at}", $"sequence complete at {at}" }, _log);
        if (item == "tween")
            Assert.Equal(5f, _b);
    }

    [Fact]
    public void A_kept_sequence_replays_its_zero_length_last_item_on_restart()
    {
        Sequence s = Tweens.Sequence().Append(A(1f, 0.5f)).Append(Logged(B(5f, 0f), "last"));
        s.SetAutoKill(false);
        _player.RunFrames(6, 0.125);
        // Cleared by hand, so that a value of 5 at the end proves that the tween wrote again.
        _b = 0f;

        s.Restart();
        _player.RunFrames(6, 0.125);

        // The restart comes at 0.75 s, so the item is reached at 1.25 s. It logs no second start:
        // OnStart does not fire again on a restart, while OnComplete does.
        Assert.Equal(new[] { "last start at 0.500", "last complete at 0.500", "last complete at 1.250" }, _log);
        Assert.Equal(5f, _b);
    }

    [Fact]
    public void Placing_a_tween_in_two_sequences_is_refused_with_the_reason()
    {
        Tween t = A(1f, 1f);
        // The first Append claims the tween for its sequence, though that sequence is not kept in
        // a variable.
        Tweens.Sequence().Append(t);
        var e = Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t));
        Assert.Contains("already belongs to a sequence", e.Message);
    }
}
