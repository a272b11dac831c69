/*
 * Turns big-endian font bytes into codepoint advances and line metrics scaled to pixels. Parse
 * walks the table directory, reads the head, hhea and hmtx values, has ReadCmap build the
 * codepoint-to-glyph map, and passes the results to the private constructor; the byte array is not
 * kept. After that an instance only answers lookups: Advance goes from codepoint to glyph to font
 * units, and Scale converts those to pixels.
 */
using System.Buffers.Binary;

namespace Velko;

/// <summary>
/// Horizontal metrics read straight from a TrueType file (cmap, hhea, hmtx), so text can be measured
/// without a window. Scaling follows the rasteriser the window backend uses: a font size is the
/// distance from the highest ascender to the lowest descender.
/// </summary>
internal sealed class TrueTypeMetrics
{
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;
    /// <summary>
    /// Used only as the advance of each glyph when the font lists no advances; Scale does not
    /// depend on it.
    /// </summary>
    private readonly int _unitsPerEm;

    private TrueTypeMetrics(Dictionary<int, int> glyphOf, ushort[] advances, int ascent, int descent, int lineGap, int unitsPerEm)
    {
        _glyphOf = glyphOf;
        _advances = advances;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _unitsPerEm = unitsPerEm;
    }

    /// <summary>Ascender in font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Descender in font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public int CodepointCount => _glyphOf.Count;

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of a codepoint at the given pixel size, or null when the font has no glyph for it.</summary>
    public float? Advance(int codepoint, float pixelSize)
    {
        if (!_glyphOf.TryGetValue(codepoint, out int glyph))
            return null;
        // Glyphs past the end of the advance list share its last entry: with 3 advances, glyph 10
        // uses index 2.
        int units = _advances.Length == 0 ? _unitsPerEm : _advances[Math.Min(glyph, _advances.Length - 1)];
        // With ascent 800, descent -200 and size 20, the scale is 20 / 1000 = 0.02, so 500 units
        // give 10 pixels.
        return units * Scale(pixelSize);
    }

    /// <summary>Pixels per font unit for a font size.</summary>
    public float Scale(float pixelSize) => pixelSize / Math.Max(1, Ascent - Descent);

    public static TrueTypeMetrics Parse(byte[] data)
    {
        var tables = new Dictionary<string, (int Offset, int Length)>();
        int offset = 0;
        if (Tag(data, 0) == "ttcf")
            offset = (int)U32(data, 12); // first face of a collection
        int count = U16(data, offset + 4);
        for (int i = 0; i < count; i++)
        {
            int rec = offset + 12 + i * 16;
            // Table offsets count from the start of the data, even in a collection, so the face
            // offset is not added.
            tables[Tag(data, rec)] = ((int)U32(data, rec + 8), (int)U32(data, rec + 12));
        }
        // Checked before the lookups below, so a missing table gives this message and not a
        // KeyNotFoundException.
        foreach (string needed in new[] { "cmap", "hhea", "hmtx", "head" })
        {
            if (!tables.ContainsKey(needed))
                throw new InvalidDataException($"The font has no '{needed}' table: not a TrueType/OpenType font.");
        }
        int head = tables["head"].Offset;
        int unitsPerEm = U16(data, head + 18);
        int hhea = tables["hhea"].Offset;
        int ascent = (short)U16(data, hhea + 4);
        // The cast restores the sign: stored 0xFF38 reads as 65336 and becomes -200.
        int descent = (short)U16(data, hhea + 6);
        int lineGap = (short)U16(data, hhea + 8);
        int metricCount = U16(data, hhea + 34);
        int hmtx = tables["hmtx"].Offset;
        var advances = new ushort[metricCount];
        // Entries are 4 bytes, the advance followed by a side bearing that is skipped.
        for (int i = 0; i < metricCount; i++)
            advances[i] = U16(data, hmtx + i * 4);
        return new TrueTypeMetrics(ReadCmap(data, tables["cmap"].Offset), advances, ascent, descent, lineGap, unitsPerEm);
    }

    private static Dictionary<int, int> ReadCmap(byte[] data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            int sub = cmap + (int)U32(data, rec + 4);
            int format = U16(data, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
                continue;
            // Format 12 beats format 4 because it reaches codepoints above 0xFFFF; between equal
            // formats the first one stays.
            if (format > bestFormat)
            {
                best = sub;
                bestFormat = format;
            }
        }
        if (best < 0)
            throw new InvalidDataException("The font has no Unicode character map (cmap format 4 or 12).");
        var map = new Dictionary<int, int>();
        if (bestFormat == 12)
        {
            uint groups = U32(data, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int p = best + 16 + (int)g * 12;
                uint start = U32(data, p), end = U32(data, p + 4), glyph = U32(data, p + 8);
                // The 0x10FFFF limit also ends the loop when a damaged end value is uint.MaxValue,
                // which c could never exceed.
                for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                    map[(int)c] = (int)(glyph + (c - start));
            }
            return map;
        }
        int segX2 = U16(data, best + 6);
        // segX2 is twice the segment count, so it is the byte length of each array; the extra 2
        // skips a padding word after the end codes. With segX2 = 8 the arrays start at 14, 24, 32
        // and 40.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
            short delta = (short)U16(data, deltas + s * 2);
            int rangeAt = rangeOffsets + s * 2;
            int range = U16(data, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Without a range offset the delta is added modulo 65536: codepoint 65 with delta
                // -29 gives glyph 36.
                if (range == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own position in the file, hence
                    // rangeAt as the base.
                    int at = rangeAt + range + (c - start) * 2;
                    glyph = at + 1 < data.Length ? U16(data, at) : 0;
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyph 0 means missing, so leaving it out makes HasGlyph false and Advance null.
                if (glyph != 0)
                    map[c] = glyph;
            }
        }
        return map;
    }

    private static string Tag(byte[] d, int at) => System.Text.Encoding.ASCII.GetString(d, at, 4);

    /// <summary>
    /// A read past the end of the data throws ArgumentOutOfRangeException, so a truncated font
    /// fails in Parse.
    /// </summary>
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
