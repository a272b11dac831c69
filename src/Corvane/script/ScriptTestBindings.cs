using Tether;

namespace Corvane;

/// <summary>The script tests' own class, registered only in the VM of a script test run, never in the hall's.</summary>
[LuaBindList]
[LuaBind(typeof(ScriptTestHost))]
internal static partial class ScriptTestBindings;
