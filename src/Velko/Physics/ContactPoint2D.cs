namespace Velko;

/// <summary>Where two 2D colliders touch, as seen by <see cref="ThisCollider"/>: the normal points from the other collider towards this one.</summary>
public readonly struct ContactPoint2D(Vector2 point, Vector2 normal, float separation, Collider2D thisCollider, Collider2D otherCollider)
{
    public Vector2 Point { get; } = point;

    public Vector2 Normal { get; } = normal;

    /// <summary>Negative when the shapes overlap: minus the penetration depth.</summary>
    public float Separation { get; } = separation;

    public Collider2D ThisCollider { get; } = thisCollider;

    public Collider2D OtherCollider { get; } = otherCollider;
}
