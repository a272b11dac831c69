namespace Velko;

/// <summary>A circle; the object's larger scale axis scales its radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public CircleCollider2D() : base(ShapeKind.Circle) { }

    public float Radius { get; set; } = 0.5f;

    private protected override void UpdateShape(ShapeProxy p, Frame2D frame)
    {
        p.C = frame.Point(Offset);
        p.R = MathF.Abs(Radius) * frame.MaxScale;
        p.SetSphereBounds();
    }
}
