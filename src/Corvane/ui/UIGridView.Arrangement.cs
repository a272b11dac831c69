namespace Corvane;

public partial class UIGridView
{
    /// <summary>Direction of lines and of scrolling.</summary>
    public enum Arrangement
    {
        /// <summary>Lines are columns; the list scrolls sideways.</summary>
        Horizontal = 0,

        /// <summary>Lines are rows; the list scrolls up and down.</summary>
        Vertical = 1,
    }
}
