/*
 * Runs the fuzz campaigns chosen on the command line, one after another with the same input count
 * and seed. Main parses the arguments, takes targets from Targets.Create, hands each to
 * Campaign.Run and prints the outcome through Report. The exit code is 0 without findings, 1 with
 * some, and 2 for a bad argument, which stops the run before any campaign starts.
 */
using System.Globalization;

namespace Corvane.Fuzz;

/// <summary>Corvane.Fuzz [manifest|bundle|session|all] [--inputs N] [--seed S]: a seeded mutation campaign per target.</summary>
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
                // A missing or malformed value fails the guard and lands in the default case, so
                // the zero that a failed TryParse leaves is never used. NumberStyles.None takes
                // digits only: 5000 passes, -1 and 5,000 do not.
                case "--inputs" when i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out inputs):
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                case "manifest" or "bundle" or "session" or "all":
                    which = args[i];
                    break;
                default:
                    Console.Error.WriteLine($"fuzz: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: fuzz [manifest|bundle|session|all] [--inputs N] [--seed S]");
                    return 2;
            }
        }
        int findings = 0;
        foreach (FuzzTarget target in Targets.Create(which))
        {
            Console.WriteLine($"fuzz {target.Name}: {inputs} inputs, seed {seed} ...");
            CampaignResult result = Campaign.Run(target, inputs, seed);
            Console.WriteLine(Report(result));
            findings += result.Findings.Count;
        }
        return findings == 0 ? 0 : 1;
    }

    public static string Report(CampaignResult r)
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"  {r.Target}: {r.Inputs} inputs in {r.Elapsed.TotalSeconds:0.0} s; largest allocation {r.LargestAllocation} bytes (input {r.LargestAllocationInput})");
        foreach (var (type, count) in r.Exceptions)
            text.AppendLine(CultureInfo.InvariantCulture, $"    {type}: {count}");
        text.Append(CultureInfo.InvariantCulture, $"    findings (unexpected exceptions): {r.FindingCount}");
        // Later lines of a multi-line finding are indented by six spaces, two more than its first.
        foreach (string finding in r.Findings)
            text.Append("\n    ").Append(finding.Replace("\n", "\n      "));
        return text.ToString();
    }
}
