/*
 * Checks UIGridView, a scrolling grid that reuses a small pool of item nodes, by what it reports
 * to a Lua listener and where it puts its nodes. The constructor builds a canvas, a scroll view
 * with content and a 100 by 100 item template; Grid() then adds the component and steps one frame
 * so that it is built. ScrollTo moves the content and steps again, and Reports() drains the
 * indexes the listener has received. Because Reports() empties the list, tests also call it just
 * to discard what earlier steps produced.
 */
using Corvane.Tests.Support;
using Tether;
using Velko;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class UIGridViewTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly LuaState _lua = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly GameObject _template;

    public UIGridViewTests()
    {
        Screen.SetSize(800, 600);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var view = new GameObject("List");
        var viewRect = view.AddComponent<RectTransform>();
        viewRect.SetParent(canvas.Transform, false);
        viewRect.Pivot = new Vector2(0, 1);
        viewRect.SizeDelta = new Vector2(400, 500);
        _scroll = view.AddComponent<ScrollRect>();
        // Free movement without inertia keeps the content where a test puts it, even above the top
        // at -50.
        _scroll.MovementType = MovementType.Unrestricted;
        _scroll.Inertia = false;
        _content = new GameObject("Content").AddComponent<RectTransform>();
        _content.SetParent(viewRect, false);
        _scroll.Content = _content;
        _template = new GameObject("Item");
        var itemRect = _template.AddComponent<RectTransform>();
        itemRect.SizeDelta = new Vector2(100, 100);
        // Anchored at the content's top-left, so resizing the content does not move the items.
        itemRect.AnchorMin = itemRect.AnchorMax = new Vector2(0, 1);
        // Records only the index; Reports() swaps in a fresh table after reading.
        _lua.DoString("reports = {} function report(node, i) reports[#reports + 1] = i end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// Sets the fields and the listener before the first frame, so the build already uses them and
    /// its reports are caught. A horizontal grid gets the viewport with its sides swapped.
    /// </summary>
    private UIGridView Grid(int count, int perLine = 1, UIGridView.Arrangement arrangement = UIGridView.Arrangement.Vertical)
    {
        var grid = _scroll.GameObject.AddComponent<UIGridView>();
        grid.viewPort = arrangement == UIGridView.Arrangement.Vertical ? new Vector2(400, 500) : new Vector2(500, 400);
        grid.maxPerLine = perLine;
        grid.childCount = count;
        grid.arrangement = arrangement;
        grid.item = _template;
        grid.AddChangeItemListener(_lua.GetFunction("report"));
        _player.Step(1.0 / 60);
        return grid;
    }

    /// <summary>The indexes reported since the last call.</summary>
    private List<int> Reports()
    {
        var text = (string)_lua.DoString("local s = table.concat(reports, ',') reports = {} return s")[0]!;
        // Splitting an empty string gives one empty piece, which int.Parse would reject, so no
        // reports is handled apart.
        return text.Length == 0 ? new List<int>() : text.Split(',').Select(int.Parse).ToList();
    }

    private void ScrollTo(float y)
    {
        // Keeps X and lets one frame pass, in which the grid reacts to the new position.
        _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, y);
        _player.Step(1.0 / 60);
    }

    /// <summary>
    /// Pooled nodes may be inactive, so only the active ones count as shown.
    /// </summary>
    private List<Transform> ActiveNodes() =>
        Enumerable.Range(0, _content.ChildCount).Select(_content.GetChild).Where(t => t.GameObject.ActiveSelf).ToList();

    [Fact]
    public void A_vertical_grid_keeps_a_pool_of_the_visible_lines_plus_one_and_reports_only_what_enters()
    {
        Grid(1000, perLine: 2);
        Assert.Equal(12, _content.ChildCount); // ceil(500 / 100) + 1 = 6 lines of 2
        Assert.Equal(new Vector2(400, 50000), _content.SizeDelta); // 500 lines
        List<int> first = Reports();
        Assert.Equal(Enumerable.Range(0, 12), first.TakeLast(12)); // the build's last step reports line 0

        ScrollTo(99);   // within the first line: nothing
        Assert.Empty(Reports());
        ScrollTo(100);  // crosses one boundary: exactly the two that entered
        Assert.Equal(new[] { 12, 13 }, Reports());
        Transform node12 = ActiveNodes().Single(t => t.GameObject.Name == "12");
        Assert.Equal(new Vector3(0, -600, 0), node12.LocalPosition);
        Assert.Equal(new Vector3(100, -600, 0), ActiveNodes().Single(t => t.GameObject.Name == "13").LocalPosition);
        ScrollTo(-50);  // pulled beyond the top: line floor(0.1 / 100) = 0
        Assert.Equal(new[] { 0, 1 }, Reports());
    }

    [Fact]
    public void Scrolling_a_hundred_thousand_items_end_to_end_never_grows_the_pool_and_reports_each_appearance_once()
    {
        UIGridView grid = Grid(100_000, perLine: 4);
        Reports();
        // The pool at the top: 6 lines of 4 items, indexes 0 to 23.
        var visible = new HashSet<int>(Enumerable.Range(0, 24));
        // 100,000 items at 4 a line are 25,000 lines of 100, less the 500 of the viewport: the
        // furthest useful scroll position.
        float end = 25_000 * 100 - 500;
        // A step of 130 is more than one line, so some moves cross one boundary and others two.
        // The extra 130 in the bound guarantees a last pass clamped to the end.
        for (float y = 130; y <= end + 130; y += 130)
        {
            ScrollTo(Math.Min(y, end));
            List<Transform> active = ActiveNodes();
            Assert.True(_content.ChildCount <= 24, $"the pool grew to {_content.ChildCount}");
            var now = new HashSet<int>(active.Select(t => int.Parse(t.GameObject.Name)));
            Assert.Equal(active.Count, now.Count); // no index twice
            List<int> reported = Reports();
            // What should have been reported is worked out separately from the node names: the
            // indexes active now that were not before, in rising order.
            var entered = now.Except(visible).Order().ToList();
            Assert.Equal(entered, reported);
            visible = now;
        }
        Assert.Contains(99_999, visible);
        // Nothing has moved, yet a refresh reports all visible items again.
        grid.RefreshViewItem();
        Assert.Equal(visible.Order(), Reports());
    }

    [Fact]
    public void Count_changes_report_everything_visible_and_the_edges_of_the_operations_hold()
    {
        UIGridView grid = Grid(0);
        grid.marginTop = 10;
        grid.marginBottom = 20;
        grid.rowSpace = 5;
        grid.ReBuild();
        // The same formula as for a filled list: 10 + 20 + 0 * 100 + (0 - 1) * 5 = 25.
        Assert.Equal(25, _content.SizeDelta.Y); // an empty list: margins less one space
        Assert.Empty(Reports());
        // Removing from an empty list and adding at a negative index both leave the count alone.
        grid.RemoveChild(0);
        grid.AddChild(-1);
        Assert.Equal(0, grid.childCount);
        grid.AddChild(0);
        Assert.Equal(new[] { 0 }, Reports());

        grid.SetChildCount(3, false);
        Reports();
        grid.SetChildCount(3, false); // unchanged count: still everything
        Assert.Equal(new[] { 0, 1, 2 }, Reports());
        grid.BackBottom();            // 3 lines, pool of 6: moves but reports nothing
        Assert.Empty(Reports());

        grid.SetChildCount(100, false);
        ScrollTo(9000);
        Reports();
        grid.SetChildCount(60, false); // shrinking near the end pulls the content back
        // The height for 60 lines is 10 + 20 + 6000 + 295 = 6325. Less the viewport that is 5825,
        // so the position 9000 is out of range and is pulled back.
        Assert.Equal(10 + 20 + 60 * 100 + 59 * 5 - 500, _content.AnchoredPosition.Y, 2);
        Assert.NotEmpty(Reports());
    }

    [Fact]
    public void A_failing_row_function_is_reported_at_its_own_line_then_at_the_call_that_filled_the_grid()
    {
        // Without the bindings the script could not call the grid's methods.
        CorvaneBindings.Register(_lua);
        // Starts empty so that the failing function runs first inside SetChildCount, the call the
        // traceback has to name.
        UIGridView grid = Grid(0);
        _lua.SetGlobal("grid", grid);
        _lua.DoString("function row(node, i)\n  local label = nil\n  label.text = i\nend", "@HallLua/hall/ui.txt");
        var e = Assert.Throws<LuaException>(() => _lua.DoString(
            "grid:AddChangeItemListener(row)\nlocal function fill()\n  grid:SetChildCount(3, true)\nend\nfill()", "@HallLua/hall/board.txt"));
        Assert.StartsWith("HallLua/hall/ui.txt:3: attempt to index local 'label'", e.Message);
        // The error passes from Lua through the C# method and back into Lua, so a [C] frame stands
        // between the row function and fill. Line endings are normalised because a raw string
        // takes those of the source file.
        Assert.StartsWith("""
            stack traceback:
            	HallLua/hall/ui.txt:3: in function <HallLua/hall/ui.txt:1>
            	[C]: in function 'UIGridView.SetChildCount'
            	HallLua/hall/board.txt:3: in function 'fill'
            	HallLua/hall/board.txt:5: in main chunk
            """.ReplaceLineEndings("\n"), e.LuaTraceback);
    }

    [Fact]
    public void A_horizontal_grid_lays_columns_sideways()
    {
        Grid(10, perLine: 2, arrangement: UIGridView.Arrangement.Horizontal);
        // 10 items at 2 a column make 5 columns of 100, so the width is 500; the height is the
        // viewport's.
        Assert.Equal(new Vector2(500, 400), _content.SizeDelta);
        // 3 / 2 gives column 1 with 1 left over, so one step right and one step down.
        Transform three = ActiveNodes().Single(t => t.GameObject.Name == "3");
        Assert.Equal(new Vector3(100, -100, 0), three.LocalPosition); // line 1, row 1
    }

    [Fact]
    public void A_scroll_view_without_content_leaves_the_grid_inert_with_an_info_line()
    {
        using var log = new LogCapture();
        // Has to happen before Grid() adds the component and runs its first frame.
        _scroll.Content = null;
        Grid(10);
        Assert.Contains("Velko.UI.ScrollRect List Has No Content, Please Check And Retry.", log.Lines);
        Assert.Equal(0, _content.ChildCount);
    }
}
