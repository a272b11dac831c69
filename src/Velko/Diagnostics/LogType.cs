namespace Velko;

/// <summary>Kinds of engine log message; the numeric values are fixed (stored and compared by callers).</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
