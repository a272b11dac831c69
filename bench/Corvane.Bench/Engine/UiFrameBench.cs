using BenchmarkDotNet.Attributes;
using Velko;
using Velko.UI;

namespace Corvane.Bench.Engine;

/// <summary>
/// One headless frame of a UI screen (100 images and 100 labels on a canvas, an event system raycasting
/// the pointer, the draw list recorded) against a hand-written frame with the same output: the pointer
/// tested against the same 200 screen rectangles and the same commands, vertices and glyphs copied into
/// a draw list. The Ratio column is what the engine's frame costs over emitting its result directly.
/// Allocated is per frame (goal: 0 once the screen stands still).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private Velko.Player _player = null!;
    private readonly DrawList _byHand = new();
    private DrawCommand[] _commands = [];
    private UIVertex[] _vertices = [];
    private int[] _glyphs = [];
    private readonly Vector2 _pointer = new(640, 360);

    [GlobalSetup]
    public void Setup()
    {
        _player = Velko.Player.CreateHeadless();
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
        Input.SetMouseState(_pointer, 0);
        _player.RunFrames(3);
        DrawList frame = ((HeadlessRenderBackend)_player.Renderer).LastFrame;
        _commands = [.. frame.Commands];
        _vertices = [.. frame.Vertices];
        _glyphs = [.. frame.Glyphs];
        if (_commands.Length < 200)
            throw new InvalidOperationException($"bench setup: the UI frame drew {_commands.Length} commands, not 200");
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true)]
    public int HandWrittenFrame()
    {
        int hits = 0;
        for (int i = _commands.Length - 1; i >= 0; i--)
        {
            if (_commands[i].ScreenRect.Contains(_pointer))
                hits++;
        }
        _byHand.Clear();
        _byHand.VertexBuffer.AddRange(_vertices);
        _byHand.GlyphBuffer.AddRange(_glyphs);
        for (int i = 0; i < _commands.Length; i++)
            _byHand.Add(_commands[i]);
        return hits;
    }

    [Benchmark]
    public void Frame() => _player.Step(1.0 / 60);
}
