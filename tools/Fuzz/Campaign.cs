using System.Diagnostics;
using Velko;

namespace Corvane.Fuzz;

/// <summary>
/// A seeded mutation campaign: input i of seed s is the same on every run, so a finding is
/// reproduced with the same seed and count. Allocation is measured per input on this thread (and
/// what the target reports outside the managed heap); an input over the target's allocation
/// ceiling or its time limit is a finding. A watchdog reports an input that never returns and
/// ends the process, so a hang fails the campaign instead of stalling it.
/// </summary>
public static class Campaign
{
    private const int KeptFindings = 5;

    /// <summary>How often the watchdog looks at the running input.</summary>
    private static readonly TimeSpan WatchdogPeriod = TimeSpan.FromMilliseconds(250);

    /// <summary>Called when an input never returned; the default prints it and exits with 1.</summary>
    public static Action<string> OnHang { get; set; } = message =>
    {
        Console.Out.Flush();
        Console.Error.WriteLine(message);
        Environment.Exit(1);
    };

    /// <summary>
    /// Runs <paramref name="inputs"/> inputs of <paramref name="seed"/>. Inputs are timed, for their
    /// limit and the watchdog, on <paramref name="clock"/> (the wall clock unless given: a test's
    /// manual clock makes a slow or hung input one by the clock, whatever the machine's load).
    /// </summary>
    public static CampaignResult Run(FuzzTarget target, long inputs, int seed, Action<long>? progress = null, IClock? clock = null)
    {
        clock ??= new WallClock();
        var result = new CampaignResult(target.Name);
        var random = new Random(seed);
        var mutator = new Mutator(random);
        var elapsed = Stopwatch.StartNew();
        long running = -1;
        double startedAt = 0;
        using var done = new ManualResetEventSlim();
        double hangLimit = target.TimeLimit.TotalSeconds * 4;
        var watchdog = new Thread(() =>
        {
            while (!done.Wait(WatchdogPeriod))
            {
                long input = Interlocked.Read(ref running);
                if (input >= 0 && clock.Now - Volatile.Read(ref startedAt) > hangLimit)
                {
                    OnHang($"fuzz {target.Name}: input {input} (seed {seed}) has run for over {target.TimeLimit.TotalSeconds * 4:0.#} s, four times its limit: a hang; reproduce with --seed {seed} --inputs {input + 1}");
                    return;
                }
            }
        }) { IsBackground = true, Name = "fuzz watchdog" };
        watchdog.Start();
        try
        {
            for (long i = 0; i < inputs; i++)
            {
                byte[] input = mutator.Mutate(target.Seeds);
                long before = GC.GetAllocatedBytesForCurrentThread();
                double start = clock.Now;
                Volatile.Write(ref startedAt, start);
                Interlocked.Exchange(ref running, i);
                try
                {
                    target.Run(input, random);
                }
                catch (Exception e)
                {
                    string name = e.GetType().Name;
                    result.Exceptions[name] = result.Exceptions.GetValueOrDefault(name) + 1;
                    if (!target.IsRefusal(e))
                        Find(result, $"input {i}: {e.GetType().FullName}: {e.Message}\n{e.StackTrace}");
                }
                Interlocked.Exchange(ref running, -1);
                TimeSpan took = TimeSpan.FromSeconds(clock.Now - start);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before + target.NativeAllocation;
                if (allocated > result.LargestAllocation)
                {
                    result.LargestAllocation = allocated;
                    result.LargestAllocationInput = i;
                }
                if (took > result.Longest)
                {
                    result.Longest = took;
                    result.LongestInput = i;
                }
                if (allocated > target.MaxAllocation)
                    Find(result, $"input {i}: allocated {allocated} bytes, over the target's ceiling of {target.MaxAllocation}");
                if (took > target.TimeLimit)
                    Find(result, $"input {i}: ran {took.TotalMilliseconds:0} ms, over the target's limit of {target.TimeLimit.TotalMilliseconds:0} ms");
                if (progress is not null && (i + 1) % 100_000 == 0)
                    progress(i + 1);
            }
        }
        finally
        {
            done.Set();
            // The event is disposed on return: the watchdog must be out of its wait first.
            watchdog.Join();
        }
        result.Inputs = inputs;
        result.Elapsed = elapsed.Elapsed;
        return result;
    }

    private static void Find(CampaignResult result, string finding)
    {
        result.FindingCount++;
        if (result.Findings.Count < KeptFindings)
            result.Findings.Add(finding);
    }
}
