namespace Corvane;

/// <summary>Where the console shows, in the order Tab goes through them.</summary>
public enum ConsolePlace
{
    /// <summary>The upper part of the screen (<see cref="DevConsole.HeightShare"/> of it), below the reload banner.</summary>
    Top,

    /// <summary>A few lines at the top, below the reload banner.</summary>
    ShortTop,

    /// <summary>A few lines at the bottom.</summary>
    ShortBottom,
}
