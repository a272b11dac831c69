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

    /// <summary>0 grows from the left (bottom), 1 from the right (top).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            _fillOrigin = value;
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
            case ImageType.Filled:
                AddFilled(vh, rect, uv, color);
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
