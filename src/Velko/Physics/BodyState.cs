namespace Velko;

/// <summary>What a rigidbody tells the contact system: how it moves and where it is.</summary>
internal sealed class BodyState
{
    public BodyState(Component owner) => Owner = owner;

    public readonly Component Owner;
    public bool Kinematic;
    public bool UseGravity = true;
    public float GravityScale = 1f;
    public Vector3 Velocity;

    public bool IsDynamic => !Kinematic;
}
