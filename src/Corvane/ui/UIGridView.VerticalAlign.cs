namespace Corvane;

public partial class UIGridView
{
    /// <summary>Vertical placement of a column's block in a horizontal list.</summary>
    public enum VerticalAlign
    {
        Top = 0,
        Middle = 1,
        Bottom = 2,
    }
}
