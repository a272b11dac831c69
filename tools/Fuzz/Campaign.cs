using System.Diagnostics;

namespace Corvane.Fuzz;

/// <summary>
/// A seeded mutation campaign: input i of seed s is the same on every run, so a finding is
/// reproduced with the same seed and count. Allocation is measured per input on this thread.
/// </summary>
public static class Campaign
{
    private const int KeptFindings = 5;

    public static CampaignResult Run(FuzzTarget target, long inputs, int seed)
    {
        var result = new CampaignResult(target.Name);
        var random = new Random(seed);
        var mutator = new Mutator(random);
        var clock = Stopwatch.StartNew();
        for (long i = 0; i < inputs; i++)
        {
            byte[] input = mutator.Mutate(target.Seeds);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                target.Run(input, random);
            }
            catch (Exception e)
            {
                string name = e.GetType().Name;
                result.Exceptions[name] = result.Exceptions.GetValueOrDefault(name) + 1;
                if (!target.IsRefusal(e))
                {
                    result.FindingCount++;
                    if (result.Findings.Count < KeptFindings)
                        result.Findings.Add($"input {i}: {e.GetType().FullName}: {e.Message}\n{e.StackTrace}");
                }
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > result.LargestAllocation)
            {
                result.LargestAllocation = allocated;
                result.LargestAllocationInput = i;
            }
        }
        result.Inputs = inputs;
        result.Elapsed = clock.Elapsed;
        return result;
    }
}
