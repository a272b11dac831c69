/*
 * Places children in equal cells: Shape turns the child count and a width into columns and rows,
 * and Block turns those into a size without padding. CalculatePreferred uses the current
 * rectangle's width and adds the padding, while Arrange uses the size it is given. Under Flexible
 * the two can therefore disagree on columns when those widths differ.
 */
namespace Velko.UI;

/// <summary>Children in a grid of equal cells, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridLayoutConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public GridLayoutConstraint Constraint
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    /// <summary>Columns (fixed column count) or rows (fixed row count); at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    protected override Vector2 CalculatePreferred(IReadOnlyList<RectTransform> children)
    {
        (int cols, int rows) = Shape(children.Count, RectTransform.Rect.Size.X);
        return Block(cols, rows) + new Vector2(Padding.Horizontal, Padding.Vertical);
    }

    protected override void Arrange(IReadOnlyList<RectTransform> children, Vector2 size)
    {
        (int cols, int rows) = Shape(children.Count, size.X);
        Vector2 start = BlockStart(size, Block(cols, rows));
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(children[i], start.X + col * (_cellSize.X + _spacing.X), start.Y + row * (_cellSize.Y + _spacing.Y), _cellSize);
        }
    }

    private (int Cols, int Rows) Shape(int count, float width)
    {
        int cols;
        switch (_constraint)
        {
            case GridLayoutConstraint.FixedColumnCount:
                cols = _constraintCount;
                break;
            case GridLayoutConstraint.FixedRowCount:
                // Rounds up: 7 children with a count of 3 give (7 + 2) / 3 = 3 columns.
                cols = Math.Max(1, (count + _constraintCount - 1) / _constraintCount);
                break;
            default:
                // A row of n cells has n - 1 gaps, so one extra spacing is added: width 320, cells
                // 100, spacing 10 and no padding give 330 / 110 = 3.
                float room = width - Padding.Horizontal + _spacing.X;
                // The added 0.001 keeps rounding from losing a column that fits exactly; the
                // minimum divisor avoids dividing by zero.
                cols = Math.Max(1, (int)MathF.Floor((room + 0.001f) / Math.Max(0.001f, _cellSize.X + _spacing.X)));
                break;
        }
        int rows = count == 0 ? 0 : (count + cols - 1) / cols;
        // Capping columns at the child count keeps empty columns out of the block that gets
        // aligned.
        return (Math.Min(cols, Math.Max(count, 1)), rows);
    }

    private Vector2 Block(int cols, int rows) => new(
        cols * _cellSize.X + Math.Max(0, cols - 1) * _spacing.X,
        rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y);
}
