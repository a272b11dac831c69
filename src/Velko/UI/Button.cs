namespace Velko.UI;

/// <summary>
/// A clickable control: raises <see cref="OnClick"/> when a press begins and ends over it while it is
/// interactable, and tints its target graphic for hover, press and disabled.
/// </summary>
public class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;

    /// <summary>Listeners called on each click.</summary>
    public UIEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            ApplyTint(false);
        }
    }

    /// <summary>The graphic tinted by the button's state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds a tint change takes (unscaled time).</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != 0)
            return;
        OnClick.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = true;
        ApplyTint(false);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint(false);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyTint(false);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyTint(false);
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyTint(true);

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        ApplyTint(true);
    }

    /// <summary>Interactable itself and not inside a canvas group that turned input off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable)
            return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false })
                return false;
        }
        return true;
    }

    private void ApplyTint(bool instant)
    {
        Graphic? g = TargetGraphic;
        if (g is null || !g.IsAlive)
            return;
        Color c = !_interactable ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
        g.CrossFadeColor(c, instant ? 0f : FadeDuration, true, true);
    }
}
