/*
 * Checks the easing curves as pure functions from progress to eased value, with no host or clock.
 * Chosen points pin the shape of the curves, one curve is compared with its formula over the whole
 * range, and all of them are held to the same rules at and beyond the ends.
 */
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Tweening;

public class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]       // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]      // sin(pi/4)
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]   // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.1f, 0.19f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]       // dips below the start
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]       // overshoots the end
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]     // 2^-5 * sin(150°) + 1
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void CurveAtChosenPoint(Ease ease, float p, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, p), 5);

    /// <summary>
    /// Samples 101 points in double precision; the small tolerance covers the curve's float result.
    /// </summary>
    [Fact]
    public void InOutSineIsTheCosineFormulaEverywhere()
    {
        for (int i = 0; i <= 100; i++)
        {
            float p = i / 100f;
            Assert.Equal((1 - System.Math.Cos(System.Math.PI * p)) / 2, Easing.Evaluate(Ease.InOutSine, p), 1e-6);
        }
    }

    [Fact]
    public void EveryCurveStartsAtZeroAndEndsExactlyAtOne()
    {
        // Enumerates the type itself, so a newly added ease is held to these rules without a
        // change here.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            // Exact equality, as a tween has to land on its target without a rounding error.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.Equal(1f, Easing.Evaluate(e, 1.5f));  // past the end stays at the end
            Assert.Equal(0f, Easing.Evaluate(e, float.NaN));
        }
    }
}
