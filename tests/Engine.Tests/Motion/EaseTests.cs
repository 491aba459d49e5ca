/*
 * Checks Easing.Apply at chosen points of the named curves, and then the rules that all values of
 * Ease share at and beyond both ends.
 */
namespace MindMint.Engine.Tests.Motion;

public sealed class EaseTests
{
    /// <summary>
    /// Expected values are rounded, hence the tolerance of 1e-4. For example, OutQuad at 0.25 gives
    /// 1 - 0.75 * 0.75 = 0.4375, and InOutCubic at 0.25 gives 4 * 0.25^3 = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]      // dips below the start
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]      // overshoots the end
    [InlineData(Ease.InOutBack, 0.25f, -0.09968f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.36364f, 1f)]      // the first landing
    [InlineData(Ease.OutElastic, 0.5f, 1.01563f)]
    public void Curves_at_sample_points(Ease ease, float t, float expected) =>
        Fixture.Near(expected, Easing.Apply(ease, t), 1e-4f);

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1_and_is_clamped_outside()
    {
        // Going through the enum brings a newly added curve under these rules without a change
        // here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Apply(ease, 0f));
            Assert.Equal(1f, Easing.Apply(ease, 1f));
            Assert.Equal(0f, Easing.Apply(ease, -0.5f));
            Assert.Equal(1f, Easing.Apply(ease, 1.5f));
            // Just before the end the curve must already be close to 1, so that the exact value at
            // 1 does not hide a jump.
            Fixture.Near(1f, Easing.Apply(ease, 0.9999f), 0.01f);
        }
    }
}
