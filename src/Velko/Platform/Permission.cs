namespace Velko;

/// <summary>
/// Runtime permissions as the platform reports them. A desktop grants everything unless a setting or
/// a test denies a name. Requests do not wait for the user: the answer shows in later queries.
/// </summary>
public static class Permission
{
    private static readonly HashSet<string> Denied = new(StringComparer.Ordinal);
    private static readonly List<string> RequestLog = new();
    private static readonly object Gate = new();

    /// <summary>Whether every permission is refused (a setting for tests of the refusal paths).</summary>
    public static bool DenyAll { get; set; }

    /// <summary>The permissions asked for since the last reset, in order.</summary>
    public static IReadOnlyList<string> Requests
    {
        get { lock (Gate) return RequestLog.ToArray(); }
    }

    /// <summary>Asks the user for a permission and returns at once.</summary>
    public static void RequestUserPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        lock (Gate) RequestLog.Add(permission);
        EngineLog.Info("permission requested: " + permission);
    }

    public static bool HasUserAuthorizedPermission(string permission)
    {
        lock (Gate) return !DenyAll && !Denied.Contains(permission);
    }

    /// <summary>Refuses (true) or grants (false) one permission.</summary>
    public static void SetDenied(string permission, bool denied)
    {
        lock (Gate)
        {
            if (denied) Denied.Add(permission);
            else Denied.Remove(permission);
        }
    }

    /// <summary>Grants everything again and forgets the requests.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Denied.Clear();
            RequestLog.Clear();
            DenyAll = false;
        }
    }
}
