namespace Corvane;

public partial class UIGridView
{
    /// <summary>Horizontal placement of a row's block in a vertical list.</summary>
    public enum HorizontalAlign
    {
        Left = 0,
        Middle = 1,
        Right = 2,
    }
}
