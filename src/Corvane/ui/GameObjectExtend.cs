using System.Reflection;
using Tether;
using Velko;
using Velko.Skeleton;
using Velko.UI;

namespace Corvane;

/// <summary>
/// One-call helpers on scene objects, published to scripts as methods of the scene object. Each looks for
/// one kind of component and does nothing when it is missing (the getters then give none), unless its
/// summary says otherwise. Also keeps the skeleton listener registry. Main thread only.
/// </summary>
public static class GameObjectExtend
{
    /// <summary>The stub type of a skeleton listener: it hears the track entry of track 0.</summary>
    internal const string TrackCallback = "fun(entry: Velko.Skeleton.TrackEntry)";

    /// <summary>
    /// How to detach skeleton callbacks again: per object instance id, per event type, the detach actions in
    /// registration order. An inner map is removed as soon as a removal empties it.
    /// </summary>
    [LuaHidden]
    public static readonly Dictionary<int, Dictionary<SpinEventType, List<Action>>> unregisterSpinEventActionsss = new();

    /// <summary>The descendant node at a name or slash-separated path, or none.</summary>
    public static Transform? FindChild(this GameObject go, string path) => go.Transform.Find(path);

    /// <summary>Same as <see cref="FindChild"/>.</summary>
    public static Transform? Find(this GameObject go, string path) => go.Transform.Find(path);

    public static void SetText(this GameObject go, string text)
    {
        if (go.GetComponent<Text>() is { } label)
            label.Value = text;
    }

    public static string? GetText(this GameObject go) => go.GetComponent<Text>()?.Value;

    /// <summary>Sets the image's sprite to <c>ResMgr.LoadSprite(path)</c> (also when that is none); isNative resizes to the sprite.</summary>
    public static void SetSprite(this GameObject go, string path, bool isNative)
    {
        if (go.GetComponent<Image>() is not { } image)
            return;
        image.Sprite = Resources().LoadSprite(path);
        if (isNative)
            image.SetNativeSize();
    }

    public static void SetSpriteRenderer(this GameObject go, string path)
    {
        if (go.GetComponent<SpriteRenderer>() is { } renderer)
            renderer.Sprite = Resources().LoadSprite(path);
    }

    public static void SetPercent(this GameObject go, float v)
    {
        if (go.GetComponent<Slider>() is { } slider)
            slider.Value = v;
    }

    public static void BtnInteractable(this GameObject go, bool status)
    {
        if (go.GetComponent<Button>() is { } button)
            button.Interactable = status;
    }

    public static void PlayParticleSystem(this GameObject go) => go.GetComponent<ParticleSystem>()?.Play();

    public static void SetMaterial(this GameObject go, Material material)
    {
        if (go.GetComponent<MeshRenderer>() is { } renderer)
            renderer.Material = material;
    }

    /// <summary>Sets the main colour of the mesh renderer's own material.</summary>
    public static void SetMaterialColor(this GameObject go, Color color)
    {
        if (go.GetComponent<MeshRenderer>() is { } renderer)
            renderer.Material.Color = color;
    }

    /// <summary>The main colour of the mesh renderer's material; the object must have a mesh renderer.</summary>
    public static Color GetMaterialColor(this GameObject go) =>
        (go.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException(
            $"GetMaterialColor: '{go.Name}' has no MeshRenderer; add one or ask an object that has it.")).Material.Color;

    public static void SetParticleSystemRenderer(this GameObject go, string sortLayer, int sortOrder)
    {
        foreach (ParticleSystemRenderer r in Subtree<ParticleSystemRenderer>(go))
        {
            r.SortingLayerName = sortLayer;
            r.SortingOrder = sortOrder;
        }
    }

    public static void SetSkinnedMeshLayer(this GameObject go, int layer)
    {
        foreach (SkinnedMeshRenderer r in Subtree<SkinnedMeshRenderer>(go))
            r.GameObject.Layer = layer;
    }

    public static void SetMeshLayer(this GameObject go, int layer)
    {
        foreach (MeshRenderer r in Subtree<MeshRenderer>(go))
            r.GameObject.Layer = layer;
    }

    /// <summary>Sets the render layer of the object and of every active descendant.</summary>
    public static void SetGOLayer(this GameObject go, int layer)
    {
        foreach (Transform t in Subtree<Transform>(go))
            t.GameObject.Layer = layer;
    }

    /// <summary>The live scene object a scene object or component stands for; null for null or a destroyed one.</summary>
    internal static GameObject? ObjectOf(EngineObject? node) => node switch
    {
        GameObject go when go.IsAlive => go,
        Component c when c.IsAlive => c.GameObject,
        _ => null,
    };

