namespace Velko.UI;

/// <summary>
/// A screen-space canvas: its rectangle covers the screen, and its graphics draw over the world in
/// hierarchy order (later siblings on top). Canvases with a higher <see cref="SortingOrder"/> draw over
/// lower ones. Its units map to screen pixels by <see cref="ScaleMode"/>: a fixed factor, the screen's
/// size against a <see cref="ReferenceResolution"/> (matching the width, the height, a blend, or expanding so the
/// whole reference area stays on screen), or the screen's density. It follows size changes at run time.
/// A canvas below another canvas is part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> EnabledCanvases = new();
    private readonly List<Graphic> _drawOrder = new();

    public int SortingOrder { get; set; }

    /// <summary>The resolution the layout was made for; zero for no scaling.</summary>
    public Vector2 ReferenceResolution { get; set; }

    /// <summary>0 scales by width, 1 by height, values between blend (in log space); for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>How canvas units map to screen pixels; the reference resolution counts only when scaling with the screen size.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>How a screen of another shape than the reference is met.</summary>
    public ScreenMatchMode MatchMode { get; set; }

    /// <summary>
    /// Screen pixels per canvas unit at constant pixel size; a further factor when scaling with the screen
    /// size (a display scale: 2 draws everything twice as large, from glyphs rasterised at that size).
    /// </summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary>The screen density a layout in constant physical size was made for (dots per inch).</summary>
    public float ReferenceDpi { get; set; } = 96f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                    return false;
            }
            return true;
        }
    }

    /// <summary>The graphics in draw order as of the last layout (first drawn first).</summary>
    public IReadOnlyList<Graphic> DrawOrder => _drawOrder;

    /// <summary>Root canvases that are enabled on active objects of <paramref name="player"/>, in draw order (lowest sorting order first).</summary>
    internal static void CollectRootCanvases(Player player, List<Canvas> into)
    {
        into.Clear();
        foreach (Canvas c in EnabledCanvases)
        {
            if (c.IsAlive && ReferenceEquals(c.GameObject.Owner, player) && c.IsRootCanvas)
                into.Add(c);
        }
        // Insertion sort: stable, allocation-free, and canvases are few.
        for (int i = 1; i < into.Count; i++)
        {
            Canvas c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>Fits the canvas to the screen and lists its graphics in draw order, with their mask clips.</summary>
    public void Refresh()
    {
        FitToScreen(Screen.Width, Screen.Height);
        _drawOrder.Clear();
        Collect(Transform, null, 1f, null);
    }

    private void FitToScreen(int width, int height)
    {
        float scale = 1f;
        Vector2 reference = ReferenceResolution;
        switch (ScaleMode)
        {
            case CanvasScaleMode.ConstantPixelSize:
                scale = PixelScale;
                break;
            case CanvasScaleMode.ConstantPhysicalSize:
                scale = Screen.Dpi > 0f && ReferenceDpi > 0f ? Screen.Dpi / ReferenceDpi : 1f;
                break;
            case CanvasScaleMode.ScaleWithScreenSize when reference.X > 0f && reference.Y > 0f && width > 0 && height > 0:
                float byWidth = width / reference.X, byHeight = height / reference.Y;
                scale = MatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(byWidth, byHeight),
                    ScreenMatchMode.Shrink => MathF.Max(byWidth, byHeight),
                    _ => MathF.Pow(2f, MathF.Log2(byWidth) + (MathF.Log2(byHeight) - MathF.Log2(byWidth)) * Mathf.Clamp01(MatchWidthOrHeight)),
                };
                scale *= PixelScale;
                break;
        }
        if (!(scale > 0f) || float.IsInfinity(scale))
            scale = 1f;
        ScaleFactor = scale;
        RectTransform rt = RectTransform;
        var size = new Vector2(width / scale, height / scale);
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
        }
        if (rt.Pivot != new Vector2(0.5f, 0.5f))
            rt.Pivot = new Vector2(0.5f, 0.5f);
        if (!rt.SizeDelta.Equals(size))
            rt.SizeDelta = size;
        if (rt.LocalScale != new Vector3(scale, scale, 1f))
            rt.LocalScale = new Vector3(scale, scale, 1f);
        var centre = new Vector2(width / 2f, height / 2f);
        if (rt.Parent is null && !rt.AnchoredPosition.Equals(centre))
            rt.AnchoredPosition = centre;
    }

    private void Collect(Transform t, Rect? clip, float groupAlpha, DrawMask? mask)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf)
            return;
        Mask? shape = null;
        foreach (Component c in go.ComponentList)
        {
            if (c is RectMask2D { IsActiveAndEnabled: true } rectMask)
            {
                Rect r = rectMask.ScreenRect;
                clip = clip is Rect outer ? Intersect(outer, r) : r;
            }
            else if (c is CanvasGroup { IsActiveAndEnabled: true } group)
                groupAlpha *= group.Alpha;
            else if (c is Mask { IsActiveAndEnabled: true } m)
                shape = m;
        }
        // The children are clipped to the mask's shape; its own graphic too when the shape is not that graphic's.
        DrawMask? own = shape?.Current();
        DrawMask? inner = own ?? mask;
        Rect? innerClip = own is DrawMask d ? (clip is Rect o ? Intersect(o, d.ScreenRect) : d.ScreenRect) : clip;
        bool ownClipped = shape?.Shape is not null;
        foreach (Component c in go.ComponentList)
        {
            if (c is Graphic { IsActiveAndEnabled: true } g)
            {
                g.ClipRect = ownClipped ? innerClip : clip;
                g.MaskShape = ownClipped ? inner : mask;
                g.GroupAlpha = groupAlpha;
                g.HiddenByMask = shape is { ShowMaskGraphic: false };
                _drawOrder.Add(g);
            }
        }
        foreach (Transform child in t.ChildList)
            Collect(child, innerClip, groupAlpha, inner);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xmin = Math.Max(a.XMin, b.XMin), ymin = Math.Max(a.YMin, b.YMin);
        float xmax = Math.Min(a.XMax, b.XMax), ymax = Math.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(xmin, ymin, Math.Max(xmin, xmax), Math.Max(ymin, ymax));
    }

    internal override void OnAttached()
    {
        if (GameObject.Transform is not Velko.UI.RectTransform)
            GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        EnabledCanvases.Add(this);
        Refresh();
    }

    protected override void OnDisable() => EnabledCanvases.Remove(this);
}
