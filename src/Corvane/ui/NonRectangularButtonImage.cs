using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>An invisible image whose clickable area is the polygon collider on its object.</summary>
public class NonRectangularButtonImage : Image
{
    private PolygonCollider2D? areaPolygon;

    public PolygonCollider2D? Polygon => areaPolygon is { IsAlive: true } ? areaPolygon : areaPolygon = GetComponent<PolygonCollider2D>();

    /// <summary>Draws nothing: the image is only a hit area.</summary>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>Accepts a screen point inside the polygon. The canvas draws in screen space, so the point is its own world point.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera) =>
        Polygon is { } polygon && polygon.OverlapPoint(screenPoint);

    public override bool Raycast(Vector2 screenPoint) => base.Raycast(screenPoint) && IsRaycastLocationValid(screenPoint, null);
}
