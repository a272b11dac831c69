namespace Velko;

/// <summary>
/// The current player's screen (<see cref="Player.Screen"/>), under the names scripts use. Reads with no
/// player running see a new player's screen; changes need a player. See <see cref="ScreenState"/>.
/// </summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    // What a new player's screen reads; never changed, since every change goes to a running player.
    private static readonly ScreenState Fresh = new();

    private static ScreenState Read => Player.HasCurrent ? Player.Current.Screen : Fresh;

    private static ScreenState Write => Player.Current.Screen;

    public static int Width => Read.Width;

    public static int Height => Read.Height;

    public static float Dpi => Read.Dpi;

    /// <summary>Seconds before the screen dims; <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => Read.SleepTimeout;
        set => Write.SleepTimeout = value;
    }

    public static ScreenOrientation Orientation
    {
        get => Read.Orientation;
        set => Write.Orientation = value;
    }

    public static bool FullScreen
    {
        get => Read.FullScreen;
        set => Write.FullScreen = value;
    }

    /// <summary>Asks for a window size; the window backend applies it.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) => Write.SetResolution(width, height, fullScreen);

    /// <summary>Raised when code asks the current player for a new resolution; the window backend listens.</summary>
    public static event Action<int, int, bool>? ResolutionRequested
    {
        add => Write.ResolutionRequested += value;
        remove => Write.ResolutionRequested -= value;
    }

    /// <summary>Sets the current size (the window backend, or a headless run).</summary>
    public static void SetSize(int width, int height) => Write.SetSize(width, height);
}
