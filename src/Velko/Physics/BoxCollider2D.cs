namespace Velko;

/// <summary>A rectangle, turned with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public BoxCollider2D() : base(ShapeKind.Polygon) { }

    /// <summary>Width and height in local space (before the object's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    private protected override void UpdateShape(ShapeProxy p, Frame2D frame)
    {
        float hx = MathF.Abs(Size.X) * 0.5f, hy = MathF.Abs(Size.Y) * 0.5f;
        p.EnsureVerts(4);
        p.Verts[0] = frame.Point(Offset + new Vector2(-hx, -hy));
        p.Verts[1] = frame.Point(Offset + new Vector2(hx, -hy));
        p.Verts[2] = frame.Point(Offset + new Vector2(hx, hy));
        p.Verts[3] = frame.Point(Offset + new Vector2(-hx, hy));
        p.FinishPolygon();
    }
}
