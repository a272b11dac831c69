namespace Velko;

/// <summary>Where a 2D ray met a collider; <see cref="Collider"/> is null when it met none.</summary>
public readonly struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance)
{
    public Collider2D? Collider { get; } = collider;

    public Vector2 Point { get; } = point;

    /// <summary>The surface normal at the point, pointing out of the collider (against the ray when it starts inside).</summary>
    public Vector2 Normal { get; } = normal;

    public float Distance { get; } = distance;

    public Transform? Transform => Collider?.Transform;

    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
