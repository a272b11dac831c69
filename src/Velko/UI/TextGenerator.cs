namespace Velko.UI;

/// <summary>
/// Lays text out in a rectangle: line breaks, wrapping, truncation and alignment, measured with the
/// font's own metrics (see <see cref="Font"/>), so the result is the same with or without a window.
/// Each drawn character becomes one quad the size of its advance and the font size (top corners first).
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _glyphs = new();
    private readonly List<UILineInfo> _lines = new();
    private float[] _advances = new float[64];

    /// <summary>The quads of the drawn characters, relative to the rectangle's pivot.</summary>
    public IReadOnlyList<UIVertex> Verts => _verts;

    /// <summary>The character drawn by each quad, in quad order.</summary>
    public IReadOnlyList<int> GlyphCodepoints => _glyphs;

    /// <summary>Every line of the text, the hidden ones included.</summary>
    public IReadOnlyList<UILineInfo> Lines => _lines;

    public int LineCount => _lines.Count;

    /// <summary>Lines that fit the rectangle (all of them when vertical overflow is allowed).</summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>UTF-16 units of the string on the lines that fit.</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines together.</summary>
    public float Height { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; always succeeds (returns true) for well-formed settings.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        _verts.Clear();
        _glyphs.Clear();
        _lines.Clear();
        Font font = settings.Font ?? Font.Default;
        int size = settings.FontSize > 0 ? settings.FontSize : 14;
        float lineHeight = size * (settings.LineSpacing > 0f ? settings.LineSpacing : 1f);
        float boxW = settings.GenerationExtents.X, boxH = settings.GenerationExtents.Y;
        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && boxW > 0f;

        Measure(text, font, size);
        BreakLines(text, wrap, boxW);

        int visible = _lines.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
            visible = Math.Min(visible, (int)MathF.Floor((boxH + 0.01f) / lineHeight));
        visible = Math.Max(visible, 0);
        VisibleLineCount = visible;
        CharacterCountVisible = visible == _lines.Count ? text.Length
            : visible == 0 ? 0 : _lines[visible - 1].StartCharIdx + _lines[visible - 1].Length;
        float widest = 0f;
        foreach (UILineInfo l in _lines)
            widest = Math.Max(widest, l.Width);
        Width = widest;
        Height = _lines.Count * lineHeight;

        float left = -settings.Pivot.X * boxW;
        float top = (1f - settings.Pivot.Y) * boxH;
        float block = visible * lineHeight;
        int row = (int)settings.TextAnchor / 3, column = (int)settings.TextAnchor % 3;
        float blockTop = row switch
        {
            0 => top,
            1 => top - (boxH - block) / 2f,
            _ => top - boxH + block,
        };
        Color32 color = settings.Color;
        for (int li = 0; li < _lines.Count; li++)
        {
            UILineInfo line = _lines[li];
            line.TopY = blockTop - li * lineHeight;
            line.Height = lineHeight;
            _lines[li] = line;
            if (li >= visible)
                continue;
            float x = column switch
            {
                0 => left,
                1 => left + (boxW - line.Width) / 2f,
                _ => left + boxW - line.Width,
            };
            float y0 = line.TopY, y1 = line.TopY - size;
            for (int i = line.StartCharIdx; i < line.StartCharIdx + line.Length; i++)
            {
                char c = text[i];
                float adv = _advances[i];
                if (char.IsLowSurrogate(c))
                    continue;
                if (!char.IsWhiteSpace(c))
                {
                    int cp = char.IsHighSurrogate(c) && i + 1 < text.Length ? char.ConvertToUtf32(c, text[i + 1]) : c;
                    _verts.Add(new UIVertex(new Vector3(x, y0), color, default));
                    _verts.Add(new UIVertex(new Vector3(x + adv, y0), color, default));
                    _verts.Add(new UIVertex(new Vector3(x + adv, y1), color, default));
                    _verts.Add(new UIVertex(new Vector3(x, y1), color, default));
                    _glyphs.Add(cp);
                }
                x += adv;
            }
        }
        return true;
    }

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, settings);
        return Width;
    }

    /// <summary>Height the text needs at the settings' width.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, settings);
        return Height;
    }

    private void Measure(string text, Font font, int size)
    {
        if (_advances.Length < text.Length)
            _advances = new float[Math.Max(text.Length, _advances.Length * 2)];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _advances[i] = font.Advance(char.ConvertToUtf32(c, text[i + 1]), size);
                _advances[++i] = 0f;
            }
            else
                _advances[i] = c is '\n' or '\r' ? 0f : font.Advance(c, size);
        }
    }

    private void BreakLines(string text, bool wrap, float boxW)
    {
        int start = 0, lastSpace = -1;
        float x = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddLine(start, i);
                start = i + 1;
                x = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = _advances[i];
            if (wrap && i > start && x + adv > boxW + 0.01f && !char.IsLowSurrogate(c))
            {
                if (c == ' ')
                {
                    // The breaking space belongs to neither line.
                    AddLine(start, i);
                    start = i + 1;
                    x = 0f;
                    lastSpace = -1;
                    continue;
                }
                if (lastSpace > start)
                {
                    AddLine(start, lastSpace);
                    start = lastSpace + 1;
                    x = Sum(start, i);
                }
                else
                {
                    AddLine(start, i);
                    start = i;
                    x = 0f;
                }
                lastSpace = -1;
            }
            if (c == ' ')
                lastSpace = i;
            x += adv;
        }
        AddLine(start, text.Length);
    }

    private void AddLine(int start, int end)
    {
        _lines.Add(new UILineInfo { StartCharIdx = start, Length = end - start, Width = Sum(start, end) });
    }

    private float Sum(int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
            w += _advances[i];
        return w;
    }
}
