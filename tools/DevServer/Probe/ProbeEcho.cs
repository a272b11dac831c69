namespace DevServer.Probe;

/// <summary>
/// The probe's echo: any bytes on these ids, which the dev game server sends back unchanged on the
/// same ids. It is the probe's own message, apart from the hall's (hall.proto uses mainID 2), so a
/// probe measures the session and nothing of the hall.
/// </summary>
public static class ProbeEcho
{
    /// <summary>mainID of the echo, both ways.</summary>
    public const int MainID = 1;

    /// <summary>subID of the echo, both ways.</summary>
    public const int SubID = 1;
}
