using Raylib_cs;
using Velko.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;
using System.Text;

namespace Velko.Raylib;

/// <summary>Drawing a frame: world sprites and canvases as textured quads, text glyphs, GUI labels, and the texture uploads they need.</summary>
public sealed partial class RaylibWindowBackend
{
    /// <inheritdoc />
    public void RenderFrame(Player player)
    {
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (w != player.Screen.Width || h != player.Screen.Height)
            player.Screen.SetSize(w, h);
        _built = false;
        _builder.Build(player, _frame);
        _built = true;
        Rect? damage = _shown.Damage(_frame, Camera2D.BackgroundColor, w, h);
        // A scene like the one on screen waits for the GUI pass: if that is the same too, nothing is drawn.
        if (damage is { Width: <= 0 } && !MustRedraw(player))
            return;
        DrawScene(w, h, damage);
    }

    // Software GL spends most of an idle lobby's CPU redrawing the same picture, so the scene is drawn
    // into a picture of its own, kept between frames: a frame that shows the same is not drawn at all,
    // and one that differs in a part (a scrolling notice) redraws only that part, cut to it by scissor.
    // The picture on screen is shown again at least this often, so a damaged or uncovered window heals.
    private const double RefreshSeconds = 1.0;

    private readonly ShownFrame _shown = new();
    private RenderTexture2D _scene;
    private bool _built;
    private double _lastDrawn = double.NegativeInfinity;

    private bool MustRedraw(Player player) => ScreenshotDue(player) || Rl.GetTime() - _lastDrawn >= RefreshSeconds;

    // A frame that changes more than this share of the window (a battle) is drawn straight to the
    // window: through the kept picture it would cost a second full-window pass for nothing.
    private const float KeepBelow = 0.4f;

    private bool _sceneKept; // the kept picture holds the frame last shown

