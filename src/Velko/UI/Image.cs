namespace Velko.UI;

/// <summary>Draws a sprite (or a plain colour without one) over its rectangle: stretched, 9-sliced or partly filled.</summary>
public class Image : Graphic
{
    /// <summary>Canvas units per sprite unit: a sprite at 100 pixels per unit is drawn one unit per pixel.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private bool _preserveAspect;
    private bool _fillClockwise = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
                return;
            _sprite = value;
            SetVerticesDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Share drawn when filled, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Mathf.Clamp01(value);
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial90 (the corner it
    /// turns around): 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial180 (the edge it turns
    /// around): 0 bottom, 1 left, 2 top, 3 right. Radial360 (where it starts): 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a radial fill turns clockwise.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set
        {
            _fillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle (Simple and Filled).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D MainTexture => _sprite?.Texture ?? Texture2D.White;

    /// <summary>Sets the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
            return;
        float k = ReferencePixelsPerUnit / _sprite.PixelsPerUnit;
        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width * k, _sprite.Rect.Height * k);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rect rect = RectTransform.Rect;
        Rect uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        Color32 color = Color;
        if (_sprite is not null && _preserveAspect && _type is ImageType.Simple or ImageType.Filled)
            rect = FitAspect(rect, _sprite.Rect.Width / _sprite.Rect.Height);
        switch (_type)
        {
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                AddSliced(vh, rect, _sprite, color);
                break;
            case ImageType.Filled when _fillMethod is FillMethod.Radial90 or FillMethod.Radial180 or FillMethod.Radial360:
                AddRadial(vh, rect, uv, color);
                break;
            case ImageType.Filled:
                AddFilled(vh, rect, uv, color);
                break;
            case ImageType.Tiled when _sprite is not null:
                AddTiled(vh, rect, _sprite, color);
                break;
            default:
                vh.AddRect(rect, uv, color);
                break;
        }
    }

