/*
 * Runs each named fuzz target for a short campaign with a fixed seed and expects no findings, then
 * checks the campaign itself with a target made to misbehave. Misbehaving goes wrong on its third
 * input only, and a manual clock replaces real time so that the limits trip at known moments. The
 * hang handler is static, so the hang test swaps it and puts it back.
 */
using Corvane.Fuzz;
using Velko;

namespace Integration.Tests;

/// <summary>A short seeded run of each fuzz target; the long run is `./corvane fuzz`.</summary>
public sealed class FuzzCampaignTests
{
    [Theory]
    [InlineData("manifest", 3000, 256 * 1024)]
    [InlineData("bundle", 20000, 1024 * 1024)]
    [InlineData("bundlefile", 3000, 2 * 1024 * 1024)]
    [InlineData("session", 10000, 256 * 1024)]
    [InlineData("version", 10000, 256 * 1024)]
    [InlineData("cache", 3000, 256 * 1024)]
    [InlineData("floor", 20000, 64 * 1024)]
    [InlineData("input", 20000, 256 * 1024)]
    [InlineData("pb", 20000, 256 * 1024)]
    [InlineData("bytebuffer", 20000, 64 * 1024)]
    public void A_seeded_campaign_finds_only_clear_refusals_with_bounded_allocation(string target, int inputs, long allocationBound)
    {
        // Single fails the test if the name selects no target or more than one.
        FuzzTarget fuzzed = Targets.Create(target).Single();
        try
        {
            CampaignResult result = Campaign.Run(fuzzed, inputs, seed: 7);

            Assert.True(result.FindingCount == 0, Corvane.Fuzz.Program.Report(result));
            Assert.True(result.LargestAllocation < allocationBound, Corvane.Fuzz.Program.Report(result));
            // Without this count a campaign that stopped early would pass.
            Assert.Equal(inputs, result.Inputs);
        }
        finally
        {
            (fuzzed as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Each case trips one limit: 4096 bytes against 1000, or 60 ms against 20 ms. Inputs are
    /// numbered from 0, so the third is "input 2".
    /// </summary>
    [Theory]
    [InlineData("allocates", "allocated", "over the target's ceiling of 1000")]
    [InlineData("runs long", "ran 60 ms", "over the target's limit of 20 ms")]
    public void An_input_over_the_ceiling_or_the_time_limit_is_a_finding(string how, string first, string why)
    {
        var clock = new ManualClock();
        CampaignResult result = Campaign.Run(new Misbehaving(how, clock), 3, seed: 1, clock: clock);

        Assert.Equal(1, result.FindingCount);
        Assert.StartsWith("input 2: " + first, result.Findings[0]);
        Assert.Contains(why, result.Findings[0]);
    }

    [Fact]
    public void An_input_that_never_returns_is_reported_as_a_hang_instead_of_stalling_the_campaign()
    {
        var clock = new ManualClock();
        var hung = new Misbehaving("hangs", clock);
        string? reported = null;
        Action<string> previous = Campaign.OnHang;
        // Runs while the input is still blocked. It must set Release, or the blocked input would
        // never end.
        Campaign.OnHang = message =>
        {
            reported = message;
            hung.Release.Set();
        };
        try
        {
            Campaign.Run(hung, 3, seed: 1, clock: clock);
        }
        finally
        {
            Campaign.OnHang = previous;
        }

        Assert.StartsWith("fuzz misbehaving: input 2 (seed 1) has run for over 0.1 s, four times its limit: a hang", reported);
    }

    /// <summary>
    /// A target whose third input misbehaves: allocates past its ceiling, runs past its limit (60 ms
    /// on the test's clock, under the watchdog's 80), or blocks until released (a second on the clock first).
    /// </summary>
    private sealed class Misbehaving(string how, ManualClock clock) : FuzzTarget
    {
        private int _runs;

        public ManualResetEventSlim Release { get; } = new();

        public override string Name => "misbehaving";

        public override IReadOnlyList<byte[]> Seeds { get; } = [[1, 2, 3]];

        /// <summary>
        /// Four times 25 ms gives the 0.1 s in the hang message. Four times 20 ms is 80 ms, so the
        /// 60 ms input is over its limit without being a hang.
        /// </summary>
        public override TimeSpan TimeLimit => TimeSpan.FromMilliseconds(how == "hangs" ? 25 : 20);

        public override long MaxAllocation => 1000;

        public override bool IsRefusal(Exception e) => false;

        public override void Run(byte[] input, Random random)
        {
            // The count belongs to the instance, so each campaign needs a new one.
            if (++_runs != 3)
                return;
            // KeepAlive stops the unused array from being optimised away.
            if (how == "allocates")
                GC.KeepAlive(new byte[4096]);
            else if (how == "runs long")
                clock.Advance(0.06);
            else
            {
                // The clock moves first, because a blocked thread could no longer advance it.
                clock.Advance(1);
                Release.Wait();
            }
        }
    }
}
