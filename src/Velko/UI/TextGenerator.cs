/*
 * Turns a string and its settings into coloured quads and line records, using buffers that are
 * reused between calls. Populate first has Measure fill the per-character advances and mark markup
 * as hidden, then has BreakLines cut the string into lines from those advances. It then counts the
 * lines that fit, places the block by pivot and anchor, and walks the visible lines, emitting
 * quads and applying colour tags on the way. The order matters, because each step reads what the
 * one before it stored. Each call replaces the results of the last, and the preferred-size methods
 * do so too, as they run Populate themselves.
 */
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
    /// <summary>
    /// Indexed by UTF-16 unit of the string last measured; entries beyond that string's length are
    /// left over from earlier ones.
    /// </summary>
    private float[] _advances = new float[64];
    /// <summary>
    /// Marks the units that belong to markup tags. Kept the same length as _advances, so one size
    /// check covers both.
    /// </summary>
    private bool[] _hidden = new bool[64];
    /// <summary>
    /// The colours to go back to, one for each colour tag still open.
    /// </summary>
    private readonly List<Color32> _colorStack = new();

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
        // Unset fields get usable values: the default font, size 14 and line spacing 1.
        Font font = settings.Font ?? Font.Default;
        int size = settings.FontSize > 0 ? settings.FontSize : 14;
        float lineHeight = size * (settings.LineSpacing > 0f ? settings.LineSpacing : 1f);
        float boxW = settings.GenerationExtents.X, boxH = settings.GenerationExtents.Y;
        // A box without width turns wrapping off instead of putting each character on its own
        // line.
        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && boxW > 0f;

        Measure(text, font, size, settings.RichText);
        BreakLines(text, wrap, boxW);

        int visible = _lines.Count;
        // Only whole lines count: a height of 30 with 14-unit lines shows 2. The small tolerance
        // keeps a line that fits exactly from being lost to float rounding.
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
            visible = Math.Min(visible, (int)MathF.Floor((boxH + 0.01f) / lineHeight));
        visible = Math.Max(visible, 0);
        VisibleLineCount = visible;
        // Counts up to the end of the last visible line, with tags and earlier line breaks
        // included: "ab\ncd\nef" with two lines visible gives 3 + 2 = 5.
        CharacterCountVisible = visible == _lines.Count ? text.Length
            : visible == 0 ? 0 : _lines[visible - 1].StartCharIdx + _lines[visible - 1].Length;
        float widest = 0f;
        foreach (UILineInfo l in _lines)
            widest = Math.Max(widest, l.Width);
        Width = widest;
        Height = _lines.Count * lineHeight;

        // The box edges relative to the pivot, with Y pointing up: a 100 by 40 box with its pivot
        // at the centre has left -50 and top 20.
        float left = -settings.Pivot.X * boxW;
        float top = (1f - settings.Pivot.Y) * boxH;
        float block = visible * lineHeight;
        // The anchor's number is read as a three by three grid: 5 gives row 1 and column 2, which
        // is middle right.
        int row = (int)settings.TextAnchor / 3, column = (int)settings.TextAnchor % 3;
        // Aligns the visible lines only. With top 20, box height 40 and a block of 28, the block
        // starts at 20, 14 or 8 for the three rows.
        float blockTop = row switch
        {
            0 => top,
            1 => top - (boxH - block) / 2f,
            _ => top - boxH + block,
        };
        // Declared outside the line loop so that a colour tag stays in force across line breaks.
        // The stack is emptied so that a tag left open does not affect the next call.
        Color32 color = settings.Color;
        _colorStack.Clear();
        for (int li = 0; li < _lines.Count; li++)
        {
            UILineInfo line = _lines[li];
            line.TopY = blockTop - li * lineHeight;
            line.Height = lineHeight;
            // UILineInfo is a struct, so the changed copy must be written back. Lines that do not
            // fit get their position too, but no quads.
            _lines[li] = line;
            if (li >= visible)
                continue;
            float x = column switch
            {
                0 => left,
                1 => left + (boxW - line.Width) / 2f,
                _ => left + boxW - line.Width,
            };
            // A quad is as tall as the font size, not the line: at size 20 and spacing 1.5 lines
            // are 30 apart, and the extra 10 lies below the characters.
            float y0 = line.TopY, y1 = line.TopY - size;
            for (int i = line.StartCharIdx; i < line.StartCharIdx + line.Length; i++)
            {
                char c = text[i];
                float adv = _advances[i];
                // Tags are applied while drawing, in string order, so a colour starts exactly at
                // the next character.
                if (_hidden[i])
                {
                    if (c == '<')
                        ApplyTag(text, i, settings.Color, ref color);
                    continue;
                }
                // The high half of the pair already drew the character and moved x.
                if (char.IsLowSurrogate(c))
                    continue;
                // Whitespace moves x but adds neither quad nor codepoint, so quads and codepoints
                // stay in step at four vertices each.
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
        // The settings are a struct passed by value, so the caller's copy keeps its wrap modes.
        // With wrapping off, only newlines end a line.
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, settings);
        return Width;
    }

    /// <summary>Height the text needs at the settings' width.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        // Horizontal wrapping is left as given, so the height depends on the box width in the
        // settings.
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, settings);
        return Height;
    }

    private void Measure(string text, Font font, int size, bool richText)
    {
        // Grows to at least double, so 100 units after 64 allocate 128. Old contents can be
        // dropped because the loop below rewrites each advance up to the text's length.
        if (_advances.Length < text.Length)
        {
            _advances = new float[Math.Max(text.Length, _advances.Length * 2)];
            _hidden = new bool[_advances.Length];
        }
        // A reused array still holds the marks of the previous string.
        Array.Clear(_hidden, 0, text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<' && TagLength(text, i) is int tag and > 0)
            {
                for (int k = i; k < i + tag; k++)
                {
                    _advances[k] = 0f;
                    _hidden[k] = true;
                }
                // The loop's own increment adds the last step: a three-unit tag at 4 moves i to 6,
                // and the loop goes on at 7.
                i += tag - 1;
                continue;
            }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _advances[i] = font.Advance(char.ConvertToUtf32(c, text[i + 1]), size);
                // The pair's whole advance sits on its high half, so sums count it once.
                _advances[++i] = 0f;
            }
            else
                _advances[i] = c is '\n' or '\r' ? 0f : font.Advance(c, size);
        }
    }

    /// <summary>
    /// Names recognised as markup and hidden. Only the colour tags change anything; the others just
    /// disappear from the text.
    /// </summary>
    private static readonly string[] TagNames = { "color", "b", "i", "size", "material", "quad" };

    /// <summary>Length of a markup tag starting at <paramref name="at"/>, or 0 when the text there is not one.</summary>
    private static int TagLength(string text, int at)
    {
        // A '<' with no '>' within 64 units is ordinary text, as in "a < b". For "<color=red>" the
        // result is 11, both brackets included.
        int close = text.IndexOf('>', at + 1);
        if (close < 0 || close - at > 64)
            return 0;
        ReadOnlySpan<char> body = text.AsSpan(at + 1, close - at - 1);
        if (body.StartsWith("/"))
            body = body[1..];
        // Only the part before '=' is compared, so tags match with or without a value.
        int eq = body.IndexOf('=');
        ReadOnlySpan<char> name = eq >= 0 ? body[..eq] : body;
        foreach (string n in TagNames)
        {
            if (name.Equals(n, StringComparison.OrdinalIgnoreCase))
                return close - at + 1;
        }
        return 0;
    }

    /// <summary>Applies a colour tag at <paramref name="at"/> to the colour of the characters that follow.</summary>
    private void ApplyTag(string text, int at, Color32 baseColor, ref Color32 color)
    {
        int close = text.IndexOf('>', at + 1);
        ReadOnlySpan<char> body = text.AsSpan(at + 1, close - at - 1);
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (_colorStack.Count > 0)
            {
                color = _colorStack[^1];
                _colorStack.RemoveAt(_colorStack.Count - 1);
            }
            else
                color = baseColor;
        }
        else if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && ParseColor(body[6..].Trim('"'), out Color32 c))
        {
            _colorStack.Add(color);
            color = c;
        }
    }

    private static bool ParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.StartsWith("#") && (value.Length == 7 || value.Length == 9)
            && uint.TryParse(value[1..], System.Globalization.NumberStyles.HexNumber, null, out uint hex))
        {
            // Six digits carry no alpha, so an opaque one is appended: "#336699" becomes 336699FF,
            // read as 51, 102, 153, 255.
            if (value.Length == 7)
                hex = (hex << 8) | 0xFF;
            color = new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }
        // Names match in any case. Here "green" is the half-bright one and "lime" the full one.
        Color? named = value.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => new Color(0f, 0.5f, 0f),
            "lime" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "cyan" or "aqua" => new Color(0f, 1f, 1f),
            "magenta" or "fuchsia" => new Color(1f, 0f, 1f),
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.65f, 0f),
            "purple" => new Color(0.5f, 0f, 0.5f),
            "brown" => new Color(0.65f, 0.16f, 0.16f),
            _ => null,
        };
        if (named is null)
            return false;
        color = named.Value;
        return true;
    }

    /// <summary>
    /// Needs the advances from Measure. The last line is added after the loop, so empty text still
    /// gives one empty line, and a trailing newline gives an empty line after it.
    /// </summary>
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
            // Requiring i > start keeps at least one character on each line, however narrow the
            // box. A low surrogate never starts a line, so pairs stay whole.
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
                // Goes back to the last space and moves the begun word down. With advances of 10
                // and a box of 50, "ab cdef" overflows at 'e': "ab" is added, the new line starts
                // at 'c', and x becomes 20 for "cd". A space at the very start is not used, as it
                // would leave an empty line.
                if (lastSpace > start)
                {
                    AddLine(start, lastSpace);
                    start = lastSpace + 1;
                    x = Sum(start, i);
                }
                else
                {
                    // No usable space, so the word is cut before this character, which opens the
                    // next line; its advance is added below.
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
        // Trailing spaces inside the range count towards the width, while tags add nothing because
        // their advances are zero.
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
