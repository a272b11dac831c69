namespace Corvane;

/// <summary>
/// Registry slot of the script VM manager; attached first by the start-up command. Until the VM
/// lands, the operations <see cref="Util"/> forwards here find no script and do nothing.
/// </summary>
public class LuaManager : Manager
{
    /// <summary>Calls a script function by its dotted name; null when it does not exist.</summary>
    public virtual object?[]? CallFunction(string funcName, params object?[] args) => null;

    /// <summary>Runs the script VM's garbage collector.</summary>
    public virtual void LuaGC() { }

    /// <summary>Adds a script search path.</summary>
    public virtual void AddLuaPath(string path) { }

    /// <summary>Removes a script search path.</summary>
    public virtual void RemoveLuaPath(string path) { }

    /// <summary>Removes the last added script search path.</summary>
    public virtual void PopLuaPath() { }

    /// <summary>Unloads the script modules loaded from a path.</summary>
    public virtual void UnloadModuleRes(string path) { }
}
