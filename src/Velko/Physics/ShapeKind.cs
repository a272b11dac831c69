namespace Velko;

/// <summary>The shapes the contact system knows; a 2D box is a four-point polygon.</summary>
internal enum ShapeKind
{
    Sphere,
    Box,
    Capsule,
    Circle,
    Polygon,
}
