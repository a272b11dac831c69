/*
 * Turns a pointer position or an assigned number into a bounded value and shows it by moving
 * anchors. Presses and drags go through Follow, which makes a 0 to 1 fraction that NormalizedValue
 * maps onto the limits. Changes of value, limits or rounding end in the private Set, which stores
 * the result, redraws and may raise the event. UpdateVisuals runs the mapping backwards, from
 * stored value to fraction to anchors, so a change of direction needs only that step.
 */
namespace Velko.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching
/// <see cref="FillRect"/> and placing <see cref="HandleRect"/>, set by pressing or dragging along the slider.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private SliderDirection _direction;

    /// <summary>
    /// Assigning a rectangle moves nothing by itself; its anchors are written at the next
    /// UpdateVisuals.
    /// </summary>
    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    /// <summary>
    /// Blocks pointer input only; code can still set the value.
    /// </summary>
    public bool Interactable { get; set; } = true;

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>
    /// A new limit re-clamps the current value at once and may raise the event. Going from 0..1
    /// with value 0 to 20..30, minimum first, gives 1 and then 20, so listeners hear both.
    /// </summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    /// <summary>The value; setting it clamps, updates the visuals and raises <see cref="OnValueChanged"/> when it changed.</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0 to 1 between the limits.</summary>
    public float NormalizedValue
    {
        // Equal limits would divide zero by zero, so they read as 0. Reversed limits work, as both
        // differences turn negative: from 10 to 0, the value 7.5 reads as 0.25.
        get => _max == _min ? 0f : Mathf.Clamp01((Value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * Mathf.Clamp01(value);
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    /// <summary>
    /// Without the threshold the handle follows even the smallest movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void Follow(PointerEventData e)
    {
        if (!Interactable || !IsActiveAndEnabled || e.Button != 0)
            return;
        // Measured along the handle's track when there is one, else along the slider itself.
        RectTransform track = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? (RectTransform)Transform;
        Vector3 local = track.InverseTransformPoint(new Vector3(e.Position.X, e.Position.Y, 0f));
        Rect r = track.Rect;
        bool vertical = _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // The fraction along the track: with XMin -100, width 200 and local X 50 it is 0.75, or
        // 0.25 once reversed. The lower bound on the size avoids dividing by zero on a collapsed
        // track. Positions past the ends are clamped by NormalizedValue.
        float t = vertical ? (local.Y - r.YMin) / Math.Max(1e-5f, r.Height) : (local.X - r.XMin) / Math.Max(1e-5f, r.Width);
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
            t = 1f - t;
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        // Sorted because the limits may be reversed, also briefly while both are being changed.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        float v = Mathf.Clamp(value, lo, hi);
        // Halves round to the even neighbour, so 2.5 becomes 2.
        if (_wholeNumbers)
            v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, since new limits move the fraction, and before the
        // event so that listeners find the anchors up to date.
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool vertical = _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (FillRect is { } fill)
        {
            Vector2 min = fill.AnchorMin, max = fill.AnchorMax;
            // A reversed fill grows from the far end: at 0.3 it spans 0.7 to 1. The anchors on the
            // other axis keep their values.
            if (reverse) { Set(ref min, axis, 1f - t); Set(ref max, axis, 1f); }
            else { Set(ref min, axis, 0f); Set(ref max, axis, t); }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            Vector2 min = handle.AnchorMin, max = handle.AnchorMax;
            float at = reverse ? 1f - t : t;
            // Both anchors get the same number, so the handle sits at a point on this axis instead
            // of stretching.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }

        static void Set(ref Vector2 v, int axis, float value)
        {
            if (axis == 0) v.X = value; else v.Y = value;
        }
    }

    /// <summary>
    /// Follow falls back to casting Transform to RectTransform, so an object without one is given
    /// it here.
    /// </summary>
    internal override void OnAttached()
    {
        if (GameObject.Transform is not Velko.UI.RectTransform)
            GameObject.AddComponent<RectTransform>();
    }
}
