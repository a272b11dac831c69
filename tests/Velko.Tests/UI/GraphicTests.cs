/*
 * Tests the mesh an Image builds and the tint it fades, using a headless Player. Each test creates
 * an Image of 100 by 40, changes it and then reads Vertices, so the expected corners follow from a
 * rectangle centred on the origin. A quad lists its vertices as top-left, top-right, bottom-right,
 * bottom-left, and the index arithmetic in the tests depends on that order. Only the cross-fade
 * test advances frames; the others read the rebuilt mesh straight after a change.
 */
using Velko.UI;

namespace Velko.Tests.UI;

public sealed class GraphicTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own player,
    /// which Dispose closes.
    /// </summary>
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    /// <summary>Colours the top two vertices of each quad, like a vertical gradient effect.</summary>
    private sealed class TopTint : Behaviour, IMeshModifier
    {
        public Color Top = Color.Blue;

        public void ModifyMesh(VertexHelper vertices)
        {
            for (int i = 0; i < vertices.CurrentVertCount; i++)
            {
                // In each group of four, indices 0 and 1 are the top corners; 2 and 3 keep the
                // colour they came with.
                if (i % 4 < 2)
                {
                    UIVertex v = vertices.GetVertex(i);
                    v.Color = Top;
                    vertices.SetVertex(i, v);
                }
            }
        }
    }

    private static Image NewImage()
    {
        var image = new GameObject("Image").AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(100, 40);
        return image;
    }

    [Fact]
    public void Vertices_are_rebuilt_after_a_change_and_pass_through_mesh_modifiers()
    {
        Image image = NewImage();
        image.Color = Color.Red;
        Assert.Equal(4, image.Vertices.Count);
        Assert.All(image.Vertices, v => Assert.Equal((Color32)Color.Red, v.Color));
        Assert.Equal(new Vector3(-50, 20, 0), image.Vertices[0].Position); // top-left first

        var tint = image.GameObject.AddComponent<TopTint>();
        // TopTint does nothing to mark the graphic as changed, so the test asks for the rebuild
        // itself.
        image.SetVerticesDirty();
        Assert.Equal((Color32)Color.Blue, image.Vertices[1].Color);
        Assert.Equal((Color32)Color.Red, image.Vertices[2].Color);

        // With the modifier disabled the rebuild must skip it, so vertex 1 goes back to red; the
        // new width of 200 puts the left edge at -100.
        tint.Enabled = false;
        image.RectTransform.SizeDelta = new Vector2(200, 40); // a new rectangle rebuilds by itself
        Assert.Equal(new Vector3(-100, 20, 0), image.Vertices[0].Position);
        Assert.Equal((Color32)Color.Red, image.Vertices[1].Color);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_shrinks_them_when_the_rect_is_too_small()
    {
        var texture = new Texture2D(48, 48);
        Image image = NewImage();
        // The borders are 16 at the left and right and 8 at the bottom and top, which cut the
        // sprite into three columns and three rows.
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 48, 48), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 8, 16, 8));
        image.Type = ImageType.Sliced;

        Assert.Equal(9 * 4, image.Vertices.Count);
        // Vertex 0 is the top-left of the corner piece: x is the left edge, -50, and y is -20 + 8
        // = -12.
        Assert.Equal(new Vector3(-50, -12, 0), image.Vertices[0].Position); // bottom-left corner piece
        Assert.Equal(new Vector3(-34, -20, 0), image.Vertices[2].Position); // 16 wide, 8 high
        Assert.Equal(new Vector2(16f / 48, 0), image.Vertices[2].Uv0);

        // The borders need 16 + 16 = 32 but only 16 is there, so both scale by one half. The
        // columns then meet at x = 0, leaving two columns by three rows.
        image.RectTransform.SizeDelta = new Vector2(16, 40); // narrower than both side borders
        Assert.Equal(6 * 4, image.Vertices.Count);             // the middle column vanishes
        Assert.Equal(new Vector3(0, -20, 0), image.Vertices[2].Position);    // borders halved to 8 each
    }

    [Fact]
    public void Native_size_and_fill_follow_the_sprite()
    {
        var texture = new Texture2D(64, 32);
        Image image = NewImage();
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 50f);
        // 64 by 32 pixels at 50 pixels per unit come out at twice the pixel size, 128 by 64.
        image.SetNativeSize();
        Assert.Equal(new Vector2(128, 64), image.RectTransform.Rect.Size);

        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.25f;
        // A quarter of the width 128 is 32, so the right edge sits at -64 + 32 and the texture is
        // cut at u = 0.25 rather than squeezed.
        Assert.Equal(new Vector3(-64 + 32, 32, 0), image.Vertices[1].Position);
        Assert.Equal(new Vector2(0.25f, 1f), image.Vertices[1].Uv0);
    }

    [Fact]
    public void Cross_fades_run_on_the_game_clock_without_touching_the_colour()
    {
        Image image = NewImage();
        image.Color = Color.Green;

        image.CrossFadeAlpha(0f, 1f, ignoreTimeScale: false);
        // 30 frames of 1/60 s are half of the one-second fade; the range leaves room for a frame
        // more or less.
        _player.RunFrames(30, 1.0 / 60);
        Assert.InRange(image.CanvasRendererColor.A, 0.45f, 0.55f);

        // This fade also replaces the alpha fade still running. Had that one gone on, alpha would
        // have reached 0 within these 60 frames instead of staying near one half.
        image.CrossFadeColor(Color.Red, 0.5f, ignoreTimeScale: false, useAlpha: false);
        _player.RunFrames(60, 1.0 / 60);
        Color tint = image.CanvasRendererColor;
        Assert.Equal(1f, tint.R, 3);
        Assert.Equal(0f, tint.G, 3);
        Assert.InRange(tint.A, 0.45f, 0.55f); // alpha kept: useAlpha was false
        Assert.Equal(Color.Green, image.Color);

        // Scaled time stands still from here, so only a fade that ignores the time scale can
        // finish; 40 frames are about 0.67 s, longer than its 0.5 s.
        _player.TimeScale = 0f;
        image.CrossFadeAlpha(1f, 0.5f, ignoreTimeScale: true);
        _player.RunFrames(40, 1.0 / 60);
        Assert.Equal(1f, image.CanvasRendererColor.A, 3);
    }

    [Fact]
    public void An_outline_puts_four_shifted_copies_behind_the_graphic_and_goes_when_disabled()
    {
        Image image = NewImage();
        image.Color = Color.Red;
        var outline = image.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 3);

        Assert.Equal(5 * 4, image.Vertices.Count);
        Assert.Equal(new Vector3(-48, 23, 0), image.Vertices[0].Position);   // first copy, moved (+2, +3)
        Assert.Equal(new Color32(0, 0, 0, 128), image.Vertices[0].Color);
        // Four copies of four vertices fill indices 0 to 15, so the graphic's own quad starts at
        // 16.
        Assert.Equal((Color32)Color.Red, image.Vertices[16].Color);          // the original comes last, on top

        // Toggling the outline is enough to rebuild the mesh; no SetVerticesDirty call is needed
        // here.
        outline.Enabled = false;
        Assert.Equal(4, image.Vertices.Count);
    }
}
