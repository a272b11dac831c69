/*
 * Checks where layout groups place their children and when they rebuild. Group and Child build a
 * small hierarchy under a canvas, the test sets the options, and a player step runs the layout
 * before positions are read. TopLeft turns the resulting anchored positions into offsets from the
 * group's top-left corner with y pointing down, so expected values read like padding plus cells
 * plus spacing.
 */
using Velko.UI;

namespace Velko.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly Canvas _canvas;

    public LayoutGroupTests()
    {
        Screen.SetSize(800, 600);
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() => _player.Dispose();

    private T Group<T>(Vector2 size) where T : LayoutGroup, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetParent(_canvas.Transform, false);
        var group = go.AddComponent<T>();
        group.RectTransform.SizeDelta = size;
        return group;
    }

    private static RectTransform Child(LayoutGroup group, Vector2 size)
    {
        var rt = new GameObject("child").AddComponent<RectTransform>();
        rt.SetParent(group.Transform, false);
        // The child has no component besides its RectTransform, so this size is the one the
        // vertical group stacks by.
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>The child's top-left corner relative to the group's top-left, y down.</summary>
    private static Vector2 TopLeft(RectTransform child)
    {
        Vector2 p = child.AnchoredPosition;
        // Holds only while the child is anchored at the group's top-left, where SizeDelta is also
        // its size. A 100 by 20 child with a centred pivot at (150, -15) gives 150 - 50 = 100 and
        // -(-15 + 10) = 5.
        return new Vector2(p.X - child.Pivot.X * child.SizeDelta.X, -(p.Y + (1 - child.Pivot.Y) * child.SizeDelta.Y));
    }

    [Fact]
    public void A_vertical_group_stacks_with_padding_and_spacing_and_its_fitter_takes_the_height_only_when_dirty()
    {
        var group = Group<VerticalLayoutGroup>(new Vector2(300, 50));
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 4;
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitterMode.PreferredSize;
        RectTransform a = Child(group, new Vector2(100, 20)), b = Child(group, new Vector2(200, 30));
        _player.RunFrames(3);

        Assert.Equal(new Vector2(100, 5), TopLeft(a)); // centred across: 10 + (280 − 200)/2 + (200 − 100)/2
        // The wider child fills the centred block, so x is 10 + 40 = 50; y is 5 + 20 + 4 = 29.
        Assert.Equal(new Vector2(50, 29), TopLeft(b));
        // Padding, both children and one gap: 5 + 20 + 4 + 30 + 5 = 64. The width has no fit mode
        // and stays 300.
        Assert.Equal(new Vector2(300, 64), group.RectTransform.SizeDelta);
        // Ten idle frames must not add a rebuild; a layout that dirtied itself would show up here.
        int rebuilds = group.RebuildCount;
        _player.RunFrames(10);
        Assert.Equal(rebuilds, group.RebuildCount);

        Child(group, new Vector2(50, 10));
        _player.Step(1.0 / 60);
        // The third child adds its height and one more gap: 64 + 4 + 10 = 78.
        Assert.Equal(78, group.RectTransform.SizeDelta.Y);
        b.GameObject.SetActive(false);
        _player.Step(1.0 / 60);
        // An inactive child gives up its gap as well as its height: 78 - 30 - 4 = 44.
        Assert.Equal(44, group.RectTransform.SizeDelta.Y);
    }

    /// <summary>
    /// A cell step is 40 + 2 = 42 across and 30 + 3 = 33 down. With two fixed rows, child 3 lands
    /// in column 3 at x = 126, beyond the group's width, since a fixed count is not cut to fit.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutConstraint.FixedColumnCount, 3, 4, 42f, 33f)] // 3 columns: the fifth child is in row 1, column 1
    [InlineData(GridLayoutConstraint.FixedRowCount, 2, 3, 126f, 0f)]    // 7 children in 2 rows make 4 columns
    [InlineData(GridLayoutConstraint.Flexible, 0, 3, 0f, 33f)]          // 126 wide fits 3 cells of 40 with 2 between
    public void A_grid_fills_rows_by_its_constraint(GridLayoutConstraint constraint, int count, int child, float x, float y)
    {
        var group = Group<GridLayoutGroup>(new Vector2(126, 200));
        group.CellSize = new Vector2(40, 30);
        group.Spacing = new Vector2(2, 3);
        group.Constraint = constraint;
        group.ConstraintCount = count;
        // ToList runs the lazy Select at once, so all seven children exist before the step. They
        // start at size zero, which makes the 40 by 30 checked below the grid's doing.
        var children = Enumerable.Range(0, 7).Select(_ => Child(group, Vector2.Zero)).ToList();
        _player.Step(1.0 / 60);

        Assert.Equal(new Vector2(40, 30), children[child].SizeDelta);
        Assert.Equal(new Vector2(x, y), TopLeft(children[child]));
    }
}
