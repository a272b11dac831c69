namespace Velko;

/// <summary>The 3D world of the running player: gravity, the layer collision matrix and raycasts. Main thread.</summary>
public static class Physics
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    private static PhysicsWorld World => Player.Current.Physics;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Whether colliders on the two layers meet (they all do until told otherwise).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        World.Space3D.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.Space3D.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/>; triggers count.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out hit);

    /// <summary>Whether the ray enters any collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>Every collider the ray enters, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask);
}
