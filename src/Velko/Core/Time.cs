namespace Velko;

/// <summary>Frame time of the current player. Engine and client code read time only from here.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => Player.Current.InFixedStep ? Player.Current.FixedDeltaTime : Player.Current.DeltaTime;

    public static float UnscaledDeltaTime => Player.Current.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the player started, at the start of this frame.</summary>
    public static float Elapsed => (float)Player.Current.GameTime;

    /// <summary>Unscaled seconds since the player started, at the start of this frame.</summary>
    public static float UnscaledTime => (float)Player.Current.UnscaledTime;

    public static float FixedTime => (float)Player.Current.FixedTime;

    public static float FixedDeltaTime
    {
        get => Player.Current.FixedDeltaTime;
        set => Player.Current.FixedDeltaTime = value;
    }

    public static float MaximumDeltaTime
    {
        get => Player.Current.MaximumDeltaTime;
        set => Player.Current.MaximumDeltaTime = value;
    }

    public static int FrameCount => Player.Current.FrameCount;

    public static float TimeScale
    {
        get => Player.Current.TimeScale;
        set => Player.Current.TimeScale = value < 0f ? 0f : value;
    }

    /// <summary>Real seconds since the player started, read now (not at the frame start).</summary>
    public static float RealtimeSinceStartup => (float)Player.Current.RealtimeSinceStartup;

    public static double RealtimeSinceStartupPrecise => Player.Current.RealtimeSinceStartup;
}
