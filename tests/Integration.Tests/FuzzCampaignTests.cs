/*
 * Runs fuzz campaigns with a fixed seed, so a failure can be repeated, and prints the campaign's
 * own report when one finds something or allocates too much.
 */
using Corvane.Fuzz;

namespace Integration.Tests;

/// <summary>A short seeded run of each fuzz target; the long run is `./corvane fuzz`.</summary>
public sealed class FuzzCampaignTests
{
    [Theory]
    [InlineData("manifest", 3000, 256 * 1024)]
    [InlineData("bundle", 20000, 1024 * 1024)]
    [InlineData("session", 10000, 256 * 1024)]
    public void A_seeded_campaign_finds_only_clear_refusals_with_bounded_allocation(string target, int inputs, long allocationBound)
    {
        CampaignResult result = Campaign.Run(Targets.Create(target).Single(), inputs, seed: 7);

        Assert.True(result.FindingCount == 0, Corvane.Fuzz.Program.Report(result));
        Assert.True(result.LargestAllocation < allocationBound, Corvane.Fuzz.Program.Report(result));
        // Guards against a campaign that stops early and passes for lack of inputs.
        Assert.Equal(inputs, result.Inputs);
    }
}
