using System.Globalization;
using Tether;
using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>
/// Turns the scroll view on its own object into a long list or grid shown by a fixed pool of item nodes:
/// only the visible lines plus one have nodes, and nodes that scroll out are moved to the indexes that
/// scroll in. The item-change callback tells scripts which node now shows which data index; a node's
/// object name is that index in decimal. Main thread only.
/// </summary>
public partial class UIGridView : Behaviour
{
    private LuaFunction? _handle;

    public Arrangement arrangement = Arrangement.Vertical;
    public HorizontalAlign horizontalAlign = HorizontalAlign.Left;
    public VerticalAlign verticalAlign = VerticalAlign.Top;
    public Vector2 viewPort;
    public float rowSpace;
    public float columuSpace;
    public float marginTop;
    public float marginBottom;
    public float marginLeft;
    public float marginRight;
    public int maxPerLine;
    public int childCount;
    public GameObject? item;

    private ScrollRect? scrollRect;
    private RectTransform? content;
    /// <summary>
    /// Read from the template by SetItem; ReBuild and GetCurLineIndex divide by it, so a template
    /// with a real size must be set first.
    /// </summary>
    private Vector2 itemSize;
    /// <summary>
    /// The pool. A node's position in this list says nothing about the data it shows; its object
    /// name does.
    /// </summary>
    private List<Transform> items = new();
    /// <summary>
    /// Data index to position in items, for nodes already inside the window; refilled on each
    /// UpdateRectItem pass.
    /// </summary>
    private Dictionary<int, int> contains = new();
    /// <summary>
    /// Positions in items of the nodes that the current pass may reuse.
    /// </summary>
    private List<int> outOfContains = new();
    private int scrollLineIndex;
    /// <summary>
    /// Lines the pool covers, not data items. It stays 0 until ReBuild has run, and SetChildCount
    /// then only stores the count.
    /// </summary>
    private int totalCount;
    /// <summary>
    /// Top-left corner of cell 0 inside the content; Y grows upwards, so cells further down have
    /// lower values.
    /// </summary>
    private Vector2 startPos;
    private int startIndex;
    private int endIndex;
    private Action<Vector2>? _onValueChanged;

    public int MaxPerLine
    {
        get => maxPerLine;
        set => maxPerLine = value;
    }

    public GameObject? Child
    {
        get => item;
        set => SetItem(value);
    }

    public int ChildCount
    {
        get => childCount;
        set => SetChildCount(value, false);
    }

    public Vector2 ViewPort
    {
        get => viewPort;
        set => SetViewPort(value);
    }

    protected override void Start()
    {
        // An unset value becomes 1 because SetChildCount divides by it to count lines.
        if (maxPerLine == 0)
            maxPerLine = 1;
        items = new List<Transform>();
        contains = new Dictionary<int, int>();
        outOfContains = new List<int>();
        scrollRect = GameObject.GetComponent<ScrollRect>();
        if (scrollRect is null)
        {
            EngineLog.Warning($"UIGridView on '{Name}' needs a ScrollRect on the same object; the grid does nothing.");
            return;
        }
        content = scrollRect.Content;
        if (content is null)
        {
            EngineLog.Info(scrollRect.GetType().FullName + " " + scrollRect.Name + " Has No Content, Please Check And Retry.");
            return;
        }
        // Reads the size of a template assigned beforehand; ReBuild needs it for its division.
        if (item is not null)
            SetItem(item);
        // With anchors and pivot at the top left, the content rests at 0, scrolling down raises
        // its Y and scrolling right lowers its X. GetCurLineIndex and the clamps in SetChildCount
        // rely on these signs.
        var topLeft = new Vector2(0f, 1f);
        content.AnchorMin = topLeft;
        content.AnchorMax = topLeft;
        content.Pivot = topLeft;
        ReBuild();
    }

