namespace Corvane;

/// <summary>The events of a skeletal animation that scripts can listen to.</summary>
public enum SpinEventType
{
    /// <summary>An animation entry starts.</summary>
    Start = 0,
    /// <summary>An entry completes one play-through.</summary>
    Complete = 1,
    /// <summary>An entry ends.</summary>
    End = 2,
}
