using BenchmarkDotNet.Attributes;
using Velko;
using Velko.Skeleton;
using Velko.UI;

namespace Corvane.Bench.Skeleton;

/// <summary>
/// One headless frame with 20 copies of the sample hall's mascot playing its walk on a canvas, against the
/// same frame with the skeletons paused (time scale 0, so only the drawing stays). Allocated is per frame (goal: 0).
/// </summary>
[MemoryDiagnoser]
public class SkeletonFrameBench
{
    private Velko.Player _player = null!;
    private readonly List<SkeletonGraphic> _heroes = new();

    [Params(false, true)]
    public bool Playing { get; set; }

    [GlobalSetup]
    public void Setup()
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
            hero.TimeScale = Playing ? 1f : 0f;
            go.SetActive(true);
            _heroes.Add(hero);
        }
        _player.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark]
    public void Frame() => _player.Step(1.0 / 60);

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
