namespace Velko;

/// <summary>The screen (the window on a desktop). The window backend keeps the size current.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Seconds before the screen dims; <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool FullScreen { get; set; }

    /// <summary>Asks for a window size; the window backend applies it.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a screen size.");
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }

    /// <summary>Raised when code asks for a new resolution; the window backend listens.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Sets the current size (the window backend, or a headless run).</summary>
    public static void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
