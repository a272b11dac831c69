using System.Runtime.InteropServices;
using Velko.UI;

namespace Velko.Raylib;

/// <summary>
/// What the window shows: a copy of the last drawn frame's commands, vertices, glyphs, GUI labels and
/// the versions of the textures it used, so a frame that would draw the same picture can be told apart
/// cheaply (a compare of a few kilobytes against a full software-GL redraw).
/// </summary>
internal sealed class ShownFrame
{
    private readonly List<DrawCommand> _commands = new();
    private readonly List<int> _textureVersions = new();
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _glyphs = new();
    private readonly List<GuiLabel> _labels = new();
    private Color _background;
    private int _width, _height;
    private bool _valid;

    /// <summary>Whether <paramref name="frame"/> draws what was drawn last, on the same background and window size.</summary>
    public bool SceneMatches(DrawList frame, Color background, int width, int height)
    {
        if (!_valid || width != _width || height != _height || background != _background)
            return false;
        IReadOnlyList<DrawCommand> commands = frame.Commands;
        if (commands.Count != _commands.Count)
            return false;
        for (int i = 0; i < commands.Count; i++)
        {
            DrawCommand c = commands[i];
            // A texture's pixels may change in place: its version says so.
            if (!c.Equals(_commands[i]) || (c.Texture?.Version ?? 0) != _textureVersions[i])
                return false;
        }
        return Bytes(frame.VertexBuffer).SequenceEqual(Bytes(_vertices))
               && CollectionsMarshal.AsSpan(frame.GlyphBuffer).SequenceEqual(CollectionsMarshal.AsSpan(_glyphs));
    }

    /// <summary>Whether the GUI labels are the ones drawn last.</summary>
    public bool LabelsMatch(IReadOnlyList<GuiLabel> labels)
    {
        if (!_valid || labels.Count != _labels.Count)
            return false;
        for (int i = 0; i < labels.Count; i++)
        {
            if (!labels[i].Equals(_labels[i]))
                return false;
        }
        return true;
    }

    /// <summary>Remembers a frame that was just drawn.</summary>
    public void Take(DrawList frame, IReadOnlyList<GuiLabel> labels, Color background, int width, int height)
    {
        _commands.Clear();
        _textureVersions.Clear();
        for (int i = 0; i < frame.Commands.Count; i++)
        {
            _commands.Add(frame.Commands[i]);
            _textureVersions.Add(frame.Commands[i].Texture?.Version ?? 0);
        }
        _vertices.Clear();
        _vertices.AddRange(frame.VertexBuffer);
        _glyphs.Clear();
        _glyphs.AddRange(frame.GlyphBuffer);
        _labels.Clear();
        for (int i = 0; i < labels.Count; i++)
            _labels.Add(labels[i]);
        (_background, _width, _height, _valid) = (background, width, height, true);
    }

    /// <summary>Nothing is known of what the window shows (a frame whose scene could not be built).</summary>
    public void Forget() => _valid = false;

    private static ReadOnlySpan<byte> Bytes(List<UIVertex> list) => MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(list));
}
