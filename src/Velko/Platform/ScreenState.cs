namespace Velko;

/// <summary>
/// One player's screen (<see cref="Player.Screen"/>; scripts reach it through <see cref="Screen"/>): the window
/// on a desktop, whose backend keeps the size current. A new player starts at 1280x720.
/// </summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public float Dpi { get; internal set; } = 96f;

    /// <summary>Seconds before the screen dims; <see cref="Screen.NeverSleep"/> or <see cref="Screen.SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = Screen.SystemSetting;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public bool FullScreen { get; set; }

    internal ScreenState()
    {
    }

    /// <summary>Asks for a window size; the window backend applies it.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a screen size.");
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }

    /// <summary>Raised when code asks for a new resolution; the window backend listens.</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Sets the current size (the window backend, or a headless run).</summary>
    public void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
