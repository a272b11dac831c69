using Velko;

namespace Corvane;

/// <summary>Keeps the screen in portrait while it exists; landscape-left again when it goes.</summary>
public sealed class SupportScreenRotate : Behaviour
{
    /// <summary>Before the first frame. Main thread.</summary>
    protected override void Start() => Screen.Orientation = ScreenOrientation.Portrait;

    /// <summary>Main thread.</summary>
    protected override void OnDestroy() => Screen.Orientation = ScreenOrientation.LandscapeLeft;
}
