namespace Corvane.Fuzz;

/// <summary>What a campaign saw: inputs run, exceptions by type, the largest allocation and the longest run of one input, and the findings.</summary>
public sealed class CampaignResult(string target)
{
    public string Target => target;

    public long Inputs { get; internal set; }

    /// <summary>Exception type name to count; refusals and findings alike.</summary>
    public SortedDictionary<string, long> Exceptions { get; } = new(StringComparer.Ordinal);

    public long LargestAllocation { get; internal set; }

    public long LargestAllocationInput { get; internal set; } = -1;

    public TimeSpan Longest { get; internal set; }

    public long LongestInput { get; internal set; } = -1;

    /// <summary>Unexpected exceptions and inputs over the time limit or the allocation ceiling (at most a few kept).</summary>
    public List<string> Findings { get; } = [];

    public long FindingCount { get; internal set; }

    public TimeSpan Elapsed { get; internal set; }
}
