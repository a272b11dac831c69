namespace Tether.Tests.Bound;

// Derived types before their bases on purpose: inheritance is linked when registration ends.
[LuaBindList]
[LuaBind(typeof(Dog), Namespace = "Zoo")]
[LuaBind(typeof(Animal), Namespace = "Zoo")]
[LuaBind(typeof(Calc))]
[LuaBind(typeof(Mode))]
[LuaBind(typeof(IntTransform))]
[LuaBind(typeof(Holder))]
[LuaBind(typeof(Shapes))]
[LuaBind(typeof(Secretive), OptIn = true)]
[LuaBind(typeof(AnimalExtensions), AsExtensions = true)]
internal static partial class TestBindings;
