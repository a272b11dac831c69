namespace Velko;

/// <summary>
/// A 3D contact shape on a scene object. It takes part in contacts while enabled and active; with a
/// <see cref="Rigidbody"/> on its object or a parent it moves with that body, without one it is
/// static. Contacts call the hooks <c>OnTriggerEnter/Stay/Exit(Collider)</c> and
/// <c>OnCollisionEnter/Stay/Exit(Collision)</c> on the behaviours of both objects. Main thread.
/// </summary>
public abstract class Collider : Behaviour, IShapeOwner
{
    private protected Collider(ShapeKind kind)
    {
        Proxy = new ShapeProxy(this, kind);
    }

    internal ShapeProxy Proxy { get; }

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The rigidbody this collider moves with (on its object or a parent), or null when static.</summary>
    public Rigidbody? AttachedRigidbody => IsAlive ? GameObject.GetComponentInParent<Rigidbody>() : null;

    protected sealed override void OnEnable() => GameObject.Owner.Physics.Space3D.Add(Proxy);

    // The pairs stay until the next step, which raises their exits once.
    protected sealed override void OnDisable() => GameObject.Owner.Physics.Space3D.Remove(Proxy);

    void IShapeOwner.RefreshProxy()
    {
        ShapeProxy p = Proxy;
        p.Trigger = IsTrigger;
        p.Layer = GameObject.Layer & 31;
        p.Body = AttachedRigidbody?.State;
        Transform t = Transform;
        Quaternion rotation = t.Rotation;
        Vector3 scale = t.LossyScale;
        p.C = t.Position + rotation * Vector3.Scale(scale, Center);
        p.A0 = rotation * Vector3.Right;
        p.A1 = rotation * Vector3.Up;
        p.A2 = rotation * Vector3.Forward;
        UpdateShape(p, new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }

    /// <summary>Fills the kind-specific world shape; centre and axes are already set.</summary>
    private protected abstract void UpdateShape(ShapeProxy p, Vector3 scale);
}
