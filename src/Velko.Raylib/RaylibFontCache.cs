using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Velko.Raylib;

/// <summary>
/// One raylib font per font file, rasterised with just the characters seen so far. CJK fonts hold tens of
/// thousands of glyphs, so loading all of them is out; a font is loaded again when a frame brings new ones.
/// </summary>
internal sealed class RaylibFontCache : IDisposable
{
    private sealed class Entry
    {
        public readonly HashSet<int> Codepoints = new();
        public readonly Dictionary<int, int> GlyphIndex = new();
        public RlFont Font;
        public bool Loaded;
        public bool Stale;
    }

    private readonly Dictionary<string, Entry> _entries = new();
    private readonly int _baseSize;

    public RaylibFontCache(int baseSize)
    {
        _baseSize = baseSize;
    }

    public int BaseSize => _baseSize;

    /// <summary>Notes that <paramref name="codepoint"/> will be drawn with the font file at <paramref name="path"/>.</summary>
    public void Want(string path, int codepoint)
    {
        if (!_entries.TryGetValue(path, out Entry? e))
            _entries[path] = e = new Entry();
        if (e.Codepoints.Add(codepoint))
            e.Stale = true;
    }

    /// <summary>Loads again every font that gained characters since its last load.</summary>
    public void Flush()
    {
        bool flushed = false;
        foreach ((string path, Entry e) in _entries)
        {
            if (!e.Stale)
                continue;
            if (!flushed)
            {
                // Quads already batched may sample the atlas about to be replaced: draw them first.
                Rlgl.DrawRenderBatchActive();
                flushed = true;
            }
            e.Stale = false;
            if (e.Loaded)
                Rl.UnloadFont(e.Font);
            int[] cps = e.Codepoints.ToArray();
            e.Font = Rl.LoadFontEx(path, _baseSize, cps, cps.Length);
            e.Loaded = true;
            Rl.SetTextureFilter(e.Font.Texture, TextureFilter.Bilinear);
            e.GlyphIndex.Clear();
            unsafe
            {
                for (int i = 0; i < e.Font.GlyphCount; i++)
                    e.GlyphIndex[e.Font.Glyphs[i].Value] = i;
            }
        }
    }

    /// <summary>The loaded font for a file and the glyph slot of a character in it.</summary>
    public bool TryGet(string path, int codepoint, out RlFont font, out int glyph)
    {
        font = default;
        glyph = -1;
        if (!_entries.TryGetValue(path, out Entry? e) || !e.Loaded)
            return false;
        font = e.Font;
        return e.GlyphIndex.TryGetValue(codepoint, out glyph);
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values)
        {
            if (e.Loaded)
                Rl.UnloadFont(e.Font);
        }
        _entries.Clear();
    }
}
