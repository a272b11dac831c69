using Velko;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class NonRectangularButtonImageTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose()
    {
        _player.Dispose();
    }

    [Theory]
    [InlineData(-50f, -50f, true)]  // in the left leg of the U
    [InlineData(50f, 50f, true)]    // top of the right leg
    [InlineData(0f, 50f, false)]    // in the notch: inside the rectangle, outside the polygon
    [InlineData(0f, -80f, true)]    // the bottom bar
    [InlineData(120f, 0f, false)]   // outside the rectangle
    public void Only_points_inside_a_concave_polygon_take_the_click(float x, float y, bool takes)
    {
        Screen.SetSize(800, 600);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var below = new GameObject("Below");
        below.Transform.SetParent(canvas.Transform, false);
        below.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(800, 600);
        var go = new GameObject("Shape");
        go.Transform.SetParent(canvas.Transform, false);
        var image = go.AddComponent<NonRectangularButtonImage>();
        image.RectTransform.SizeDelta = new Vector2(200, 200);
        // A U shape centred on the image: a notch from the top down to y = −40.
        go.AddComponent<PolygonCollider2D>().Points =
        [
            new(-100, -100), new(100, -100), new(100, 100), new(30, 100), new(30, -40), new(-30, -40), new(-30, 100), new(-100, 100),
        ];
        var clicks = new List<string>();
        go.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("shape"));
        below.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("below"));
        _player.Step(1.0 / 60);

        var at = new Vector2(400 + x, 300 + y);
        Input.SetMouseState(at, 1);
        Input.SetMouseState(at, 0);
        _player.RunFrames(2);

        Assert.Equal(new[] { takes ? "shape" : "below" }, clicks);
        image.Rebuild();
        Assert.Empty(image.Vertices); // a hit area draws nothing
    }
}