    /// <summary>Draws the frame's scene into the kept picture (whole, or only <paramref name="part"/>), then shows it.</summary>
    private void DrawScene(int w, int h, Rect? part)
    {
        if (part is null || part.Value.Width * part.Value.Height > KeepBelow * w * h)
        {
            // Characters no frame has shown yet are rasterised first, or this frame would leave them out.
            PrepareGlyphs();
            Rl.BeginDrawing();
            _drawing = true;
            DrawCommands(h, null);
            _sceneKept = false;
            return;
        }
        if (_scene.Id == 0 || _scene.Texture.Width != w || _scene.Texture.Height != h)
        {
            if (_scene.Id != 0)
                Rl.UnloadRenderTexture(_scene);
            _scene = Rl.LoadRenderTexture(w, h);
            _sceneKept = false;
        }
        if (!_sceneKept)
            part = null;
        _sceneKept = true;
        if (part is not { Width: <= 0 })
        {
            PrepareGlyphs();
            Rl.BeginTextureMode(_scene);
            try
            {
                DrawCommands(h, part);
            }
            finally
            {
                Rl.EndTextureMode();
            }
        }
        Rl.BeginDrawing();
        _drawing = true;
        // Copied as it is: the picture's own alpha must not blend with whatever the window held.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.DrawTextureRec(_scene.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DrawCommands(int h, Rect? part)
    {
        if (part is Rect p)
            Scissor(p, h);
        Rl.ClearBackground(ToRl(Camera2D.BackgroundColor));
        if (part is null)
            _drawn.Clear();
        IReadOnlyList<DrawCommand> commands = _frame.Commands;
        for (int c = 0; c < commands.Count; c++)
        {
            DrawCommand cmd = commands[c];
            Rect? clip = cmd.Clip;
            if (part is Rect q)
            {
                // The textures of what stays on screen are in use, though not drawn this frame.
                if (cmd.Texture is { } t)
                    _drawn.Add(t);
                if (cmd.Mask is DrawMask kept)
                    _drawn.Add(kept.Texture);
                clip = clip is Rect k ? Intersect(k, q) : q;
                if (clip is { Width: <= 0 } or { Height: <= 0 })
                    continue;
            }
            if (clip is Rect r)
                Scissor(r, h);
            if (cmd.Mask is DrawMask mask)
                BeginMask(mask);
            try
            {
                if (cmd.Kind == DrawKind.Text)
                    DrawText(cmd, h);
                else
                    DrawQuads(cmd, h);
            }
            finally
            {
                if (cmd.Mask is not null)
                    EndMask();
                if (part is Rect back)
                    Scissor(back, h);
                else if (clip is not null)
                    Rl.EndScissorMode();
            }
        }
        if (part is not null)
            Rl.EndScissorMode();
    }

    private static void Scissor(Rect clip, int h) =>
        Rl.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(h - clip.YMax), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(0, 0, 0, 0) : Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private void DrawQuads(DrawCommand cmd, int screenHeight)
    {
        RlTexture tex = TextureFor(cmd.Texture ?? Velko.Texture2D.White);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        IReadOnlyList<UIVertex> verts = _frame.Vertices;
        // Takes only whole groups of four: with 10 vertices from 0, quads start at 0 and 4, and
        // the last two vertices are left out.
        for (int q = cmd.VertexStart; q + 3 < cmd.VertexStart + cmd.VertexCount; q += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
            Emit(verts[q], cmd.Tint, screenHeight);
            // Vertices are stored clockwise, so the order 0, 3, 2, 1 reverses them. Raylib culls
            // back faces by default, and quads in the stored order would not show.
            Emit(verts[q + 3], cmd.Tint, screenHeight);
            Emit(verts[q + 2], cmd.Tint, screenHeight);
            Emit(verts[q + 1], cmd.Tint, screenHeight);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Flips both vertical axes. A v of 1 becomes 0, the first row of the uploaded pixels, and on a
    /// 720-pixel-high screen a y of 100 becomes 620.
    /// </summary>
    private static void Emit(UIVertex v, Velko.Color tint, int screenHeight)
    {
        Color32 c = (Velko.Color)v.Color * tint;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv0.X, 1f - v.Uv0.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }

    /// <summary>Collects the characters of this frame's canvas text so each font is rasterised at most once per frame.</summary>
    private void PrepareGlyphs()
    {
        IReadOnlyList<DrawCommand> commands = _frame.Commands;
        for (int c = 0; c < commands.Count; c++)
        {
            DrawCommand cmd = commands[c];
            if (cmd.Kind != DrawKind.Text || cmd.Font is null)
                continue;
            for (int i = 0; i < cmd.GlyphCount; i++)
            {
                int cp = _frame.Glyphs[cmd.GlyphStart + i];
                // The fallback choice must match the one in DrawGlyph, which looks the character
                // up by the same path; a character requested under another font would be missed
                // there and not drawn.
                _fonts.Want((cmd.Font.FontFor(cp) ?? cmd.Font).Path, cp);
            }
        }
        _fonts.Flush();
    }

    private void DrawText(DrawCommand cmd, int screenHeight)
    {
        // A glyph count of zero must leave here, since the modulo below would divide by it.
        if (cmd.Font is null || cmd.GlyphCount == 0)
            return;
        IReadOnlyList<UIVertex> verts = _frame.Vertices;
        // With 3 glyphs and 24 vertices there are 6 quads, and quads 3 to 5 draw glyphs 0 to 2
        // again.
        int quads = cmd.VertexCount / 4;
        for (int q = 0; q < quads; q++)
        {
            // Effects may repeat the glyph quads (outlines, shadows): quad q draws glyph q modulo the count.
            int cp = _frame.Glyphs[cmd.GlyphStart + q % cmd.GlyphCount];
            int at = cmd.VertexStart + q * 4;
            DrawGlyph(cmd.Font, cp, cmd.PixelSize, verts[at], verts[at + 1], verts[at + 2], verts[at + 3], cmd.Tint, screenHeight);
        }
    }

    /// <summary>Draws one character in the cell given by a quad (top-left, top-right, bottom-right, bottom-left).</summary>
    private void DrawGlyph(Velko.Font font, int cp, float pixelSize, UIVertex tl, UIVertex tr, UIVertex br, UIVertex bl,
        Velko.Color tint, int screenHeight)
    {
        Velko.Font drawn = font.FontFor(cp) ?? font;
        // A character the cache cannot supply is skipped; the rest of the text keeps its place,
        // because each glyph has its own quad.
        if (!_fonts.TryGet(drawn.Path, cp, out Raylib_cs.Font rf, out int gi))
            return;
        // Glyphs are rasterised at one size and stretched: with a base size of 64, text of 32
        // pixels gets a scale of 0.5.
        float scale = pixelSize / _fonts.BaseSize;
        Rectangle rec;
        GlyphInfo info;
        unsafe
        {
            // Recs and Glyphs are native pointers without bounds checks, so the index must be the
            // one TryGet returned with this same font.
            rec = rf.Recs[gi];
            info = rf.Glyphs[gi];
        }
        float pad = rf.GlyphPadding;
        // Only the top-left corner places the glyph; its size comes from the font's metrics, and
        // the other corners give just their colours. Padding widens the quad and the sampled area
        // alike: a 30-pixel-wide glyph with padding 4 samples 38 texels and, at scale 0.5, is 19
        // pixels wide.
        float x = tl.Position.X + (info.OffsetX - pad) * scale;
        float y = screenHeight - tl.Position.Y + (info.OffsetY - pad) * scale;
        float w = (rec.Width + 2 * pad) * scale, hgt = (rec.Height + 2 * pad) * scale;
        float tw = rf.Texture.Width, th = rf.Texture.Height;
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
        Color32 top = (Velko.Color)tl.Color * tint, topR = (Velko.Color)tr.Color * tint;
        Color32 bottom = (Velko.Color)bl.Color * tint, bottomR = (Velko.Color)br.Color * tint;
        // Room for the quad before the texture is set: a batch flushed between SetTexture and the
        // vertices would draw them with another draw call's texture.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(rf.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x, y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x, y + hgt);
        Rlgl.Color4ub(bottomR.R, bottomR.G, bottomR.B, bottomR.A);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x + w, y + hgt);
        Rlgl.Color4ub(topR.R, topR.G, topR.B, topR.A);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawGuiLabels()
    {
        int h = Rl.GetScreenHeight();
        IReadOnlyList<GuiLabel> labels = Gui.Labels;
        // GUI labels are made after the scene was drawn: their characters are loaded now.
        for (int l = 0; l < labels.Count; l++)
        {
            foreach (Rune r in labels[l].Text.EnumerateRunes())
                _fonts.Want((labels[l].Font.FontFor(r.Value) ?? labels[l].Font).Path, r.Value);
        }
        // One flush serves all labels, and it has to come before the second loop, where DrawGlyph
        // looks the characters up.
        _fonts.Flush();
        for (int l = 0; l < labels.Count; l++)
        {
            GuiLabel label = labels[l];
            // GUI rectangles count from the top-left; lay out in a y-up box whose pivot is its bottom-left.
            _guiText.Populate(label.Text, new TextGenerationSettings
            {
                Font = label.Font,
                FontSize = label.FontSize,
                Color = label.Color,
                LineSpacing = 1f,
                TextAnchor = TextAnchor.UpperLeft,
                HorizontalOverflow = HorizontalWrapMode.Wrap,
                VerticalOverflow = VerticalWrapMode.Overflow,
                GenerationExtents = label.Position.Size,
                Pivot = Vector2.Zero,
            });
            // On a 720-pixel-high screen a label from y 10 to 40 gets oy = 680. The top of its
            // 30-pixel box is then at 710, which DrawGlyph flips back to 10.
            float ox = label.Position.X, oy = h - label.Position.YMax;
            IReadOnlyList<UIVertex> v = _guiText.Verts;
            for (int q = 0; q < _guiText.GlyphCodepoints.Count; q++)
            {
                int at = q * 4;
                // The tint is white because the label's colour already went into the vertices
                // through the generation settings.
                DrawGlyph(label.Font, _guiText.GlyphCodepoints[q], label.FontSize,
                    Offset(v[at], ox, oy), Offset(v[at + 1], ox, oy), Offset(v[at + 2], ox, oy), Offset(v[at + 3], ox, oy),
                    Velko.Color.White, h);
            }
        }

        static UIVertex Offset(UIVertex v, float x, float y)
        {
            v.Position = new Vector3(v.Position.X + x, v.Position.Y + y);
            return v;
        }
    }

    /// <inheritdoc />
    public void UnloadUnusedTextures()
    {
        _prepared.RemoveWhere(static t => !t.IsAlive);
        foreach (var t in _textures.Where(kv => !_drawn.Contains(kv.Key) && !_prepared.Contains(kv.Key)).ToList())
        {
            Rl.UnloadTexture(t.Value.Texture);
            _textures.Remove(t.Key);
        }
    }

    /// <inheritdoc />
    public void PrepareTextures(IReadOnlyCollection<Velko.Texture2D> textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        foreach (Velko.Texture2D t in textures)
        {
            if (!t.IsAlive)
                continue;
            Upload(t);
            _prepared.Add(t);
        }
    }

    private RlTexture TextureFor(Velko.Texture2D texture)
    {
        _drawn.Add(texture);
        _prepared.Remove(texture);
        return Upload(texture);
    }

    // The GPU copy of a texture, made again when its pixels changed.
    private RlTexture Upload(Velko.Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var cached) && cached.Version == texture.Version)
            return cached.Texture;
        if (cached.Texture.Id != 0)
            Rl.UnloadTexture(cached.Texture);
        RlTexture uploaded;
        unsafe
        {
            fixed (byte* p = texture.RawData)
            {
                var image = new Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                uploaded = Rl.LoadTextureFromImage(image);
            }
        }
        Rl.SetTextureFilter(uploaded, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _textures[texture] = (uploaded, texture.Version);
        // Textures of destroyed objects are let go.
        if (_textures.Count > 64)
        {
            foreach (var t in _textures.Where(static kv => !kv.Key.IsAlive).ToList())
            {
                Rl.UnloadTexture(t.Value.Texture);
                _textures.Remove(t.Key);
            }
        }
        return uploaded;
    }

    private static RlColor ToRl(Velko.Color c)
    {
        Color32 b = c;
        return new RlColor(b.R, b.G, b.B, b.A);
    }
}
