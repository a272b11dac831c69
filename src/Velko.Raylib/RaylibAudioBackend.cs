using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Velko.Raylib;

/// <summary>
/// Sound through raylib's audio device: each clip is loaded once, each source plays an alias of it so
/// several sources can play one clip. Raylib sounds cannot start mid-way, so a seek restarts the clip;
/// the source still keeps its own position. Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, (Sound Sound, int Version, float Length)> _clips = new();
    private readonly Dictionary<AudioSource, (Sound Alias, AudioClip Clip)> _voices = new();
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>The device backend when an audio device opens, else the null backend (with an info line saying so).</summary>
    public static IAudioBackend CreateOrNull()
    {
        if (!DeviceLikely())
        {
            EngineLog.Info("No audio device found (no sound card, no sound server): sound is off (play positions still advance).");
            return new NullAudioBackend();
        }
        try
        {
            Rl.InitAudioDevice();
            if (Rl.IsAudioDeviceReady())
                return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Info($"Audio: {e.Message}");
        }
        EngineLog.Info("No audio device could be opened: sound is off (play positions still advance).");
        return new NullAudioBackend();
    }

    public bool HasDevice => true;

    /// <summary>On Linux, opening a device with neither a sound card nor a sound server only fills the console with driver errors.</summary>
    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
            return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Play(AudioSource source, float fromSeconds)
    {
        if (source.Clip is null || !Voice(source, out Sound alias))
            return;
        Rl.StopSound(alias);
        Rl.PlaySound(alias);
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v))
            Rl.PauseSound(v.Alias);
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v))
            Rl.ResumeSound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out var v))
        {
            Rl.StopSound(v.Alias);
            Rl.UnloadSoundAlias(v.Alias);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v))
            Rl.SetSoundVolume(v.Alias, volume);
    }

    public bool IsDevicePlaying(AudioSource source) => _voices.TryGetValue(source, out var v) && Rl.IsSoundPlaying(v.Alias);

    public float DecodedLength(AudioClip clip) => Load(clip, out _) ? _clips[clip].Length : 0f;

    private bool Voice(AudioSource source, out Sound alias)
    {
        AudioClip clip = source.Clip!;
        if (_voices.TryGetValue(source, out var v) && ReferenceEquals(v.Clip, clip))
        {
            alias = v.Alias;
            return true;
        }
        Stop(source);
        alias = default;
        if (!Load(clip, out Sound sound))
            return false;
        alias = Rl.LoadSoundAlias(sound);
        Rl.SetSoundVolume(alias, source.Mute ? 0f : source.Volume);
        _voices[source] = (alias, clip);
        return true;
    }

    private bool Load(AudioClip clip, out Sound sound)
    {
        if (_clips.TryGetValue(clip, out var c) && c.Version == clip.Version)
        {
            sound = c.Sound;
            return true;
        }
        sound = default;
        byte[] data = clip.Format == "pcm" ? clip.ToWav() : clip.EncodedData ?? clip.ToWav();
        string type = clip.Format == "pcm" ? ".wav" : "." + clip.Format;
        Wave wave = Rl.LoadWaveFromMemory(type, data);
        if (wave.SampleCount == 0)
        {
            EngineLog.Warning($"Audio clip '{clip.Name}' ({clip.Format}) could not be decoded.");
            Rl.UnloadWave(wave);
            return false;
        }
        float length = wave.SampleRate > 0 ? (float)wave.SampleCount / wave.SampleRate : 0f;
        sound = Rl.LoadSoundFromWave(wave);
        Rl.UnloadWave(wave);
        _clips[clip] = (sound, clip.Version, length);
        return true;
    }

    /// <inheritdoc />
    public void UnloadUnusedClips()
    {
        var playing = new HashSet<AudioClip>(_voices.Values.Select(v => v.Clip));
        foreach (var c in _clips.Where(kv => !playing.Contains(kv.Key)).ToList())
        {
            Rl.UnloadSound(c.Value.Sound);
            _clips.Remove(c.Key);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var v in _voices.Values)
            Rl.UnloadSoundAlias(v.Alias);
        _voices.Clear();
        foreach (var c in _clips.Values)
            Rl.UnloadSound(c.Sound);
        _clips.Clear();
        Rl.CloseAudioDevice();
    }
}
