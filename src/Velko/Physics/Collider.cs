namespace Velko;

/// <summary>
/// A 3D contact shape on a scene object. It takes part in contacts while enabled and active; with a
/// <see cref="Rigidbody"/> on its object or a parent it moves with that body, without one it is
/// static. Contacts call the hooks <c>OnTriggerEnter/Stay/Exit(Collider)</c> and
/// <c>OnCollisionEnter/Stay/Exit(Collision)</c> on the behaviours of both objects. Main thread.
/// </summary>
public abstract class Collider : ContactShape<Rigidbody>
{
    private protected Collider(ShapeKind kind)
        : base(kind)
    {
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    private protected sealed override ContactSpace Space => GameObject.Owner.Physics.Space3D;

    private protected sealed override void Place(ShapeProxy p, Transform t)
    {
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
