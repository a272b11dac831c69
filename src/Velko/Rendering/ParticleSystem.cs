namespace Velko;

/// <summary>
/// A particle effect's timeline: play, pause, stop and the play time on the game clock. No particles are
/// simulated or drawn; what depends on an effect running (is it playing, when does it end) works.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private bool _playing;
    private bool _paused;

    /// <summary>Seconds one cycle lasts.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Multiplies the game time the effect advances by.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; set; }

    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    public bool IsStopped => !_playing;

    /// <summary>Starts (or resumes) the effect, and those of the particle systems below unless told not to.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (ParticleSystem p in Targets(withChildren))
        {
            if (!p._playing)
                p.Time = 0f;
            p._playing = true;
            p._paused = false;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (ParticleSystem p in Targets(withChildren))
        {
            if (p._playing)
                p._paused = true;
        }
    }

    public void Stop(bool withChildren = true)
    {
        foreach (ParticleSystem p in Targets(withChildren))
        {
            p._playing = false;
            p._paused = false;
            p.Time = 0f;
        }
    }

    /// <summary>Removes the particles alive now (there are none to remove: the effect keeps its state).</summary>
    public void Clear(bool withChildren = true)
    {
    }

    protected override void Start()
    {
        if (PlayOnAwake && !_playing)
            Play(false);
    }

    protected override void Update()
    {
        if (!IsPlaying)
            return;
        Time += Velko.Time.DeltaTime * SimulationSpeed;
        if (Time < Duration)
            return;
        if (Loop && Duration > 0f)
            Time %= Duration;
        else
        {
            _playing = false;
            Time = 0f;
        }
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>(includeInactive: true) : new[] { this };
}
