namespace Velko;

/// <summary>
/// The view of the 2D world: orthographic, looking at <see cref="Position"/>, <see cref="OrthographicSize"/>
/// world units from the centre to the top of the screen. Screen points count pixels from the bottom-left.
/// </summary>
public static class Camera2D
{
    public static Vector2 Position { get; set; }

    public static float OrthographicSize { get; set; } = 5f;

    public static Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public static float PixelsPerUnit => Screen.Height / (2f * OrthographicSize);

    public static Vector2 WorldToScreenPoint(Vector3 world) =>
        new((world.X - Position.X) * PixelsPerUnit + Screen.Width / 2f, (world.Y - Position.Y) * PixelsPerUnit + Screen.Height / 2f);

    public static Vector3 ScreenToWorldPoint(Vector2 screen) =>
        new((screen.X - Screen.Width / 2f) / PixelsPerUnit + Position.X, (screen.Y - Screen.Height / 2f) / PixelsPerUnit + Position.Y, 0f);
}
