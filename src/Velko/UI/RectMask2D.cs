namespace Velko.UI;

/// <summary>Clips the graphics below it to its rectangle (scroll viewports). Nested masks intersect.</summary>
public sealed class RectMask2D : Behaviour
{
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>The clip rectangle in screen pixels (bottom-left origin): the bounds of the world corners.</summary>
    public Rect ScreenRect
    {
        get
        {
            if (Transform is not RectTransform rt)
                return default;
            rt.GetWorldCorners(Corners);
            float xmin = Corners[0].X, xmax = Corners[0].X, ymin = Corners[0].Y, ymax = Corners[0].Y;
            for (int i = 1; i < 4; i++)
            {
                xmin = Math.Min(xmin, Corners[i].X);
                xmax = Math.Max(xmax, Corners[i].X);
                ymin = Math.Min(ymin, Corners[i].Y);
                ymax = Math.Max(ymax, Corners[i].Y);
            }
            return Rect.MinMaxRect(xmin, ymin, xmax, ymax);
        }
    }

    internal override void OnAttached()
    {
        if (GameObject.Transform is not RectTransform)
            GameObject.AddComponent<RectTransform>();
    }
}
