using System.Collections;

namespace Velko;

/// <summary>A running frame task. Yield it from another task to wait until it finishes.</summary>
public sealed class Coroutine : IFrameWait
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Current;
    internal double WaitUntilTime;
    internal bool WaitsOnTime;
    internal bool ResumeAtEndOfFrame;
    internal bool ResumeAfterFixed;
    internal int YieldFrame;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    /// <summary>True once the task has run to its end or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    bool IFrameWait.KeepWaiting => !IsFinished;
}
