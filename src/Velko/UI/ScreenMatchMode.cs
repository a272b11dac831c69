namespace Velko.UI;

/// <summary>How a canvas that scales with the screen size meets a screen of another shape than its reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1) by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The canvas grows in one direction so the whole reference area stays on screen (nothing is cut off).</summary>
    Expand,

    /// <summary>The canvas shrinks in one direction so the reference area covers the screen.</summary>
    Shrink,
}
