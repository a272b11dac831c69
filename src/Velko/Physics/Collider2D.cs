namespace Velko;

/// <summary>
/// A 2D contact shape in the object's XY plane (rotation about Z). It takes part in contacts while
/// enabled and active; with a <see cref="Rigidbody2D"/> on its object or a parent it moves with that
/// body, without one it is static. Contacts call <c>OnTriggerEnter2D/Stay2D/Exit2D(Collider2D)</c>
/// and <c>OnCollisionEnter2D/Stay2D/Exit2D(Collision2D)</c> on the behaviours of both objects. Main thread.
/// </summary>
public abstract class Collider2D : ContactShape<Rigidbody2D>
{
    private protected Collider2D(ShapeKind kind)
        : base(kind)
    {
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    private protected sealed override ContactSpace Space => GameObject.Owner.Physics.Space2D;

    /// <summary>Whether the world point (x, y) lies in the shape, edges included.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        ((IShapeOwner)this).RefreshProxy();
        return Contains(Proxy, point);
    }

    private protected virtual bool Contains(ShapeProxy p, Vector2 point) =>
        p.Kind == ShapeKind.Circle ? (point - (Vector2)p.C).SqrMagnitude <= p.R * p.R : Overlap2D.Contains(p, point);

    private protected sealed override void Place(ShapeProxy p, Transform t)
    {
        Vector3 right = t.Rotation * Vector3.Right;
        UpdateShape(p, new Frame2D(t.Position, new Vector2(right.X, right.Y).Normalized, t.LossyScale));
    }

    /// <summary>Fills the kind-specific world shape.</summary>
    private protected abstract void UpdateShape(ShapeProxy p, Frame2D frame);

    /// <summary>Local to world in the plane: scale, then rotate, then move.</summary>
    private protected readonly struct Frame2D(Vector3 position, Vector2 right, Vector3 scale)
    {
        public readonly Vector2 Position = position;
        public readonly Vector2 Right = right.SqrMagnitude > 0f ? right : Vector2.Right;
        public readonly Vector2 Scale = scale;

        public Vector2 Point(Vector2 local)
        {
            float x = local.X * Scale.X, y = local.Y * Scale.Y;
            return new Vector2(Position.X + Right.X * x - Right.Y * y, Position.Y + Right.Y * x + Right.X * y);
        }

        public float MaxScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
    }
}
