/*
 * Samples Easing.Evaluate over a fine grid to pin down the shape of the eases rather than their
 * formulas. End values are checked for the whole enum, while monotonic rise, overshoot, symmetry
 * and bounce are checked for the named groups they apply to.
 */
using Parkway.Engine.Tweening;

namespace Parkway.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added Ease is held to the end-value rules without
    /// editing this test.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_zero_to_one_and_clamps_outside(Ease ease)
    {
        // No tolerance here: at and beyond the ends the result must be exactly 0 or 1.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // The formulas themselves meet the ends, so there is no jump at them.
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-4f), 0.01f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-4f), 0.01f);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    public void Plain_eases_rise_steadily_without_leaving_zero_to_one(Ease ease)
    {
        float previous = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            // Using the previous sample as the lower bound checks steady rise and the range in one
            // assertion.
            Assert.InRange(v, previous, 1f);
            previous = v;
        }
    }

    [Theory]
    [InlineData(Ease.OutBack, 1.09f, 1.11f)]
    [InlineData(Ease.InBack, -0.11f, -0.09f)]
    public void Back_eases_overshoot_by_about_a_tenth(Ease ease, float extremeMin, float extremeMax)
    {
        // Keeps the sample farthest from 0.5. Values inside 0 to 1 are at most 0.5 away, so an
        // overshoot to 1.1, at 0.6, replaces them.
        float extreme = 0.5f;
        for (int i = 0; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            if (MathF.Abs(v - 0.5f) > MathF.Abs(extreme - 0.5f)) extreme = v;
        }
        Assert.InRange(extreme, extremeMin, extremeMax);
    }

    [Theory]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    public void In_out_eases_are_symmetric_about_the_middle(Ease ease)
    {
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            Assert.Equal(1f, Easing.Evaluate(ease, t) + Easing.Evaluate(ease, 1f - t), 1e-5f);
        }
    }

    [Fact]
    public void Out_bounce_touches_the_end_between_its_bounces_and_never_passes_it()
    {
        for (int i = 0; i <= 1000; i++) Assert.InRange(Easing.Evaluate(Ease.OutBounce, i / 1000f), 0f, 1f);
        // The first touch is at 1 / 2.75, about 0.364. The next sample lies midway to the second
        // touch at 2 / 2.75, where the curve has dipped to about 0.75.
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBounce, 1f / 2.75f), 1e-5f);
        Assert.True(Easing.Evaluate(Ease.OutBounce, 1.5f / 2.75f) < 0.8f);
    }
}
