namespace Corvane;

/// <summary>The configuration in a version reply; each field goes to the <see cref="AppDynamicConfig"/> field of the same name.</summary>
public class VersionInfoMsgData
{
    /// <summary>Root URL of asset updates.</summary>
    public string? update_url;

    /// <summary>Game server address.</summary>
    public string? server_addr;

    /// <summary>Game server port.</summary>
    public int server_port;

    /// <summary>Web root for the scripts.</summary>
    public string? web_url;

    /// <summary>Debug switch.</summary>
    public bool is_debug;

    /// <summary>Under store review.</summary>
    public bool is_under_review;

    /// <summary>Event reporting on or off.</summary>
    public bool is_report;

    /// <summary>Root URL of the event reporter.</summary>
    public string? report_url;
}
