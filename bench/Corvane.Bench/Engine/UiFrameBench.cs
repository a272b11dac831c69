using BenchmarkDotNet.Attributes;
using Velko;
using Velko.UI;

namespace Corvane.Bench.Engine;

/// <summary>
/// One headless frame of a UI screen (100 images and 100 labels on a canvas, an event system raycasting
/// the pointer, the draw list recorded) against an empty frame. Allocated is per frame (goal: 0 once the
/// screen stands still).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private Velko.Player _player = null!;

    [Params(false, true)]
    public bool WithUi { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _player = Velko.Player.CreateHeadless();
        if (WithUi)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            for (int i = 0; i < 100; i++)
            {
                var image = new GameObject("Image" + i).AddComponent<Image>();
                image.Transform.SetParent(canvas.Transform, false);
                image.RectTransform.AnchoredPosition = new Vector2(i * 5 - 250, i * 3 - 150);
                var label = new GameObject("Label" + i).AddComponent<Text>();
                label.Transform.SetParent(image.Transform, false);
                label.Value = "第" + i + "行 line";
            }
            Input.SetMouseState(new Vector2(640, 360), 0);
        }
        _player.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true)]
    public void Frame() => _player.Step(1.0 / 60);
}
