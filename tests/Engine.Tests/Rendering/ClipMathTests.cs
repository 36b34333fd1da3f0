/*
 * Checks the arithmetic that fades or cuts drawing at the edge of a clip rectangle. Range turns
 * the rectangle into an offset and a scale, Args packs the edge sharpness and rotation, and Factor
 * combines both into an alpha for one point and clip level. The tests share one rectangle, so the
 * expected values can be worked out from its half sizes.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ClipMathTests
{
    // A clip 300 wide and 200 high at the origin, softness 4 on both axes.
    private static readonly Vector4 clipRect = new(0, 0, 150, 100);
    private static readonly Vector2 clipSoftness = new(4, 4);

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(148, 0, 0.5)]
    [InlineData(-148, 0, 0.5)]
    [InlineData(146, 0, 1)]
    [InlineData(151, 0, 0)]
    [InlineData(0, 98, 0.5)]
    [InlineData(0, -101, 0)]
    public void SoftEdgesRampOverTheSoftness(float x, float y, float expected)
    {
        // The ramp lies inside the edge: at x = 148 the distance left is 2, and 2 / 4 gives 0.5;
        // from 146 inwards the factor stays 1.
        var factor = ClipMath.Factor(0, new Vector2(x, y), ClipMath.Range(clipRect), ClipMath.Args(clipRect, clipSoftness, 0));
        Assert.Equal(expected, factor, 4);
    }

    [Fact]
    public void SharpnessIsHalfSizeOverSoftnessOrHardWithout()
    {
        // 150 / 4 = 37.5 and 100 / 4 = 25.
        Assert.Equal(new Vector2(37.5f, 25f), ClipMath.Sharpness(clipRect, clipSoftness));
        Assert.Equal(new Vector2(ClipMath.HardSharpness, 25f), ClipMath.Sharpness(clipRect, new Vector2(0, 4)));
        // A hard edge: full alpha a fraction of a pixel inside, none just outside.
        var args = ClipMath.Args(clipRect, Vector2.Zero, 0);
        Assert.Equal(1f, ClipMath.Factor(0, new Vector2(149.5f, 0), ClipMath.Range(clipRect), args));
        Assert.Equal(0f, ClipMath.Factor(0, new Vector2(150.5f, 0), ClipMath.Range(clipRect), args));
    }

    [Fact]
    public void OffCentreRangeMapsTheRectangleOntoMinusOneToOne()
    {
        var rect = new Vector4(50, -20, 10, 5);
        var range = ClipMath.Range(rect);
        // X and Y of the range are the offset, Z and W the scale. For x, 40 × 0.1 − 5 = −1.
        Assert.Equal(new Vector2(-1, -1), new Vector2(40, -25) * new Vector2(range.Z, range.W) + new Vector2(range.X, range.Y));
        Assert.Equal(new Vector2(0, 0), ClipMath.MaskUv(new Vector2(40, -25), range));
        Assert.Equal(new Vector2(1, 1), ClipMath.MaskUv(new Vector2(60, -15), range));
    }

    [Fact]
    public void RotatedLevelsTurnTheRectangleAndLevelZeroNeverDoes()
    {
        var args = ClipMath.Args(clipRect, clipSoftness, 90);
        var range = ClipMath.Range(clipRect);
        // Turned by 90 degrees, the 300-wide side runs along y.
        Assert.Equal(0.5f, ClipMath.Factor(1, new Vector2(0, 148), range, args), 3);
        // The turned rectangle reaches only 100 along x, so 148 is outside it, whereas level 0
        // ignores the angle and still gives 0.5.
        Assert.Equal(0f, ClipMath.Factor(1, new Vector2(148, 0), range, args), 3);
        Assert.Equal(0.5f, ClipMath.Factor(0, new Vector2(148, 0), range, args), 3);
    }
}
