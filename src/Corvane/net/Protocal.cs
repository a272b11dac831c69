namespace Corvane;

/// <summary>Socket event codes kept for scripts written against older hall builds; nothing reads them.</summary>
public static class Protocal
{
    /// <summary>A connection was made.</summary>
    public const int Connect = 101;

    /// <summary>A connection failed with an error.</summary>
    public const int Exception = 102;

    /// <summary>A connection ended.</summary>
    public const int Disconnect = 103;
}
