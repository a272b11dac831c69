namespace Velko.UI;

/// <summary>What a pointer raycast hit: the graphic and its object, or nothing.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Vector2 ScreenPosition;

    /// <summary>Draw index on its canvas (higher draws later, on top).</summary>
    public int Depth;

    public int SortingOrder;

    public readonly bool IsValid => GameObject is not null;
}
