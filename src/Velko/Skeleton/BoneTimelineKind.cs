namespace Velko.Skeleton;

/// <summary>What a bone timeline keys.</summary>
public enum BoneTimelineKind
{
    /// <summary>Degrees added to the setup rotation.</summary>
    Rotate,
    /// <summary>Offset added to the setup position.</summary>
    Translate,
    /// <summary>Factors applied to the setup scale.</summary>
    Scale,
}
