using BenchmarkDotNet.Attributes;
using Integration.Tests.Support;
using Velko;
using Velko.Assets;
using Velko.Raylib;

namespace Corvane.Bench.Sound;

/// <summary>
/// 200 one-shot effects started in one frame and ended in the next, through the sound manager,
/// against the same 200 plays on prepared sources (clip set, Play called: what the manager wraps).
/// The Ratio column is the manager's overhead (goal: at most 1.5 with a warm pool); Allocated / 200
/// is the bytes per play. "Pool40" keeps the manager's own pool of 40 idle sources, so 160 sources
/// are destroyed and made again every round. "device" plays through the raylib backend on a private
/// sound server's null sink (started here, ended by its pid); "null" is the headless backend, whose
/// play is almost free, so there the ratio is the manager's bookkeeping alone.
/// </summary>
[MemoryDiagnoser]
public class SoundPlayBench
{
    private const int Effects = 200;
    private const string Path = "Assets/Bundles/Hall/Sounds/click.wav";

    private string _root = "";
    private Velko.Player _player = null!;
    private SoundMgr _sound = null!;
    private AudioClip _clip = null!;
    private readonly List<AudioSource> _raw = new(Effects);
    private IAssetSystem _previous = null!;

    private PulseNullSink? _sink;

    [Params(200, 40)]
    public int Pool { get; set; }

    [Params("null", "device")]
    public string Backend { get; set; } = "null";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("corvane-bench-sound-").FullName;
        Directory.CreateDirectory(System.IO.Path.Combine(_root, "Sounds"));
        File.WriteAllBytes(System.IO.Path.Combine(_root, "Sounds", "click.wav"), AudioClip.Create("click", 441, 1, 44100).ToWav());
        IAudioBackend backend = new NullAudioBackend();
        if (Backend == "device")
        {
            _sink = PulseNullSink.TryStart(out string why) ?? throw new InvalidOperationException("no private sound server: " + why);
            _sink.UseInThisProcess();
            backend = RaylibAudioBackend.CreateOrNull();
            if (!backend.HasDevice)
                throw new InvalidOperationException("the raylib backend did not open on the private sound server");
        }
        _player = new Velko.Player(new PlayerOptions { Audio = backend });
        _previous = AssetSystem.Default;
        AssetSystem.Default = new AssetSystem { SimulationMode = true, SimulationDirectory = _root, SimulationPrefix = "Assets/Bundles/Hall" };
        AssetSystem.Default.InitializeAsync().Completion.Wait();
        new GameObject("ResMgr").AddComponent<ResMgr>();
        _sound = new GameObject("SoundMgr").AddComponent<SoundMgr>();
        _player.Step(0.02);
        _sound.poolCount = Pool;
        _clip = ResMgr.Instance!.LoadAudioClip(Path)!;
        var rawHost = new GameObject("Raw");
        for (int i = 0; i < Effects; i++)
        {
            AudioSource s = rawHost.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            _raw.Add(s);
        }
        for (int i = 0; i < 3; i++)
        {
            ManagerRound();
            RawRound();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        _sink?.Dispose();
        AssetSystem.Default = _previous;
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public void RawRound()
    {
        foreach (AudioSource s in _raw)
        {
            s.Clip = _clip;
            s.Volume = 1f;
            s.Loop = false;
            s.Play();
        }
        _player.Step(0.05); // longer than the clip: every effect ends in this frame
    }

    [Benchmark]
    public void ManagerRound()
    {
        for (int i = 0; i < Effects; i++)
            _sound.PlaySound(Path);
        _player.Step(0.05);
    }
}
