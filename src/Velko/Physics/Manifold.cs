namespace Velko;

/// <summary>One contact of a pair: normal from the first shape towards the second, a point, and the depth.</summary>
internal struct Manifold
{
    public Vector3 Normal;
    public Vector3 Point;
    public float Depth;

    public void Flip() => Normal = -Normal;
}
