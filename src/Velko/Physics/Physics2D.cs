namespace Velko;

/// <summary>The 2D world of the running player: gravity, the layer collision matrix and raycasts. Main thread.</summary>
public static class Physics2D
{
    private static PhysicsWorld World => Player.Current.Physics;

    public static Vector2 Gravity
    {
        get => World.Gravity2D;
        set => World.Gravity2D = value;
    }

    /// <summary>Whether 2D colliders on the two layers meet (they all do until told otherwise).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        World.Space2D.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.Space2D.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>The nearest collider on the ray within <paramref name="distance"/> (its collider is null when none); triggers count.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers) =>
        World.Raycast2D(origin, direction, distance, layerMask);

    /// <summary>Every collider on the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers) =>
        World.RaycastAll2D(origin, direction, distance, layerMask);
}
