namespace Velko.UI;

/// <summary>A text label: a string laid out in its rectangle with a font, size, colour and alignment.</summary>
public class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private readonly List<int> _glyphs = new();

    public Text()
    {
        Color = new Color(50f / 255f, 50f / 255f, 50f / 255f);
    }

    /// <summary>The string shown.</summary>
    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
                return;
            _text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font; <see cref="Font.Default"/> when none was set.</summary>
    public Font Font
    {
        get => _font ?? Font.Default;
        set
        {
            _font = value;
            SetVerticesDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = Math.Max(1, value);
            SetVerticesDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            SetVerticesDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set
        {
            _horizontalOverflow = value;
            SetVerticesDirty();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set
        {
            _verticalOverflow = value;
            SetVerticesDirty();
        }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether markup tags (color, b, i, size) in the text are read rather than shown.</summary>
    public bool SupportRichText
    {
        get => _richText;
        set
        {
            _richText = value;
            SetVerticesDirty();
        }
    }

    private bool _richText = true;

    /// <summary>The generator that laid out the drawn text.</summary>
    public TextGenerator CachedTextGenerator { get; } = new();

    /// <summary>The character drawn by each quad of the vertex list before mesh modifiers ran.</summary>
    public IReadOnlyList<int> GlyphCodepoints
    {
        get
        {
            _ = Vertices;
            return _glyphs;
        }
    }

    /// <summary>Width of the text on one line per paragraph.</summary>
    public float PreferredWidth => new TextGenerator().GetPreferredWidth(_text, GetGenerationSettings(RectTransform.Rect.Size));

    /// <summary>Height of the text wrapped at the label's width.</summary>
    public float PreferredHeight => new TextGenerator().GetPreferredHeight(_text, GetGenerationSettings(RectTransform.Rect.Size));

    /// <summary>The label's own layout settings for a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        FontSize = _fontSize,
        Color = Color,
        LineSpacing = _lineSpacing,
        TextAnchor = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        GenerationExtents = extents,
        Pivot = RectTransform.Pivot,
        RichText = _richText,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        TextGenerator gen = CachedTextGenerator;
        gen.Populate(_text, GetGenerationSettings(RectTransform.Rect.Size));
        _glyphs.Clear();
        for (int i = 0; i < gen.GlyphCodepoints.Count; i++)
            _glyphs.Add(gen.GlyphCodepoints[i]);
        for (int i = 0; i < gen.Verts.Count; i++)
            vh.AddVert(gen.Verts[i]);
    }
}
