/*
 * Checks which object a simulated pointer reaches and which events it hears, in what order. The
 * constructor sets up a headless player, an event system and a canvas; tests place 200x200 images
 * with Box and attach a Recorder or a Button to log what arrives. Pointer sets the mouse and steps
 * one frame, and Click chains three such frames. One test bypasses them and feeds raw input
 * events, so that several clicks fall within a single frame.
 */
using Velko.UI;

namespace Velko.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly Canvas _canvas;

    public PointerEventTests()
    {
        Screen.SetSize(800, 600);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose()
    {
        _player.Dispose();
    }

    /// <summary>Records the pointer events an object hears.</summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// A single list for all handlers, so the order between different kinds of event can be
        /// compared too.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>Accepts hits only right of a screen x.</summary>
    private sealed class RightOf : Behaviour, ICanvasRaycastFilter
    {
        public float X;
        /// <summary>
        /// The comparison is strict: a point exactly at X is rejected.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint) => screenPoint.X > X;
    }

    /// <summary>A 200x200 image centred on a screen point.</summary>
    private static Image Box(Canvas canvas, string name, Vector2 centre)
    {
        var go = new GameObject(name);
        var image = go.AddComponent<Image>();
        go.Transform.SetParent(canvas.Transform, false);
        // Zero anchors make the position count from the canvas's lower left corner, so centre can
        // be given in screen coordinates. The image covers 100 pixels to each side of it.
        image.RectTransform.AnchorMin = image.RectTransform.AnchorMax = Vector2.Zero;
        image.RectTransform.SizeDelta = new Vector2(200, 200);
        image.RectTransform.AnchoredPosition = centre;
        return image;
    }

    /// <summary>
    /// Each call is one frame, so a press and a release made through it are always handled in
    /// separate frames.
    /// </summary>
    private void Pointer(Vector2 at, bool down)
    {
        Velko.Input.SetMouseState(at, down ? 1 : 0);
        _player.Step(1.0 / 60);
    }

    /// <summary>
    /// Moves there with the button up first, so the object hears "enter" in a frame before "down".
    /// The button ends up released, ready for another click.
    /// </summary>
    private void Click(Vector2 at)
    {
        Pointer(at, false);
        Pointer(at, true);
        Pointer(at, false);
    }

    /// <summary>
    /// Bottom covers x 300 to 500 and top covers 400 to 600, so 450 lies on both and 320 on bottom
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(true, 450f, "top")]      // overlap: the later sibling is drawn on top and wins
    [InlineData(false, 450f, "bottom")]  // the top one is not a raycast target
    [InlineData(true, 320f, "bottom")]   // only the bottom one is under the pointer
    public void A_click_goes_to_the_topmost_raycast_target(bool topIsTarget, float x, string expected)
    {
        Image bottom = Box(_canvas, "bottom", new Vector2(400, 300));
        Image top = Box(_canvas, "top", new Vector2(500, 300));
        top.RaycastTarget = topIsTarget;
        var clicks = new List<string>();
        var bottomButton = bottom.GameObject.AddComponent<Button>();
        bottomButton.OnClick.AddListener(() => clicks.Add("bottom"));
        top.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("top"));

        Click(new Vector2(x, 300));

        Assert.Equal(new[] { expected }, clicks);
    }

    [Fact]
    public void A_hit_filter_passes_rejected_points_to_the_graphic_below()
    {
        Image bottom = Box(_canvas, "bottom", new Vector2(400, 300));
        Image top = Box(_canvas, "top", new Vector2(450, 300));
        // Top covers x 350 to 550, but the filter accepts only points beyond 450. Both test points
        // lie on both images, so the filter alone decides between them.
        top.GameObject.AddComponent<RightOf>().X = 450;
        var bottomEvents = bottom.GameObject.AddComponent<Recorder>().Events;
        var topEvents = top.GameObject.AddComponent<Recorder>().Events;

        Click(new Vector2(420, 300));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, bottomEvents);
        Assert.Empty(topEvents);

        Click(new Vector2(480, 300));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, topEvents);
        // Bottom's list is compared in full before the second click, because moving on to top adds
        // this "exit" to it.
        Assert.Equal("exit", bottomEvents[^1]);
    }

    /// <summary>
    /// Both images cover the clicked point, so the sorting order decides. The child has no handler
    /// of its own, so its events go up to the panel, which has no graphic; PointerEnter still names
    /// the child that was hit.
    /// </summary>
    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_hit_first_and_clicks_reach_the_handler_above_the_graphic()
    {
        var front = new GameObject("Front").AddComponent<Canvas>();
        front.SortingOrder = 5;
        Image behind = Box(_canvas, "behind", new Vector2(400, 300));
        var panel = new GameObject("Panel");
        panel.AddComponent<RectTransform>().SetParent(front.Transform, false);
        var events = panel.AddComponent<Recorder>().Events;
        Image child = Box(front, "child", new Vector2(400, 300));
        // Passing true keeps the child where Box placed it on the screen, instead of reading its
        // position relative to the panel.
        child.Transform.SetParent(panel.Transform, true);
        var behindEvents = behind.GameObject.AddComponent<Recorder>().Events;

        Click(new Vector2(400, 300));

        Assert.Equal(new[] { "enter", "down", "up", "click" }, events);
        Assert.Empty(behindEvents);
        Assert.Same(child.GameObject, EventSystem.Current!.Pointer.PointerEnter);
    }

    /// <summary>
    /// The move to 405 is only 5 pixels and reports nothing. At 430 the drag begins and its first
    /// "drag" follows in the same frame, 460 brings the second, and the release frame brings the
    /// third, since the pointer moves to 700 before the button goes up.
    /// </summary>
    [Fact]
    public void A_press_that_moves_past_the_threshold_drags_and_does_not_click()
    {
        Image box = Box(_canvas, "box", new Vector2(400, 300));
        var events = box.GameObject.AddComponent<Recorder>().Events;

        Pointer(new Vector2(400, 300), false);
        Pointer(new Vector2(400, 300), true);
        Pointer(new Vector2(405, 300), true);  // inside the 10-pixel threshold
        Pointer(new Vector2(430, 300), true);
        Pointer(new Vector2(460, 300), true);
        Pointer(new Vector2(700, 300), false); // moved out, then released outside: no click either way

        Assert.Equal(new[] { "enter", "down", "begin", "drag", "drag", "drag", "up", "end", "exit" }, events);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_lost_its_listener_does_nothing()
    {
        var button = Box(_canvas, "button", new Vector2(400, 300)).GameObject.AddComponent<Button>();
        int clicks = 0;
        // Held in a variable because RemoveListener must be given the same delegate that was
        // added; a second lambda with the same body would not be equal to it.
        Action count = () => clicks++;
        button.OnClick.AddListener(count);

        button.Interactable = false;
        Click(new Vector2(400, 300));
        button.Interactable = true;
        Click(new Vector2(400, 300));
        button.OnClick.RemoveListener(count);
        Click(new Vector2(400, 300));

        // Three clicks are made, and only the middle one finds the button both interactable and
        // listened to.
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The images cover each other exactly. Without BlocksRaycasts the first click falls through to
    /// bottom. The second is stopped by top, whose button is turned off by the group, so it reaches
    /// neither button and the list keeps its single entry.
    /// </summary>
    [Fact]
    public void A_canvas_group_lets_the_pointer_through_or_turns_its_buttons_off()
    {
        Image bottom = Box(_canvas, "bottom", new Vector2(400, 300));
        Image top = Box(_canvas, "top", new Vector2(400, 300));
        var clicks = new List<string>();
        bottom.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("bottom"));
        top.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("top"));
        var group = top.GameObject.AddComponent<CanvasGroup>();

        group.BlocksRaycasts = false;
        Click(new Vector2(400, 300));
        group.BlocksRaycasts = true;
        group.Interactable = false;
        Click(new Vector2(400, 300));

        Assert.Equal(new[] { "bottom" }, clicks);
    }

    [Fact]
    public void Clicks_between_two_frames_each_land_where_they_were_pressed_and_released()
    {
        var left = Box(_canvas, "left", new Vector2(150, 300)).GameObject.AddComponent<Recorder>().Events;
        var right = Box(_canvas, "right", new Vector2(650, 300)).GameObject.AddComponent<Recorder>().Events;
        // Starts between the boxes, which end at x 250 and begin at 550, so neither has heard
        // "enter" before the events are fed.
        Pointer(new Vector2(400, 300), false);

        // An instant click on the left box, then one on the right, and the pointer left in between: one frame.
        InputState input = _player.Input;
        // The order of these calls is what is tested: each button event must use the position of
        // the move before it, not the final one at 400, where there is no box.
        input.Feed(InputEvent.PointerMove(new Vector2(150, 300)));
        input.Feed(InputEvent.ButtonDown(0));
        input.Feed(InputEvent.ButtonUp(0));
        input.Feed(InputEvent.PointerMove(new Vector2(650, 300)));
        input.Feed(InputEvent.ButtonDown(0));
        input.Feed(InputEvent.ButtonUp(0));
        input.Feed(InputEvent.PointerMove(new Vector2(400, 300)));
        _player.Step(1.0 / 60);

        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, left);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, right);
        _player.Step(1.0 / 60);
        Assert.Equal(5, left.Count); // the latched release of the frame after clicks nothing again
    }
}
