namespace Velko.UI;

/// <summary>One vertex of a UI graphic: position in the graphic's local space, colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;

    /// <summary>Texture coordinate, (0, 0) at the texture's bottom-left.</summary>
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    public override readonly string ToString() => $"{Position} {Color} {Uv0}";
}
