using System.Runtime.InteropServices;
using Velko.UI;

namespace Velko.Raylib;

/// <summary>
/// What the window shows: a copy of the last drawn frame's commands, vertices, glyphs, GUI labels and
/// the versions of the textures it used, so a frame that would draw the same picture, or one that
/// differs in a small part (a scrolling notice), is told apart cheaply: a compare of a few kilobytes
/// against a full software-GL redraw.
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

    /// <summary>
    /// Where <paramref name="frame"/> differs from the frame drawn last, in window pixels counted from the
    /// bottom-left (empty when it draws the same picture), or null when it must be drawn whole: nothing
    /// drawn yet, another window size or background, or a different list of commands.
    /// </summary>
    public Rect? Damage(DrawList frame, Color background, int width, int height)
    {
        if (!_valid || width != _width || height != _height || background != _background)
            return null;
        IReadOnlyList<DrawCommand> commands = frame.Commands;
        if (commands.Count != _commands.Count)
            return null;
        ReadOnlySpan<UIVertex> verts = CollectionsMarshal.AsSpan(frame.VertexBuffer), oldVerts = CollectionsMarshal.AsSpan(_vertices);
        ReadOnlySpan<int> glyphs = CollectionsMarshal.AsSpan(frame.GlyphBuffer), oldGlyphs = CollectionsMarshal.AsSpan(_glyphs);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < commands.Count; i++)
        {
            DrawCommand c = commands[i], o = _commands[i];
            ReadOnlySpan<UIVertex> v = verts.Slice(c.VertexStart, c.VertexCount), ov = oldVerts.Slice(o.VertexStart, o.VertexCount);
            if (Same(c, o) && (c.Texture?.Version ?? 0) == _textureVersions[i]
                && MemoryMarshal.AsBytes(v).SequenceEqual(MemoryMarshal.AsBytes(ov))
                && glyphs.Slice(c.GlyphStart, c.GlyphCount).SequenceEqual(oldGlyphs.Slice(o.GlyphStart, o.GlyphCount)))
                continue;
            // Where it was and where it is now, each within its clip.
            if (!Add(v, c.Clip, ref x0, ref y0, ref x1, ref y1) | !Add(ov, o.Clip, ref x0, ref y0, ref x1, ref y1))
                return null;
        }
        if (x0 > x1)
            return new Rect(0, 0, 0, 0);
        // Whole pixels, one more on each side for filtering at the edges, within the window.
        float left = Math.Max(0, MathF.Floor(x0) - 1), bottom = Math.Max(0, MathF.Floor(y0) - 1);
        float right = Math.Min(width, MathF.Ceiling(x1) + 1), top = Math.Min(height, MathF.Ceiling(y1) + 1);
        return right <= left || top <= bottom ? new Rect(0, 0, 0, 0) : Rect.MinMaxRect(left, bottom, right, top);
    }

    // Everything but where its vertices and glyphs sit in the buffers (those move when an earlier command changes).
    private static bool Same(DrawCommand c, DrawCommand o) =>
        c.Kind == o.Kind && ReferenceEquals(c.Source, o.Source) && ReferenceEquals(c.Texture, o.Texture) && c.Tint == o.Tint
        && c.VertexCount == o.VertexCount && ReferenceEquals(c.Font, o.Font) && c.PixelSize.Equals(o.PixelSize)
        && string.Equals(c.Text, o.Text, StringComparison.Ordinal) && c.GlyphCount == o.GlyphCount
        && c.ScreenRect.Equals(o.ScreenRect) && Nullable.Equals(c.Clip, o.Clip) && c.SortingOrder == o.SortingOrder;

    // Grows the box by the vertices' bounds cut to the clip; false when a value is not finite (draw whole).
    private static bool Add(ReadOnlySpan<UIVertex> v, Rect? clip, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (v.Length == 0)
            return true;
        float a = float.MaxValue, b = float.MaxValue, c = float.MinValue, d = float.MinValue;
        foreach (UIVertex p in v)
        {
            a = Math.Min(a, p.Position.X);
            b = Math.Min(b, p.Position.Y);
            c = Math.Max(c, p.Position.X);
            d = Math.Max(d, p.Position.Y);
        }
        if (clip is Rect k)
        {
            a = Math.Max(a, k.XMin);
            b = Math.Max(b, k.YMin);
            c = Math.Min(c, k.XMax);
            d = Math.Min(d, k.YMax);
        }
        if (!float.IsFinite(a) || !float.IsFinite(b) || !float.IsFinite(c) || !float.IsFinite(d))
            return false;
        if (a > c || b > d)
            return true; // clipped away
        (x0, y0, x1, y1) = (Math.Min(x0, a), Math.Min(y0, b), Math.Max(x1, c), Math.Max(y1, d));
        return true;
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

}
