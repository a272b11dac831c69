namespace Velko;

/// <summary>
/// The shape a draw is clipped to: the alpha of <see cref="Uv"/> of <see cref="Texture"/> stretched over
/// <see cref="ScreenRect"/> (screen pixels, bottom-left origin). Outside the rectangle nothing is drawn.
/// </summary>
public readonly record struct DrawMask(Component Source, Texture2D Texture, Rect ScreenRect, Rect Uv)
{
    /// <summary>Alpha at or above which a point is inside the shape, for hit tests.</summary>
    public const float HitAlpha = 0.5f;

    /// <summary>Whether a screen point is inside the shape: in the rectangle, where the shape is opaque.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!ScreenRect.Contains(screenPoint) || ScreenRect.Width <= 0f || ScreenRect.Height <= 0f)
            return false;
        if (Texture.RawData.IsEmpty)
            return true;
        float u = Uv.X + (screenPoint.X - ScreenRect.X) / ScreenRect.Width * Uv.Width;
        float v = Uv.Y + (screenPoint.Y - ScreenRect.Y) / ScreenRect.Height * Uv.Height;
        int x = Math.Clamp((int)(u * Texture.Width), 0, Texture.Width - 1);
        int y = Math.Clamp((int)(v * Texture.Height), 0, Texture.Height - 1);
        return Texture.GetPixel32(x, y).A >= HitAlpha * 255f;
    }
}
