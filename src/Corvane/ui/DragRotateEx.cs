/*
 * Each frame, the first finger's offset from a stored resting point picks one of four turn
 * directions; the length of the drag does not change the speed.
 */
using Velko;

namespace Corvane;

/// <summary>Turns its object at 150 degrees a second towards where the first finger moved from its resting point.</summary>
public class DragRotateEx : Behaviour
{
    public float speed = 10f;
    private Vector3 startFingerPos;
    private Vector3 nowFingerPos;
    private float xMoveDistance;
    private float yMoveDistance;
    /// <summary>
    /// Stays 0 until the first step and keeps its last value after the finger lifts.
    /// </summary>
    private int backValue;

    /// <summary>Direction of the last step: −1 right, 1 left, 2 up, −2 down.</summary>
    public int BackValue => backValue;

    protected override void Update()
    {
        if (Input.TouchCount <= 0)
            return;
        Touch touch = Input.GetTouch(0);
        var position = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        if (touch.Phase == TouchPhase.Began)
            startFingerPos = position;
        nowFingerPos = position;
        // A pause moves the resting point here, so the next drag can reverse direction at once.
        if (touch.Phase is TouchPhase.Stationary or TouchPhase.Ended)
        {
            startFingerPos = nowFingerPos;
            return;
        }
        if (startFingerPos == nowFingerPos)
            return;
        float dx = nowFingerPos.X - startFingerPos.X, dy = nowFingerPos.Y - startFingerPos.Y;
        xMoveDistance = Math.Abs(dx);
        yMoveDistance = Math.Abs(dy);
        Vector3 axis;
        // A tie counts as vertical: dx 30, dy −30 gives −2.
        if (Math.Abs(dx) > Math.Abs(dy))
        {
            (backValue, axis) = dx > 0 ? (-1, new Vector3(0f, -1f, 0f)) : (1, new Vector3(0f, 1f, 0f));
        }
        else
        {
            (backValue, axis) = dy > 0 ? (2, new Vector3(1f, 0f, 0f)) : (-2, new Vector3(-1f, 0f, 0f));
        }
        // Scaling by frame time keeps the rate even: a 0.02 s frame turns 3 degrees.
        Transform.Rotation = Quaternion.AngleAxis(Time.DeltaTime * 150f, axis) * Transform.Rotation;
    }
}
