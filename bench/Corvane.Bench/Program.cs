using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Corvane.Bench;

/// <summary>
/// Runs every benchmark class in this assembly (or those matching --filter). Each class marks its
/// baseline with Baseline = true, so the summary's Ratio column is the figure to report.
/// "launch [CONFIGURATION [R2R-DIR [PACKAGE-DIR]]]" runs the launch-to-Main measurement instead,
/// "session [CONFIGURATION]" the scripted session's frame times, "firstload" the first small load
/// from a 500 MB bundle in fresh processes, "halls [CONFIGURATION [R2R-DIR]]" launches, memory,
/// first small load and update bytes of synthetic halls from the demo hall to 500 MB.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // Whole-process start times are measured from the outside, not by the benchmark harness.
        if (args.Length > 0 && args[0] == "launch")
            return Launch.LaunchTimes.Run(args.Length > 1 ? args[1] : "Release", args.Length > 2 ? args[2] : null, args.Length > 3 ? args[3] : null);
        if (args.Length > 0 && args[0] == "firstload")
            return Assets.FirstLoadProcess.Run();
        if (args.Length == 6 && args[0] == "firstload-child")
            return Assets.FirstLoadProcess.RunChild(args[1], args[2], args[3], args[4], args[5]);
        if (args.Length > 0 && args[0] == "halls")
            return Launch.HallTimes.Run(args.Length > 1 ? args[1] : "Release", args.Length > 2 ? args[2] : "out/player-r2r");
        if (args.Length > 0 && args[0] == "session")
            return Session.SessionFrameTimes.Run(args.Length > 1 ? args[1] : "Release");
        IConfig config = DefaultConfig.Instance
            .AddJob(Job.ShortRun)
            .WithOptions(ConfigOptions.JoinSummary | ConfigOptions.DisableLogFile)
            .WithOrderer(new SuiteOrderer());
        string[] effective = args.Length == 0 ? ["--filter", "*"] : args;
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(effective, config).ToList();
        // Nothing ran: a refused option (the harness printed why) or a filter that matched nothing.
        bool informational = args.Any(a => a is "--help" or "-h" or "--version" or "--info" or "--list");
        return summaries.Count == 0 && !informational ? 2 : 0;
    }
}
