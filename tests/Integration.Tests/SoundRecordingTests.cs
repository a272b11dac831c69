using System.Diagnostics;
using Corvane;
using Corvane.Tests.Support;
using Integration.Tests.Support;
using Velko;
using Velko.Assets;
using Velko.Assets.Building;
using Velko.Raylib;
using Xunit.Abstractions;

namespace Integration.Tests;

/// <summary>
/// Sound through the device backend, heard: a private sound server's null sink is recorded while the
/// sound manager plays clips out of a bundle, and the recording is measured.
/// </summary>
public sealed class SoundRecordingTests : IDisposable
{
    private const string Sounds = "Assets/Bundles/Hall/Sounds/";
    private const int Rate = PulseNullSink.Rate;

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-sound-").FullName;

    public SoundRecordingTests(ITestOutputHelper output) => _out = output;

    /// <summary>Skipped, with the reason, when no private sound server can start on this machine.</summary>
    public sealed class NeedsSoundServerFactAttribute : FactAttribute
    {
        private static readonly Lazy<string?> Reason = new(() =>
        {
            using PulseNullSink? sink = PulseNullSink.TryStart(out string reason);
            return sink is null ? reason : null;
        });

        public NeedsSoundServerFactAttribute()
        {
            if (Reason.Value is { } reason)
                Skip = "No private sound server: " + reason;
        }
    }

