/*
 * Compares EaseCurves.Evaluate with known values at fixed points between 0 and 1. One theory
 * covers the standard curves with default settings, another the elastic curves with a larger
 * amplitude, and a third the flash curves; a last test covers a code that is no curve. Each theory
 * row names a curve and its expected results, and every theory also checks that the curve ends on
 * 1.
 */
using Velko.Tweening;

namespace Velko.Tests.Tweening;

public sealed class EaseCurvesTests
{
    // Values worked out from the textbook formulas (overshoot 1.70158, elastic period 0.3 / 0.45, amplitude 1).
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.8f)]
    [InlineData(Ease.InSine, 0.076120f, 0.292893f, 0.690983f)]
    [InlineData(Ease.OutSine, 0.382683f, 0.707107f, 0.951057f)]
    [InlineData(Ease.InOutSine, 0.146447f, 0.500000f, 0.904508f)]
    [InlineData(Ease.InQuad, 0.062500f, 0.250000f, 0.640000f)]
    [InlineData(Ease.OutQuad, 0.437500f, 0.750000f, 0.960000f)]
    [InlineData(Ease.InOutQuad, 0.125000f, 0.500000f, 0.920000f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125000f, 0.512000f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875000f, 0.992000f)]
    [InlineData(Ease.InOutCubic, 0.062500f, 0.500000f, 0.968000f)]
    [InlineData(Ease.InQuart, 0.003906f, 0.062500f, 0.409600f)]
    [InlineData(Ease.OutQuart, 0.683594f, 0.937500f, 0.998400f)]
    [InlineData(Ease.InOutQuart, 0.031250f, 0.500000f, 0.987200f)]
    [InlineData(Ease.InQuint, 0.000977f, 0.031250f, 0.327680f)]
    [InlineData(Ease.OutQuint, 0.762695f, 0.968750f, 0.999680f)]
    [InlineData(Ease.InOutQuint, 0.015625f, 0.500000f, 0.994880f)]
    [InlineData(Ease.InExpo, 0.005524f, 0.031250f, 0.250000f)]
    [InlineData(Ease.OutExpo, 0.823223f, 0.968750f, 0.996094f)]
    [InlineData(Ease.InOutExpo, 0.015625f, 0.500000f, 0.992188f)]
    [InlineData(Ease.InCirc, 0.031754f, 0.133975f, 0.400000f)]
    [InlineData(Ease.OutCirc, 0.661438f, 0.866025f, 0.979796f)]
    [InlineData(Ease.InOutCirc, 0.066987f, 0.500000f, 0.958258f)]
    [InlineData(Ease.InElastic, -0.005524f, -0.015625f, -0.125000f)]
    [InlineData(Ease.OutElastic, 0.911612f, 1.015625f, 1.001953f)]
    [InlineData(Ease.InOutElastic, 0.011969f, 0.500000f, 1.003906f)]
    [InlineData(Ease.InBack, -0.064137f, -0.087698f, 0.294198f)]
    [InlineData(Ease.OutBack, 0.817410f, 1.087697f, 1.046451f)]
    [InlineData(Ease.InOutBack, -0.099682f, 0.500000f, 1.092556f)]
    [InlineData(Ease.InBounce, 0.027344f, 0.234375f, 0.697500f)]
    [InlineData(Ease.OutBounce, 0.472656f, 0.765625f, 0.940000f)]
    [InlineData(Ease.InOutBounce, 0.117188f, 0.500000f, 0.886250f)]
    public void Each_curve_passes_through_its_textbook_values(Ease ease, float at25, float at50, float at80)
    {
        // The plain formula 2^(10(t - 1)) gives 0.000977 at 0, so InExpo meets five decimals only
        // if the start is handled apart from the formula.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        // For the power curves an in-out value here is half the in curve at 0.5: for quad, 0.25 /
        // 2 = 0.125.
        Assert.Equal(at25, EaseCurves.Evaluate(ease, 0.25f), 4);
        // The in-out curves all cross the middle at 0.5, where their two halves meet.
        Assert.Equal(at50, EaseCurves.Evaluate(ease, 0.5f), 4);
        // Results may leave the range 0 to 1: OutBack gives 1.046451 here, so Evaluate must not
        // clamp them.
        Assert.Equal(at80, EaseCurves.Evaluate(ease, 0.8f), 4);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
    }

    // Amplitude 2: the out curve is not the mirror of the in curve here.
    [Theory]
    [InlineData(Ease.InElastic, 0.1f, 0.001953f, 0.63f, 0.140588f)]
    [InlineData(Ease.OutElastic, 0.1f, 2.000000f, 0.25f, 0.646447f)]
    [InlineData(Ease.OutElastic, 0.63f, 1.002653f, 0.9f, 0.998047f)]
    [InlineData(Ease.InOutElastic, 0.1f, -0.002992f, 0.63f, 1.005756f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f, 0.8f, 1.015625f)]
    public void Elastic_with_a_larger_amplitude_follows_the_textbook(Ease ease, float t1, float v1, float t2, float v2)
    {
        // The overshoot argument carries the amplitude for elastic curves. With amplitude 2 and
        // period 0.3 the phase shift is 0.3 / 12 = 0.025, so OutElastic at 0.1 is 2 * 2^-1 *
        // sin(90 degrees) + 1 = 2.
        Assert.Equal(v1, EaseCurves.Evaluate(ease, t1, overshoot: 2f), 4);
        Assert.Equal(v2, EaseCurves.Evaluate(ease, t2, overshoot: 2f), 4);
        // At amplitude 2 the bare OutElastic formula would end near 1.00195, so the exact 1 must
        // be set separately.
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f, overshoot: 2f), 5);
    }

    [Theory]
    // Three blinks are five half-swings: up, down, up, down, up.
    [InlineData(Ease.Flash, 0.1f, 0.5f)]
    [InlineData(Ease.Flash, 0.3f, 0.5f)]
    [InlineData(Ease.InFlash, 0.1f, 0.25f)]
    [InlineData(Ease.OutFlash, 0.1f, 0.75f)]
    [InlineData(Ease.InOutFlash, 0.1f, 0.5f)]
    [InlineData(Ease.Flash, 0.2f, 1f)]
    [InlineData(Ease.Flash, 0.4f, 0f)]
    public void Flash_curves_swing_between_start_and_end_and_land_on_the_end(Ease ease, float t, float expected)
    {
        // Each half-swing lasts 0.2, so 0.1 is half way up the first. InFlash squares that 0.5 to
        // 0.25 and OutFlash mirrors it to 0.75.
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);
        // An odd number of half-swings finishes on an upswing; an even number would finish at 0.
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
    }

    [Fact]
    public void A_code_outside_the_table_is_refused()
    {
        // A cast can put any integer into an enum, so Evaluate has to reject unknown codes at run
        // time.
        Assert.Throws<ArgumentOutOfRangeException>(() => EaseCurves.Evaluate((Ease)36, 0.5f));
    }
}
