namespace Velko;

/// <summary>Where a 3D ray met a collider.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;

    public Vector3 Point { get; } = point;

    /// <summary>The surface normal at the point, pointing out of the collider.</summary>
    public Vector3 Normal { get; } = normal;

    /// <summary>From the ray's origin to the point.</summary>
    public float Distance { get; } = distance;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
