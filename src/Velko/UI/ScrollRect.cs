/*
 * Turns pointer events and per-frame motion into changes of the content's anchored position. The
 * drag handlers record a start point and move the content from it, the wheel handler moves it by a
 * step, and LateUpdate adds coasting or spring-back while no drag runs. These paths measure the
 * content's bounds in the viewport's space and ask Offset for the correction that respects the
 * edges, then write through SetContentPosition. The normalised setters write the position directly
 * instead. LateUpdate runs last in this chain: it compares the position with the one it stored
 * before, which yields both the drag velocity and the change event.
 */
namespace Velko.UI;

/// <summary>
/// A scroll view: dragging (or the mouse wheel) moves <see cref="Content"/> inside <see cref="Viewport"/>,
/// with inertia after a drag and limits by <see cref="MovementType"/>. <see cref="OnValueChanged"/> hears
/// the normalised position whenever the content moved during a frame. Put a <see cref="RectMask2D"/> on the
/// viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer position in the viewport's space when the drag began; with _contentStart it anchors
    /// the whole drag.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position seen at the end of the previous LateUpdate, meaningful only once _hasLast
    /// is true.
    /// </summary>
    private Vector2 _lastPosition;
    private bool _dragging;
    private bool _hasLast;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds-ish the content takes to spring back (elastic).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, LateUpdate zeroes Velocity on its next step outside a drag, so a speed set from
    /// code has no effect either.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// The cast relies on OnAttached having given the object a RectTransform.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>Scroll position from (0, 0) at the left and bottom to (1, 1) at the right and top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Stops coasting content before a drag has begun, whatever the button.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsActiveAndEnabled || Content is null)
            return;
        _pointerStart = LocalPoint(eventData.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null)
            return;
        // Measured from the start of the drag and not added up per event, so corrections at an
        // edge don't accumulate and the content meets the pointer again when it comes back.
        Vector2 target = _contentStart + (LocalPoint(eventData.Position) - _pointerStart);
        // Offset wants a move relative to the current position, hence the subtraction. Adding the
        // result puts the target exactly on the edge it passed; inside the limits it is zero.
        Vector2 offset = Offset(target - Content.AnchoredPosition);
        target += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Past the edge the content follows only part of the way, more reluctantly the further it goes.
            Vector2 view = ViewBounds().Size;
            if (offset.X != 0f) target.X -= Rubber(offset.X, view.X);
            if (offset.Y != 0f) target.Y -= Rubber(offset.Y, view.Y);
        }
        SetContentPosition(target);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
            return;
        Vector2 delta = eventData.ScrollDelta;
        delta.Y = -delta.Y; // wheel up shows what is above
        // With one enabled axis, the stronger wheel direction drives it, so a plain vertical wheel
        // also scrolls a horizontal-only view.
        if (Vertical && !Horizontal && Math.Abs(delta.X) > Math.Abs(delta.Y))
            delta.Y = delta.X;
        if (Horizontal && !Vertical && Math.Abs(delta.Y) > Math.Abs(delta.X))
            delta.X = delta.Y;
        Vector2 target = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here. An elastic view may be wheeled past its edge, and
        // LateUpdate then pulls it back.
        if (MovementType == MovementType.Clamped)
            target += Offset(target - Content.AnchoredPosition);
        SetContentPosition(target);
    }

    protected override void LateUpdate()
    {
        if (Content is null)
            return;
        float dt = Time.UnscaledDeltaTime;
        Vector2 position = Content.AnchoredPosition;
        if (!_dragging && dt > 0f)
        {
            // A zero delta asks how far the content is out of bounds right now; each axis then
            // springs or coasts on its own.
            Vector2 offset = Offset(Vector2.Zero);
            Vector2 v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? v.X : v.Y;
                float pos = axis == 0 ? position.X : position.Y;
                // The exponential makes the closed share depend on elapsed time and not on frame
                // count: with Elasticity 0.1, a step of 0.1 s closes 1 - e^-3, about 95% of the
                // gap. Speed is dropped so coasting can't fight the spring.
                if (MovementType == MovementType.Elastic && o != 0f)
                {
                    // Spring back: close most of the gap within the elasticity time.
                    float k = 1f - MathF.Exp(-dt / Math.Max(0.001f, Elasticity) * 3f);
                    pos += o * k;
                    vel = 0f;
                    // A remaining gap under 0.1 units is closed at once, as the exponential alone
                    // would only approach the edge.
                    if (Math.Abs(o * (1f - k)) < 0.1f)
                        pos += o * (1f - k);
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 100 is 13.5 after one second. Below 1 unit per second it becomes
                    // zero, which ends the coasting.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(vel) < 1f)
                        vel = 0f;
                    pos += vel * dt;
                }
                else
                    vel = 0f;
                if (axis == 0) { position.X = pos; v.X = vel; } else { position.Y = pos; v.Y = vel; }
            }
            Velocity = v;
            if (MovementType == MovementType.Clamped)
                position += Offset(position - Content.AnchoredPosition);
            if (position != Content.AnchoredPosition)
                SetContentPosition(position);
        }
        Vector2 now = Content.AnchoredPosition;
        // Speed comes from the content's real movement, so it includes edge limits and locked
        // axes. It is blended in (a fifth of the way at dt 0.02) to smooth jitter, and must be
        // read before _lastPosition is overwritten.
        if (_dragging && Inertia && dt > 0f && _hasLast)
        {
            Vector2 fresh = (now - _lastPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, dt * 10f);
        }
        // The first pass only records a baseline and raises no event. The stored value is the one
        // read before the listeners ran, so a move made by a listener is reported on the next
        // frame.
        if (!_hasLast || now != _lastPosition)
        {
            if (_hasLast)
                OnValueChanged.Invoke(NormalizedPosition);
            _lastPosition = now;
            _hasLast = true;
        }
    }

    /// <summary>
    /// Keeps the current coordinate on a disabled axis, so callers can pass a full two-axis target.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content is null)
            return;
        Vector2 current = Content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        Content.AnchoredPosition = position;
    }

    private static float Rubber(float overStretch, float viewSize) =>
        overStretch - (1f - 1f / (Math.Abs(overStretch) * 0.55f / Math.Max(1f, viewSize) + 1f)) * viewSize * Math.Sign(overStretch);

    private Vector2 LocalPoint(Vector2 screen) => ViewRect.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0f));

    private Rect ViewBounds() => ViewRect.Rect;

    /// <summary>
    /// Scratch space shared by all scroll views; ContentBounds fills and reads it within one call,
    /// so its contents must not be kept.
    /// </summary>
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>The content's rectangle in the viewport's space.</summary>
    private Rect ContentBounds()
    {
        RectTransform content = Content!;
        content.GetWorldCorners(Corners);
        RectTransform view = ViewRect;
        float xmin = float.MaxValue, ymin = float.MaxValue, xmax = float.MinValue, ymax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = view.InverseTransformPoint(Corners[i]);
            xmin = Math.Min(xmin, p.X);
            xmax = Math.Max(xmax, p.X);
            ymin = Math.Min(ymin, p.Y);
            ymax = Math.Max(ymax, p.Y);
        }
        return Rect.MinMaxRect(xmin, ymin, xmax, ymax);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to respect the viewport's edges.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (Content is null || MovementType == MovementType.Unrestricted)
            return Vector2.Zero;
        Rect view = ViewBounds();
        Rect content = ContentBounds();
        var offset = Vector2.Zero;
        if (Horizontal)
            offset.X = AxisOffset(view.XMin, view.XMax, content.XMin + delta.X, content.XMax + delta.X, Content.Pivot.X);
        if (Vertical)
            offset.Y = AxisOffset(view.YMin, view.YMax, content.YMin + delta.Y, content.YMax + delta.Y, Content.Pivot.Y);
        return offset;
    }

    private static float AxisOffset(float viewMin, float viewMax, float min, float max, float pivot)
    {
        float size = max - min, view = viewMax - viewMin;
        // For a view of 0 to 100 and a content size of 40, pivot 0.5 wants the lower edge at 30
        // and pivot 1 at 60.
        if (size < view)
        {
            // Content smaller than the view stays where its pivot puts it.
            float excess = view - size;
            float wantMin = viewMin + excess * pivot;
            return wantMin - min;
        }
        // With the view at 0 to 100, content at 10 to 210 gives -10 and content at -150 to 50
        // gives 50. Content at least as large as the view can't leave a gap on both sides, so the
        // order of the two checks doesn't matter.
        if (min > viewMin)
            return viewMin - min;
        if (max < viewMax)
            return viewMax - max;
        return 0f;
    }

    private float Normalized(int axis)
    {
        if (Content is null)
            return 0f;
        Rect view = ViewBounds(), content = ContentBounds();
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float cMin = axis == 0 ? content.XMin : content.YMin;
        float cSize = axis == 0 ? content.Width : content.Height, vSize = axis == 0 ? view.Width : view.Height;
        // Nothing to scroll: the result is 0 or 1, which also avoids dividing by zero.
        if (cSize <= vSize)
            return viewMin > cMin ? 1f : 0f;
        // A view starting at 0 with size 100 and content from -50 to 250 give 50 / 200 = 0.25. The
        // result isn't clamped, so it leaves 0 to 1 while the content is past an edge.
        return (viewMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
            return;
        Rect view = ViewBounds(), content = ContentBounds();
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float cMin = axis == 0 ? content.XMin : content.YMin;
        float cSize = axis == 0 ? content.Width : content.Height, vSize = axis == 0 ? view.Width : view.Height;
        // Inverse of Normalized: 0.25 with 200 hidden units puts the lower edge 50 below the
        // view's. The value isn't clamped.
        float wantMin = viewMin - value * (cSize - vSize);
        float move = wantMin - cMin;
        Vector2 p = Content.AnchoredPosition;
        if (axis == 0) p.X += move; else p.Y += move;
        // Written directly, so this also moves an axis whose Horizontal or Vertical is off;
        // listeners hear of it from the next LateUpdate.
        Content.AnchoredPosition = p;
        Velocity = Vector2.Zero;
    }

    internal override void OnAttached()
    {
        if (GameObject.Transform is not Velko.UI.RectTransform)
            GameObject.AddComponent<RectTransform>();
    }
}
