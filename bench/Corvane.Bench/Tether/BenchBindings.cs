using global::Tether;

namespace Corvane.Bench.Tether;

[LuaBindList]
[LuaBind(typeof(BenchApi))]
[LuaBind(typeof(BenchThing))]
internal static partial class BenchBindings;
