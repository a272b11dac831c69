/*
 * Checks single tweens: loops, delays, time scales, update beats, callbacks, killing, moving the
 * playhead and the ways a target value can be read. Tests create tweens through the static Tweens
 * class, and the headless player in _player advances them on each Step. Most work on the field
 * _value through the helper Value, whose linear easing lets expected numbers be worked out by
 * hand. Callbacks write to _log, so the order of events can be compared as a list. Each test gets
 * a new instance and so begins with a value of 0 and no tweens.
 */
using Velko.Tweening;

namespace Velko.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly List<string> _log = new();
    private float _value;

    // Steps here are longer than the player's stall cap, which would shorten them.
    public TweenTests() => _player.MaximumDeltaTime = 10f;

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// The tween reads its start from _value, so what a test or an earlier tween leaves there
    /// decides where the next one begins. The cast gives callers the typed tweener back after
    /// SetEase.
    /// </summary>
    private Tweener<float, FloatMath> Value(float to, float duration) =>
        (Tweener<float, FloatMath>)Tweens.To(() => _value, v => _value = v, to, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Takes the value after each frame, never before the first one. Rounding to three decimals
    /// removes float noise, so the lists can be compared exactly.
    /// </summary>
    private List<float> Sample(int frames, double dt)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            _player.Step(dt);
            seen.Add(MathF.Round(_value, 3));
        }
        return seen;
    }

    /// <summary>
    /// A yoyo loop counts one direction: four loops of 1 s are two trips there and back, ending at
    /// 0. OnStepComplete fires at each turn, with the value at 10 or 0.
    /// </summary>
    [Fact]
    public void Yoyo_loops_run_forth_and_back_for_each_cycle()
    {
        Value(10f, 1f).SetLoops(4, LoopType.Yoyo).OnStepComplete = () => _log.Add($"step {_value:0}");

        List<float> seen = Sample(16, 0.25);

        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f }, seen);
        Assert.Equal(new[] { "step 10", "step 0", "step 10", "step 0" }, _log);
    }

    /// <summary>
    /// From 1 to 3 is a gain of 2, which each loop adds again: the loops end at 3, 5 and 7. The
    /// last two samples stay at 7, because the tween is over after 3 s.
    /// </summary>
    [Fact]
    public void Incremental_loops_continue_from_the_last_end_value()
    {
        _value = 1f;
        Tween t = Value(3f, 1f).SetLoops(3, LoopType.Incremental);

        List<float> seen = Sample(8, 0.5);

        Assert.Equal(new[] { 2f, 3f, 4f, 5f, 6f, 7f, 7f, 7f }, seen);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// A frame that falls exactly on the end of a cycle already shows the start of the next one, so
    /// the samples read 0 where one might expect 4.
    /// </summary>
    [Fact]
    public void Restart_loops_jump_back_and_minus_one_loops_for_ever()
    {
        Tween t = Value(4f, 1f).SetLoops(-1);

        List<float> seen = Sample(6, 0.5);

        Assert.Equal(new[] { 2f, 0f, 2f, 0f, 2f, 0f }, seen);
        Assert.True(t.IsActive);
        Assert.Equal(3, t.CompletedLoops);

        t.OnComplete = () => _log.Add($"complete {_value}");
        _player.Step(0.25);
        t.Kill(complete: true); // endless: completes at the end of the cycle it is in
        Assert.Equal(["complete 4"], _log);
    }

    /// <summary>
    /// All three tweens run from 0 to 1 in 1 s and differ just in how they count time. The player's
    /// scale of 0.5 applies to a and b but not to c, which is set to update independently.
    /// </summary>
    [Fact]
    public void Delay_time_scales_and_ignoring_the_time_scale_are_honoured()
    {
        float a = 0f, b = 0f, c = 0f;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(2f);
        Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdateType.Normal, independentUpdate: true);
        _player.TimeScale = 0.5f;

        _player.Step(0.25);
        _player.Step(0.25);

        // Scaled time passed 0.25 s: the delay is half over; double speed makes 0.5; unscaled time passed 0.5.
        Assert.Equal(0f, a, 4);
        Assert.Equal(0.5f, b, 4);
        Assert.Equal(0.5f, c, 4);

        // The tween scale multiplies the player's scale: 0.5 s times 0.5 times 2 gives 0.5 s. Half
        // of that uses up the rest of the delay, which leaves a at 0.25.
        _player.Tweens.TimeScale = 2f;
        _player.Step(0.5);
        Assert.Equal(0.25f, a, 4);
    }

    /// <summary>
    /// The probe reads in Update, before late tweens run in the same frame, so it sees the value of
    /// the frame before: 0.00, then 0.05.
    /// </summary>
    [Fact]
    public void Late_and_fixed_tweens_run_on_their_own_beats()
    {
        float late = 0f, fixedStep = 0f;
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.Read = () => _log.Add($"update sees {late:0.00}");
        Tweens.To(() => late, v => late = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdateType.Late);
        Tweens.To(() => fixedStep, v => fixedStep = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdateType.Fixed);

        _player.Step(0.05);
        _player.Step(0.05);

        Assert.Equal(0.1f, late, 4);
        Assert.Equal((float)_player.FixedTime, fixedStep, 4); // only whole fixed steps count
        // Makes sure that fixed steps have run, as the comparison above would also hold with both
        // sides at zero.
        Assert.True(_player.FixedTime > 0.05);
        Assert.Equal(new[] { "update sees 0.00", "update sees 0.05" }, _log);
    }

    /// <summary>
    /// Calls Read on each frame update. The component is added before Read is set, hence the null
    /// test.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Action? Read;
        protected override void Update() => Read?.Invoke();
    }

    /// <summary>
    /// OnPlay answers to Play after a pause, not to the first start, so the log has no "play"
    /// before "pause". Kill with complete first brings the value to 10, then reports complete, then
    /// kill.
    /// </summary>
    [Fact]
    public void Callbacks_fire_in_order_and_kill_with_complete_ends_at_the_end()
    {
        Tween t = Value(10f, 1f);
        t.OnStart = () => _log.Add("start");
        t.OnPlay = () => _log.Add("play");
        t.OnPause = () => _log.Add("pause");
        t.OnComplete = () => _log.Add($"complete {_value}");
        t.OnKill = () => _log.Add("kill");
        int updates = 0;
        t.OnUpdate = () => updates++;

        _player.Step(0.25);
        t.Pause();
        _player.Step(0.25);
        t.Play();
        _player.Step(0.25);
        t.Kill(complete: true);
        _player.Step(0.25);

        Assert.Equal(new[] { "start", "pause", "play", "complete 10", "kill" }, _log);
        // The count fits the two running frames and the jump to the end; the paused frame and the
        // one after the kill add nothing.
        Assert.Equal(3, updates);
        Assert.Equal(10f, _value);
    }

    /// <summary>
    /// Half of the way to 10 is 5, and the further second does not move it. A plain kill skips
    /// OnComplete, and the tween no longer counts as active.
    /// </summary>
    [Fact]
    public void Kill_without_complete_leaves_the_value_where_it_stood()
    {
        Tween t = Value(10f, 1f);
        t.OnComplete = () => _log.Add("complete");
        _player.Step(0.5);

        t.Kill();
        _player.Step(1);

        Assert.Equal(5f, _value, 4);
        Assert.Empty(_log);
        Assert.Equal(0, _player.Tweens.ActiveCount);
    }

    /// <summary>
    /// The first second holds 0.5 s of delay and 0.5 s of movement. Goto counts from the end of the
    /// delay, so 0.8 gives 8, and it leaves the tween paused. Restart sets it going again and
    /// brings the delay back. Without SetAutoKill(false) the tween could not be restarted once
    /// complete.
    /// </summary>
    [Fact]
    public void Rewind_restart_and_goto_move_the_playhead()
    {
        Tween t = Value(10f, 1f).SetAutoKill(false).SetDelay(0.5f);
        _player.Step(1);
        Assert.Equal(5f, _value, 4);

        t.Goto(0.8f);
        Assert.Equal(8f, _value, 4);
        Assert.False(t.IsPlaying);

        t.Rewind();
        Assert.Equal(0f, _value, 4);

        t.Restart();
        _player.Step(0.5); // the delay runs again
        Assert.Equal(0f, _value, 4);
        _player.Step(0.6);
        Assert.Equal(6f, _value, 4);
        _player.Step(1);
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive); // kept alive for another restart
    }

    /// <summary>
    /// An additive tween adds its own gain to the position instead of writing an absolute one, so
    /// several can share a target. At 0.5 s the X value is 1 + 5 from the first, plus 2 * 0.25
    /// cubed from the third, which is a quarter through its 2 s: 6.03125.
    /// </summary>
    [Fact]
    public void Additive_tweens_on_one_value_add_up()
    {
        var node = new GameObject("node").Transform;
        node.LocalPosition = new Vector3(1f, 1f, 0f);
        Tweener<Vector3, Vector3Math> By(Vector3 by, float d) =>
            Tweens.To(() => node.LocalPosition, v => node.LocalPosition = v, by, d).SetAdditive();
        By(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        By(new Vector3(0f, 4f, 0f), 0.5f).SetEase(Ease.OutQuad);
        By(new Vector3(2f, 0f, 0f), 2f).SetEase(Ease.InCubic);

        _player.Step(0.5);
        Assert.Equal(6f + 2f * 0.25f * 0.25f * 0.25f, node.LocalPosition.X, 4);
        _player.Step(0.5);
        // By now 2 s have passed and all three are done: X is 1 + 10 + 2 and Y is 1 + 4.
        _player.Step(1);

        Assert.Equal(new Vector3(13f, 5f, 0f), node.LocalPosition);
    }

    /// <summary>
    /// The parts build on each other through _value. Relative adds 3 to the 2 found there. From
    /// then runs from 1 back to the 5 that was reached, so halfway is 3. Snapping keeps to whole
    /// numbers: 30% of the way from 5 to 5.2 is 5.06, written as 5.
    /// </summary>
    [Fact]
    public void Relative_from_and_snapping_modes()
    {
        _value = 2f;
        Value(3f, 1f).SetRelative();
        _player.Step(1);
        Assert.Equal(5f, _value, 4);

        Value(1f, 1f).From();
        Assert.Equal(1f, _value); // a from-tween jumps to its start at once
        _player.Step(0.5);
        Assert.Equal(3f, _value, 4);
        _player.Step(0.5);

        Value(5.2f, 1f).SetSnapping(true);
        _player.Step(0.3);
        Assert.Equal(5f, _value);
    }

    /// <summary>
    /// A turn of 720 degrees ends in the orientation it began with, so a blend between the two end
    /// rotations would not move at all. Eight steps turn 90 degrees each, and a full circle reads
    /// back as 0.
    /// </summary>
    [Fact]
    public void Euler_rotation_past_360_turns_in_full()
    {
        var node = new GameObject("node").Transform;
        var seen = new List<float>();
        Tweens.RotateEuler(() => node.LocalRotation, q => node.LocalRotation = q, new Vector3(0f, 0f, 720f), 1f)
            .SetEase(Ease.Linear).OnUpdate = () => seen.Add(MathF.Round(node.LocalEulerAngles.Z));

        for (int i = 0; i < 8; i++)
            _player.Step(0.125);

        Assert.Equal(new float[] { 90, 180, 270, 0, 90, 180, 270, 0 }, seen);
    }

    /// <summary>
    /// SetTarget ties the tween to the object's life. After Destroy the tween must go before its
    /// getter or setter fails on the dead object, hence the check for logged errors. OnKill fires
    /// once and OnComplete does not, since the end was not reached.
    /// </summary>
    [Fact]
    public void A_destroyed_target_kills_its_tweens_quietly()
    {
        var go = new GameObject("doomed");
        Tween t = Tweens.To(() => go.Transform.LocalPosition, v => go.Transform.LocalPosition = v, Vector3.One, 1f).SetTarget(go);
        t.OnKill = () => _log.Add("kill");
        t.OnComplete = () => _log.Add("complete");
        using (var log = new LogCapture())
        {
            _player.Step(0.25);
            EngineObject.Destroy(go);
            _player.Step(0.25);
            _player.Step(0.25);
            Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        }

        Assert.False(t.IsActive);
        Assert.Equal(new[] { "kill" }, _log);
        Assert.Equal(0, _player.Tweens.ActiveCount);
    }

    /// <summary>
    /// The setter throws on every write, so one logged exception over two frames shows that the
    /// tween was dropped after the first. The other tween gets both frames and reaches 0.5.
    /// </summary>
    [Fact]
    public void A_throwing_setter_is_logged_and_killed_while_the_other_tweens_go_on()
    {
        float other = 0f;
        Tween bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        using (var log = new LogCapture())
        {
            _player.Step(0.25);
            _player.Step(0.25);
            Assert.Equal(["InvalidOperationException: setter broke"], log.Of(LogType.Exception));
        }
        Assert.False(bad.IsActive);
        Assert.Equal(0.5f, other, 4);
    }

    /// <summary>
    /// A target can be any object. Kill returns the number of tweens it ended; t3 has no target and
    /// goes on.
    /// </summary>
    [Fact]
    public void Killing_by_target_ends_only_that_targets_tweens()
    {
        var a = new object();
        Tween t1 = Value(1f, 1f).SetTarget(a);
        Tween t2 = Value(1f, 1f).SetTarget(a);
        Tween t3 = Value(1f, 1f);

        Assert.Equal(2, _player.Tweens.Kill(a));
        Assert.False(t1.IsActive || t2.IsActive);
        Assert.True(t3.IsActive);
    }

    /// <summary>
    /// The step of 0.01 s is more than the length of zero, so the end value is written before
    /// OnComplete reads it.
    /// </summary>
    [Fact]
    public void A_zero_length_tween_ends_on_its_first_beat()
    {
        Value(3f, 0f).OnComplete = () => _log.Add($"complete {_value}");
        _player.Step(0.01);
        Assert.Equal(new[] { "complete 3" }, _log);
    }

    /// <summary>
    /// Setting the same seed before each run makes the two paths equal. The second run also needs
    /// the first to put the node back at its start, as the shake moves around the position it
    /// finds.
    /// </summary>
    [Fact]
    public void A_seeded_shake_repeats_and_returns_to_the_start()
    {
        var node = new GameObject("node").Transform;
        node.LocalPosition = new Vector3(5f, 5f, 0f);
        List<Vector3> Run()
        {
            _player.Tweens.SetRandomSeed(7);
            var path = new List<Vector3>();
            ShakeTweener s = Tweens.ShakePosition(node, 0.5f, new Vector3(3f, 2f, 0f), vibrato: 10, randomness: 45f);
            s.OnUpdate = () => path.Add(node.LocalPosition);
            // Forty frames are about 0.67 s, enough for the 0.5 s shake to finish and settle.
            _player.RunFrames(40, 1.0 / 60.0);
            return path;
        }

        List<Vector3> first = Run();
        List<Vector3> second = Run();

        Assert.Equal(first, second);
        Assert.Equal(new Vector3(5f, 5f, 0f), node.LocalPosition);
        // Shows that the node moved at all, since two motionless paths would be equal too. The X
        // strength of 3 around 5 gives the range 2 to 8 below, with a little room for rounding,
        // and a Z strength of 0 must leave Z alone.
        Assert.Contains(first, p => MathF.Abs(p.X - 5f) > 1f);
        Assert.All(first, p => Assert.InRange(p.X, 2f - 1e-3f, 8f + 1e-3f));
        Assert.All(first, p => Assert.Equal(0f, p.Z));
    }
}