    private void AddFilled(VertexHelper vh, Rect rect, Rect uv, Color32 color)
    {
        if (_fillAmount <= 0f)
            return;
        bool horizontal = _fillMethod == FillMethod.Horizontal;
        float f = _fillAmount;
        if (horizontal)
        {
            float w = rect.Width * f, uw = uv.Width * f;
            if (_fillOrigin == 1)
                vh.AddRect(new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), color);
            else
                vh.AddRect(new Rect(rect.X, rect.Y, w, rect.Height), new Rect(uv.X, uv.Y, uw, uv.Height), color);
        }
        else
        {
            float h = rect.Height * f, uh = uv.Height * f;
            if (_fillOrigin == 1)
                vh.AddRect(new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh), color);
            else
                vh.AddRect(new Rect(rect.X, rect.Y, rect.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), color);
        }
    }

    /// <summary>
    /// The part of the rectangle inside a sector turning around the origin's centre point, as triangles
    /// (quads with a repeated corner). Sweeps are cut into pieces of at most 90 degrees, each the rectangle
    /// clipped by the two half-planes of its wedge.
    /// </summary>
    private void AddRadial(VertexHelper vh, Rect rect, Rect uv, Color32 color)
    {
        if (_fillAmount <= 0f || rect.Width <= 0f || rect.Height <= 0f)
            return;
        int o = ((_fillOrigin % 4) + 4) % 4;
        Vector2 centre;
        float start, total;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch
                {
                    0 => new Vector2(rect.XMin, rect.YMin),
                    1 => new Vector2(rect.XMin, rect.YMax),
                    2 => new Vector2(rect.XMax, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.YMin),
                };
                start = (_fillClockwise ? 90f : 0f) - 90f * o;
                total = 90f;
                break;
            case FillMethod.Radial180:
                centre = o switch
                {
                    0 => new Vector2(rect.Center.X, rect.YMin),
                    1 => new Vector2(rect.XMin, rect.Center.Y),
                    2 => new Vector2(rect.Center.X, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.Center.Y),
                };
                start = (_fillClockwise ? 180f : 0f) - 90f * o;
                total = 180f;
                break;
            default:
                centre = rect.Center;
                start = -90f + 90f * o;
                total = 360f;
                break;
        }
        float sweep = total * _fillAmount;
        float sign = _fillClockwise ? -1f : 1f;
        Span<Vector2> a = stackalloc Vector2[16];
        Span<Vector2> b = stackalloc Vector2[16];
        for (float done = 0f; done < sweep - 1e-4f; done += 90f)
        {
            float piece = Math.Min(90f, sweep - done);
            float from = start + sign * done, to = from + sign * piece;
            // The wedge counter-clockwise from lo to hi.
            float lo = _fillClockwise ? to : from, hi = _fillClockwise ? from : to;
            int n = 4;
            a[0] = new Vector2(rect.XMin, rect.YMin);
            a[1] = new Vector2(rect.XMax, rect.YMin);
            a[2] = new Vector2(rect.XMax, rect.YMax);
            a[3] = new Vector2(rect.XMin, rect.YMax);
            n = ClipHalfPlane(a, n, b, centre, Direction(lo), true);
            n = ClipHalfPlane(b, n, a, centre, Direction(hi), false);
            for (int i = 1; i + 1 < n; i++)
            {
                UIVertex v0 = Vertex(a[0]), v1 = Vertex(a[i]), v2 = Vertex(a[i + 1]);
                // Wound like the rectangles (clockwise in y-up), so the window draws the same faces.
                vh.AddQuad(v0, v2, v1, v1);
            }
        }

        UIVertex Vertex(Vector2 p) => new(new Vector3(p.X, p.Y, 0f), color,
            new Vector2(uv.X + (p.X - rect.X) / rect.Width * uv.Width, uv.Y + (p.Y - rect.Y) / rect.Height * uv.Height));
    }

    private static Vector2 Direction(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>Keeps the part of a convex polygon left of <paramref name="dir"/> through <paramref name="c"/> (or right of it).</summary>
    private static int ClipHalfPlane(Span<Vector2> src, int n, Span<Vector2> dst, Vector2 c, Vector2 dir, bool left)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = src[i], q = src[(i + 1) % n];
            float dp = Side(p), dq = Side(q);
            if (dp >= 0f)
                dst[m++] = p;
            if ((dp >= 0f) != (dq >= 0f))
            {
                float t = dp / (dp - dq);
                dst[m++] = new Vector2(p.X + (q.X - p.X) * t, p.Y + (q.Y - p.Y) * t);
            }
        }
        return m;

        float Side(Vector2 p)
        {
            float cross = dir.X * (p.Y - c.Y) - dir.Y * (p.X - c.X);
            return left ? cross : -cross;
        }
    }

    /// <summary>The sprite repeated at its own size from the bottom-left, the last row and column cut to the rectangle.</summary>
    private static void AddTiled(VertexHelper vh, Rect rect, Sprite sprite, Color32 color)
    {
        float k = ReferencePixelsPerUnit / sprite.PixelsPerUnit;
        float tw = sprite.Rect.Width * k, th = sprite.Rect.Height * k;
        Rect uv = sprite.UvRect;
        if (tw <= 0f || th <= 0f || rect.Width / tw * (rect.Height / th) > 10_000f)
        {
            // Tiles too small to count: one stretched quad rather than a flood of vertices.
            vh.AddRect(rect, uv, color);
            return;
        }
        for (float y = rect.YMin; y < rect.YMax - 1e-3f; y += th)
        {
            float h = Math.Min(th, rect.YMax - y);
            for (float x = rect.XMin; x < rect.XMax - 1e-3f; x += tw)
            {
                float w = Math.Min(tw, rect.XMax - x);
                vh.AddRect(new Rect(x, y, w, h), new Rect(uv.X, uv.Y, uv.Width * w / tw, uv.Height * h / th), color);
            }
        }
    }

    private static void AddSliced(VertexHelper vh, Rect rect, Sprite sprite, Color32 color)
    {
        Vector4 b = sprite.Border; // left, bottom, right, top in texture pixels
        float k = ReferencePixelsPerUnit / sprite.PixelsPerUnit;
        float left = b.X * k, bottom = b.Y * k, right = b.Z * k, top = b.W * k;
        // Borders wider than the rectangle shrink together so the corners never overlap.
        if (left + right > rect.Width && left + right > 0f)
        {
            float s = rect.Width / (left + right);
            left *= s;
            right *= s;
        }
        if (bottom + top > rect.Height && bottom + top > 0f)
        {
            float s = rect.Height / (bottom + top);
            bottom *= s;
            top *= s;
        }
        Rect uv = sprite.UvRect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax };
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax };
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                    continue;
                vh.AddRect(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]),
                    Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
        }
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Height <= 0f || aspect <= 0f)
            return rect;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
    }
}
