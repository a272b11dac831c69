/*
 * Drives the static Velko.Input through a headless player whose scene is an 800 by 600 screen with
 * one 200 by 200 button. The constructor builds the scene and runs one frame before a test feeds
 * anything. The tests then feed changes, step and read, to show that changes made between two
 * frames are spread over frames instead of being lost.
 */
using Velko.UI;

namespace Velko.Tests.Input;


public sealed class InputTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly List<string> _clicks = new();

    public InputTests()
    {
        Screen.SetSize(800, 600);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Button");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(200, 200);
        go.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add("click"));
        _player.Step(1.0 / 60);
    }

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_tap_pressed_and_released_between_two_frames_is_seen_held_then_released_and_clicks()
    {
        var centre = new Vector2(400, 300);
        // If only the last state before the frame counted, this tap would vanish; instead the
        // press shows in one frame and the release in the next.
        Velko.Input.SetMouseState(centre, 1);
        Velko.Input.SetMouseState(centre, 0); // released before the frame looked
        _player.Step(1.0 / 60);
        Assert.True(Velko.Input.GetMouseButtonDown(0));
        _player.Step(1.0 / 60);
        Assert.True(Velko.Input.GetMouseButtonUp(0));
        Assert.Equal(new[] { "click" }, _clicks);

        // A release and a new press between frames shows the release first.
        Velko.Input.SetMouseState(centre, 1);
        _player.Step(1.0 / 60);
        Velko.Input.SetMouseState(centre, 0);
        Velko.Input.SetMouseState(centre, 1);
        _player.Step(1.0 / 60);
        Assert.True(Velko.Input.GetMouseButtonUp(0));
        _player.Step(1.0 / 60);
        Assert.True(Velko.Input.GetMouseButtonDown(0));
        // The release of the second press made the second click. The third press is still held, so
        // it adds none.
        Assert.Equal(2, _clicks.Count);
    }

    [Fact]
    public void Keys_have_down_held_and_up_frames_and_typed_text_lasts_one_frame()
    {
        Velko.Input.SetKey(KeyCode.A, true);
        Velko.Input.AddText("中文");
        _player.Step(1.0 / 60);
        Assert.True(Velko.Input.GetKeyDown(KeyCode.A));
        Assert.Equal("中文", Velko.Input.InputString);
        // Nothing is fed here: A stays held, but its down flag and the text drop.
        _player.Step(1.0 / 60);
        Assert.True(Velko.Input.GetKey(KeyCode.A));
        Assert.False(Velko.Input.GetKeyDown(KeyCode.A));
        Assert.Equal("", Velko.Input.InputString);
        // The latch delays only Return's own release, so A's release and Return's press share a
        // frame.
        Velko.Input.SetKey(KeyCode.A, false);
        Velko.Input.SetKey(KeyCode.Return, true);
        Velko.Input.SetKey(KeyCode.Return, false); // a quick key press is latched too
        _player.Step(1.0 / 60);
        Assert.True(Velko.Input.GetKeyUp(KeyCode.A));
        Assert.True(Velko.Input.GetKeyDown(KeyCode.Return));
        _player.Step(1.0 / 60);
        Assert.True(Velko.Input.GetKeyUp(KeyCode.Return));
    }
}
