/*
 * Parses the command line, runs a campaign for each selected target in turn and prints its report.
 * Each campaign builds its own generator from the same seed, so a target starts from the same
 * random state alone or under "all". The exit code is 0 without findings, 1 with findings and 2
 * for a bad argument.
 */
using System.Globalization;

namespace Corvane.Fuzz;

/// <summary>Corvane.Fuzz [TARGET|all] [--inputs N] [--seed S]: a seeded mutation campaign per target.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string which = "all";
        long inputs = 1_000_000;
        int seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Both options share one body: the guard has already parsed the value into its
                // variable, and the extra i++ steps over it. NumberStyles.None takes digits only,
                // so "--inputs -5" or a missing value falls through to the usage error.
                case "--inputs" when i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out inputs):
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                // When several targets are named, the last one wins.
                case var name when name == "all" || Targets.Names.Contains(name):
                    which = name;
                    break;
                default:
                    Console.Error.WriteLine($"fuzz: unknown argument '{args[i]}'");
                    Console.Error.WriteLine($"usage: fuzz [{string.Join('|', Targets.Names)}|all] [--inputs N] [--seed S]");
                    return 2;
            }
        }
        int findings = 0;
        foreach (FuzzTarget target in Targets.Create(which))
        {
            Console.WriteLine($"fuzz {target.Name}: {inputs} inputs, seed {seed}, at most {target.TimeLimit.TotalMilliseconds:0} ms and {target.MaxAllocation} bytes each ...");
            CampaignResult result = Campaign.Run(target, inputs, seed, done => Console.WriteLine($"  {target.Name}: {done} inputs"));
            Console.WriteLine(Report(result));
            // The count is a long; clamping before the cast keeps a huge one from wrapping, as
            // 4294967296 would to 0.
            findings += (int)Math.Min(int.MaxValue, result.FindingCount);
            (target as IDisposable)?.Dispose();
        }
        return findings == 0 ? 0 : 1;
    }

    public static string Report(CampaignResult r)
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"  {r.Target}: {r.Inputs} inputs in {r.Elapsed.TotalSeconds:0.0} s; largest allocation {r.LargestAllocation} bytes (input {r.LargestAllocationInput}); longest input {r.Longest.TotalMilliseconds:0.0} ms (input {r.LongestInput})");
        foreach (var (type, count) in r.Exceptions)
            text.AppendLine(CultureInfo.InvariantCulture, $"    {type}: {count}");
        // Append, not AppendLine: the caller's WriteLine ends the last line.
        text.Append(CultureInfo.InvariantCulture, $"    findings (unexpected exceptions, over time or allocation): {r.FindingCount}");
        // A finding may hold a stack trace, so its inner lines are indented two deeper than its
        // first.
        foreach (string finding in r.Findings)
            text.Append("\n    ").Append(finding.Replace("\n", "\n      "));
        return text.ToString();
    }
}
