/*
 * Checks Easing.Evaluate as a pure function from progress to eased value. One theory pins the ends
 * and the midpoint of listed curves, another test walks the enum for clamping and symmetry, and
 * the last samples some curves for backward steps. No scene is needed.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Tweening;

public class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    public void Ease_hits_its_ends_exactly_and_the_known_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void Every_ease_clamps_progress_and_in_out_curves_are_symmetric()
    {
        // Walking the enum means a newly added ease is checked here without editing the test.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, -0.3f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.7f));
            // The name prefix selects the symmetric curves. Symmetry means f(t) + f(1 - t) = 1: a
            // value of 0.125 at t = 0.25 demands 0.875 at t = 0.75.
            if (ease.ToString().StartsWith("InOut"))
                for (float t = 0.05f; t < 0.5f; t += 0.05f)
                    Assert.True(MathF.Abs(Easing.Evaluate(ease, t) + Easing.Evaluate(ease, 1f - t) - 1f) < 1e-4f,
                        $"{ease} is not symmetric about the middle at t = {t}");
        }
    }

    /// <summary>
    /// Curves that overshoot don't belong in this list: InBack starts at 0 and is about -0.088
    /// halfway, so it does step back.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutSine)]
    public void Monotonic_eases_never_step_back(Ease ease)
    {
        float last = 0f;
        for (int i = 1; i <= 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            Assert.True(v >= last, $"{ease} fell from {last} to {v} at t = {i / 100f}");
            last = v;
        }
    }
}
