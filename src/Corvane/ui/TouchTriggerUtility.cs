using Tether;
using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>Forwards the pointer events of its object to script functions, each called with (own object, event record) when set and alive.</summary>
public class TouchTriggerUtility : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LuaFunction? onClick;
    public LuaFunction? onDown;
    public LuaFunction? onUp;
    public LuaFunction? onEnter;
    public LuaFunction? onExit;
    public LuaFunction? onBeginDrag;
    public LuaFunction? onDrag;
    public LuaFunction? onEndDrag;

    /// <summary>
    /// The forwarder on the scene object of <paramref name="node"/> (a scene object, its node or another of its
    /// components), or null; never adds one. Nil or a destroyed object gives null. One parameter, not one
    /// overload per kind: a script's nil would fit each of them and make the call ambiguous.
    /// </summary>
    public static TouchTriggerUtility? Get(EngineObject? node) => GameObjectExtend.ObjectOf(node)?.GetComponent<TouchTriggerUtility>();

    public void OnPointerClick(PointerEventData eventData) => Raise(onClick, eventData);

    public void OnPointerDown(PointerEventData eventData) => Raise(onDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Raise(onUp, eventData);

    public void OnPointerEnter(PointerEventData eventData) => Raise(onEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Raise(onExit, eventData);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (onBeginDrag is not { IsAlive: true })
            return;
        eventData.RawPointerPress = GameObject;
        Raise(onBeginDrag, eventData);
    }

    public void OnDrag(PointerEventData eventData) => Raise(onDrag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Raise(onEndDrag, eventData);

    private void Raise(LuaFunction? f, PointerEventData eventData)
    {
        if (f is { IsAlive: true })
            f.Call(GameObject, eventData);
    }
}
