using BenchmarkDotNet.Attributes;
using Velko;
using Velko.UI;

namespace Corvane.Bench.Widgets;

/// <summary>
/// One headless frame of a scrolling grid view (four 150x90 cells a row in a 640x500 viewport, the content
/// moved 37 units a frame so line boundaries are crossed and nodes recycled) with 10², 10⁴ and 10⁶ items.
/// The Ratio column against 100 items is the figure: the goal is a flat cost (10⁶ at most 1.2).
/// </summary>
[MemoryDiagnoser]
public class GridViewScrollBench
{
    private Velko.Player _player = null!;
    private RectTransform _content = null!;
    private float _end;

    [Params(100, 10_000, 1_000_000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _player = Velko.Player.CreateHeadless();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var view = new GameObject("List");
        var rect = view.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(640, 500);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.MovementType = MovementType.Unrestricted;
        scroll.Inertia = false;
        _content = new GameObject("Content").AddComponent<RectTransform>();
        _content.SetParent(rect, false);
        scroll.Content = _content;
        var template = new GameObject("Item");
        var t = template.AddComponent<Image>();
        t.RectTransform.SizeDelta = new Vector2(150, 90);
        t.RectTransform.AnchorMin = t.RectTransform.AnchorMax = new Vector2(0, 1);
        var grid = view.AddComponent<UIGridView>();
        grid.viewPort = new Vector2(640, 500);
        grid.maxPerLine = 4;
        grid.rowSpace = 10;
        grid.childCount = Items;
        grid.item = template;
        _player.RunFrames(3);
        _end = _content.SizeDelta.Y - 500;
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true)]
    public void ScrolledFrame()
    {
        float y = _content.AnchoredPosition.Y + 37f;
        _content.AnchoredPosition = new Vector2(0, y > _end ? 0 : y);
        _player.Step(1.0 / 60);
    }
}
