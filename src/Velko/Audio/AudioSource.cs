namespace Velko;

/// <summary>
/// Plays a clip on its object. The play position advances on the player's unscaled clock each frame, so
/// <see cref="IsPlaying"/> and <see cref="Time"/> behave the same with the null backend and a device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private float _time;
    private bool _playing;
    private bool _paused;
    private float _pitch = 1f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            if (_playing)
                Stop();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            PushVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            PushVolume();
        }
    }

    /// <summary>Starts playing when the source first becomes active, if it has a clip.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Playback speed and pitch together (0.01 to 3; 1 plays as recorded). The play position advances this much faster.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0.01f, 3f);
            if (IsAlive && GameObject.IsAlive)
                Backend.SetPitch(this, _pitch);
        }
    }

    /// <summary>0 plays flat; 1 fully at its position: attenuated by distance to the <see cref="AudioListener"/> and panned to its side.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            _spatialBlend = Mathf.Clamp01(value);
            PushVolume();
        }
    }

    private float _spatialBlend;

    /// <summary>Within this distance a positional source plays at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a positional source gets no quieter (linear roll-off: it is silent there).</summary>
    public float MaxDistance { get; set; } = 500f;

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>What reaches the device: volume with mute, distance attenuation and spatial blend applied (0..1).</summary>
    public float OutputVolume => _mute ? 0f : _volume * Spatial().Gain;

    /// <summary>Stereo position sent to the device: -1 left, 0 centre, 1 right.</summary>
    public float OutputPan => Spatial().Pan;

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Play position in seconds.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Math.Max(0f, value);
            if (IsPlaying)
                Backend.Play(this, _time);
        }
    }

    private IAudioBackend Backend => GameObject.Owner.Audio;

    private float ClipLength => _clip is null ? 0f : _clip.Length > 0f ? _clip.Length : Backend.DecodedLength(_clip);

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            EngineLog.Warning($"AudioSource on '{Name}' has no clip to play.");
            return;
        }
        _time = 0f;
        _playing = true;
        _paused = false;
        PushVolume();
        Backend.Play(this, 0f);
    }

    public void Stop()
    {
        if (!_playing)
            return;
        _playing = false;
        _paused = false;
        _time = 0f;
        Backend.Stop(this);
    }

    public void Pause()
    {
        if (!_playing || _paused)
            return;
        _paused = true;
        Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!_playing || !_paused)
            return;
        _paused = false;
        Backend.Resume(this);
    }

    /// <summary>Plays a clip once at a world position on a temporary object that removes itself when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.DestroyWhenDone = true;
        source.Play();
    }

    /// <summary>Destroys the object once the clip has finished (one-shot sources).</summary>
    internal bool DestroyWhenDone { get; set; }

    protected override void Start()
    {
        if (PlayOnAwake && _clip is not null && !_playing)
            Play();
    }

    protected override void Update()
    {
        if (!IsPlaying)
            return;
        _time += Velko.Time.UnscaledDeltaTime * _pitch;
        Backend.Pump(this);
        if (_spatialBlend > 0f)
            PushVolume(); // the source or the listener may have moved
        float length = ClipLength;
        if (length <= 0f)
        {
            // Unknown length: the device decides when it ends.
            if (!Backend.IsDevicePlaying(this))
                Finish();
            return;
        }
        if (_time < length)
            return;
        if (Loop)
        {
            _time %= length;
            Backend.Play(this, _time);
        }
        else
            Finish();
    }

    protected override void OnDisable()
    {
        if (_playing)
        {
            _playing = false;
            _paused = false;
            Backend.Stop(this);
        }
    }

    private void Finish()
    {
        _playing = false;
        _time = 0f;
        Backend.Stop(this);
        if (DestroyWhenDone)
            Destroy(GameObject);
    }

    private void PushVolume()
    {
        if (!IsAlive || !GameObject.IsAlive)
            return;
        (float gain, float pan) = Spatial();
        Backend.SetVolume(this, _mute ? 0f : _volume * gain);
        Backend.SetPan(this, pan);
    }

    private (float Gain, float Pan) Spatial()
    {
        if (_spatialBlend <= 0f || !IsAlive || !GameObject.IsAlive)
            return (1f, 0f);
        (float gain, float pan) = AudioListener.Hear(Transform.Position, MinDistance, MaxDistance, RolloffMode);
        return (1f + (gain - 1f) * _spatialBlend, pan * _spatialBlend);
    }
}
