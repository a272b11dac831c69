using Velko;

namespace Tether.Tests.Bound;

// The engine classes the client will bind, through the same generator: a compile check of the
// generator on real types and a run of the common script calls.
[LuaBindList]
[LuaBind(typeof(EngineObject), Namespace = "Velko")]
[LuaBind(typeof(GameObject), Namespace = "Velko")]
[LuaBind(typeof(Component), Namespace = "Velko")]
[LuaBind(typeof(Transform), Namespace = "Velko")]
[LuaBind(typeof(Behaviour), Namespace = "Velko")]
[LuaBind(typeof(Time), Namespace = "Velko")]
[LuaBind(typeof(Application), Namespace = "Velko")]
[LuaBind(typeof(Screen), Namespace = "Velko")]
[LuaBind(typeof(EngineLog), Namespace = "Velko")]
[LuaBind(typeof(LogType), Namespace = "Velko")]
[LuaBind(typeof(RuntimePlatform), Namespace = "Velko")]
[LuaBind(typeof(Mathf), Namespace = "Velko")]
[LuaBind(typeof(LuaUpdatePump), Namespace = "Velko")]
internal static partial class EngineBindings;
