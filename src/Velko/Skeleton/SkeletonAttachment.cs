namespace Velko.Skeleton;

/// <summary>An image placed in a bone's space: offset, turn (degrees) and size in pixels.</summary>
public sealed record SkeletonAttachment(string Name, Sprite? Sprite, float X, float Y, float Rotation, float Width, float Height);
