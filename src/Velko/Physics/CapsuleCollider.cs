namespace Velko;

/// <summary>
/// A capsule: a segment along one local axis with a radius around it. <see cref="Height"/> is the
/// whole length, caps included; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;

    public CapsuleCollider() : base(ShapeKind.Capsule) { }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>The local axis the capsule runs along: 0 for X, 1 for Y, 2 for Z.</summary>
    public int Direction
    {
        get => _direction;
        set => _direction = value is >= 0 and <= 2
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
    }

    private protected override void UpdateShape(ShapeProxy p, Vector3 scale)
    {
        Vector3 axis = p.Axis(_direction);
        float along = _direction == 0 ? scale.X : _direction == 1 ? scale.Y : scale.Z;
        float across = _direction == 0 ? MathF.Max(scale.Y, scale.Z) : _direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        p.R = MathF.Abs(Radius) * across;
        float half = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - p.R);
        p.P0 = p.C - axis * half;
        p.P1 = p.C + axis * half;
        p.SetCapsuleBounds();
    }
}
