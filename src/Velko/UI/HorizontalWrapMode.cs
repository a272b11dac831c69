namespace Velko.UI;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break onto the next line (at a space when the line has one, else at the character).</summary>
    Wrap = 0,

    /// <summary>Run past the edge.</summary>
    Overflow = 1,
}
