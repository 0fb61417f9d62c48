/*
 * Checks the keyframe curve purely through its evaluated values: key hits, slopes, constant ends,
 * the ready-made shapes and key order. Since no slope is read directly, LeftSlope and RightSlope
 * estimate it from three samples on one side of a key, and comparing the two shows whether the
 * curve is smooth there.
 */
namespace Parkway.Engine.Tests.Tweening;

public class AnimationCurveTests
{
    /// <summary>
    /// Sampling step in curve time. A smaller step magnifies float rounding in the quotient, a
    /// larger one the truncation error; the slope tolerances below cover both.
    /// </summary>
    private const float H = 4e-3f;

    private static AnimationCurve Wavy() =>
        new(new Keyframe(0, 0), new Keyframe(1, 2), new Keyframe(3, 1), new Keyframe(4, 4));

    // One-sided second-order differences: each sees only its own side of a key.
    private static float LeftSlope(AnimationCurve c, float t) =>
        (3f * c.Evaluate(t) - 4f * c.Evaluate(t - H) + c.Evaluate(t - 2f * H)) / (2f * H);

    private static float RightSlope(AnimationCurve c, float t) =>
        (-3f * c.Evaluate(t) + 4f * c.Evaluate(t + H) - c.Evaluate(t + 2f * H)) / (2f * H);

    [Fact]
    public void The_curve_passes_through_every_key()
    {
        var curve = Wavy();
        foreach (var key in curve.Keys) Assert.Equal(key.Value, curve.Evaluate(key.Time), 1e-6f);
    }

    /// <summary>
    /// The expected slope is the chord between the neighbours: (1 - 0) / (3 - 0) = 1/3 for key 1
    /// and (4 - 2) / (4 - 1) = 2/3 for key 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1f / 3f)]
    [InlineData(2, 2f / 3f)]
    public void An_inner_key_has_one_slope_on_both_sides_taken_from_its_neighbours(int index, float slope)
    {
        var curve = Wavy();
        float t = curve[index].Time;
        Assert.Equal(slope, LeftSlope(curve, t), 5e-3f);
        Assert.Equal(slope, RightSlope(curve, t), 5e-3f);
    }

    [Fact]
    public void End_keys_are_flat_and_given_tangents_are_kept()
    {
        // The neighbour chord would give (0 - 1) / 5 = -0.2 at the middle key, so measuring -4
        // proves that the given tangent wins.
        var curve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(2, 3, Tangent: -4f), new Keyframe(5, 0));
        Assert.Equal(0f, RightSlope(curve, 0f), 5e-3f);
        Assert.Equal(0f, LeftSlope(curve, 5f), 5e-3f);
        Assert.Equal(-4f, LeftSlope(curve, 2f), 2e-2f);
        Assert.Equal(-4f, RightSlope(curve, 2f), 2e-2f);
    }

    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(-0.001f, 0f)]
    [InlineData(4.001f, 4f)]
    [InlineData(1e6f, 4f)]
    public void Outside_the_keys_the_curve_holds_the_end_values(float t, float expected)
    {
        Assert.Equal(expected, Wavy().Evaluate(t));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0.5f)]
    [InlineData(7f)]
    public void Without_keys_a_curve_is_zero_and_with_one_it_is_that_value(float t)
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(t));
        Assert.Equal(2.5f, new AnimationCurve(new Keyframe(3, 2.5f)).Evaluate(t));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2.25f)]
    [InlineData(3f)]
    public void The_helpers_make_a_line_a_smooth_step_and_a_constant(float t)
    {
        // Maps times 1 to 3 onto 0 to 1. At t = 1.5, u is 0.25, so the line gives 3 and the smooth
        // step 2 + 4 * 0.15625 = 2.625.
        float u = (t - 1f) / 2f;
        Assert.Equal(MathUtil.Lerp(2f, 6f, u), AnimationCurve.Linear(1, 2, 3, 6).Evaluate(t), 1e-5f);
        Assert.Equal(MathUtil.Lerp(2f, 6f, u * u * (3f - 2f * u)), AnimationCurve.EaseInOut(1, 2, 3, 6).Evaluate(t), 1e-5f);
        Assert.Equal(-1f, AnimationCurve.Constant(1, 3, -1f).Evaluate(t));
    }

    [Fact]
    public void Keys_can_come_in_any_order_and_be_added_later()
    {
        var curve = new AnimationCurve(new Keyframe(2, 2), new Keyframe(0, 0));
        // The result is the sorted index. The new key's slope is (2 - 0) / (2 - 0) = 1, whatever
        // its own value of 3.
        Assert.Equal(1, curve.AddKey(1, 3));
        Assert.Equal(3f, curve.Evaluate(1f), 1e-6f);
        Assert.Equal(1f, LeftSlope(curve, 1f), 5e-3f);
        Assert.Equal(1f, RightSlope(curve, 1f), 5e-3f);
    }
}
