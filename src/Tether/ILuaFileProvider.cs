namespace Tether;

/// <summary>
/// The source of every script the VM loads: <c>require</c>, <see cref="LuaState.DoFile"/> and the base
/// script all ask it first. The client's loader implements it. Called on the VM's thread.
/// </summary>
public interface ILuaFileProvider
{
    /// <summary>
    /// The chunk for a module or file name as the script wrote it ("game.logic", "game/logic.lua",
    /// "Main.txt"), or null when this provider has no such script.
    /// </summary>
    LuaChunk? ReadFile(string fileName);
}
