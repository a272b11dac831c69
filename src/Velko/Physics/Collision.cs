namespace Velko;

/// <summary>The record a 3D collision hook receives: the other collider and the contact, seen from the receiver.</summary>
public sealed class Collision : CollisionRecord<Collider, Rigidbody, Vector3, ContactPoint>
{
    internal Collision(Collider other, Collider self, Rigidbody? otherBody, Vector3 relativeVelocity, ContactPoint contact)
        : base(other, self, otherBody, relativeVelocity, contact)
    {
    }
}
