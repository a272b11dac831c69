namespace Velko.Tweening;

/// <summary>How a looping tween starts its next cycle. Scripts pass the numbers.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Odd cycles run backwards.</summary>
    Yoyo = 1,
    /// <summary>Each cycle continues from where the last one ended.</summary>
    Incremental = 2,
}
