namespace Corvane;

/// <summary>Base of the managers; its start and per-frame hooks do nothing.</summary>
public class Manager : Base, IManager
{
    /// <summary>Does nothing. Main thread.</summary>
    protected override void Start() { }

    /// <summary>Does nothing. Main thread.</summary>
    protected override void Update() { }
}
