using Tether;
using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>
/// Forwards its life cycle and button clicks to the script table named after its scene object
/// (Awake, Start, OnClick), and keeps the click callbacks scripts attach with <see cref="AddClick"/>.
/// Main thread only.
/// </summary>
public class LuaBehaviour : View
{
    private readonly Dictionary<string, LuaFunction> buttons = new();

    protected override void Awake() => Util.CallMethod(Name, "Awake", GameObject);

    protected override void Start() => Util.CallMethod(Name, "Start");

    [LuaHidden]
    public void OnClick() => Util.CallMethod(Name, "OnClick");

    [LuaHidden]
    public void OnClickEvent(GameObject go) => Util.CallMethod(Name, "OnClick", go);

    /// <summary>
    /// Stores <paramref name="luafunc"/> under the object's name and calls it with the object when its
    /// button is clicked. A second object of the same name is an error.
    /// </summary>
    public void AddClick(GameObject? go, [LuaStubType("fun(go: Velko.GameObject)")] LuaFunction? luafunc)
    {
        if (go is null || luafunc is null)
            return;
        if (!buttons.TryAdd(go.Name, luafunc))
            throw new ArgumentException($"AddClick: a click callback for an object named '{go.Name}' is already stored.", nameof(go));
        // The listener outlives RemoveClick; a released function is no longer called.
        go.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            if (luafunc.IsAlive)
                luafunc.Call(go);
        });
    }

    /// <summary>Releases the callback stored for this object's name.</summary>
    public void RemoveClick(GameObject? go)
    {
        if (go is null || !buttons.Remove(go.Name, out LuaFunction? f))
            return;
        f.Dispose();
    }

    /// <summary>Releases every stored callback.</summary>
    public void ClearClick()
    {
        foreach (LuaFunction f in buttons.Values)
            f.Dispose();
        buttons.Clear();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        Util.ClearMemory();
        EngineLog.Info("~" + Name + " was destroy!");
    }

    internal int ClickCount => buttons.Count;
}
