namespace Velko;

/// <summary>The record a 2D collision hook receives: the other collider and the contact, seen from the receiver.</summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D other, Collider2D self, Rigidbody2D? otherBody, Vector2 relativeVelocity, ContactPoint2D contact)
    {
        Collider = other;
        ThisCollider = self;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        _contacts = [contact];
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D ThisCollider { get; }

    /// <summary>The other collider's scene object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigidbody, or null for a static collider.</summary>
    public Rigidbody2D? Rigidbody { get; }

    /// <summary>The receiver's velocity minus the other's.</summary>
    public Vector2 RelativeVelocity { get; }

    public int ContactCount => _contacts.Length;

    public ContactPoint2D[] Contacts => (ContactPoint2D[])_contacts.Clone();

    public ContactPoint2D GetContact(int index) => _contacts[index];
}
