/*
 * Checks what a frame draws by reading the draw list kept by a headless render backend instead of
 * looking at pixels. The tests build a small scene, step the player once and compare the commands
 * in LastFrame: their kind, order, rectangles, clipping and tint. The constructor passes the
 * recorder to the player and fixes the screen at 800 x 600, and the expected rectangles are worked
 * out from that size.
 */
using Velko.UI;

namespace Velko.Tests.Rendering;

public sealed class HeadlessRecorderTests : IDisposable
{
    private readonly HeadlessRenderBackend _recorder = new();
    private readonly Player _player;

    public HeadlessRecorderTests()
    {
        _player = new Player(new PlayerOptions { Renderer = _recorder });
        // The screen centre is therefore (400, 300). Another size would shift the rectangles
        // expected below.
        Screen.SetSize(800, 600);
    }

    public void Dispose() => _player.Dispose();

    private sealed class Hud : Behaviour
    {
        protected override void OnGUI() => Gui.Label(new Rect(10, 10, 200, 30), "fps 60");
    }

    [Fact]
    public void A_frame_records_sprites_then_canvas_graphics_in_order_then_gui_labels()
    {
        var sprite = Sprite.Create(new Texture2D(100, 100));
        var world = new GameObject("World").AddComponent<SpriteRenderer>();
        world.Sprite = sprite;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = new GameObject("Panel").AddComponent<Image>();
        panel.Transform.SetParent(canvas.Transform, false);
        panel.Color = Color.Gray;
        var label = new GameObject("Label").AddComponent<Text>();
        // A child of the panel, so it has to be drawn after it: Quads first, then Text.
        label.Transform.SetParent(panel.Transform, false);
        label.Value = "欢迎";
        label.FontSize = 30;
        label.Color = Color.Red;
        label.RectTransform.SizeDelta = new Vector2(200, 40);
        new GameObject("Hud").AddComponent<Hud>();

        _player.Step(1.0 / 60);

        DrawList frame = _recorder.LastFrame;
        // The label drawn by Hud is missing here on purpose: GUI labels go to their own list,
        // GuiLabels, which is checked last.
        Assert.Equal(new[] { DrawKind.Sprite, DrawKind.Quads, DrawKind.Text }, frame.Commands.Select(c => c.Kind));
        DrawCommand text = Assert.Single(frame.Texts);
        Assert.Equal("欢迎", text.Text);
        Assert.Equal(30f, text.PixelSize);
        Assert.Same(label, text.Source);
        Assert.Equal(new Rect(300, 280, 200, 40), text.ScreenRect); // centred on the 800x600 screen
        Assert.Equal((Color32)Color.Red, frame.Vertices[text.VertexStart].Color);
        // Texts share one glyph buffer, so a command's characters are the slice given by its start
        // and count.
        Assert.Equal(new[] { (int)'欢', (int)'迎' }, frame.Glyphs.Skip(text.GlyphStart).Take(text.GlyphCount));
        // The sprite is 1 x 1 world units at the centre: 60 px at the default view of 10 units on 600 px.
        Assert.Equal(new Rect(370, 270, 60, 60), frame.Sprites.Single().ScreenRect);
        Assert.Equal("fps 60", Assert.Single(frame.GuiLabels).Text);
    }

    [Fact]
    public void Masks_clip_and_hidden_or_faded_out_graphics_are_not_drawn()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var viewport = new GameObject("Viewport").AddComponent<RectMask2D>();
        viewport.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)viewport.Transform).SizeDelta = new Vector2(100, 100);
        var inside = new GameObject("Inside").AddComponent<Image>();
        inside.Transform.SetParent(viewport.Transform, false);
        var faded = new GameObject("Faded").AddComponent<Image>();
        faded.Transform.SetParent(canvas.Transform, false);
        // With a duration of 0 the fade is complete before the first frame is drawn.
        faded.CrossFadeAlpha(0f, 0f, true);
        var group = new GameObject("Group").AddComponent<CanvasGroup>();
        group.Transform.SetParent(canvas.Transform, false);
        group.Alpha = 0f;
        // Its own colour is untouched; only the parent group's alpha of 0 hides it.
        new GameObject("In a transparent group").AddComponent<Image>().Transform.SetParent(group.Transform, false);
        // Alpha set on a parent is carried into the child's tint, which gives the 0.5 checked
        // below, while the mask on the same object sets the clip.
        viewport.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var hidden = new GameObject("Hidden").AddComponent<Image>();
        hidden.Transform.SetParent(canvas.Transform, false);
        hidden.GameObject.SetActive(false);

        _player.Step(1.0 / 60);

        // Faded, hidden and grouped images must leave no command at all, not even a transparent
        // one.
        DrawCommand only = Assert.Single(_recorder.LastFrame.Commands);
        Assert.Same(inside, only.Source);
        // 100 x 100 around the centre: 400 - 50 = 350 and 300 - 50 = 250.
        Assert.Equal(new Rect(350, 250, 100, 100), only.Clip);
        Assert.Equal(0.5f, only.Tint.A);
    }

    [Fact]
    public void Nested_masks_record_the_intersection_of_their_rectangles()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var outer = new GameObject("Outer").AddComponent<RectMask2D>();
        outer.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)outer.Transform).SizeDelta = new Vector2(100, 100);      // (350, 250) to (450, 350)
        var inner = new GameObject("Inner").AddComponent<RectMask2D>();
        inner.Transform.SetParent(outer.Transform, false);
        ((RectTransform)inner.Transform).SizeDelta = new Vector2(100, 100);
        ((RectTransform)inner.Transform).AnchoredPosition = new Vector2(40, -30); // (390, 220) to (490, 320)
        new GameObject("Item").AddComponent<Image>().Transform.SetParent(inner.Transform, false);

        _player.Step(1.0 / 60);

        DrawCommand only = Assert.Single(_recorder.LastFrame.Commands);
        // The larger of the two minimums and the smaller of the two maximums: x from 390 to 450, y
        // from 250 to 320. Using the inner mask alone would give 390 to 490 and 220 to 320.
        Assert.Equal(Rect.MinMaxRect(390, 250, 450, 320), only.Clip);
    }

    [Fact]
    public void Gui_calls_outside_OnGUI_fail_with_a_clear_message()
    {
        // Called from the test body while no frame is running, unlike the call in Hud.OnGUI.
        var e = Assert.Throws<InvalidOperationException>(() => Gui.Label(new Rect(0, 0, 10, 10), "x"));
        Assert.Contains("OnGUI", e.Message);
    }
}
