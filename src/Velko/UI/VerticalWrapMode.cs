namespace Velko.UI;

/// <summary>What text does at the bottom edge of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are not shown.</summary>
    Truncate = 0,

    /// <summary>Lines run past the edge.</summary>
    Overflow = 1,
}
