namespace Corvane.Fuzz;

/// <summary>What a campaign saw: inputs run, exceptions by type, the largest allocation of one input, and the findings.</summary>
public sealed class CampaignResult(string target)
{
    public string Target => target;

    public long Inputs { get; internal set; }

    /// <summary>Exception type name to count; refusals and findings alike.</summary>
    public SortedDictionary<string, long> Exceptions { get; } = new(StringComparer.Ordinal);

    public long LargestAllocation { get; internal set; }

    public long LargestAllocationInput { get; internal set; } = -1;

    /// <summary>Unexpected exceptions (at most a few kept): input number, type, message, where.</summary>
    public List<string> Findings { get; } = [];

    public long FindingCount { get; internal set; }

    public TimeSpan Elapsed { get; internal set; }
}
