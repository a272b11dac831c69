/*
 * Checks how masks limit both drawing and clicking, using a render backend that records draw
 * commands in place of a screen. The constructor hands that backend to the player and builds a
 * disc-shaped sprite; each test lays out nested images with Box, steps a frame, and looks up an
 * image's command with CommandOf. Commands exist only after a step, so the layout must be complete
 * before it.
 */
using Velko.UI;

namespace Velko.Tests.UI;

public sealed class MaskTests : IDisposable
{
    private readonly HeadlessRenderBackend _recorder = new();
    private readonly Player _player;
    private readonly Canvas _canvas;
    private readonly Sprite _disc;

    public MaskTests()
    {
        _player = new Player(new PlayerOptions { Renderer = _recorder });
        Screen.SetSize(800, 600);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // A 16x16 disc: opaque within 8 pixels of the centre.
        var disc = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
        {
            // Pixel indexes run from 0 to 15, so 7.5 is the centre. Pixel (0, 7) gives 56.5 and is
            // opaque; corner (0, 0) gives 112.5 and is transparent.
            for (int x = 0; x < 16; x++)
                disc.SetPixel(x, y, (x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f) <= 64f ? Color.White : new Color(1f, 1f, 1f, 0f));
        }
        _disc = Sprite.Create(disc);
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// With both anchors at zero, centre is measured from the parent's lower left corner. A child
    /// at (80, 80) in a 160-wide parent is therefore centred in it.
    /// </summary>
    private Image Box(Transform parent, string name, Vector2 centre, float size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.RectTransform.AnchorMin = image.RectTransform.AnchorMax = Vector2.Zero;
        image.RectTransform.SizeDelta = new Vector2(size, size);
        image.RectTransform.AnchoredPosition = centre;
        return image;
    }

    /// <summary>
    /// Single throws unless the graphic was drawn exactly once, so a graphic that is expected to be
    /// absent needs a different check.
    /// </summary>
    private DrawCommand CommandOf(Graphic g) => _recorder.LastFrame.Commands.Single(c => ReferenceEquals(c.Source, g));

    [Theory]
    [InlineData(true)]   // the mask is the image's own sprite: the children are clipped, the image is drawn
    [InlineData(false)]  // a shape of its own: the image and the children are clipped to it
    public void A_mask_clips_what_it_covers_to_the_sprites_alpha_and_clicks_outside_miss(bool ownSprite)
    {
        Image avatar = Box(_canvas.Transform, "Avatar", new Vector2(400, 300), 160);
        Mask mask = avatar.GameObject.AddComponent<Mask>();
        if (ownSprite)
            avatar.Sprite = _disc;
        else
            mask.Shape = _disc;
        Image photo = Box(avatar.Transform, "Photo", new Vector2(80, 80), 200); // larger than the disc
        var clicked = new List<string>();
        photo.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicked.Add("photo"));
        _player.Step(1.0 / 60);

        DrawMask recorded = CommandOf(photo).Mask ?? throw new Xunit.Sdk.XunitException("the photo's draw has no mask");
        Assert.Same(_disc.Texture, recorded.Texture);
        // The avatar is 160 wide around (400, 300), hence 320 to 480 by 220 to 380. The mask takes
        // this rectangle, not the photo's larger one.
        Assert.Equal(Rect.MinMaxRect(320, 220, 480, 380), recorded.ScreenRect);
        Assert.Equal(Rect.MinMaxRect(320, 220, 480, 380), CommandOf(photo).Clip);
        Assert.Equal(!ownSprite, CommandOf(avatar).Mask is not null);

        // The first point is the disc's centre. (325, 225) lies inside the mask's rectangle but in
        // a transparent corner, and (490, 300) lies on the photo, which reaches x 500, but beyond
        // the mask's edge at 480.
        foreach ((Vector2 at, bool hits) in new[] { (new Vector2(400, 300), true), (new Vector2(325, 225), false), (new Vector2(490, 300), false) })
        {
            clicked.Clear();
            Velko.Input.SetMouseState(at, 1);
            _player.Step(1.0 / 60);
            Velko.Input.SetMouseState(at, 0);
            _player.Step(1.0 / 60);
            Assert.True(hits == (clicked.Count == 1), $"a click at {at} {(hits ? "missed" : "hit")} the photo");
        }
    }

    /// <summary>
    /// All three images share the centre (400, 300). A mask acts on its children and not on its own
    /// graphic, so inner carries outer's 300-wide rectangle while leaf carries inner's 100-wide
    /// one. Outer still masks although it is not drawn.
    /// </summary>
    [Fact]
    public void A_hidden_mask_graphic_is_not_drawn_and_nested_masks_use_the_innermost()
    {
        Image outer = Box(_canvas.Transform, "Outer", new Vector2(400, 300), 300);
        outer.Sprite = _disc;
        outer.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Image inner = Box(outer.Transform, "Inner", new Vector2(150, 150), 100);
        inner.Sprite = _disc;
        inner.GameObject.AddComponent<Mask>();
        Image leaf = Box(inner.Transform, "Leaf", new Vector2(50, 50), 100);
        _player.Step(1.0 / 60);

        Assert.DoesNotContain(_recorder.LastFrame.Commands, c => ReferenceEquals(c.Source, outer));
        Assert.Equal(Rect.MinMaxRect(250, 150, 550, 450), CommandOf(inner).Mask!.Value.ScreenRect);
        Assert.Equal(Rect.MinMaxRect(350, 250, 450, 350), CommandOf(leaf).Mask!.Value.ScreenRect);
    }
}
