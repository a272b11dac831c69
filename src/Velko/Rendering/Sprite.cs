namespace Velko;

/// <summary>
/// A rectangle of a texture with a pivot, a pixels-per-unit scale and a border for 9-slicing.
/// Rectangle and border are in texture pixels from the bottom-left corner.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's area of the texture, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot relative to the rectangle: (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>9-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Bounds => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the rectangle (0..1, bottom-left origin): min and max.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, default);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0
            || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f)
            throw new ArgumentOutOfRangeException(nameof(rect), rect,
                $"The sprite rectangle must lie inside the {texture.Width}x{texture.Height} texture.");
        if (pixelsPerUnit <= 0f)
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be above zero.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { Name = texture.Name };
    }

    /// <summary>A sprite covering the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    internal override void DestroyNow() => MarkDestroyed();
}
