namespace Tether;

/// <summary>A script passed a value a bound member cannot take; reaches the script as a Lua error.</summary>
public sealed class LuaArgumentException : Exception
{
    /// <summary>Creates the exception.</summary>
    public LuaArgumentException(string message) : base(message) { }
}