    /// <summary>Recomputes lines and start position, re-adopts the nodes, scrolls to the top and reports the window.</summary>
    public void ReBuild()
    {
        if (scrollRect is null || content is null || item is null)
            return;
        // Empties the pool list, so SetChildCount below starts from zero nodes and adopts the
        // existing children again.
        ResetChildren();
        int p = maxPerLine;
        switch (arrangement)
        {
            case Arrangement.Vertical:
                // The extra line covers the one partly scrolled in: a viewport of 500 with items
                // of 120 gives 5 + 1 = 6 lines. Spacing is left out of the division.
                totalCount = (int)Math.Ceiling(viewPort.Y / itemSize.Y) + 1;
                startPos = new Vector2(0f, -marginTop);
                // Example: viewport 400, two items of 100 and a gap of 20 make a block of 220.
                // Middle starts at 200 - 110 = 90, Right with a margin of 10 at 400 - 10 - 200 -
                // 20 = 170.
                startPos.X = horizontalAlign switch
                {
                    HorizontalAlign.Left => marginLeft,
                    HorizontalAlign.Middle => viewPort.X * 0.5f - (itemSize.X * p + columuSpace * (p - 1)) * 0.5f,
                    HorizontalAlign.Right => viewPort.X - marginRight - itemSize.X * p - columuSpace * (p - 1),
                    _ => 0f,
                };
                break;
            case Arrangement.Horizontal:
                totalCount = (int)Math.Ceiling(viewPort.X / itemSize.X) + 1;
                startPos = new Vector2(marginLeft, 0f);
                startPos.Y = verticalAlign switch
                {
                    VerticalAlign.Top => -marginTop,
                    VerticalAlign.Middle => -(viewPort.Y * 0.5f - (itemSize.Y * p + rowSpace * (p - 1)) * 0.5f),
                    VerticalAlign.Bottom => -(viewPort.Y - marginBottom - itemSize.Y * p - rowSpace * (p - 1)),
                    _ => 0f,
                };
                break;
            default:
                totalCount = 0;
                break;
        }
        // Must follow the switch, since it uses totalCount for the pool limit and startPos to
        // place new nodes.
        SetChildCount(childCount, false);
        BackTop();
        // Clearing first keeps repeated rebuilds from subscribing the handler twice. Listeners
        // that other code added to this event go too, so they have to be added after a rebuild.
        scrollRect.OnValueChanged.RemoveAllListeners();
        _onValueChanged ??= OnValueChanged;
        scrollRect.OnValueChanged.AddListener(_onValueChanged);
    }

    /// <summary>Sets the item template (a missing object is ignored) and takes the item size from it.</summary>
    public void SetItem(GameObject? template)
    {
        if (template is null)
            return;
        item = template;
        if (template.Transform is RectTransform rt)
        {
            // This changes the template object itself. CellPosition yields top-left corners, so
            // the pivot has to sit there; a template without a RectTransform is stored but leaves
            // itemSize as it was.
            rt.Pivot = new Vector2(0f, 1f);
            itemSize = rt.Rect.Size;
        }
    }

    /// <summary>Sets the number of data items, creates nodes up to the pool size, resizes the content and reports every visible item.</summary>
    /// <param name="value">The number of data items (below 0 counts as 0).</param>
    /// <param name="forceRender">Kept for old scripts: a count change always reports every visible item again, so it changes nothing.</param>
    public void SetChildCount(int value, bool forceRender)
    {
        childCount = Math.Max(value, 0);
        if (totalCount <= 0 || content is null)
            return;
        // The pool only grows, up to cap: 6 lines of 3 allow 18 nodes. When the count falls,
        // surplus nodes are deactivated by UpdateRectItem, not destroyed.
        int n = items.Count, cap = totalCount * maxPerLine;
        if (n < value && n < cap)
        {
            for (int i = n; i < Math.Min(value, cap); i++)
            {
                RectTransform node = CreateItem(i);
                node.LocalPosition = CellPosition(i);
            }
        }
        // Rounds up so that a part-filled line counts: 10 items at 3 per line make 4 lines.
        int lines = (int)Math.Ceiling(childCount / (double)maxPerLine);
        if (arrangement == Arrangement.Vertical)
        {
            // Gaps lie between lines only: 4 rows of 100, gaps of 10 and two margins of 5 give 10
            // + 400 + 30 = 440.
            float height = marginTop + marginBottom + itemSize.Y * lines + rowSpace * (lines - 1);
            content.SizeDelta = new Vector2(viewPort.X, height);
            Vector2 at = content.AnchoredPosition;
            // After shrinking, the content could rest past its new end. With height 440 and a
            // viewport of 300, Y is pulled back to at most 140.
            if (height > viewPort.Y && at.Y > height - viewPort.Y)
                content.AnchoredPosition = new Vector2(at.X, height - viewPort.Y);
        }
        else
        {
            float width = marginLeft + marginRight + itemSize.X * lines + columuSpace * (lines - 1);
            content.SizeDelta = new Vector2(width, viewPort.Y);
            Vector2 at = content.AnchoredPosition;
            // Sideways offsets are negative: width 800 and viewport 300 allow X down to -500.
            if (width > viewPort.X && at.X < viewPort.X - width)
                content.AnchoredPosition = new Vector2(viewPort.X - width, at.Y);
        }
        // Always forced: scripts refill every visible item after a count change.
        UpdateRectItem(GetCurLineIndex(), true);
    }