    /// <summary>
    /// The components of a subtree, depth first: the object's own whatever its state (a hidden panel is set up
    /// before it is shown), then those of the descendants active below it.
    /// </summary>
    private static List<T> Subtree<T>(GameObject go) where T : class
    {
        var found = new List<T>();
        Collect(go, found);
        return found;

        static void Collect(GameObject node, List<T> into)
        {
            into.AddRange(node.GetComponents<T>());
            Transform t = node.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                GameObject child = t.GetChild(i).GameObject;
                if (child.ActiveSelf)
                    Collect(child, into);
            }
        }
    }

    /// <summary>
    /// The object's component of the named class; when it has none, the class is looked up by name ignoring
    /// case (the app's own component classes first, then every class) and a component of it is added.
    /// </summary>
    public static Component AddComponentByString(this GameObject go, string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (go.GetComponent(className) is { } existing)
            return existing;
        Type type = FindComponentType(className);
        return go.GetComponent(type) ?? go.AddComponent(type);
    }

    /// <summary>Attaches script callbacks to the start, complete and end events of the object's skeleton animation.</summary>
    public static void SetSkeletonListener(this GameObject go, [LuaStubType(TrackCallback)] LuaFunction? startCall,
        [LuaStubType(TrackCallback)] LuaFunction? completeCall, [LuaStubType(TrackCallback)] LuaFunction? endCall)
    {
        SkeletonGraphic skeleton = go.GetComponent<SkeletonGraphic>() ?? throw new InvalidOperationException(
            $"SetSkeletonListener: '{go.Name}' has no SkeletonGraphic; listeners need a skeleton animation on the object.");
        var listener = new SpinListener(startCall, completeCall, endCall, skeleton);
        AnimationState state = skeleton.AnimationState;
        int id = go.InstanceId;
        AddUnregisterSpinEventActionList(id, SpinEventType.Start, () => state.Start -= listener.OnStart);
        AddUnregisterSpinEventActionList(id, SpinEventType.Complete, () => state.Complete -= listener.OnComplete);
        AddUnregisterSpinEventActionList(id, SpinEventType.End, () => state.End -= listener.OnEnd);
        state.Start += listener.OnStart;
        state.Complete += listener.OnComplete;
        state.End += listener.OnEnd;
    }

    /// <summary>Detaches every skeleton callback attached to the object.</summary>
    public static void ClearSkeletonListener(this GameObject go)
    {
        DoUnregisterSpinEventActionList(go.InstanceId, SpinEventType.Start);
        DoUnregisterSpinEventActionList(go.InstanceId, SpinEventType.Complete);
        DoUnregisterSpinEventActionList(go.InstanceId, SpinEventType.End);
    }

    /// <summary>Detaches the callbacks of one event type (0, 1, 2); any other number detaches all three.</summary>
    public static void RemoveSkeletonListener(this GameObject go, int type)
    {
        if (type is >= 0 and <= 2)
            DoUnregisterSpinEventActionList(go.InstanceId, (SpinEventType)type);
        else
            ClearSkeletonListener(go);
    }

    [LuaHidden]
    public static void AddUnregisterSpinEventActionList(int objectID, SpinEventType eventType, Action action)
    {
        if (!unregisterSpinEventActionsss.TryGetValue(objectID, out Dictionary<SpinEventType, List<Action>>? byType))
        {
            byType = new Dictionary<SpinEventType, List<Action>>();
            unregisterSpinEventActionsss[objectID] = byType;
        }
        if (!byType.TryGetValue(eventType, out List<Action>? actions))
        {
            actions = new List<Action>();
            byType[eventType] = actions;
        }
        actions.Add(action);
    }

    [LuaHidden]
    public static void DoUnregisterSpinEventActionList(int objectID, SpinEventType eventType)
    {
        if (!unregisterSpinEventActionsss.TryGetValue(objectID, out Dictionary<SpinEventType, List<Action>>? byType)
            || !byType.TryGetValue(eventType, out List<Action>? actions))
            return;
        foreach (Action detach in actions)
            detach();
        byType.Remove(eventType);
        if (byType.Count == 0)
            unregisterSpinEventActionsss.Remove(objectID);
    }

    private static ResMgr Resources() => ResMgr.Instance ?? throw new InvalidOperationException(
        "ResMgr is not up yet: sprites load through it once its first frame has run.");

    private static Type FindComponentType(string className)
    {
        static Type? Match(IEnumerable<Type> types, string name) => types.FirstOrDefault(t =>
            typeof(Component).IsAssignableFrom(t) && !t.IsAbstract
            && (string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(t.FullName, name, StringComparison.OrdinalIgnoreCase)));

        Type? own = Match(LoadableTypes(typeof(GameObjectExtend).Assembly), className);
        if (own is not null)
            return own;
        foreach (Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (Match(LoadableTypes(asm), className) is { } found)
                return found;
        }
        throw new ArgumentException($"AddComponentByString: there is no component class named '{className}'.", nameof(className));
    }

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }

    // One registration's callbacks; each handler reports the entry current on track 0 when the event is raised.
    private sealed class SpinListener(LuaFunction? start, LuaFunction? complete, LuaFunction? end, SkeletonGraphic skeleton)
    {
        public void OnStart(TrackEntry entry) => Report(start);

        public void OnComplete(TrackEntry entry) => Report(complete);

        public void OnEnd(TrackEntry entry) => Report(end);

        private void Report(LuaFunction? call)
        {
            if (call is { IsAlive: true })
                call.Call(skeleton.AnimationState.GetCurrent(0));
        }
    }
}
