namespace Velko;

/// <summary>The record a 2D collision hook receives: the other collider and the contact, seen from the receiver.</summary>
public sealed class Collision2D : CollisionRecord<Collider2D, Rigidbody2D, Vector2, ContactPoint2D>
{
    internal Collision2D(Collider2D other, Collider2D self, Rigidbody2D? otherBody, Vector2 relativeVelocity, ContactPoint2D contact)
        : base(other, self, otherBody, relativeVelocity, contact)
    {
    }
}
