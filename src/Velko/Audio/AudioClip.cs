namespace Velko;

/// <summary>
/// A sound. WAV is decoded here (PCM 8/16/24/32-bit and 32-bit float), so its samples and length are known
/// without a device; OGG Vorbis and MP3 lengths are read from their headers and the bytes are kept for a
/// device backend to decode; other formats report length 0 until a device decodes them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _samples;

    private AudioClip(string name, int frames, int channels, int frequency, float[] samples, byte[]? encoded, string format)
    {
        Name = name;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        _samples = samples;
        EncodedData = encoded;
        Format = format;
    }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples { get; private set; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Seconds; 0 when not known before a device decodes it.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>The file the clip came from ("wav", "ogg", "mp3"), or null for a clip made in code.</summary>
    public byte[]? EncodedData { get; private set; }

    /// <summary>File type of <see cref="EncodedData"/>, or "pcm" for a clip made in code.</summary>
    public string Format { get; }

    /// <summary>Changes when the samples change, so a backend reloads the clip.</summary>
    public int Version { get; private set; }

    /// <summary>An empty clip of <paramref name="frames"/> sample frames, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        if (frames < 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frames), "A clip needs frames >= 0, channels > 0 and frequency > 0.");
        return new AudioClip(name, frames, channels, frequency, new float[frames * channels], null, "pcm");
    }

    /// <summary>A clip from file bytes; the format is taken from the extension of <paramref name="fileName"/> or from the bytes.</summary>
    public static AudioClip FromFile(string fileName, byte[] data)
    {
        string name = Path.GetFileNameWithoutExtension(fileName);
        string ext = Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant();
        if (ext == "wav" || (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8)))
        {
            WavData wav = WavData.Parse(data);
            return new AudioClip(name, wav.Frames, wav.Channels, wav.Frequency, wav.Samples, data, "wav");
        }
        if (ext == "ogg" || (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8)))
        {
            (int frequency, int channels, long frames) = OggLength(data);
            return new AudioClip(name, (int)Math.Min(frames, int.MaxValue), Math.Max(1, channels), Math.Max(1, frequency), Array.Empty<float>(), data, "ogg");
        }
        if (ext is "mp3" or "")
        {
            (int frequency, int channels, long frames) = Mp3Length.Read(data);
            return new AudioClip(name, (int)Math.Min(frames, int.MaxValue), Math.Max(1, channels), frequency > 0 ? frequency : 44100,
                Array.Empty<float>(), data, "mp3");
        }
        return new AudioClip(name, 0, 2, 44100, Array.Empty<float>(), data, ext);
    }

    public static AudioClip Load(string path) => FromFile(path, File.ReadAllBytes(path));

    /// <summary>Copies samples (interleaved, -1..1) from <paramref name="offsetFrames"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetFrames)
    {
        int at = offsetFrames * Channels;
        if (_samples.Length == 0 || at < 0 || at >= _samples.Length)
            return false;
        int n = Math.Min(data.Length, _samples.Length - at);
        Array.Copy(_samples, at, data, 0, n);
        return true;
    }

    /// <summary>Writes samples (interleaved, -1..1) from <paramref name="offsetFrames"/>.</summary>
    public bool SetData(float[] data, int offsetFrames)
    {
        int at = offsetFrames * Channels;
        if (at < 0 || at + data.Length > _samples.Length)
            return false;
        Array.Copy(data, 0, _samples, at, data.Length);
        EncodedData = null;
        Version++;
        return true;
    }

    /// <summary>The samples as a 16-bit PCM WAV file (for backends that load files).</summary>
    public byte[] ToWav()
    {
        if (EncodedData is not null && Format == "wav")
            return EncodedData;
        return WavData.Encode16(_samples, Channels, Frequency);
    }

    /// <summary>Sample rate and channels from the Vorbis identification header, frames from the last page's granule position.</summary>
    private static (int Frequency, int Channels, long Frames) OggLength(byte[] d)
    {
        int frequency = 0, channels = 0;
        int id = d.AsSpan().IndexOf("\u0001vorbis"u8);
        if (id >= 0 && id + 16 <= d.Length)
        {
            channels = d[id + 11];
            frequency = BitConverter.ToInt32(d, id + 12);
        }
        long granule = 0;
        int last = d.AsSpan().LastIndexOf("OggS"u8);
        if (last >= 0 && last + 14 <= d.Length)
            granule = BitConverter.ToInt64(d, last + 6);
        return (frequency, channels, Math.Max(0, granule));
    }

    internal override void DestroyNow() => MarkDestroyed();
}
