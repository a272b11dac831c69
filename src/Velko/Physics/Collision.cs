namespace Velko;

/// <summary>The record a 3D collision hook receives: the other collider and the contact, seen from the receiver.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider other, Collider self, Rigidbody? otherBody, Vector3 relativeVelocity, ContactPoint contact)
    {
        Collider = other;
        ThisCollider = self;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        _contacts = [contact];
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's scene object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigidbody, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The receiver's velocity minus the other's.</summary>
    public Vector3 RelativeVelocity { get; }

    public int ContactCount => _contacts.Length;

    public ContactPoint[] Contacts => (ContactPoint[])_contacts.Clone();

    public ContactPoint GetContact(int index) => _contacts[index];
}
