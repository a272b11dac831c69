using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Velko.Raylib;

/// <summary>
/// Sound through raylib's audio device. A short clip is decoded once into a sound and each source
/// plays an alias of it, so many sources can play one clip at once; a long clip (music) is streamed:
/// each source gets its own decoder over one native copy of the file, refilled once a frame.
/// Sounds cannot start mid-way, so a seek restarts a short clip; the source keeps its own position.
/// Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this are streamed: decoding minutes of music up front costs tens of megabytes.</summary>
    public const float StreamAboveSeconds = 10f;

    private readonly Dictionary<AudioClip, Decoded> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>The device backend when an audio device opens, else the null backend, saying so in one line.</summary>
    public static IAudioBackend CreateOrNull()
    {
        if (!DeviceLikely())
        {
            EngineLog.Info("No audio device found (no sound card, no sound server): sound is off, play positions still advance.");
            return new NullAudioBackend();
        }
        string reason = "the device did not open";
        RaylibLibrary.EnsureResolver();
        try
        {
            Rl.InitAudioDevice();
            if (Rl.IsAudioDeviceReady())
                return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
        }
        EngineLog.Info($"No audio device could be opened ({reason}): sound is off, play positions still advance.");
        return new NullAudioBackend();
    }

    /// <inheritdoc />
    public bool HasDevice => true;

    /// <summary>On Linux, opening a device with neither a sound card nor a sound server only fills the console with driver errors.</summary>
    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
            return true;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 })
            return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <inheritdoc />
    public void Play(AudioSource source, float fromSeconds)
    {
        if (source.Clip is null || GetVoice(source) is not { } v)
            return;
        if (v.Streamed)
        {
            Rl.SetMusicVolume(v.Music, source.OutputVolume);
            Rl.SetMusicPan(v.Music, DevicePan(source.OutputPan));
            Rl.SetMusicPitch(v.Music, source.Pitch);
            v.Music.Looping = source.Loop;
            // A looping stream wraps by itself; the source's own wrap then finds it already there.
            if (Rl.IsMusicStreamPlaying(v.Music) && Math.Abs(Rl.GetMusicTimePlayed(v.Music) - fromSeconds) < 0.1f)
                return;
            Rl.StopMusicStream(v.Music);
            Rl.PlayMusicStream(v.Music);
            if (fromSeconds > 0f)
                Rl.SeekMusicStream(v.Music, fromSeconds);
            return;
        }
        Rl.SetSoundVolume(v.Alias, source.OutputVolume);
        Rl.SetSoundPan(v.Alias, DevicePan(source.OutputPan));
        Rl.SetSoundPitch(v.Alias, source.Pitch);
        Rl.StopSound(v.Alias);
        Rl.PlaySound(v.Alias);
    }

    /// <inheritdoc />
    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? v))
            return;
        if (v.Streamed)
            Rl.PauseMusicStream(v.Music);
        else
            Rl.PauseSound(v.Alias);
    }

    /// <inheritdoc />
    public void Resume(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? v))
            return;
        if (v.Streamed)
            Rl.ResumeMusicStream(v.Music);
        else
            Rl.ResumeSound(v.Alias);
    }

    /// <inheritdoc />
    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out Voice? v))
            Release(v);
    }

    /// <inheritdoc />
    public void SetVolume(AudioSource source, float volume)
    {
        if (!_voices.TryGetValue(source, out Voice? v))
            return;
        if (v.Streamed)
            Rl.SetMusicVolume(v.Music, volume);
        else
            Rl.SetSoundVolume(v.Alias, volume);
    }

    /// <inheritdoc />
    public void SetPitch(AudioSource source, float pitch)
    {
        if (!_voices.TryGetValue(source, out Voice? v))
            return;
        if (v.Streamed)
            Rl.SetMusicPitch(v.Music, pitch);
        else
            Rl.SetSoundPitch(v.Alias, pitch);
    }

    /// <inheritdoc />
    public void SetPan(AudioSource source, float pan)
    {
        if (!_voices.TryGetValue(source, out Voice? v))
            return;
        if (v.Streamed)
            Rl.SetMusicPan(v.Music, DevicePan(pan));
        else
            Rl.SetSoundPan(v.Alias, DevicePan(pan));
    }

    /// <inheritdoc />
    public void Pump(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? v) && v.Streamed)
            Rl.UpdateMusicStream(v.Music);
    }

    /// <inheritdoc />
    public bool IsDevicePlaying(AudioSource source) =>
        _voices.TryGetValue(source, out Voice? v) && (v.Streamed ? Rl.IsMusicStreamPlaying(v.Music) : Rl.IsSoundPlaying(v.Alias));

    /// <inheritdoc />
    public float DecodedLength(AudioClip clip) => Load(clip) is { } d ? d.Length : 0f;

    /// <summary>Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).</summary>
    internal static float DevicePan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    private Voice? GetVoice(AudioSource source)
    {
        AudioClip clip = source.Clip!;
        if (_voices.TryGetValue(source, out Voice? v) && ReferenceEquals(v.Clip, clip) && v.Version == clip.Version)
            return v;
        Stop(source);
        if (Load(clip) is not { } d)
            return null;
        if (d.Streamed)
        {
            Music music;
            unsafe
            {
                fixed (byte* type = d.FileType)
                    music = Rl.LoadMusicStreamFromMemory((sbyte*)type, (byte*)d.Data, d.Size);
            }
            if (!Rl.IsMusicValid(music))
            {
                EngineLog.Warning($"Audio clip '{clip.Name}' ({clip.Format}) could not be streamed.");
                return null;
            }
            v = new Voice(clip, clip.Version, true, default, music);
        }
        else
            v = new Voice(clip, clip.Version, false, Rl.LoadSoundAlias(d.Sound), default);
        _voices[source] = v;
        return v;
    }

    private Decoded? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out Decoded? d) && d.Version == clip.Version)
            return d;
        if (d is not null)
            Unload(clip, d);
        bool pcm = clip.Format == "pcm" || clip.EncodedData is null;
        byte[] data = pcm ? clip.ToWav() : clip.EncodedData!;
        string type = pcm ? ".wav" : "." + clip.Format;
        float length = clip.Length;
        Wave wave = default;
        if (length <= 0f || length <= StreamAboveSeconds)
        {
            wave = Rl.LoadWaveFromMemory(type, data);
            if (wave.SampleCount == 0)
            {
                EngineLog.Warning($"Audio clip '{clip.Name}' ({clip.Format}) could not be decoded.");
                Rl.UnloadWave(wave);
                return null;
            }
            length = wave.SampleRate > 0 ? (float)wave.SampleCount / wave.SampleRate : 0f; // SampleCount holds frames
        }
        byte[] fileType = System.Text.Encoding.ASCII.GetBytes(type + "\0");
        if (length > StreamAboveSeconds)
        {
            if (wave.SampleCount != 0)
                Rl.UnloadWave(wave);
            // The decoder reads the file while it plays, so it gets a copy that does not move.
            IntPtr copy = Marshal.AllocHGlobal(data.Length);
            Marshal.Copy(data, 0, copy, data.Length);
            d = new Decoded(clip.Version, length, true, default, copy, data.Length, fileType);
        }
        else
        {
            Sound sound = Rl.LoadSoundFromWave(wave);
            Rl.UnloadWave(wave);
            d = new Decoded(clip.Version, length, false, sound, IntPtr.Zero, 0, fileType);
        }
        _clips[clip] = d;
        return d;
    }

    private void Unload(AudioClip clip, Decoded d)
    {
        foreach (AudioSource s in _voices.Where(p => ReferenceEquals(p.Value.Clip, clip)).Select(p => p.Key).ToList())
            Stop(s);
        _clips.Remove(clip);
        if (d.Streamed)
            Marshal.FreeHGlobal(d.Data);
        else
            Rl.UnloadSound(d.Sound);
    }

    private static void Release(Voice v)
    {
        if (v.Streamed)
        {
            Rl.StopMusicStream(v.Music);
            Rl.UnloadMusicStream(v.Music);
        }
        else
        {
            Rl.StopSound(v.Alias);
            Rl.UnloadSoundAlias(v.Alias);
        }
    }

    /// <inheritdoc />
    public void UnloadUnusedClips()
    {
        // A voice plays from its clip's decoded sound (an alias) or file copy: those stay.
        var held = new HashSet<AudioClip>(_voices.Values.Select(v => v.Clip));
        foreach ((AudioClip clip, Decoded d) in _clips.Where(kv => !held.Contains(kv.Key)).ToList())
            Unload(clip, d);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (Voice v in _voices.Values)
            Release(v);
        _voices.Clear();
        foreach ((AudioClip clip, Decoded d) in _clips.ToList())
            Unload(clip, d);
        Rl.CloseAudioDevice();
    }

    /// <summary>A clip as the device holds it: a decoded sound, or the file for streaming.</summary>
    private sealed record Decoded(int Version, float Length, bool Streamed, Sound Sound, IntPtr Data, int Size, byte[] FileType);

    /// <summary>What one source plays: an alias of a decoded sound, or its own stream.</summary>
    private sealed record Voice(AudioClip Clip, int Version, bool Streamed, Sound Alias, Music Music)
    {
        public Music Music = Music;
    }
}
