namespace Velko;

/// <summary>
/// What <see cref="Collider"/> and <see cref="Collider2D"/> share: the proxy the contact space keeps,
/// the trigger flag, joining and leaving the space with the component's enabled state, and the fields
/// every refresh copies, the body it moves with. Each world fills in its space and its placement. Main thread.
/// </summary>
public abstract class ContactShape<TBody> : Behaviour, IShapeOwner
    where TBody : PhysicsBody
{
    private protected ContactShape(ShapeKind kind)
    {
        Proxy = new ShapeProxy(this, kind);
    }

    internal ShapeProxy Proxy { get; }

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger { get; set; }

    private protected abstract ContactSpace Space { get; }

    /// <summary>The rigidbody this collider moves with (on its object or a parent), or null when static.</summary>
    public TBody? AttachedRigidbody => IsAlive ? GameObject.GetComponentInParent<TBody>() : null;

    protected sealed override void OnEnable() => Space.Add(Proxy);

    // The pairs stay until the next step, which raises their exits once.
    protected sealed override void OnDisable() => Space.Remove(Proxy);

    void IShapeOwner.RefreshProxy()
    {
        ShapeProxy p = Proxy;
        p.Trigger = IsTrigger;
        p.Layer = GameObject.Layer & 31;
        p.Body = AttachedRigidbody?.State;
        Place(p, Transform);
    }

    /// <summary>Sets the world shape from the transform; trigger, layer and body are already set.</summary>
    private protected abstract void Place(ShapeProxy p, Transform t);
}
