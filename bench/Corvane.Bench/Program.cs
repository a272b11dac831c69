using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Corvane.Bench;

/// <summary>
/// Runs every benchmark class in this assembly (or those matching --filter). Each class marks its
/// baseline with Baseline = true, so the summary's Ratio column is the figure to report.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        IConfig config = DefaultConfig.Instance
            .AddJob(Job.ShortRun)
            .WithOptions(ConfigOptions.JoinSummary | ConfigOptions.DisableLogFile);
        string[] effective = args.Length == 0 ? ["--filter", "*"] : args;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(effective, config);
        return 0;
    }
}
