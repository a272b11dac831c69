namespace Velko;

/// <summary>Draws a sprite in the world at its transform, tinted by a colour and the material colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}
