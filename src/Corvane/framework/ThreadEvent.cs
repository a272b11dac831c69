namespace Corvane;

/// <summary>A work item of the thread manager: its kind and its parameters.</summary>
public class ThreadEvent
{
    /// <summary>The kind of work.</summary>
    public string? Key;

    /// <summary>The parameters, created empty.</summary>
    public List<object> evParams = new();
}
