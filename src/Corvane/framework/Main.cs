namespace Corvane;

/// <summary>A second way into the facade start-up, for scenes without the launch component.</summary>
public class Main : Velko.Behaviour
{
    /// <summary>Starts the facade. Main thread, before the first frame.</summary>
    protected override void Start() => AppFacade.Instance.StartUp();
}