    /// <summary>
    /// The index is only checked, not used as a place. The count grows by one, and the script's own
    /// data decides what each re-reported index shows.
    /// </summary>
    public void AddChild(int index)
    {
        if (index >= 0)
            SetChildCount(childCount + 1, false);
    }

    public void RemoveChild(int index)
    {
        if (index >= 0 && index < childCount)
            SetChildCount(childCount - 1, false);
    }

    /// <summary>Stores the viewport size; it takes effect at the next <see cref="ReBuild"/>.</summary>
    public void SetViewPort(Vector2 size)
    {
        if (!viewPort.Equals(size))
            viewPort = size;
    }

    /// <summary>
    /// Cell positions use the new value at once, but startPos follows the old one until ReBuild.
    /// </summary>
    public void SetMaxPerLine(int value) => maxPerLine = value;

    /// <summary>
    /// The number is cast unchecked; a value other than 0 or 1 makes the next ReBuild set
    /// totalCount to 0, which stops layout.
    /// </summary>
    public void SetArrangement(int value) => arrangement = (Arrangement)value;

    public void SetHorizontal(int value) => horizontalAlign = (HorizontalAlign)value;

    public void SetVerticle(int value) => verticalAlign = (VerticalAlign)value;

    /// <summary>Scrolls to the first line and reports it.</summary>
    public void BackTop()
    {
        if (content is null)
            return;
        content.LocalPosition = Vector3.Zero;
        UpdateRectItem(0, true);
    }

    /// <summary>Scrolls to the last line and reports it (nothing is reported when the list is shorter than the pool).</summary>
    public void BackBottom()
    {
        if (content is null)
            return;
        Vector2 size = content.SizeDelta;
        content.LocalPosition = arrangement == Arrangement.Vertical
            ? new Vector3(0f, size.Y - viewPort.Y, 0f)
            : new Vector3(viewPort.X - size.X, 0f, 0f);
        int lines = (int)Math.Ceiling(childCount / (double)maxPerLine);
        UpdateRectItem(lines - totalCount + 1, true);
    }

    /// <summary>Reports every visible item again.</summary>
    public void RefreshViewItem() => UpdateRectItem(scrollLineIndex, true);

    /// <summary>
    /// Stores the item-change callback; it replaces the previous one. The grid calls it whenever a pool
    /// node comes to show a data item: with the node and the item's 0-based index. Pool nodes are named by
    /// the index they show ("0", "1", ...), renamed as they are reused.
    /// </summary>
    /// <param name="handle">Fills the node for the item at index (0-based).</param>
    public void AddChangeItemListener([LuaStubType("fun(node: Velko.Transform, index: integer)")] LuaFunction? handle) => _handle = handle;

