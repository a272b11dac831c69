namespace Velko;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed object stays
/// reachable from C# but reports <see cref="IsAlive"/> false; use <see cref="Alive"/> for references that may be null.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A process-unique id.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True when the reference is set and its object not destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!Alive(obj))
            return;
        Player.Current.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now, running its disable and destroy hooks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Alive(obj))
            return;
        obj!.DestroyNow();
    }

    /// <summary>Keeps a root scene object (and its children) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || !go.IsAlive)
            return;
        Player.Current.Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    internal abstract void DestroyNow();

    internal void MarkDestroyed() => IsAlive = false;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
