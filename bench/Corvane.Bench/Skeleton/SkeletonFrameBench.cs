using BenchmarkDotNet.Attributes;
using Velko;
using Velko.Skeleton;
using Velko.UI;

namespace Corvane.Bench.Skeleton;

/// <summary>
/// One headless frame with 20 copies of the sample hall's mascot playing its walk on a canvas, against the
/// same frame with the skeletons paused: their components disabled after the first pose, so the slot
/// images are still drawn but nothing is posed or placed again. Allocated is per frame (goal: 0).
/// </summary>
[MemoryDiagnoser]
public class SkeletonFrameBench
{
    private Velko.Player _player = null!;
    private readonly List<SkeletonGraphic> _heroes = new();

    [GlobalSetup(Target = nameof(Paused))]
    public void SetupPaused() => Setup(playing: false);

    [GlobalSetup(Target = nameof(Playing))]
    public void SetupPlaying() => Setup(playing: true);

    private void Setup(bool playing)
    {
        _player = Velko.Player.CreateHeadless();
        string dir = Path.Combine(FindRepo(), "samples", "hall", "Skeletons");
        SkeletonData data = SkeletonData.Parse(File.ReadAllText(Path.Combine(dir, "hero.skel.json")), _ => null);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("Hero" + i);
            go.AddComponent<RectTransform>();
            go.Transform.SetParent(canvas.Transform, false);
            go.SetActive(false);
            var hero = go.AddComponent<SkeletonGraphic>();
            hero.SkeletonData = data;
            hero.StartingAnimation = "walk";
            go.SetActive(true);
            _heroes.Add(hero);
        }
        _player.RunFrames(3);
        if (!playing)
        {
            foreach (SkeletonGraphic hero in _heroes)
                hero.Enabled = false;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true)]
    public void Paused() => _player.Step(1.0 / 60);

    [Benchmark]
    public void Playing() => _player.Step(1.0 / 60);

    private static string FindRepo()
    {
        for (string? d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "Corvane.slnx")))
                return d;
        }
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }
}
