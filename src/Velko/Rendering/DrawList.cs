using Velko.UI;

namespace Velko;

/// <summary>Everything one frame draws, in order: world sprites, then canvases, then GUI labels. Reused frame to frame.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _glyphs = new();
    private readonly List<GuiLabel> _labels = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public IReadOnlyList<int> Glyphs => _glyphs;

    public IReadOnlyList<GuiLabel> GuiLabels => _labels;

    /// <summary>The text draws of the frame.</summary>
    public IEnumerable<DrawCommand> Texts => _commands.Where(static c => c.Kind == DrawKind.Text);

    /// <summary>The textured quad draws of UI graphics.</summary>
    public IEnumerable<DrawCommand> Quads => _commands.Where(static c => c.Kind == DrawKind.Quads);

    public IEnumerable<DrawCommand> Sprites => _commands.Where(static c => c.Kind == DrawKind.Sprite);

    public void Clear()
    {
        _commands.Clear();
        _vertices.Clear();
        _glyphs.Clear();
        _labels.Clear();
    }

    internal List<UIVertex> VertexBuffer => _vertices;

    internal List<int> GlyphBuffer => _glyphs;

    internal void Add(DrawCommand command) => _commands.Add(command);

    internal void SetGuiLabels(IReadOnlyList<GuiLabel> labels)
    {
        _labels.Clear();
        for (int i = 0; i < labels.Count; i++)
            _labels.Add(labels[i]);
    }
}
