/*
 * Checks a scroll view and a slider by dragging and pressing with a simulated pointer on a
 * headless player. The constructor builds the view and its tall content, and _heard collects the
 * positions the view reports. Pointer sets the mouse and steps one frame; Drag strings such frames
 * into a whole gesture, optionally left unreleased. The content's Y position is 0 at the top of
 * the list and 800 at the bottom, which is the 1000-high content less the 200-high viewport.
 */
using Velko.UI;

namespace Velko.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly List<Vector2> _heard = new();

    public ScrollRectTests()
    {
        Screen.SetSize(800, 600);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // A 200x200 viewport in the middle of the screen, with a 1000-high list hanging from its top.
        var view = new GameObject("Scroll View");
        view.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(200, 200);
        view.Transform.SetParent(canvas.Transform, false);
        view.AddComponent<RectMask2D>();
        _scroll = view.AddComponent<ScrollRect>();
        _content = new GameObject("Content").AddComponent<RectTransform>();
        _content.SetParent(view.Transform, false);
        // Anchors along the top edge with the pivot at the top make a Y of 0 mean fully scrolled
        // up, and a width delta of 0 mean as wide as the viewport.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _content.SizeDelta = new Vector2(0, 1000);
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        _scroll.OnValueChanged.AddListener(_heard.Add);
    }

    public void Dispose()
    {
        _player.Dispose();
    }

    private void Pointer(float y, bool down)
    {
        Velko.Input.SetMouseState(new Vector2(400, y), down ? 1 : 0);
        _player.Step(1.0 / 60);
    }

    /// <summary>Presses at 300, crosses the drag threshold at 300 + 20·sign, then moves <paramref name="by"/> more.</summary>
    private void Drag(float by, bool release = true)
    {
        float sign = Math.Sign(by);
        Pointer(300, false);
        Pointer(300, true);
        Pointer(300 + 20 * sign, true);
        Pointer(300 + 20 * sign + by, true);
        if (release)
            Pointer(300 + 20 * sign + by, false);
    }

    [Fact]
    public void Dragging_moves_the_content_within_the_clamped_limits_and_reports_the_position()
    {
        _scroll.MovementType = MovementType.Clamped;
        _scroll.Inertia = false;
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3); // at the top

        Drag(100);
        Assert.Equal(100f, _content.AnchoredPosition.Y, 3);
        // 100 of the 800 pixels are scrolled, and the normalized position counts down from 1 at
        // the top: 1 - 100/800 = 0.875.
        Assert.Equal(0.875f, _scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0.875f, _heard[^1].Y, 3);

        Drag(-300); // past the top: stops at it
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);

        _scroll.VerticalNormalizedPosition = 0f; // the bottom
        Assert.Equal(800f, _content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Leaves the movement type and inertia at their defaults, unlike the clamped test.
    /// </summary>
    [Fact]
    public void Elastic_content_springs_back_and_a_flick_coasts_to_a_stop()
    {
        Drag(-100, release: false);
        float pulled = _content.AnchoredPosition.Y;
        // The pointer pulls 100 pixels past the top edge, but the content follows by less than
        // that.
        Assert.InRange(pulled, -99f, -1f); // follows past the edge, reluctantly
        Pointer(200, false);
        _player.RunFrames(60, 1.0 / 60);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);

        Drag(150);
        float released = _content.AnchoredPosition.Y;
        _player.RunFrames(5, 1.0 / 60);
        Assert.True(_content.AnchoredPosition.Y > released, "the content keeps moving after a flick");
        // Five simulated seconds are enough for the velocity to reach exactly zero; the content
        // must then rest between the release point and the bottom limit.
        _player.RunFrames(300, 1.0 / 60);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.InRange(_content.AnchoredPosition.Y, released, 800f);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_rounds_whole_numbers()
    {
        var slider = new GameObject("Slider").AddComponent<Slider>();
        slider.Transform.SetParent(_scroll.Transform.Parent, false);
        ((RectTransform)slider.Transform).SizeDelta = new Vector2(400, 20);
        slider.GameObject.AddComponent<Image>(); // what the pointer hits
        // The slider overlaps the scroll view under the same canvas, so it must be the last
        // sibling to be hit first.
        slider.Transform.SetAsLastSibling();
        var fill = new GameObject("Fill").AddComponent<RectTransform>();
        fill.SetParent(slider.Transform, false);
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        Velko.Input.SetMouseState(new Vector2(500, 300), 0);
        _player.Step(1.0 / 60);
        // The slider is 400 wide and centred at 400, so it starts at x 200, and 500 gives 300/400
        // = 0.75. The press alone sets the value; the hover frame before it reports none.
        Velko.Input.SetMouseState(new Vector2(500, 300), 1); // three quarters along
        _player.Step(1.0 / 60);

        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, fill.AnchorMax.X, 3);
        Assert.Equal(new[] { 0.75f }, values);

        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        // Three quarters of 10 is 7.5, which becomes 8. The range and rounding must be set first,
        // as the value is worked out from them here.
        slider.NormalizedValue = 0.75f;
        Assert.Equal(8f, slider.Value);
    }
}
