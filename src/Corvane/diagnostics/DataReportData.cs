namespace Corvane;

/// <summary>
/// The members of the JSON object scripts send with <see cref="DataReporter.report"/>. The client
/// neither builds nor reads a report: it sends the script's text unchanged; this names its shape.
/// </summary>
public sealed class DataReportData
{
    /// <summary>Application id.</summary>
    public int appId { get; set; }

    /// <summary>Distribution channel id.</summary>
    public int channel { get; set; }

    /// <summary>Client version number.</summary>
    public int version { get; set; }

    /// <summary>Game id.</summary>
    public int gameId { get; set; }

    /// <summary>Event id.</summary>
    public int eventId { get; set; }

    /// <summary>Binding id.</summary>
    public string bindId { get; set; } = "";

    /// <summary>Event parameters.</summary>
    public Dictionary<string, string> param { get; set; } = new(StringComparer.Ordinal);
}
