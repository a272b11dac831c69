namespace Velko;

/// <summary>Where two 3D colliders touch, as seen by <see cref="ThisCollider"/>: the normal points from the other collider towards this one.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
{
    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    /// <summary>Negative when the shapes overlap: minus the penetration depth.</summary>
    public float Separation { get; } = separation;

    public Collider ThisCollider { get; } = thisCollider;

    public Collider OtherCollider { get; } = otherCollider;
}
