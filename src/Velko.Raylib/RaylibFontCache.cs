using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;



namespace Velko.Raylib;

/// <summary>
/// One raylib font per font file, rasterised with just the characters seen so far. CJK fonts hold tens of
/// thousands of glyphs, so loading all of them is out; a frame that brings new ones rasterises those and
/// packs the atlas again.
/// </summary>
internal sealed class RaylibFontCache : IDisposable
{
    private sealed class Entry
    {
        public readonly HashSet<int> Codepoints = new();
        public readonly HashSet<int> Rasterised = new();
        public readonly Dictionary<int, int> GlyphIndex = new();
        public RlFont Font;
        public bool Loaded;
        public bool Stale;
        // The font file, read once: a CJK file is megabytes, and a frame with new characters needs it again.
        public byte[]? File;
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

    /// <summary>Rasterises the characters each font gained since its last flush and packs its atlas again.</summary>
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
            e.File ??= File.ReadAllBytes(path);
            int[] added = [.. e.Codepoints.Where(c => !e.Rasterised.Contains(c))];
            e.Font = Grow(path, e.File, _baseSize, e.Loaded ? e.Font : null, added);
            e.Rasterised.UnionWith(added);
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

    /// <summary>
    /// Rasterises the characters <paramref name="added"/> (only those: the glyphs of <paramref name="old"/>
    /// are kept, so a frame that brings a few new characters does not rasterise every one seen before) and
    /// packs all of them into an atlas that is grown until every glyph fits. (The library's own atlas
    /// guesses its size, and a glyph that does not fit is left with a garbage rectangle, which draws as a
    /// screen-sized smear of the atlas.) An atlas of the same size is written to in place; the old font's
    /// tables are freed and its glyph images move to the new one.
    /// </summary>
    private static unsafe RlFont Grow(string path, byte[] file, int baseSize, RlFont? old, int[] added)
    {
        const int Padding = 4;
        int kept = old?.GlyphCount ?? 0;
        GlyphInfo* fresh = null;
        if (added.Length > 0)
        {
            fixed (byte* data = file)
            fixed (int* cps = added)
                fresh = Rl.LoadFontData(data, file.Length, baseSize, cps, added.Length, FontType.Default);
            if (fresh == null)
                throw new InvalidDataException($"font {path}: no glyphs could be rasterised");
        }
        int count = kept + added.Length;
        var glyphs = (GlyphInfo*)Rl.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        if (old is RlFont o)
        {
            new Span<GlyphInfo>(o.Glyphs, kept).CopyTo(new Span<GlyphInfo>(glyphs, kept));
            Rl.MemFree(o.Recs);
            Rl.MemFree(o.Glyphs);
        }
        if (fresh != null)
        {
            new Span<GlyphInfo>(fresh, added.Length).CopyTo(new Span<GlyphInfo>(glyphs + kept, added.Length));
            Rl.MemFree(fresh);
        }
        var recs = (Rectangle*)Rl.MemAlloc((uint)(count * sizeof(Rectangle)));
        int size = 128;
        while (!Pack(glyphs, recs, count, size, Padding))
            size *= 2;

        Raylib_cs.Texture2D texture;
        if (old is RlFont same && same.Texture.Width == size)
        {
            // The atlas keeps its size, so the kept glyphs (packed first, in the same order) keep their
            // places: only the new ones are written into it, not the whole atlas uploaded again.
            texture = same.Texture;
            for (int i = kept; i < count; i++)
            {
                Image g = glyphs[i].Image;
                if (g.Data == null || g.Width == 0 || g.Height == 0)
                    continue;
                byte* block = (byte*)Rl.MemAlloc((uint)(g.Width * g.Height * 4));
                Paint(g, block, g.Width, 0, 0);
                Rl.UpdateTextureRec(texture, recs[i], block);
                Rl.MemFree(block);
            }
        }
        else
        {
            if (old is RlFont replaced)
                Rl.UnloadTexture(replaced.Texture);
            // White RGBA atlas whose alpha is the glyph coverage.
            byte* pixels = (byte*)Rl.MemAlloc((uint)(size * size * 4));
            new Span<byte>(pixels, size * size * 4).Clear();
            for (int i = 0; i < count; i++)
            {
                if (glyphs[i].Image.Data != null)
                    Paint(glyphs[i].Image, pixels, size, (int)recs[i].X, (int)recs[i].Y);
            }
            var atlas = new Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Rl.LoadTextureFromImage(atlas);
            Rl.UnloadImage(atlas);
        }
        return new RlFont { BaseSize = baseSize, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>Writes a glyph's coverage as white RGBA at (x0, y0) of a picture <paramref name="stride"/> pixels wide.</summary>
    private static unsafe void Paint(Image glyph, byte* into, int stride, int x0, int y0)
    {
        var gray = (byte*)glyph.Data;
        for (int y = 0; y < glyph.Height; y++)
        {
            for (int x = 0; x < glyph.Width; x++)
            {
                byte* px = into + ((y0 + y) * stride + x0 + x) * 4;
                px[0] = px[1] = px[2] = 255;
                px[3] = gray[y * glyph.Width + x];
            }
        }
    }

    /// <summary>Shelf packing into a square of <paramref name="size"/>; false when the glyphs do not fit.</summary>
    private static unsafe bool Pack(GlyphInfo* glyphs, Rectangle* recs, int count, int size, int padding)
    {
        int x = padding, y = padding, row = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x + w + padding > size)
            {
                x = padding;
                y += row + 2 * padding;
                row = 0;
            }
            if (w + 2 * padding > size || y + h + padding > size)
                return false;
            recs[i] = new Rectangle(x, y, w, h);
            x += w + 2 * padding;
            row = Math.Max(row, h);
        }
        return true;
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
