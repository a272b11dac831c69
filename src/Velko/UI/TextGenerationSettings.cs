namespace Velko.UI;

/// <summary>Everything the text generator needs to lay out a string.</summary>
public struct TextGenerationSettings
{
    public Font? Font;
    public int FontSize;
    public Color Color;
    public float LineSpacing;
    public TextAnchor TextAnchor;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>Size of the rectangle to fill.</summary>
    public Vector2 GenerationExtents;

    /// <summary>Pivot of the rectangle: the generated positions are relative to it.</summary>
    public Vector2 Pivot;

    /// <summary>Read markup tags (color, b, i, size): they take no room and are not drawn; color tints what follows.</summary>
    public bool RichText;
}
