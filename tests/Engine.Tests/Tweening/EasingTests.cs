/*
 * Checks Easing.Evaluate at its ends, at chosen inner points and where a curve overshoots. The
 * list of curves for the end checks comes from the enum itself, so a new EaseType member is tested
 * there without an edit.
 */
namespace Snapfruit.Engine.Tests.Tweening;

public sealed class EasingTests
{
    public static TheoryData<EaseType> AllCurves()
    {
        var data = new TheoryData<EaseType>();
        foreach (EaseType e in Enum.GetValues<EaseType>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_zero_ends_at_one_and_clamps_outside(EaseType ease)
    {
        // These four compare without a tolerance, since a tween must land exactly on its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // Continuous at the end: the last frames before the end are near the target.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.9999f), 2);
    }

    /// <summary>
    /// EaseInOutQuad gives 2 * 0.25² = 0.125 at 0.25 and mirrors it to 0.875 at 0.75. The bounce
    /// points are the first contact at 4/11 and the lowest point of the last bounce at 21/22.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.25f, 0.25f)]
    [InlineData(EaseType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.EaseInOutQuad, 0.75f, 0.875f)]
    [InlineData(EaseType.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.EaseInOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseOutSine, 0.5f, 0.70710677f)]
    [InlineData(EaseType.EaseOutBounce, 4f / 11f, 1f)]
    [InlineData(EaseType.EaseOutBounce, 21f / 22f, 0.984375f)]
    public void Curves_take_their_known_values(EaseType ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// Only the inside of these curves may pass 0 or 1; the ends stay fixed.
    /// </summary>
    [Theory]
    [InlineData(EaseType.EaseOutBack, 0.7f, true)]
    [InlineData(EaseType.Spring, 0.3f, true)]
    [InlineData(EaseType.EaseInBack, 0.2f, false)]
    public void Back_and_spring_curves_leave_the_range(EaseType ease, float t, bool above)
    {
        float v = Easing.Evaluate(ease, t);

        if (above) Assert.True(v > 1f, $"{ease}({t}) = {v}");
        else Assert.True(v < 0f, $"{ease}({t}) = {v}");
    }
}
