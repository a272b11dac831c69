/*
 * Plays clips on a headless player, where no sound device is involved and the frame clock decides
 * when a clip ends. The tests build a clip from code-made WAV or MP3 bytes, start a source and
 * advance virtual time with RunFrames. They then compare play position and state with the clip
 * length. A further test covers the temporary object that PlayClipAtPoint creates.
 */
namespace Velko.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    /// <summary>A one-second mono WAV, made in code and read back as a file.</summary>
    private static AudioClip OneSecond()
    {
        // 8000 samples at 8000 Hz give exactly one second, the length the frame counts below rely
        // on.
        var pcm = AudioClip.Create("tone", 8000, 1, 8000);
        return AudioClip.FromFile("tone.wav", pcm.ToWav());
    }

    [Fact]
    public void A_wav_clip_knows_its_length_and_the_null_backend_plays_it_on_the_clock()
    {
        AudioClip clip = OneSecond();
        Assert.Equal(1f, clip.Length, 3);
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;

        source.Play();
        _player.RunFrames(30, 1.0 / 60);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 2);

        // 60 frames pass while paused. If they counted as playing time, the clip would already be
        // over at UnPause.
        source.Pause();
        _player.RunFrames(60, 1.0 / 60);
        Assert.False(source.IsPlaying);
        source.UnPause();
        // 30 frames before the pause and 33 after make 63/60 = 1.05 s of playing time, just past
        // the end.
        _player.RunFrames(33, 1.0 / 60);
        Assert.False(source.IsPlaying); // ended after one second of playing time

        source.Loop = true;
        source.Play();
        // 90 frames are 1.5 s, so the looped position wraps once and reads 0.5.
        _player.RunFrames(90, 1.0 / 60);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 2);
    }

    [Fact]
    public void A_one_shot_at_a_point_removes_its_object_when_the_clip_ends()
    {
        AudioSource.PlayClipAtPoint(OneSecond(), new Vector3(1, 2, 3));
        GameObject? shot = GameObject.Find("One shot audio");
        Assert.NotNull(shot);
        Assert.Equal(new Vector3(1, 2, 3), shot.Transform.Position);

        _player.RunFrames(70, 1.0 / 60);

        Assert.False(shot.IsAlive);
    }

    /// <summary>An ID3 tag, one stray byte, then <paramref name="count"/> silent MPEG-1 layer III frames (128 kbit/s, 44.1 kHz, mono).</summary>
    private static byte[] SilentMp3(int count)
    {
        var d = new List<byte> { (byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 3, 0, 0, 0, 0x42 };
        for (int i = 0; i < count; i++)
        {
            // The division gives 417.96 and is cut to 417, so frames must follow one another at
            // that spacing for the headers to be found.
            var frame = new byte[417]; // 144 * 128000 / 44100
            (frame[0], frame[1], frame[2], frame[3]) = (0xFF, 0xFB, 0x90, 0xC4);
            d.AddRange(frame);
        }
        return d.ToArray();
    }

    [Fact]
    public void An_mp3_clip_knows_its_length_from_its_frame_headers_so_the_null_backend_ends_it_on_time()
    {
        AudioClip clip = AudioClip.FromFile("blip.mp3", SilentMp3(40)); // 40 * 1152 frames: 1.045 s
        Assert.Equal((44100, 1, 40 * 1152), (clip.Frequency, clip.Channels, clip.Samples));
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;

        source.Play();
        // 52 frames reach 1.04 s, just short of 1.045 s; two more reach 1.08 s.
        _player.RunFrames(52, 0.02);
        Assert.True(source.IsPlaying);
        _player.RunFrames(2, 0.02);
        Assert.False(source.IsPlaying);
    }
}
