using System.Collections;

namespace Velko;

/// <summary>Runs the frame tasks of one player: resumes each when what it yielded is satisfied.</summary>
internal sealed class FrameTaskRunner
{
    private readonly List<Coroutine> _tasks = new();
    private readonly Player _player;

    public FrameTaskRunner(Player player)
    {
        _player = player;
    }

    public int Count => _tasks.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var task = new Coroutine(owner, routine);
        // Listed before its first step, so a StopAll made during that step reaches it.
        _tasks.Add(task);
        // The first step is part of the caller's own call: its exception goes back to the caller.
        Advance(task, rethrow: true);
        return task;
    }

    public void Stop(Coroutine task) => task.IsFinished = true;

    /// <summary>Whether a task waits on something that is over already (it resumes in the next frame's task phase).</summary>
    public bool AnyWaitOver()
    {
        foreach (Coroutine t in _tasks)
        {
            if (!t.IsFinished && !t.WaitsOnTime && !t.ResumeAtEndOfFrame && !t.ResumeAfterFixed
                && t.Current is IFrameWait wait && !wait.KeepWaiting)
                return true;
        }
        return false;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Coroutine t in _tasks)
        {
            if (ReferenceEquals(t.Owner, owner))
                t.IsFinished = true;
        }
    }

    /// <summary>Resumes tasks that wait for the next frame, for time, or on a condition.</summary>
    public void RunFramePhase() => Run(static t => !t.ResumeAtEndOfFrame && !t.ResumeAfterFixed);

    public void RunEndOfFramePhase() => Run(static t => t.ResumeAtEndOfFrame);

    public void RunAfterFixedPhase() => Run(static t => t.ResumeAfterFixed);

    private void Run(Func<Coroutine, bool> phase)
    {
        int frame = _player.FrameCount;
        double now = _player.GameTime;
        int end = _tasks.Count; // tasks started during this pass already ran their first step
        for (int i = 0; i < end; i++)
        {
            Coroutine t = _tasks[i];
            if (t.IsFinished || !phase(t) || !Ready(t, frame, now))
                continue;
            Advance(t);
        }
        // Entries leave the list only here, so stopping a task in mid-pass cannot shift the
        // indexes of the loop above.
        _tasks.RemoveAll(static t => t.IsFinished);
    }

    private static bool Ready(Coroutine t, int frame, double now)
    {
        // No frame check here: a task that yields WaitForEndOfFrame during Update resumes at the
        // end of that same frame.
        if (t.ResumeAtEndOfFrame || t.ResumeAfterFixed)
            return true;
        // A task parked in frame 10 is ready in frame 11 at the earliest, even after a zero-second
        // wait.
        if (frame <= t.YieldFrame)
            return false;
        if (t.WaitsOnTime)
            return now >= t.WaitUntilTime;
        if (t.Current is IFrameWait wait)
            return !wait.KeepWaiting;
        return true;
    }

    private void Advance(Coroutine t, bool rethrow = false)
    {
        if (!EngineObject.Alive(t.Owner))
        {
            t.IsFinished = true;
            return;
        }
        try
        {
            while (t.Stack.Count > 0)
            {
                IEnumerator top = t.Stack.Peek();
                if (!top.MoveNext())
                {
                    // A finished nested routine hands control straight back to the one that
                    // yielded it, without waiting a frame.
                    t.Stack.Pop();
                    continue;
                }
                object? yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    t.Stack.Push(nested);
                    continue;
                }
                Park(t, yielded);
                return;
            }
        }
        catch (Exception e) when (!rethrow)
        {
            // After logging, control falls through to the last line, which ends the task.
            EngineLog.Exception(e);
        }
        catch
        {
            t.IsFinished = true;
            throw;
        }
        t.IsFinished = true;
    }

    private void Park(Coroutine t, object? yielded)
    {
        t.Current = yielded;
        t.YieldFrame = _player.FrameCount;
        t.WaitsOnTime = false;
        t.ResumeAtEndOfFrame = yielded is WaitForEndOfFrame;
        t.ResumeAfterFixed = yielded is WaitForFixedUpdate;
        if (yielded is WaitForSeconds w)
        {
            t.WaitsOnTime = true;
            t.WaitUntilTime = _player.GameTime + w.Seconds;
        }
    }
}
