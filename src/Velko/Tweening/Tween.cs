namespace Velko.Tweening;

/// <summary>
/// One animation on the tween manager's clock: a single value tween, a shake or a <see cref="Sequence"/>.
/// Settings return the tween so they chain. Main thread only. Once killed a tween does nothing more.
/// </summary>
public abstract class Tween
{
    private float _delayElapsed;
    private float _position;
    // The cycle the playhead is in and where it began, so a step inside one cycle skips the loop arithmetic.
    private int _cycle;
    private float _cycleStart;
    private bool _startedOnce;

    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal bool QueuedForAdd;

    /// <summary>The object the tween animates; an engine object that is destroyed kills its tweens.</summary>
    public object? Target { get; set; }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; protected internal set; }

    /// <summary>Seconds waited before the first cycle.</summary>
    public float Delay { get; private set; }

    /// <summary>Number of cycles; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.Unset;

    /// <summary>Back overshoot or elastic amplitude; NaN takes each family's default.</summary>
    public float EaseOvershoot { get; private set; } = float.NaN;

    public float EasePeriod { get; private set; }

    /// <summary>This tween's own speed factor (1 is normal).</summary>
    public float TimeScale { get; set; } = 1f;

    public TweenUpdateType UpdateType { get; private set; }

    /// <summary>True when the tween runs on unscaled time.</summary>
    public bool IsIndependentUpdate { get; private set; }

    /// <summary>Kill on completion (default). A tween kept alive can be restarted or rewound.</summary>
    public bool AutoKill { get; private set; } = true;

    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>True once the delay has passed and the start values were read.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Seconds played after the delay, over all cycles.</summary>
    public float Elapsed => _position;

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => Duration <= 0f ? (IsComplete ? Math.Max(Loops, 1) : 0) : (int)(_position / Duration);

    /// <summary>Seconds of all cycles without the delay; infinity when looping for ever.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    public Action? OnStart { get; set; }
    public Action? OnPlay { get; set; }
    public Action? OnPause { get; set; }
    public Action? OnUpdate { get; set; }
    public Action? OnStepComplete { get; set; }
    public Action? OnComplete { get; set; }
    public Action? OnKill { get; set; }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Sets the number of cycles (-1 for ever) and how each cycle begins.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(loops, 1);
        LoopType = type;
        Parent?.Recalculate();
        return this;
    }

    public Tween SetEase(Ease ease, float overshoot = float.NaN, float period = 0f)
    {
        if ((int)ease < 0 || (int)ease > (int)Ease.InOutFlash)
            throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, "Easing codes run from 0 to 35.");
        Ease = ease;
        EaseOvershoot = overshoot;
        EasePeriod = period;
        return this;
    }

    public Tween SetUpdate(TweenUpdateType type, bool independentUpdate = false)
    {
        UpdateType = type;
        IsIndependentUpdate = independentUpdate;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetTimeScale(float scale)
    {
        TimeScale = scale;
        return this;
    }

    public Tween Play()
    {
        if (!IsActive || IsPlaying)
            return this;
        IsPlaying = true;
        Invoke(OnPlay);
        return this;
    }

    public Tween Pause()
    {
        if (!IsActive || !IsPlaying)
            return this;
        IsPlaying = false;
        Invoke(OnPause);
        return this;
    }

    /// <summary>Back to the start, delay included, and plays.</summary>
    public Tween Restart()
    {
        if (!IsActive)
            return this;
        Rewind();
        return Play();
    }

    /// <summary>Back to the start values, delay included, and pauses.</summary>
    public Tween Rewind()
    {
        if (!IsActive)
            return this;
        if (IsStarted)
            MoveTo(0f, fire: false);
        _delayElapsed = 0f;
        IsComplete = false;
        IsStarted = false;
        IsPlaying = false;
        return this;
    }

    /// <summary>Jumps to <paramref name="seconds"/> after the delay (over all cycles), firing no callbacks; plays on when asked.</summary>
    public Tween Goto(float seconds, bool andPlay = false)
    {
        if (!IsActive)
            return this;
        _delayElapsed = Delay;
        EnsureStarted(fire: false);
        IsComplete = false;
        MoveTo(seconds, fire: false);
        IsPlaying = andPlay && !IsComplete;
        return this;
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its end and fires its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete && !IsComplete)
        {
            _delayElapsed = Delay;
            EnsureStarted(fire: true);
            // An endless tween completes at the end of the cycle it is in.
            if (Loops < 0)
                Loops = CompletedLoops + 1;
            // Cycles still ahead were never played: they report no step each (99999 loops would be 99999 calls).
            MoveTo(FullDuration, fire: true, killOnComplete: false, skipCrossed: true);
        }
        IsActive = false;
        IsPlaying = false;
        Parent?.Remove(this);
        Manager?.Forget(this);
        Invoke(OnKill);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of the manager's clock (before this tween's own scale).</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying || IsComplete)
            return;
        dt *= TimeScale;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay)
                return;
            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        if (IsStarted && Duration > 0f)
        {
            float next = _position + dt;
            float pos = next - _cycleStart;
            if (pos >= 0f && pos < Duration)
            {
                _position = next;
                ApplyCycle(_cycle, pos, fire: true);
                OnUpdate?.Invoke();
                return;
            }
        }
        bool firstStart = !IsStarted;
        EnsureStarted(fire: true);
        if (!IsActive)
            return;
        MoveTo(firstStart && Duration <= 0f ? 0f : _position + dt, fire: true);
    }

    /// <summary>
    /// The sequence's road: puts the tween at <paramref name="time"/> seconds of its own timeline, delay included.
    /// <paramref name="sequenceEnd"/> says the parent's playhead is at the parent's end.
    /// </summary>
    internal void SetTimelinePosition(float time, bool fire, bool sequenceEnd)
    {
        if (!IsActive)
            return;
        // A tween the playhead only touches starts when the playhead passes its start, so it reads its start
        // values after the items before it. At the parent's end the playhead never passes: a zero-length
        // tween there runs now or never.
        bool untouched = time <= 0f && !IsStarted && !(sequenceEnd && TimelineDuration <= 0f);
        if (time < Delay || untouched)
        {
            if (IsStarted)
                MoveTo(0f, fire);
            IsComplete = false;
            return;
        }
        EnsureStarted(fire);
        _delayElapsed = Delay;
        if (IsComplete && time - Delay < FullDuration)
            IsComplete = false;
        MoveTo(time - Delay, fire, killOnComplete: false);
    }

    /// <summary>A kept-alive sequence that grew after completing plays on.</summary>
    internal void ReopenAfterCompletion()
    {
        IsComplete = false;
    }

    /// <summary>Seconds this tween takes in a sequence: delay plus all cycles.</summary>
    internal float TimelineDuration => Delay + (Loops < 0 ? Duration : FullDuration);

    private void EnsureStarted(bool fire)
    {
        if (IsStarted)
            return;
        IsStarted = true;
        _position = 0f;
        _cycle = 0;
        _cycleStart = 0f;
        Startup(!_startedOnce);
        _startedOnce = true;
        if (fire)
            Invoke(OnStart);
    }

    private void MoveTo(float fullPosition, bool fire, bool killOnComplete = true, bool skipCrossed = false)
    {
        float total = FullDuration;
        if (fullPosition < 0f)
            fullPosition = 0f;
        bool complete = Loops >= 0 && (Duration <= 0f || fullPosition >= total);
        int loop;
        float pos;
        if (complete)
        {
            fullPosition = total;
            loop = Math.Max(Loops, 1) - 1;
            pos = Duration;
        }
        else
        {
            loop = (int)(fullPosition / Duration);
            pos = fullPosition - loop * Duration;
        }
        int previousLoop = Duration <= 0f ? 0 : Math.Min((int)(_position / Duration), Math.Max(Loops, 1) - 1);
        if (Loops < 0)
            previousLoop = Duration <= 0f ? 0 : (int)(_position / Duration);
        // Each cycle crossed on the way ends at its own end, so its callbacks and the sequence's children fire in order.
        for (int l = skipCrossed ? loop : previousLoop; l < loop; l++)
        {
            ApplyCycle(l, Duration, fire);
            if (fire)
                Invoke(OnStepComplete);
            if (!IsActive)
                return;
        }
        _position = fullPosition;
        _cycle = loop;
        _cycleStart = complete ? float.PositiveInfinity : fullPosition - pos;
        ApplyCycle(loop, pos, fire);
        if (fire)
            Invoke(OnUpdate);
        if (complete && !IsComplete && IsActive)
        {
            IsComplete = true;
            if (fire)
            {
                Invoke(OnStepComplete);
                Invoke(OnComplete);
            }
            if (killOnComplete && AutoKill && Parent is null)
                Kill();
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void ApplyCycle(int loop, float pos, bool fire)
    {
        float t = Duration <= 0f ? 1f : pos / Duration;
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (backwards)
            t = 1f - t;
        Ease ease = Ease == Ease.Unset ? Manager?.DefaultEase ?? TweenManager.FallbackEase : Ease;
        float eased = ease == Ease.Linear ? t : EaseCurves.Evaluate(ease, t, EaseOvershoot, EasePeriod);
        Apply(t, eased, LoopType == LoopType.Incremental ? loop : 0, fire);
    }

    /// <summary>Turns a value tween into a from-tween (see <see cref="Tweener{T, TMath}.From"/>); shakes and sequences ignore it.</summary>
    public virtual Tween MakeFrom() => this;

    /// <summary>Reads start values. <paramref name="first"/> is false when a restart reads them again.</summary>
    protected abstract void Startup(bool first);

    /// <summary>
    /// Shows the state at raw progress <paramref name="t"/> of a cycle and eased progress <paramref name="eased"/>;
    /// <paramref name="increments"/> is how many whole changes incremental loops have added so far.
    /// </summary>
    protected abstract void Apply(float t, float eased, int increments, bool fire);

    internal static void Invoke(Action? callback) => callback?.Invoke();
}