    [NeedsSoundServerFact]
    public void Clips_from_a_bundle_are_heard_at_their_pitch_overlapping_effects_both_sound_and_a_source_on_the_left_is_louder_left()
    {
        using PulseNullSink sink = PulseNullSink.TryStart(out string why) ?? throw new InvalidOperationException(why);
        sink.UseInThisProcess();
        AssetSystem.Default = BundledSounds();
        IAudioBackend backend = RaylibAudioBackend.CreateOrNull();
        Assert.True(backend.HasDevice, "the device backend did not open on the private sound server");
        AudioClip mp3 = AudioClip.FromFile("silence.mp3", SilentMp3(40));
        Assert.Equal(mp3.Length, backend.DecodedLength(mp3), 1); // the device's decoder agrees with the headers
        using var player = new Player(new PlayerOptions { Audio = backend });
        new GameObject("ResMgr").AddComponent<ResMgr>();
        SoundMgr sound = new GameObject("SoundMgr").AddComponent<SoundMgr>();
        new GameObject("Ears").AddComponent<AudioListener>();
        player.Step(1.0 / 60);
        InitializeOperation init = AssetSystem.Default.InitializeAsync();
        Eventually.WaitUntil(() => init.Completion.IsCompleted, "the asset system's start");
        player.Step(1.0 / 60);

        sink.StartRecording();
        Play(player, 0.3);
        sound.PlaySound(Sounds + "tone440.wav");        // 1.2 s, generated here
        sound.PlaySound(Sounds + "coin.wav");           // the hall's 1568 Hz coin, 0.35 s, at the same time
        Play(player, 1.5);
        sound.Play3dSound(Sounds + "tone660.wav", new Vector3(-4, 0, 0)); // left of the listener
        Play(player, 1.0);
        sound.PlayBackMusic(Sounds + "music.ogg");      // streamed: longer than the stream threshold
        Play(player, 1.5);
        (float[] left, float[] right) = sink.StopRecording();
        float[] mono = left.Zip(right, (l, r) => (l + r) / 2).ToArray();

        List<Window> windows = Windows(mono, left, right);
        _out.WriteLine($"recorded {mono.Length / (double)Rate:F2} s, RMS {Spectrum.Rms(mono):F4}");

        // Overlap: windows where both effects ring, each far above a frequency nobody plays.
        List<Window> both = windows.Where(w => Strong(w.P440, w) && Strong(w.P1568, w)).ToList();
        Assert.True(both.Count >= 3, Describe("windows with 440 Hz and 1568 Hz together", windows));

        // Pitch: the tone alone, after the coin has died away.
        List<Window> alone = windows.Where(w => Strong(w.P440, w) && w.P1568 < w.P440 / 1000).ToList();
        Assert.True(alone.Count >= 5, Describe("windows with 440 Hz alone", windows));
        float[] toneOnly = alone.SelectMany(w => mono.Skip(w.Start).Take(Window.Size)).ToArray();
        double peak = Spectrum.Peak(toneOnly.AsSpan(0, Math.Min(toneOnly.Length, Rate / 2)), Rate, 300, 2000);
        _out.WriteLine($"tone: peak {peak} Hz over {alone.Count} windows, RMS {Spectrum.Rms(toneOnly):F4}; " +
                       $"overlap windows {both.Count}, coin RMS {both.Average(w => w.Rms):F4}");
        Assert.InRange(peak, 437, 443);

        // Side: the positional tone is on the left, four units away (log roll-off: a quarter of its volume).
        List<Window> side = windows.Where(w => Strong(w.P660, w)).ToList();
        Assert.True(side.Count >= 5, Describe("windows with the 660 Hz positional tone", windows));
        double l = side.Average(w => w.LeftRms), r = side.Average(w => w.RightRms);
        _out.WriteLine($"positional 660 Hz: left RMS {l:F4}, right RMS {r:F4}");
        Assert.True(l > 4 * r, $"left RMS {l:F4} is not well above right RMS {r:F4}");

        // The hall's music: its first chord is C major over C3.
        List<Window> music = windows.Where(w => Strong(w.PC4, w)).ToList();
        _out.WriteLine($"music: {music.Count} windows with C4, RMS {(music.Count > 0 ? music.Average(w => w.Rms) : 0):F4}");
        Assert.True(music.Count >= 10, Describe("windows with the music's C4", windows));

        sound.musicAudioSource.Stop();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of wall time: the device plays in real time, so the frames must keep its pace.</summary>
    private static void Play(Player player, double seconds)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(10);
            double now = clock.Elapsed.TotalSeconds;
            player.Step(now - last);
            last = now;
        }
    }

    /// <summary>A bundle of two generated tones and the hall's coin and music, in a packaged set the asset system reads offline.</summary>
    private AssetSystem BundledSounds()
    {
        string source = Path.Combine(_dir, "src"), output = Path.Combine(_dir, "out"), keys = Path.Combine(_dir, "keys");
        Directory.CreateDirectory(Path.Combine(source, "Sounds"));
        File.WriteAllBytes(Path.Combine(source, "Sounds", "tone440.wav"), Tone(440, 1.2f));
        File.WriteAllBytes(Path.Combine(source, "Sounds", "tone660.wav"), Tone(660, 0.8f));
        string hall = Path.Combine(HallLaunchTests.RepositoryRoot(), "samples", "hall", "Sounds");
        foreach (string name in new[] { "coin.wav", "music.ogg" })
            File.Copy(Path.Combine(hall, name), Path.Combine(source, "Sounds", name));
        BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = source, AssetPrefix = "Assets/Bundles/Hall", OutputDirectory = output, KeyDirectory = keys, Encrypt = false,
        });
        return new AssetSystem
        {
            OfflineMode = true,
            PackagedDirectory = output,
            ManifestPublicKey = DeveloperKeys.LoadOrCreate(keys).PublicKeyPem,
            CacheDirectory = Path.Combine(_dir, "cache"),
            InfoLoggerEnabled = false,
        };
    }

    /// <summary>A sine at half scale with 10 ms fades, as a mono WAV file.</summary>
    private static byte[] Tone(double hz, float seconds)
    {
        int n = (int)(Rate * seconds), fade = Rate / 100;
        var clip = AudioClip.Create("tone", n, 1, Rate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
            samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / Rate) * Math.Min(1.0, Math.Min(i, n - 1 - i) / (double)fade));
        clip.SetData(samples, 0);
        return clip.ToWav();
    }

    /// <summary><paramref name="count"/> silent MPEG-1 layer III frames (128 kbit/s, 44.1 kHz, mono).</summary>
    private static byte[] SilentMp3(int count)
    {
        var d = new byte[417 * count]; // 144 * 128000 / 44100 bytes a frame
        for (int i = 0; i < count; i++)
            (d[i * 417], d[i * 417 + 1], d[i * 417 + 2], d[i * 417 + 3]) = (0xFF, 0xFB, 0x90, 0xC4);
        return d;
    }

    private readonly record struct Window(int Start, double P440, double P1568, double P660, double PC4, double Quiet, double Rms, double LeftRms, double RightRms)
    {
        public const int Size = Rate / 20; // 50 ms: 20 Hz bins, fine enough to part 440 from 392 (the music's G4)
    }

    /// <summary>Clearly there: well above the floor, and loud enough that no neighbour's leakage reaches it.</summary>
    private static bool Strong(double power, Window w) => power > 1e-4 && power > 100 * w.Quiet;

    private static List<Window> Windows(float[] mono, float[] left, float[] right)
    {
        var list = new List<Window>();
        for (int at = 0; at + Window.Size <= mono.Length; at += Window.Size)
        {
            ReadOnlySpan<float> m = mono.AsSpan(at, Window.Size);
            // 3000 Hz: a frequency no clip here plays, the floor everything is measured against.
            double quiet = Math.Max(Spectrum.Power(m, 3000, Rate), 1e-12);
            list.Add(new Window(at, Spectrum.Power(m, 440, Rate), Spectrum.Power(m, 1568, Rate), Spectrum.Power(m, 660, Rate),
                Spectrum.Power(m, 261.63, Rate), quiet, Spectrum.Rms(m),
                Spectrum.Rms(left.AsSpan(at, Window.Size)), Spectrum.Rms(right.AsSpan(at, Window.Size))));
        }
        return list;
    }

    private static string Describe(string what, List<Window> windows) =>
        $"too few {what}; per 50 ms window (start s: P440 P1568 P660 PC4 floor rms):\n" + string.Join("\n", windows.Select(w =>
            $"{w.Start / (double)Rate:F2}: {w.P440:E1} {w.P1568:E1} {w.P660:E1} {w.PC4:E1} {w.Quiet:E1} {w.Rms:F3}"));

    public void Dispose()
    {
        ProcessState.Reset();
        Directory.Delete(_dir, true);
    }
}
