namespace Velko.UI;

/// <summary>
/// Turns the pointer (the mouse, which also emulates the first touch) into UI events, once per frame in
/// its Update: enter and exit as the pointer moves between objects, down, up and click for presses, and
/// begin-drag, drag and end-drag once a press moves past <see cref="PixelDragThreshold"/>. The target is
/// the topmost raycast target under the pointer: canvases with higher sorting orders first, then the
/// graphic drawn last; hit filters on the way may reject it. Events go to the nearest object upwards
/// that handles them.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Systems = new();
    private readonly List<Canvas> _canvases = new();
    private readonly PointerEventData _pointer = new();
    private bool _leftHeld;

    /// <summary>The event system in charge (the last enabled one).</summary>
    public static EventSystem? Current => Systems.Count > 0 ? Systems[^1] : null;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Two presses on the same object within this many seconds count as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The pointer's state after the last processed frame.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>Whether the pointer is over a raycast target.</summary>
    public bool IsPointerOverGameObject() => _pointer.PointerEnter is not null;

    /// <summary>The topmost raycast target under a screen point.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        Canvas.CollectRootCanvases(GameObject.Owner, _canvases);
        for (int ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            Canvas canvas = _canvases[ci];
            canvas.Refresh();
            IReadOnlyList<Graphic> order = canvas.DrawOrder;
            for (int gi = order.Count - 1; gi >= 0; gi--)
            {
                Graphic g = order[gi];
                if (g.Raycast(screenPoint))
                {
                    return new RaycastResult
                    {
                        GameObject = g.GameObject,
                        Graphic = g,
                        ScreenPosition = screenPoint,
                        Depth = gi,
                        SortingOrder = canvas.SortingOrder,
                    };
                }
            }
        }
        return new RaycastResult { ScreenPosition = screenPoint };
    }

    protected override void OnEnable() => Systems.Add(this);

    protected override void OnDisable()
    {
        Systems.Remove(this);
        // Objects under the pointer hear it leave.
        HandleEnterExit(null);
        _pointer.PointerPress = _pointer.RawPointerPress = _pointer.PointerDrag = null;
        _pointer.Dragging = false;
        _leftHeld = false;
    }

    protected override void Update()
    {
        if (ReferenceEquals(Current, this))
            Process();
    }

    /// <summary>
    /// One frame of pointer processing (Update calls it): the frame's input events in the order they came,
    /// so presses and releases between two frames each count, at the positions they happened.
    /// </summary>
    public void Process()
    {
        PointerEventData p = _pointer;
        p.Reset();
        Vector2 scroll = Vector2.Zero;
        foreach (InputEvent e in Input.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    p.Delta = e.Position - p.Position;
                    p.Position = e.Position;
                    if (_leftHeld)
                        Drag();
                    break;
                case InputEventKind.ButtonDown when e.Button == 0:
                    _leftHeld = true;
                    p.PointerCurrentRaycast = Raycast(p.Position);
                    Press(p.PointerCurrentRaycast);
                    break;
                case InputEventKind.ButtonUp when e.Button == 0:
                    _leftHeld = false;
                    p.PointerCurrentRaycast = Raycast(p.Position);
                    Release(p.PointerCurrentRaycast);
                    break;
                case InputEventKind.Scroll:
                    scroll += e.Position;
                    break;
            }
        }
        // Where the pointer is now (events past a frame's list still moved it).
        var at = (Vector2)Input.MousePosition;
        p.Delta = Vector2.Zero;
        p.Position = at;
        RaycastResult hit = Raycast(at);
        p.PointerCurrentRaycast = hit;
        HandleEnterExit(hit.GameObject);
        if (_leftHeld)
            Drag();
        p.ScrollDelta = scroll;
        if (p.ScrollDelta.SqrMagnitude > 0f)
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit.GameObject, p, static (h, d) => h.OnScroll(d));
    }

    private void Press(RaycastResult hit)
    {
        PointerEventData p = _pointer;
        GameObject? target = hit.GameObject;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        // Whatever is pressed is also hovered.
        HandleEnterExit(target);

        GameObject? pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, p, static (h, d) => h.OnPointerDown(d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, p.LastPress) && now - p.ClickTime < MultiClickTime)
            p.ClickCount++;
        else
            p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = target;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (p.PointerDrag is not null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, p, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Release(RaycastResult hit)
    {
        PointerEventData p = _pointer;
        ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, p, static (h, d) => h.OnPointerUp(d));
        GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.GameObject);
        if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(p.PointerPress, p, static (h, d) => h.OnPointerClick(d));
        if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, p, static (h, d) => h.OnEndDrag(d));
        p.EligibleForClick = false;
        p.LastPress = p.PointerPress;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void Drag()
    {
        PointerEventData p = _pointer;
        if (p.PointerDrag is null || !p.PointerDrag.IsAlive)
            return;
        if (!p.Dragging)
        {
            float threshold = p.UseDragThreshold ? PixelDragThreshold : 0f;
            if ((p.Position - p.PressPosition).SqrMagnitude < threshold * threshold)
                return;
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, p, static (h, d) => h.OnBeginDrag(d));
            p.Dragging = true;
        }
        if (!p.IsPointerMoving)
            return;
        // A drag taken by another object ends the press: no click comes of it.
        if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, p, static (h, d) => h.OnPointerUp(d));
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, p, static (h, d) => h.OnDrag(d));
    }

    /// <summary>Exit for the objects the pointer left, enter for those it reached, up to their common ancestor.</summary>
    private void HandleEnterExit(GameObject? target)
    {
        PointerEventData p = _pointer;
        if (ReferenceEquals(p.PointerEnter, target) && (target is null || target.IsAlive))
            return;
        GameObject? old = p.PointerEnter is { IsAlive: true } e ? e : null;
        Transform? common = CommonAncestor(old?.Transform, target?.Transform);
        for (Transform? t = old?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler>(t.GameObject, p, static (h, d) => h.OnPointerExit(d));
            p.Hovered.Remove(t.GameObject);
        }
        p.PointerEnter = target;
        for (Transform? t = target?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(t.GameObject, p, static (h, d) => h.OnPointerEnter(d));
            if (!p.Hovered.Contains(t.GameObject))
                p.Hovered.Add(t.GameObject);
        }
    }

    private static Transform? CommonAncestor(Transform? a, Transform? b)
    {
        for (Transform? x = a; x is not null; x = x.Parent)
        {
            for (Transform? y = b; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                    return x;
            }
        }
        return null;
    }
}
