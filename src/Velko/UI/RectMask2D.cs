namespace Velko.UI;

/// <summary>Clips the graphics below it to its rectangle (scroll viewports). Nested masks intersect.</summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>The clip rectangle in screen pixels (bottom-left origin): the bounds of the world corners.</summary>
    public Rect ScreenRect => Transform is RectTransform rt ? rt.WorldBounds() : default;

    internal override void OnAttached()
    {
        if (GameObject.Transform is not RectTransform)
            GameObject.AddComponent<RectTransform>();
    }
}
