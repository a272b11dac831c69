namespace Velko;

/// <summary>What one recorded draw call draws.</summary>
public enum DrawKind
{
    /// <summary>A world sprite (one quad).</summary>
    Sprite = 0,

    /// <summary>A UI graphic's quads with a texture (images, plain rectangles).</summary>
    Quads = 1,

    /// <summary>A UI label: one quad per character, drawn with the font's glyphs.</summary>
    Text = 2,
}
