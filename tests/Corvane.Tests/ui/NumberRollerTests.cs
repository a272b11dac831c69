/*
 * Checks how a NumberRoller animates the number in a Text label, with time moved only by explicit
 * player steps. The constructor puts a roller beside a label reading 500 and takes one short step
 * so that the roller starts. Tests then request rolls and sample the label through Shown, so the
 * expected texts follow from duration and step length. BaseNum is checked as the value reached,
 * and ToNum as the target that RollTo and RollBy set and RollFromTo leaves alone.
 */
using System.Globalization;
using Corvane.Tests.Script;
using Velko;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class NumberRollerTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly Text _label;
    private readonly NumberRoller _roller;

    public NumberRollerTests()
    {
        // The expected texts use commas for grouping, which depends on the current culture;
        // Dispose restores the saved one.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var go = new GameObject("Coins");
        _label = go.AddComponent<Text>();
        // The value is set before the roller exists, so its start has a text to read and write
        // back.
        _label.Value = "500";
        _roller = go.AddComponent<NumberRoller>();
        _player.Step(0.02);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _player.Dispose();
    }

    /// <summary>
    /// Steps the player and records the label after each step, skipping a value equal to the one
    /// before. The text from before the first step is not recorded, and dt times frames must cover
    /// the rolls under test.
    /// </summary>
    private List<string> Shown(int frames, double dt = 0.1)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            _player.Step(dt);
            if (seen.Count == 0 || seen[^1] != _label.Value)
                seen.Add(_label.Value);
        }
        return seen;
    }

    [Fact]
    public void An_unbound_label_on_the_same_object_is_found_and_start_writes_it_back()
    {
        // No test code assigns _bindText, so the roller must have found the label itself.
        Assert.Same(_label, _roller._bindText);
        Assert.Equal("500", _roller.text);
    }

    [Fact]
    public void RollTo_a_new_value_jumps_to_zero_then_counts_up_with_grouped_digits()
    {
        _roller.SetBaseNum(500);
        _roller.RollTo(1_500_000, 1f);
        // No step has run since the call, so the jump to zero happens inside RollTo.
        Assert.Equal("0", _label.Value);

        // Each 0.1 s step of a 1 s roll adds 150,000. Ten steps reach the target and the last two
        // repeat it, which Shown drops, leaving 10 entries.
        List<string> seen = Shown(12);

        Assert.Equal("150,000", seen[0]);
        Assert.Equal("1,500,000", seen[^1]);
        Assert.Equal(1_500_000, _roller.BaseNum);
        Assert.Equal(1_500_000, _roller.ToNum);
        Assert.Equal(10, seen.Count);
    }

    [Fact]
    public void RollTo_the_shown_value_changes_nothing_visible_and_ends_on_the_target()
    {
        _roller.SetBaseNum(500);
        _roller.RollTo(500, 1f);
        Assert.Equal("500", _label.Value);

        // A single entry shows that there was no dip to zero on any of the twelve steps.
        Assert.Equal(["500"], Shown(12));
    }

    [Fact]
    public void Rolls_queue_one_after_another_on_the_rollers_sequence()
    {
        _roller.RollTo(1000, 0.5f);
        Shown(6);
        _roller.RollTo(3000, 0.5f);
        _roller.RollFromTo(3000, 2000, 0.5f);

        // Two 0.5 s rolls need ten steps of 0.1 s. The first climbs by 3000 / 5 = 600 a step, and
        // the second then falls to 2,000.
        List<string> seen = Shown(12);

        Assert.Equal(["600", "1,200", "1,800", "2,400"], seen.Take(4)); // the second roll starts from 0
        Assert.Equal("2,000", seen[^1]);
        Assert.Equal(2000, _roller.BaseNum);
        Assert.Equal(3000, _roller.ToNum); // RollFromTo leaves the target alone
    }

    [Fact]
    public void Finished_rolls_are_not_kept_so_a_label_that_follows_every_push_stays_small()
    {
        for (int push = 1; push <= 50; push++)
        {
            _roller.RollTo(push * 100, 0.2f);
            // Three steps of 0.1 s outlast the 0.2 s roll, so each push finds the previous roll
            // finished.
            Shown(3);
        }

        Assert.Equal("5,000", _label.Value);
        // After fifty pushes one roll is still counted: finished rolls are dropped by a later
        // push, not piled up.
        Assert.Equal(1, _roller.QueuedRolls);
    }

    [Fact]
    public void A_roll_after_the_sequence_was_killed_still_runs()
    {
        // This kills the sequence that the roller queues on, so the next RollTo must work without
        // it.
        _player.Tweens.KillAll();
        _roller.RollTo(300, 0.5f);

        Assert.Equal("300", Shown(6)[^1]);
    }

    [Fact]
    public void RollBy_jumps_at_once_and_negative_numbers_keep_their_sign()
    {
        _roller.SetBaseNum(1000);
        _roller.RollBy(-200, 1f);
        Assert.Equal("800", _label.Value);

        // The second change counts from the 800 already shown: 800 - 1,000,800 = -1,000,000.
        _roller.RollBy(-1_000_800, 1f);
        Assert.Equal("-1,000,000", _label.Value);
        Assert.Equal(-1_000_000, _roller.ToNum);
    }

    [Fact]
    public void RollFromTo_truncates_toward_zero_and_lands_on_the_float_end()
    {
        _roller.RollFromTo(0, 100, 2f);
        // The roll ends during the fourteenth step (14 × 0.15 = 2.1 s); the remaining steps show
        // that it stays on 100.
        List<string> seen = Shown(25, 0.15);
        Assert.Equal("7", seen[0]); // 0.15 s of 2 s is 7.5
        Assert.Equal("100", seen[^1]);
        Assert.Equal(100, _roller.BaseNum);
        Assert.Equal(0, _roller.ToNum);
    }

    // A roll of no time still ends on its target, alone or queued behind another roll.
    [Theory]
    [InlineData("RollTo", false)]
    [InlineData("RollTo", true)]
    [InlineData("RollFromTo", false)]
    [InlineData("RollFromTo", true)]
    public void A_roll_of_no_time_shows_its_target(string roll, bool behindAnother)
    {
        if (behindAnother)
            _roller.RollTo(100, 0.3f);
        if (roll == "RollTo")
            _roller.RollTo(2500, 0f);
        else
            _roller.RollFromTo(10, 2500, 0f);

        // Five steps give 0.5 s, enough for the 0.3 s roll in front to finish before the instant
        // one takes its turn.
        Assert.Equal("2,500", Shown(5)[^1]);
        Assert.Equal(2500, _roller.BaseNum);
    }

    // Above 2^24 a float cannot hold every whole number; the steps on the way may round, the end may not.
    [Theory]
    [InlineData(0L, 16_777_217L)]
    [InlineData(0L, 123_456_789_012L)]
    [InlineData(50_000_001L, -3L)]
    [InlineData(0L, -16_777_219L)]
    public void RollFromTo_a_number_beyond_what_a_float_holds_ends_exactly_on_it(long from, long to)
    {
        _roller.RollFromTo(from, to, 0.5f);

        // 16,777,217 is 2^24 + 1, which a float rounds to 16,777,216, so an end value taken from
        // the float would fail here.
        Assert.Equal(to.ToString("N0", CultureInfo.InvariantCulture), Shown(8)[^1]);
        Assert.Equal(to, _roller.BaseNum);
    }

    [Fact]
    public void A_roller_without_any_label_says_what_is_missing()
    {
        // This object gets no Text, so the roller has nothing to bind and setting its text must
        // throw.
        var bare = new GameObject("Bare").AddComponent<NumberRoller>();
        var e = Assert.Throws<InvalidOperationException>(() => bare.text = "1");
        Assert.Contains("no text label", e.Message);
    }
}
