namespace Velko;

/// <summary>
/// Makes an object's 3D colliders (its own and its children's) move. Each fixed step a dynamic
/// body gains gravity (when <see cref="UseGravity"/>) and moves by its velocity, and is pushed out
/// of the non-trigger colliders it overlaps, losing the velocity into them. A kinematic body moves
/// by its velocity (or by its transform) and is never pushed. Main thread.
/// </summary>
public sealed class Rigidbody : PhysicsBody
{
    public bool UseGravity
    {
        get => State.UseGravity;
        set => State.UseGravity = value;
    }

    /// <summary>World units per second.</summary>
    public Vector3 Velocity
    {
        get => State.Velocity;
        set => State.Velocity = value;
    }

    /// <summary>Moves the body to a world position at once.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
}
