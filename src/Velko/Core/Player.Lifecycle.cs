namespace Velko;

/// <summary>
/// The behaviours' lifecycle: awake, enable and the start queue, disable and destroy, pause and
/// quit, and the walks over every loaded object. The frame loop that drives them is in Player.cs.
/// </summary>
public sealed partial class Player
{
    /// <summary>Pauses or resumes the app: every awoken behaviour hears OnApplicationPause.</summary>
    public void SetPaused(bool paused)
    {
        CheckMainThread("pause or resume the app");
        if (_paused == paused)
            return;
        _paused = paused;
        foreach (Behaviour b in AllBehaviours())
        {
            if (!b.IsAlive || !b.Awoken)
                continue;
            try
            {
                b.RunPause(paused);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Runs OnApplicationQuit once on every awoken behaviour.</summary>
    public void HandleQuit()
    {
        if (_quitHandled)
            return;
        _quitHandled = true;
        foreach (Behaviour b in AllBehaviours())
        {
            if (!b.IsAlive || !b.Awoken)
                continue;
            try
            {
                b.RunQuit();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>
    /// Brings one behaviour's hooks in line with its enabled flag and its object's activity. An
    /// exception from Awake goes to the log, or is returned when <paramref name="keepAwakeError"/>.
    /// </summary>
    internal Exception? RefreshBehaviour(Behaviour b, bool keepAwakeError = false)
    {
        Exception? awakeError = null;
        if (!b.IsAlive)
            return null;
        GameObject go = b.GameObject;
        bool active = go.ActiveInHierarchy && !go.BeingDestroyed;
        if (active && !b.Awoken)
        {
            b.Awoken = true;
            try
            {
                b.RunAwake();
            }
            catch (Exception e) when (keepAwakeError)
            {
                awakeError = e;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            if (!b.IsAlive)
                return awakeError;
            active = go.ActiveInHierarchy && !go.BeingDestroyed;
        }
        bool want = active && b.Enabled;
        if (want && !b.HookEnabled)
        {
            b.HookEnabled = true;
            AddToLists(b);
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                _pendingStart.Add(b);
            }
            try
            {
                b.RunOnEnable();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        else if (!want && b.HookEnabled)
        {
            Disable(b);
        }
        if (!active)
            Tasks.StopAll(b);
        return awakeError;
    }

    /// <summary>Refreshes every behaviour in the subtree after an activity change, parents first.</summary>
    internal void RefreshHierarchy(GameObject root)
    {
        foreach (Component c in root.ComponentList.ToArray())
        {
            if (c is Behaviour b)
                RefreshBehaviour(b);
        }
        foreach (Transform child in root.Transform.ChildList.ToArray())
            RefreshHierarchy(child.GameObject);
    }

    /// <summary>Disables (OnDisable) and destroys (OnDestroy) one behaviour.</summary>
    internal void TearDown(Behaviour b)
    {
        if (b.HookEnabled)
            Disable(b);
        Tasks.StopAll(b);
        Invokes.Cancel(b, null);
        if (b.Awoken)
        {
            try
            {
                b.RunOnDestroy();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal void DestroyObjectNow(GameObject go)
    {
        if (!go.IsAlive)
            return;
        CheckMainThread("destroy a GameObject");
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (GameObject g in subtree)
            g.BeingDestroyed = true;
        // Every behaviour hears OnDisable before any hears OnDestroy.
        foreach (GameObject g in subtree)
        {
            foreach (Component c in g.ComponentList.ToArray())
            {
                if (c is Behaviour { HookEnabled: true } b)
                    Disable(b);
            }
        }
        for (int i = subtree.Count - 1; i >= 0; i--)
        {
            GameObject g = subtree[i];
            foreach (Component c in g.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                    TearDown(b);
                c.MarkDestroyed();
            }
        }
        if (go.Transform.Parent is null)
            Scenes.ReleaseRoot(go);
        else
            go.Transform.DetachForDestroy();
        foreach (GameObject g in subtree)
            g.MarkDestroyed();

        static void Collect(GameObject g, List<GameObject> into)
        {
            into.Add(g);
            foreach (Transform c in g.Transform.ChildList)
                Collect(c.GameObject, into);
        }
    }

    /// <summary>Takes an enabled behaviour out of the frame lists and runs its OnDisable.</summary>
    private void Disable(Behaviour b)
    {
        b.HookEnabled = false;
        RemoveFromLists(b);
        try
        {
            b.RunOnDisable();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void AddToLists(Behaviour b)
    {
        BehaviourHooks hooks = BehaviourHookTable.For(b.GetType());
        if ((hooks & BehaviourHooks.FixedUpdate) != 0) _fixedList.Add(b);
        if ((hooks & BehaviourHooks.Update) != 0) _updateList.Add(b);
        if ((hooks & BehaviourHooks.LateUpdate) != 0) _lateList.Add(b);
        if ((hooks & BehaviourHooks.OnGUI) != 0) _guiList.Add(b);
    }

    private void RemoveFromLists(Behaviour b)
    {
        _fixedList.Remove(b);
        _updateList.Remove(b);
        _lateList.Remove(b);
        _guiList.Remove(b);
    }

    /// <summary>Every behaviour on every loaded object (including the persistent ones), parents first.</summary>
    public IEnumerable<Behaviour> AllBehaviours()
    {
        var result = new List<Behaviour>();
        foreach (Scene s in Scenes.AllWithPersistent())
        {
            foreach (GameObject root in s.Roots.ToArray())
                Collect(root);
        }
        return result;

        void Collect(GameObject go)
        {
            foreach (Component c in go.ComponentList)
            {
                if (c is Behaviour b)
                    result.Add(b);
            }
            foreach (Transform child in go.Transform.ChildList)
                Collect(child.GameObject);
        }
    }

    /// <summary>Every root object of every loaded scene, including the persistent ones.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (Scene s in Scenes.AllWithPersistent())
        {
            foreach (GameObject root in s.Roots.ToArray())
                yield return root;
        }
    }
}
