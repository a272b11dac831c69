namespace Velko.UI;

/// <summary>
/// Places the active children of its rectangle. The layout is rebuilt only when it is dirty: after a
/// change of a setting, <see cref="SetDirty"/>, enabling, or when the set of active children or the own
/// size changed (checked cheaply each frame, before drawing). A <see cref="ContentSizeFitter"/> on the same
/// object then takes the layout's preferred size.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<RectTransform> _children = new();
    private bool _dirty = true;
    private int _signature;
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    /// <summary>Width and height the children need with the padding (set by the last rebuild).</summary>
    public Vector2 PreferredSize { get; private set; }

    /// <summary>How often the layout was computed (a diagnostic).</summary>
    public int RebuildCount { get; private set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Asks for a rebuild before the next frame is drawn.</summary>
    public void SetDirty() => _dirty = true;

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }

    /// <summary>Rebuilds now if dirty (LateUpdate calls it).</summary>
    public void RebuildIfDirty()
    {
        CollectChildren();
        int signature = Signature();
        if (!_dirty && signature == _signature)
            return;
        _dirty = false;
        RebuildCount++;
        PreferredSize = CalculatePreferred(_children);
        GameObject.GetComponent<ContentSizeFitter>()?.Fit(PreferredSize);
        Arrange(_children, RectTransform.Rect.Size);
        _signature = Signature();
    }

    /// <summary>The size the children need, padding included.</summary>
    protected abstract Vector2 CalculatePreferred(IReadOnlyList<RectTransform> children);

    /// <summary>Places the children inside a rectangle of <paramref name="size"/>.</summary>
    protected abstract void Arrange(IReadOnlyList<RectTransform> children, Vector2 size);

    /// <summary>Where a block of <paramref name="block"/> starts inside the padded <paramref name="size"/> (from the top-left, y down).</summary>
    protected Vector2 BlockStart(Vector2 size, Vector2 block)
    {
        int a = (int)_childAlignment;
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f;
        float x = _padding.Left + (size.X - _padding.Horizontal - block.X) * fx;
        float y = _padding.Top + (size.Y - _padding.Vertical - block.Y) * fy;
        return new Vector2(x, y);
    }

    /// <summary>Puts a child's top-left corner at (x, y) from the parent's top-left, y counted downwards.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        var topLeft = new Vector2(0f, 1f);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        if (!child.SizeDelta.Equals(size)) child.SizeDelta = size;
        Vector2 pivot = child.Pivot;
        var at = new Vector2(x + pivot.X * size.X, -(y + (1f - pivot.Y) * size.Y));
        if (!child.AnchoredPosition.Equals(at)) child.AnchoredPosition = at;
    }

    protected override void OnEnable() => SetDirty();

    protected override void LateUpdate() => RebuildIfDirty();

    private void CollectChildren()
    {
        _children.Clear();
        foreach (Transform t in Transform.ChildList)
        {
            if (t.GameObject.ActiveSelf && t is RectTransform rt)
                _children.Add(rt);
        }
    }

    /// <summary>What a rebuild depends on besides the settings: the active children, their sizes and the own size.</summary>
    private int Signature()
    {
        var h = new HashCode();
        h.Add(RectTransform.Rect.Size);
        foreach (RectTransform c in _children)
        {
            h.Add(c.GetHashCode());
            h.Add(c.SizeDelta);
        }
        return h.ToHashCode();
    }

    internal override void OnAttached()
    {
        if (GameObject.Transform is not Velko.UI.RectTransform)
            GameObject.AddComponent<RectTransform>();
    }
}
