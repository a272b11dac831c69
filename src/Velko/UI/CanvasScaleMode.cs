namespace Velko.UI;

/// <summary>How a canvas sizes its units on the screen (<see cref="Canvas.ScaleMode"/>).</summary>
public enum CanvasScaleMode
{
    /// <summary>A canvas unit is <see cref="Canvas.PixelScale"/> screen pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The layout made for <see cref="Canvas.ReferenceResolution"/> scales with the screen, per <see cref="Canvas.MatchMode"/>.</summary>
    ScaleWithScreenSize,

    /// <summary>A canvas unit is 1/<see cref="Canvas.ReferenceDpi"/> of an inch on the screen (<see cref="ScreenState.Dpi"/>).</summary>
    ConstantPhysicalSize,
}
