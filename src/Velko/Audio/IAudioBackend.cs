namespace Velko;

/// <summary>
/// Plays audio for the player. Sources keep their own play position on the player's clock; a backend
/// only mirrors what they ask. All calls come on the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Whether sound reaches a device.</summary>
    bool HasDevice => false;

    /// <summary>Starts (or restarts) <paramref name="source"/>'s clip at <paramref name="fromSeconds"/>.</summary>
    void Play(AudioSource source, float fromSeconds)
    {
    }

    void Pause(AudioSource source)
    {
    }

    void Resume(AudioSource source)
    {
    }

    void Stop(AudioSource source)
    {
    }

    /// <summary>Applies the source's volume (0..1, mute included).</summary>
    void SetVolume(AudioSource source, float volume)
    {
    }

    /// <summary>Applies the source's pitch (playback speed, 1 as recorded).</summary>
    void SetPitch(AudioSource source, float pitch)
    {
    }

    /// <summary>Applies the source's stereo pan (-1 left, 0 centre, 1 right).</summary>
    void SetPan(AudioSource source, float pan)
    {
    }

    /// <summary>Once a frame for every playing source: streamed clips refill their buffers here.</summary>
    void Pump(AudioSource source)
    {
    }

    /// <summary>For clips of unknown length: whether the device is still playing the source.</summary>
    bool IsDevicePlaying(AudioSource source) => false;

    /// <summary>A device-decoded length for clips that do not know theirs (0 when unknown).</summary>
    float DecodedLength(AudioClip clip) => 0f;

    /// <summary>Frees the backend's decoded copies of clips no source holds a voice of; they are decoded again when played. Main thread.</summary>
    void UnloadUnusedClips()
    {
    }
}
