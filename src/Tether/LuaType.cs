namespace Tether;

/// <summary>Lua value types, with the C API's numbers.</summary>
public enum LuaType
{
    /// <summary>An index above the stack top.</summary>
    None = -1,
    /// <summary>nil.</summary>
    Nil = 0,
    /// <summary>true or false.</summary>
    Boolean = 1,
    /// <summary>A raw pointer.</summary>
    LightUserdata = 2,
    /// <summary>A double.</summary>
    Number = 3,
    /// <summary>A byte string.</summary>
    String = 4,
    /// <summary>A table.</summary>
    Table = 5,
    /// <summary>A Lua or C function.</summary>
    Function = 6,
    /// <summary>A block of VM memory (bound objects, byte arrays).</summary>
    Userdata = 7,
    /// <summary>A coroutine.</summary>
    Thread = 8,
}
