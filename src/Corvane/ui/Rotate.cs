using Velko;

namespace Corvane;

/// <summary>Spins its object about the world's vertical axis at 100 degrees a second.</summary>
public class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100f;
        Transform.EulerAngles = angle;
    }
}
