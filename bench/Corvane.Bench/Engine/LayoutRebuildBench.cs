using BenchmarkDotNet.Attributes;
using Velko;
using Velko.UI;

namespace Corvane.Bench.Engine;

/// <summary>
/// Rebuilding a grid layout of 200 children (fixed 10 columns) against a hand-written loop that places the
/// same children at the same cells. The Ratio column is what the layout group costs over placing by hand.
/// </summary>
[MemoryDiagnoser]
public class LayoutRebuildBench
{
    private const int Children = 200;

    private Velko.Player _player = null!;
    private GridLayoutGroup _group = null!;
    private readonly List<RectTransform> _children = new(Children);
    private float _nudge;

    [GlobalSetup]
    public void Setup()
    {
        _player = Velko.Player.CreateHeadless();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Grid");
        go.Transform.SetParent(canvas.Transform, false);
        _group = go.AddComponent<GridLayoutGroup>();
        _group.RectTransform.SizeDelta = new Vector2(1200, 700);
        _group.CellSize = new Vector2(100, 30);
        _group.Spacing = new Vector2(4, 4);
        _group.Constraint = GridLayoutConstraint.FixedColumnCount;
        _group.ConstraintCount = 10;
        for (int i = 0; i < Children; i++)
        {
            var rt = new GameObject("Cell" + i).AddComponent<RectTransform>();
            rt.SetParent(go.Transform, false);
            _children.Add(rt);
        }
        _player.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true)]
    public void HandPlaced()
    {
        // The same cells, with a shifted start so every child is really moved.
        _nudge = _nudge == 0f ? 1f : 0f;
        var topLeft = new Vector2(0, 1);
        for (int i = 0; i < _children.Count; i++)
        {
            RectTransform c = _children[i];
            // Written the way the group writes them: a value already in place is not set again.
            if (c.AnchorMin != topLeft) c.AnchorMin = topLeft;
            if (c.AnchorMax != topLeft) c.AnchorMax = topLeft;
            var size = new Vector2(100, 30);
            if (!c.SizeDelta.Equals(size)) c.SizeDelta = size;
            int col = i % 10, row = i / 10;
            var at = new Vector2(_nudge + col * 104 + c.Pivot.X * 100, -(row * 34 + (1 - c.Pivot.Y) * 30));
            if (!c.AnchoredPosition.Equals(at)) c.AnchoredPosition = at;
        }
    }

    [Benchmark]
    public void LayoutRebuild()
    {
        _nudge = _nudge == 0f ? 1f : 0f;
        _group.Padding = new RectOffset((int)_nudge, 0, 0, 0);
        _group.RebuildIfDirty();
    }
}
