/*
 * Records one frame of a player as draw commands plus shared vertex and glyph lists. Build empties
 * the target list, adds the player's sorted sprites, then walks its root canvases and adds their
 * graphics in draw order. Each command holds a start and count into the shared lists, so vertices
 * are appended in the same step as the command that owns them. Sprites go through the camera to
 * reach screen pixels, while canvas graphics need only their own transform. The canvas and sprite
 * lists are scratch space kept between calls, so one builder can run only one Build at a time.
 */
using System.Numerics;
using Velko.UI;

namespace Velko;

/// <summary>
/// Turns the player's scenes into a <see cref="DrawList"/>: both backends draw from the same list, so a
/// headless run records exactly what a window would show. Allocation-free once its lists have grown.
/// </summary>
public sealed class DrawListBuilder
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<SpriteRenderer> _sprites = new();

    /// <summary>Records the world sprites and the canvases of <paramref name="player"/> (GUI labels come later in the frame).</summary>
    public void Build(Player player, DrawList into)
    {
        into.Clear();
        AddSprites(player, into);
        Canvas.CollectRootCanvases(player, _canvases);
        foreach (Canvas canvas in _canvases)
        {
            // Refresh comes before DrawOrder is read, so the loop sees the order it leaves behind.
            canvas.Refresh();
            IReadOnlyList<Graphic> order = canvas.DrawOrder;
            for (int i = 0; i < order.Count; i++)
                AddGraphic(order[i], canvas.SortingOrder, into);
        }
    }

    private void AddSprites(Player player, DrawList into)
    {
        _sprites.Clear();
        foreach (Renderer r in Renderer.ActiveList)
        {
            // ActiveList is not tied to a player, so the owner test keeps out sprites of other
            // players. The Sprite test is what makes the null-forgiving read further down valid.
            if (r is SpriteRenderer { Sprite: not null } s && s.IsAlive && ReferenceEquals(s.GameObject.Owner, player))
                _sprites.Add(s);
        }
        // An insertion sort in place, without allocating. The strict comparison keeps sprites with
        // equal keys in ActiveList order, which List.Sort does not promise: keys 2, 1, 2 become 1,
        // 2, 2 with the two 2s in their first order.
        for (int i = 1; i < _sprites.Count; i++)
        {
            SpriteRenderer s = _sprites[i];
            int j = i - 1;
            while (j >= 0 && _sprites[j].SortKey > s.SortKey)
            {
                _sprites[j + 1] = _sprites[j];
                j--;
            }
            _sprites[j + 1] = s;
        }
        List<UIVertex> verts = into.VertexBuffer;
        foreach (SpriteRenderer s in _sprites)
        {
            Sprite sprite = s.Sprite!;
            Vector2 size = sprite.Bounds;
            // The pivot is a fraction of the size and lands on the local origin: width 2 with
            // pivot 0.5 spans -1 to 1.
            float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y;
            Rect uv = sprite.UvRect;
            // A flip swaps texture coordinates and leaves the corners alone, so the quad stays in
            // place and keeps its winding.
            float u0 = s.FlipX ? uv.XMax : uv.XMin, u1 = s.FlipX ? uv.XMin : uv.XMax;
            float v0 = s.FlipY ? uv.YMax : uv.YMin, v1 = s.FlipY ? uv.YMin : uv.YMax;
            Color32 white = Color.White;
            int start = verts.Count;
            Matrix4x4 m = s.Transform.LocalToWorld;
            // Corners go top-left, top-right, bottom-right, bottom-left, the order DrawCommand
            // promises.
            verts.Add(new UIVertex(ToScreen(m, x0, y0 + size.Y), white, new Vector2(u0, v1)));
            verts.Add(new UIVertex(ToScreen(m, x0 + size.X, y0 + size.Y), white, new Vector2(u1, v1)));
            verts.Add(new UIVertex(ToScreen(m, x0 + size.X, y0), white, new Vector2(u1, v0)));
            verts.Add(new UIVertex(ToScreen(m, x0, y0), white, new Vector2(u0, v0)));
            Color tint = s.Color * (s.SharedMaterial?.Color ?? Color.White);
            into.Add(new DrawCommand
            {
                Kind = DrawKind.Sprite,
                Source = s,
                Texture = sprite.Texture,
                Tint = tint,
                VertexStart = start,
                VertexCount = 4,
                ScreenRect = Bounds(verts, start, 4),
                SortingOrder = s.SortingOrder,
            });
        }
    }

    /// <summary>
    /// Takes a point in the sprite's plane to world space, then to pixels. Depth is dropped, since
    /// list order alone decides what covers what.
    /// </summary>
    private static Vector3 ToScreen(Matrix4x4 m, float x, float y)
    {
        System.Numerics.Vector3 w = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0f), m);
        Vector2 p = Camera2D.WorldToScreenPoint(new Vector3(w.X, w.Y, w.Z));
        return new Vector3(p.X, p.Y, 0f);
    }

    private static void AddGraphic(Graphic g, int sortingOrder, DrawList into)
    {
        if (g.HiddenByMask)
            return;
        List<UIVertex> local = g.VertexList;
        if (local.Count == 0)
            return;
        Color tint = g.CanvasRendererColor;
        tint.A *= g.GroupAlpha;
        // Tested before the material colour is multiplied in, so only the graphic's own and group
        // alpha can skip the draw.
        if (tint.A <= 0f)
            return;
        if (g.Material is { } mat)
            tint *= mat.Color;
        List<UIVertex> verts = into.VertexBuffer;
        int start = verts.Count;
        // On a screen canvas, world space is screen pixels.
        Matrix4x4 m = g.Transform.LocalToWorld;
        for (int i = 0; i < local.Count; i++)
        {
            UIVertex v = local[i];
            System.Numerics.Vector3 p = System.Numerics.Vector3.Transform(v.Position.ToNumerics(), m);
            v.Position = new Vector3(p.X, p.Y, 0f);
            verts.Add(v);
        }
        // This is the layout rectangle, not the extent of the vertices as for sprites.
        Rect screenRect = g.RectTransform.WorldBounds();
        if (g is Text text)
        {
            List<int> glyphs = into.GlyphBuffer;
            int glyphStart = glyphs.Count;
            IReadOnlyList<int> own = text.GlyphCodepoints;
            for (int i = 0; i < own.Count; i++)
                glyphs.Add(own[i]);
            // PixelSize uses the absolute scale, so mirrored text keeps a positive size: font size
            // 20 at scale -1.5 gives 30.
            into.Add(new DrawCommand
            {
                Kind = DrawKind.Text,
                Source = g,
                Tint = tint,
                VertexStart = start,
                VertexCount = local.Count,
                Font = text.Font,
                PixelSize = text.FontSize * Math.Abs(g.Transform.LossyScale.Y),
                Text = text.Value,
                GlyphStart = glyphStart,
                GlyphCount = own.Count,
                ScreenRect = screenRect,
                Clip = g.ClipRect,
                Mask = g.MaskShape,
                SortingOrder = sortingOrder,
            });
            return;
        }
        into.Add(new DrawCommand
        {
            Kind = DrawKind.Quads,
            Source = g,
            Texture = g.MainTexture,
            Tint = tint,
            VertexStart = start,
            VertexCount = local.Count,
            ScreenRect = screenRect,
            Clip = g.ClipRect,
            Mask = g.MaskShape,
            SortingOrder = sortingOrder,
        });
    }


    /// <summary>
    /// The axis-aligned box around a run of vertices, so a rotated sprite gets a box larger than
    /// itself. Count must be at least 1, or the starting extremes come back inverted.
    /// </summary>
    private static Rect Bounds(List<UIVertex> verts, int start, int count)
    {
        float xmin = float.MaxValue, ymin = float.MaxValue, xmax = float.MinValue, ymax = float.MinValue;
        for (int i = start; i < start + count; i++)
        {
            Vector3 p = verts[i].Position;
            xmin = Math.Min(xmin, p.X);
            xmax = Math.Max(xmax, p.X);
            ymin = Math.Min(ymin, p.Y);
            ymax = Math.Max(ymax, p.Y);
        }
        return Rect.MinMaxRect(xmin, ymin, xmax, ymax);
    }
}
