namespace Velko;

/// <summary>A sphere; the object's largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    public SphereCollider() : base(ShapeKind.Sphere) { }

    public float Radius { get; set; } = 0.5f;

    private protected override void UpdateShape(ShapeProxy p, Vector3 scale)
    {
        p.R = MathF.Abs(Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        p.SetSphereBounds();
    }
}
