namespace Velko.Tweening;

/// <summary>Which beat of the frame loop advances a tween. Scripts pass the numbers.</summary>
public enum TweenUpdateType
{
    /// <summary>Every frame, after the behaviours' Update.</summary>
    Normal = 0,
    /// <summary>Every frame, after the behaviours' LateUpdate.</summary>
    Late = 1,
    /// <summary>Every fixed step, after the behaviours' FixedUpdate.</summary>
    Fixed = 2,
}
