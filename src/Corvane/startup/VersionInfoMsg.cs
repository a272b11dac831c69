namespace Corvane;

/// <summary>The version service's reply, read by member name.</summary>
public class VersionInfoMsg
{
    /// <summary>200 means success.</summary>
    public int code;

    /// <summary>Message text, logged when <see cref="code"/> is not 200.</summary>
    public string? msg;

    /// <summary>The configuration.</summary>
    public VersionInfoMsgData? data;
}
