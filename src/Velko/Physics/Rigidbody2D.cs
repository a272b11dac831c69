namespace Velko;

/// <summary>
/// Makes an object's 2D colliders (its own and its children's) move. Each fixed step a dynamic
/// body gains gravity times <see cref="GravityScale"/> and moves by its velocity, and is pushed out
/// of the non-trigger colliders it overlaps, losing the velocity into them. A kinematic body moves
/// by its velocity (or by its transform) and is never pushed. Main thread.
/// </summary>
public sealed class Rigidbody2D : PhysicsBody
{
    /// <summary>How much of the 2D world's gravity the body feels (0: none).</summary>
    public float GravityScale
    {
        get => State.GravityScale;
        set => State.GravityScale = value;
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => State.Velocity;
        set => State.Velocity = value;
    }

    /// <summary>Moves the body to a world position at once.</summary>
    public void MovePosition(Vector2 position) => Transform.Position = new Vector3(position.X, position.Y, Transform.Position.Z);
}
