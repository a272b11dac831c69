namespace Velko;

/// <summary>
/// What <see cref="Rigidbody"/> and <see cref="Rigidbody2D"/> share: the state the contact system
/// moves, the kinematic flag and joining the world when attached. Main thread.
/// </summary>
public abstract class PhysicsBody : Component
{
    internal BodyState State { get; }

    private protected PhysicsBody()
    {
        State = new BodyState(this);
    }

    public bool IsKinematic
    {
        get => State.Kinematic;
        set => State.Kinematic = value;
    }

    internal sealed override void OnAttached() => GameObject.Owner.Physics.AddBody(State);
}