    private Vector3 CellPosition(int i)
    {
        int p = maxPerLine;
        int line = p == 0 ? 0 : i / p, col = p == 0 ? i : i % p;
        Vector2 offset = arrangement == Arrangement.Vertical
            ? new Vector2(col * itemSize.X + col * columuSpace, -line * itemSize.Y - line * rowSpace)
            : new Vector2(line * itemSize.X + line * columuSpace, -col * itemSize.Y - col * rowSpace);
        return new Vector3(startPos.X + offset.X, startPos.Y + offset.Y, 0f);
    }

    /// <summary>The recycling step: nodes outside the window of <paramref name="curLineIndex"/> move to the indexes that entered it.</summary>
    private void UpdateRectItem(int curLineIndex, bool forceRender)
    {
        if (curLineIndex < 0)
            return;
        int p = maxPerLine;
        startIndex = curLineIndex * p;
        endIndex = Math.Min((curLineIndex + totalCount) * p, childCount);
        contains.Clear();
        outOfContains.Clear();
        for (int pos = 0; pos < items.Count; pos++)
        {
            Transform node = items[pos];
            // A name that is not an index (a script renamed the node) makes the node free.
            if (!int.TryParse(node.GameObject.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index)
                || index < startIndex || index >= endIndex || contains.ContainsKey(index))
            {
                // A second node bearing an index already found lands here too, so one index never
                // keeps two nodes.
                outOfContains.Add(pos);
                node.GameObject.SetActive(false);
            }
            else
            {
                node.GameObject.SetActive(true);
                contains[index] = pos;
            }
        }
        int free = 0;
        for (int i = startIndex; i < endIndex; i++)
        {
            if (!contains.TryGetValue(i, out int pos))
            {
                if (free >= outOfContains.Count)
                    break;
                // The node is active, placed and renamed before the report, so the callback sees
                // it in its final state.
                Transform node = items[outOfContains[free++]];
                node.GameObject.SetActive(true);
                node.LocalPosition = CellPosition(i);
                node.GameObject.Name = i.ToString(CultureInfo.InvariantCulture);
                Report(node, i);
            }
            else if (forceRender)
                Report(items[pos], i);
        }
        if (free > 0)
            outOfContains.RemoveRange(0, free);
        scrollLineIndex = curLineIndex;
    }

    private void Report(Transform node, int index)
    {
        if (_handle is { IsAlive: true } handle)
            handle.Call(node, index);
    }

    private int GetCurLineIndex()
    {
        if (content is null)
            return 0;
        switch (arrangement)
        {
            case Arrangement.Vertical:
            {
                float y = content.AnchoredPosition.Y;
                float offset = y > -0.1f ? y : -0.1f - marginTop;
                return (int)Math.Floor(Math.Abs(offset) / (rowSpace + itemSize.Y));
            }
            case Arrangement.Horizontal:
            {
                float x = content.AnchoredPosition.X;
                float offset = x < 0.1f ? x : 0.1f - marginLeft;
                return (int)Math.Floor(Math.Abs(offset) / (columuSpace + itemSize.X));
            }
            default:
                return 0;
        }
    }

    /// <summary>
    /// Children already under the content are adopted before anything is instantiated, so a rebuild
    /// reuses its nodes. The index must equal items.Count, as the loop in SetChildCount ensures.
    /// </summary>
    private RectTransform CreateItem(int index)
    {
        Transform node;
        if (index < content!.ChildCount)
            node = content.GetChild(index);
        else
        {
            node = Instantiator.Instantiate(item!, content).Transform;
            node.LocalScale = Vector3.One;
        }
        node.GameObject.Name = index.ToString(CultureInfo.InvariantCulture);
        items.Add(node);
        return (RectTransform)node;
    }

    private void ResetChildren()
    {
        items.Clear();
        for (int i = 0; i < content!.ChildCount; i++)
            content.GetChild(i).GameObject.SetActive(false);
    }

    /// <summary>
    /// Movement within a line costs only this comparison. The update is not forced, so only nodes
    /// given a new index are reported.
    /// </summary>
    private void OnValueChanged(Vector2 position)
    {
        int line = GetCurLineIndex();
        if (line != scrollLineIndex)
            UpdateRectItem(line, false);
    }
}
