/*
 * Pins down how AnimationCurve evaluates between, at and beyond its keys.
 */
namespace Engine.Tests;

public class AnimationCurveTests
{
    /// <summary>
    /// At 0.25 the flat-ended curve gives 3 * 0.0625 - 2 * 0.015625 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void EaseInOutIsHermiteWithFlatEndsAndClampedOutside(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void LinearCurveAndStepTangent()
    {
        Assert.Equal(2.5f, AnimationCurve.Linear(0, 0, 2, 5).Evaluate(1), 5);
        // An infinite outgoing tangent holds the value 1 until the next key; AddKey at the
        // occupied time 1 returns -1.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3));
        Assert.Equal(1f, step.Evaluate(0.9f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(-1, step.AddKey(1, 7));
    }
}
