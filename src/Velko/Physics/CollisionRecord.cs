namespace Velko;

/// <summary>
/// What <see cref="Collision"/> and <see cref="Collision2D"/> share: the other collider, its body and
/// the contact, seen from the receiver. The two worlds differ only in their vector and shape types.
/// </summary>
public abstract class CollisionRecord<TCollider, TBody, TVector, TContact>
    where TCollider : Component
    where TBody : Component
    where TContact : struct
{
    private readonly TContact[] _contacts;

    private protected CollisionRecord(TCollider other, TCollider self, TBody? otherBody, TVector relativeVelocity, TContact contact)
    {
        Collider = other;
        ThisCollider = self;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        _contacts = [contact];
    }

    /// <summary>The other collider.</summary>
    public TCollider Collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public TCollider ThisCollider { get; }

    /// <summary>The other collider's scene object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigidbody, or null for a static collider.</summary>
    public TBody? Rigidbody { get; }

    /// <summary>The receiver's velocity minus the other's.</summary>
    public TVector RelativeVelocity { get; }

    public int ContactCount => _contacts.Length;

    public TContact[] Contacts => (TContact[])_contacts.Clone();

    public TContact GetContact(int index) => _contacts[index];
}
