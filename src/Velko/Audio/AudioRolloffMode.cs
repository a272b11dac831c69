namespace Velko;

/// <summary>How a positional source gets quieter between its min and max distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain min/distance: halves with every doubling of the distance, as sound does in the open.</summary>
    Logarithmic,

    /// <summary>Gain falls in a straight line from 1 at the min distance to 0 at the max distance.</summary>
    Linear,
}
