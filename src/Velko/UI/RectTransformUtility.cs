namespace Velko.UI;

/// <summary>Conversions between screen points and layout rectangles on screen canvases (screen pixels from the bottom-left).</summary>
public static class RectTransformUtility
{
    /// <summary>Whether the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);

    /// <summary>The screen point in the rectangle's local space (relative to its pivot). Always succeeds on a screen canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        Vector3 p = rect.InverseTransformPoint(new Vector3(screenPoint.X, screenPoint.Y, 0f));
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The screen point in world space (the same on a screen canvas).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint.X, screenPoint.Y, rect.Position.Z);
        return true;
    }

    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
