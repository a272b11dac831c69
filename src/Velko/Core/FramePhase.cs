namespace Velko;

/// <summary>The phases of one frame, in the order <see cref="Player"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle,
    /// <summary>Work handed over by other threads, scene loads, pending Start calls.</summary>
    Dispatch,
    FixedUpdate,
    Update,
    /// <summary>Invoke calls and frame tasks.</summary>
    Tasks,
    LateUpdate,
    Render,
    Gui,
    /// <summary>Presenting the frame, end-of-frame waits and deferred destroys.</summary>
    EndOfFrame,
}
