namespace Corvane;

/// <summary>The settings received from the version service; empty, 0 and false until a reply is accepted. Readable and writable by scripts.</summary>
public static class AppDynamicConfig
{
    /// <summary>Root URL of asset updates; also the asset system's download URL.</summary>
    public static string update_url = "";

    /// <summary>Game server address.</summary>
    public static string server_addr = "";

    /// <summary>Game server port.</summary>
    public static int server_port;

    /// <summary>Web root for the scripts.</summary>
    public static string web_url = "";

    /// <summary>Debug switch: everything is logged when true, only errors otherwise.</summary>
    public static bool is_debug;

    /// <summary>The build is under store review.</summary>
    public static bool is_under_review;

    /// <summary>Event reporting on or off.</summary>
    public static bool is_report;

    /// <summary>Root URL of the event reporter (no trailing "/").</summary>
    public static string report_url = "";

    /// <summary>Back to the values before any reply (tests).</summary>
    internal static void Reset()
    {
        update_url = server_addr = web_url = report_url = "";
        server_port = 0;
        is_debug = is_under_review = is_report = false;
    }
}
