namespace Velko.UI;

/// <summary>
/// A layout rectangle. Its corners hang on anchors, fractions of the parent's rectangle; with both anchors
/// at one point the size is <see cref="SizeDelta"/>, with anchors apart the rectangle stretches with the
/// parent and <see cref="SizeDelta"/> is what it adds. <see cref="AnchoredPosition"/> places the pivot
/// relative to the anchors. Coordinates are local units, y up; on a screen canvas one unit is one pixel
/// at scale factor 1.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private bool _applying;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Apply();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Apply();
        }
    }

    /// <summary>The point the rectangle turns and scales around, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Apply();
        }
    }

    /// <summary>Size minus the anchor span: the size itself for point anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Apply();
        }
    }

    /// <summary>Pivot position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            Apply();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            Vector2 d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += Vector2.Scale(d, Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            Vector2 d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += Vector2.Scale(d, _pivot);
            Apply();
        }
    }

    /// <summary>The rectangle in local space: its position is the lower-left corner relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size
    {
        get
        {
            Vector2 parent = ParentRect.Size;
            return new Vector2((_anchorMax.X - _anchorMin.X) * parent.X + _sizeDelta.X,
                (_anchorMax.Y - _anchorMin.Y) * parent.Y + _sizeDelta.Y);
        }
    }

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Where the anchors put the pivot with a zero anchored position, in the parent's space.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            Rect pr = ParentRect;
            Vector2 min = new(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
            Vector2 max = new(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
            return new Vector2(min.X + (max.X - min.X) * _pivot.X, min.Y + (max.Y - min.Y) * _pivot.Y);
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 })
            throw new ArgumentException("GetWorldCorners needs an array of four.", nameof(corners));
        GetLocalCorners(corners);
        for (int i = 0; i < 4; i++)
            corners[i] = TransformPoint(corners[i]);
    }

    private static readonly Vector3[] BoundsCorners = new Vector3[4]; // main thread

    /// <summary>The world-space rectangle that holds the four world corners (a rotated rect's bounds). Main thread.</summary>
    internal Rect WorldBounds()
    {
        GetWorldCorners(BoundsCorners);
        float xmin = BoundsCorners[0].X, xmax = xmin, ymin = BoundsCorners[0].Y, ymax = ymin;
        for (int i = 1; i < 4; i++)
        {
            xmin = Math.Min(xmin, BoundsCorners[i].X);
            xmax = Math.Max(xmax, BoundsCorners[i].X);
            ymin = Math.Min(ymin, BoundsCorners[i].Y);
            ymax = Math.Max(ymax, BoundsCorners[i].Y);
        }
        return Rect.MinMaxRect(xmin, ymin, xmax, ymax);
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 })
            throw new ArgumentException("GetLocalCorners needs an array of four.", nameof(corners));
        Rect r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin);
        corners[1] = new Vector3(r.XMin, r.YMax);
        corners[2] = new Vector3(r.XMax, r.YMax);
        corners[3] = new Vector3(r.XMax, r.YMin);
    }

    /// <summary>Sets the size along one axis (0 x, 1 y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parent = ParentRect.Size;
        if (axis == 0)
            _sizeDelta.X = size - (_anchorMax.X - _anchorMin.X) * parent.X;
        else
            _sizeDelta.Y = size - (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        Apply();
    }

    /// <summary>Whether a screen point (pixels, y up, on a screen canvas) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Vector3 local = InverseTransformPoint(new Vector3(screenPoint.X, screenPoint.Y, 0f));
        Rect r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    internal override void OnAttached()
    {
        // Replacing a plain transform: keep where it was.
        Vector3 p = LocalPosition;
        _anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference;
    }

    /// <summary>Places the pivot from the layout values and lays out the children again.</summary>
    private void Apply()
    {
        Vector2 at = AnchorReference + _anchoredPosition;
        Vector3 current = LocalPosition;
        if (current.X != at.X || current.Y != at.Y)
        {
            _applying = true;
            try
            {
                LocalPosition = new Vector3(at.X, at.Y, current.Z);
            }
            finally
            {
                _applying = false;
            }
        }
        // Children hang on this rectangle, which may have changed size or pivot.
        foreach (Transform child in ChildList)
        {
            if (child is RectTransform rt)
                rt.Apply();
        }
    }

    protected override void OnTransformChanged()
    {
        if (_applying)
            return;
        // Someone moved the transform itself: the anchored position follows.
        Vector3 p = LocalPosition;
        _anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference;
    }

    protected override void OnParentChanged()
    {
        Vector3 p = LocalPosition;
        _anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference;
    }
}
