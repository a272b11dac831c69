namespace Velko;

/// <summary>
/// One draw call of a frame. Its vertices (in <see cref="DrawList.Vertices"/>) are in screen pixels from
/// the bottom-left, y up, in quads of four, top corners first.
/// </summary>
public readonly record struct DrawCommand
{
    public DrawKind Kind { get; init; }

    /// <summary>The component that asked for the draw.</summary>
    public Component Source { get; init; }

    public Texture2D? Texture { get; init; }

    /// <summary>Tint multiplied with every vertex colour.</summary>
    public Color Tint { get; init; }

    public int VertexStart { get; init; }

    public int VertexCount { get; init; }

    /// <summary>For text: the font, the size in screen pixels, the string, and the character of each quad (<see cref="DrawList.Glyphs"/>).</summary>
    public Font? Font { get; init; }

    public float PixelSize { get; init; }

    public string? Text { get; init; }

    public int GlyphStart { get; init; }

    public int GlyphCount { get; init; }

    /// <summary>The graphic's screen rectangle (bottom-left origin).</summary>
    public Rect ScreenRect { get; init; }

    /// <summary>Screen clip rectangle from rect masks, or null.</summary>
    public Rect? Clip { get; init; }

    /// <summary>The sprite shape this draw is clipped to (a <see cref="UI.Mask"/> above it), or null.</summary>
    public DrawMask? Mask { get; init; }

    /// <summary>The canvas sorting order or the renderer's order in layer.</summary>
    public int SortingOrder { get; init; }
}
