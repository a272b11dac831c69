namespace Velko.UI;

/// <summary>
/// A custom hit test for pointer raycasts: a component on a graphic's object (or an ancestor up to the
/// canvas) that rejects hits. Screen points are pixels from the bottom-left. Main thread.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
