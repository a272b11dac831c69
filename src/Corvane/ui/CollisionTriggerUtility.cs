using Tether;
using Velko;

namespace Corvane;

/// <summary>
/// Forwards the 2D and 3D trigger and collision events of its scene object to script functions, each
/// called with (own scene object, the other collider or the collision record) when it is set and
/// alive, and ignored otherwise. Scripts may call the handlers directly, with the same effect. Main thread.
/// </summary>
public class CollisionTriggerUtility : Behaviour
{
    public LuaFunction? onTriggerEnter2D;
    public LuaFunction? onTriggerExit2D;
    public LuaFunction? onTriggerStay2D;
    public LuaFunction? onCollisionEnter2D;
    public LuaFunction? onCollisionExit2D;
    public LuaFunction? onCollisionStay2D;
    public LuaFunction? onTriggerEnter;
    public LuaFunction? onTriggerExit;
    public LuaFunction? onTriggerStay;
    public LuaFunction? onCollisionEnter;
    public LuaFunction? onCollisionExit;
    public LuaFunction? onCollisionStay;

    /// <summary>
    /// The forwarder on the scene object of <paramref name="node"/> (a scene object, its node or another of its
    /// components), or null; never adds one. Nil or a destroyed object gives null. One parameter, not one
    /// overload per kind: a script's nil would fit each of them and make the call ambiguous.
    /// </summary>
    public static CollisionTriggerUtility? Get(EngineObject? node) => GameObjectExtend.ObjectOf(node)?.GetComponent<CollisionTriggerUtility>();

    public void OnTriggerEnter2D(Collider2D other) => Forward(onTriggerEnter2D, other);

    public void OnTriggerExit2D(Collider2D other) => Forward(onTriggerExit2D, other);

    public void OnTriggerStay2D(Collider2D other) => Forward(onTriggerStay2D, other);

    public void OnCollisionEnter2D(Collision2D collision) => Forward(onCollisionEnter2D, collision);

    public void OnCollisionExit2D(Collision2D collision) => Forward(onCollisionExit2D, collision);

    public void OnCollisionStay2D(Collision2D collision) => Forward(onCollisionStay2D, collision);

    public void OnTriggerEnter(Collider other) => Forward(onTriggerEnter, other);

    public void OnTriggerExit(Collider other) => Forward(onTriggerExit, other);

    public void OnTriggerStay(Collider other) => Forward(onTriggerStay, other);

    public void OnCollisionEnter(Collision collision) => Forward(onCollisionEnter, collision);

    public void OnCollisionExit(Collision collision) => Forward(onCollisionExit, collision);

    public void OnCollisionStay(Collision collision) => Forward(onCollisionStay, collision);

    private void Forward(LuaFunction? f, object argument)
    {
        if (f is null || !f.IsAlive)
            return;
        f.BeginPCall();
        f.Push((object)GameObject);
        f.Push(argument);
        f.PCall();
        f.EndPCall();
    }
}
