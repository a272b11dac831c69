namespace Velko;

/// <summary>A box, oriented with its object.</summary>
public sealed class BoxCollider : Collider
{
    public BoxCollider() : base(ShapeKind.Box) { }

    /// <summary>Edge lengths in local space (before the object's scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    private protected override void UpdateShape(ShapeProxy p, Vector3 scale)
    {
        p.H = new Vector3(MathF.Abs(Size.X) * scale.X, MathF.Abs(Size.Y) * scale.Y, MathF.Abs(Size.Z) * scale.Z) * 0.5f;
        p.SetBoxBounds();
    }
}
