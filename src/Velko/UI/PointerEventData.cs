namespace Velko.UI;

/// <summary>The state of one pointer as the event system sees it, handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; set; }

    /// <summary>Current position in screen pixels from the bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Mouse wheel movement this frame (notches; y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button { get; set; }

    /// <summary>The object the pointer is over (the one that heard enter).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (it hears up, and click when the release is over it).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object hit when the press began, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    public GameObject? LastPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is over, innermost first.</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public bool IsPointerMoving => Delta.SqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} over {PointerEnter?.Name ?? "nothing"}, press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}";
}
