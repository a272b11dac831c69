namespace Velko.Skeleton;

/// <summary>A bone of the setup pose: its parent (-1 for the root) and its transform relative to the parent.</summary>
public sealed record BoneData(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);
