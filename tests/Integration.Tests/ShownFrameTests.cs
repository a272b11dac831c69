/*
 * Tests how ShownFrame decides what must be redrawn. The constructor draws two images and keeps
 * that frame with Take; each test then changes something, runs a frame and asks Damage to compare.
 * A rectangle of zero width means nothing to draw, a larger one the area to redraw, and null the
 * whole window.
 */
using Velko;
using Velko.Raylib;
using Velko.UI;

namespace Integration.Tests;

/// <summary>What the window redraws: headless frames of a small canvas compared with the frame kept.</summary>
public sealed class ShownFrameTests : IDisposable
{
    private readonly Velko.Player _player = Velko.Player.CreateHeadless();
    private readonly Image _moving, _still;
    private readonly ShownFrame _shown = new();

    public ShownFrameTests()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _still = Add(canvas, "Still", new Vector2(-300, 0));
        _moving = Add(canvas, "Moving", new Vector2(200, 100));
        _player.RunFrames(2);
        _shown.Take(Frame, [], Camera2D.BackgroundColor, _player.Screen.Width, _player.Screen.Height);
    }

    private static Image Add(Canvas canvas, string name, Vector2 at)
    {
        var image = new GameObject(name).AddComponent<Image>();
        image.Transform.SetParent(canvas.Transform, false);
        image.RectTransform.SizeDelta = new Vector2(40, 40);
        image.RectTransform.AnchoredPosition = at;
        return image;
    }

    /// <summary>
    /// Read anew on each use, so a change shows only after RunFrames has drawn it.
    /// </summary>
    private DrawList Frame => ((HeadlessRenderBackend)_player.Renderer).LastFrame;

    private Rect? Damage() => _shown.Damage(Frame, Camera2D.BackgroundColor, _player.Screen.Width, _player.Screen.Height);

    public void Dispose() => _player.Dispose();

    [Fact]
    public void The_same_frame_again_needs_nothing_drawn()
    {
        _player.RunFrames(1);

        // The value must exist: null here would mean a full redraw, not an idle frame.
        Assert.Equal(0f, Damage()!.Value.Width);
    }

    [Fact]
    public void A_moved_image_damages_where_it_was_and_where_it_is_and_nothing_else()
    {
        // Must be taken before the move is drawn, because Bounds reads the latest frame.
        Rect before = Bounds(_moving);
        _moving.RectTransform.AnchoredPosition += new Vector2(30, 0);
        _player.RunFrames(1);
        Rect after = Bounds(_moving);

        Rect damage = Damage()!.Value;

        Assert.True(damage.XMin <= before.XMin && damage.XMax >= after.XMax && damage.YMin <= before.YMin && damage.YMax >= before.YMax, $"{damage} misses {before} or {after}");
        // The still image lies to the left, so the damage must begin right of its edge.
        Assert.True(damage.XMin > Bounds(_still).XMax, $"{damage} reaches the still image {Bounds(_still)}");
        Assert.InRange(damage.Width, 70, 74); // the 40 px image and its 30 px move, a pixel more each side
    }

    [Fact]
    public void A_texture_changed_in_place_damages_the_images_that_show_it()
    {
        var texture = new Velko.Texture2D(4, 4);
        _moving.Sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        _player.RunFrames(1);
        // Keeps the frame with the sprite already set, so only the Apply below can cause damage.
        _shown.Take(Frame, [], Camera2D.BackgroundColor, _player.Screen.Width, _player.Screen.Height);

        texture.Apply();
        _player.RunFrames(1);

        // The image did not move: its 40 px plus a small margin on each side.
        Assert.InRange(Damage()!.Value.Width, 40, 44);
    }

    [Fact]
    public void Another_window_size_or_another_set_of_commands_is_drawn_whole()
    {
        // The same frame with a width one pixel larger is enough to ask for a full redraw.
        Assert.Null(_shown.Damage(Frame, Camera2D.BackgroundColor, _player.Screen.Width + 1, _player.Screen.Height));

        // Hiding an image takes its draw command out of the frame.
        _still.GameObject.SetActive(false);
        _player.RunFrames(1);

        Assert.Null(Damage());
    }

    private Rect Bounds(Image image)
    {
        // Single throws unless the image has exactly one command, so call this only for an image
        // that is drawn.
        DrawCommand cmd = Frame.Commands.Single(c => ReferenceEquals(c.Source, image));
        IEnumerable<UIVertex> v = Frame.Vertices.Skip(cmd.VertexStart).Take(cmd.VertexCount);
        return Rect.MinMaxRect(v.Min(p => p.Position.X), v.Min(p => p.Position.Y), v.Max(p => p.Position.X), v.Max(p => p.Position.Y));
    }
}
