namespace Velko.UI;

/// <summary>What a scroll view does when its content is dragged past the viewport's edges.</summary>
public enum MovementType
{
    /// <summary>The content goes wherever it is dragged.</summary>
    Unrestricted = 0,

    /// <summary>The content may go past the edges while dragged and springs back after.</summary>
    Elastic = 1,

    /// <summary>The content stops at the edges.</summary>
    Clamped = 2,
}
