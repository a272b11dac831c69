namespace Tether.Pb;

/// <summary>
/// The Lua side of the modules: wrappers that raise the errors the C functions report. The sources
/// are Scripts/pb-*.lua, packed into the assembly; each module chunk is the prologue then its tail.
/// </summary>
internal static class PbLuaScripts
{
    // Every raw function returns either its results or (marker, message).
    private static readonly string Prologue = TetherScripts.ReadText("pb-prologue.lua");

    public static readonly string Plain = Prologue + "return M\n";

    public static readonly string Object = Prologue + TetherScripts.ReadText("pb-object.lua");

    public static readonly string Core = Prologue + TetherScripts.ReadText("pb-compiled.lua") + TetherScripts.ReadText("pb-core.lua");
}
