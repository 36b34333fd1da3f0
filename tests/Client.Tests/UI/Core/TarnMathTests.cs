/*
 * Pins down the results of TarnMath's helpers with numbers worked out by hand: springs, index and
 * hex conversions, offsets, rectangles, angles and widget bounds. Most tests call a static helper
 * with plain values and need no setup. The two that measure or resize widgets open a UiScene and
 * run a frame before they read anything. Edge inputs such as zero counts, negative indices and
 * characters that are not hex digits have defined results here, which callers may rely on.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Core;

public sealed class TarnMathTests
{
    [Fact]
    public void SpringLerpCutsTheElapsedTimeAtOneSecondAndCountsWholeMilliseconds()
    {
        Assert.Equal(TarnMath.SpringLerp(10f, 1f), TarnMath.SpringLerp(10f, 2f));
        Assert.Equal(TarnMath.SpringLerp(0f, 100f, 10f, 1f), TarnMath.SpringLerp(0f, 100f, 10f, 5f));
        // 0.4 milliseconds rounds to zero whole milliseconds, so no step is taken and the start
        // value comes back unchanged.
        Assert.Equal(3f, TarnMath.SpringLerp(3f, 100f, 10f, 0.0004f));
        Assert.Equal(new Vector3(3f), TarnMath.SpringLerp(new Vector3(3f), new Vector3(100f), 10f, 0.0004f));
        // One step of strength 500 halves the distance.
        Assert.Equal(50f, TarnMath.SpringLerp(0f, 100f, 500f, 0.001f), 3);
    }

    /// <summary>
    /// The strengths cover zero, nearly zero, both sides of 1000 and a negative value. The velocity
    /// is passed by reference and carried into the next call, so one NaN or infinity would stay in
    /// the motion for good.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1e-6f)]
    [InlineData(999.9f)]
    [InlineData(1000f)]
    [InlineData(5000f)]
    [InlineData(-3f)]
    public void SpringDampenStaysFiniteForEveryStrength(float strength)
    {
        var velocity = new Vector3(10f, -4f, 0f);
        var moved = TarnMath.SpringDampen(ref velocity, strength, 1f / 30f);
        Assert.True(float.IsFinite(moved.X) && float.IsFinite(moved.Y) && float.IsFinite(velocity.X) && float.IsFinite(velocity.Y));
    }

    [Fact]
    public void SpringDampenWithoutDampingMovesAtTheUndampedVelocity()
    {
        var velocity = new Vector2(10f, 0f);
        var moved = TarnMath.SpringDampen(ref velocity, 0f, 0.1f);
        Assert.Equal(10f, velocity.X);
        // 0.1 seconds are 100 milliseconds, so the distance is 10 × 100 × 0.06 = 60, which is also
        // the upper limit for the damped case below.
        Assert.Equal(10f * 100 * 0.06f, moved.X, 3);

        // A real strength moves less than that and slows the velocity down.
        var v = new Vector2(10f, 0f);
        var m = TarnMath.SpringDampen(ref v, 9f, 0.1f);
        Assert.InRange(m.X, 0.1f, 60f);
        Assert.InRange(v.X, 0f, 9.99f);
    }

    /// <summary>
    /// In C# the remainder keeps the sign of the index: -9 % 4 is -1, and adding the count gives 3.
    /// A count of 0 yields 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 3)]
    [InlineData(5, 0, 0)]
    [InlineData(9, 4, 1)]
    [InlineData(-9, 4, 3)]
    public void WrapIndexBringsTheIndexIntoRange(int i, int count, int expected) => Assert.Equal(expected, TarnMath.WrapIndex(i, count));

    /// <summary>
    /// Unlike wrapping, an index past the end stops at count - 1, so 7 of 4 gives 3, and a negative
    /// one stops at 0.
    /// </summary>
    [Theory]
    [InlineData(7, 4, 3)]
    [InlineData(-2, 4, 0)]
    [InlineData(2, 4, 2)]
    public void LimitIndexClampsTheIndex(int i, int count, int expected) => Assert.Equal(expected, TarnMath.LimitIndex(i, count));

    /// <summary>
    /// Both letter cases are read, and a character that is not a hex digit counts as 15 rather than
    /// raising an error.
    /// </summary>
    [Theory]
    [InlineData('0', 0)]
    [InlineData('9', 9)]
    [InlineData('a', 10)]
    [InlineData('F', 15)]
    [InlineData('g', 15)]
    [InlineData(' ', 15)]
    public void HexToDecimalReadsOneDigit(char c, int expected) => Assert.Equal(expected, TarnMath.HexToDecimal(c));

    [Fact]
    public void HexTextsAndColourIntegersRoundTrip()
    {
        // Higher bits are dropped: 0x10A keeps its low 8 bits and 0x7700FF10 its low 24. A single
        // digit is clamped instead, so 20 gives F and not 4.
        Assert.Equal("0A", TarnMath.DecimalToHex8(0x10A));
        Assert.Equal("00FF10", TarnMath.DecimalToHex24(0x7700FF10));
        Assert.Equal('F', TarnMath.HexDigitChar(20));
        var c = new Color(1f, 0.5f, 0f, 1f);
        int packed = TarnMath.ColorToInt(c);
        // Red sits in the highest byte and alpha in the lowest. 0.5 × 255 = 127.5 is stored as
        // 0x80, which reads back as about 0.502, hence the tolerance of two decimals.
        Assert.Equal(unchecked((int)0xFF8000FF), packed);
        Assert.Equal(c.G, TarnMath.ColorFromInt(packed).G, 2);
        // Nine bits are written, with a separator after each full group of eight counted from the
        // right.
        Assert.Equal("0b1_00000001", TarnMath.BitsToText(0x101, 9));
    }

    [Fact]
    public void ConstrainOffsetLetsLargerContentOverhangByItsExcess()
    {
        // Content 20 wider than the area, starting 5 to the left of it: the grown area holds it.
        var offset = TarnMath.ConstrainOffset(new Vector2(-5, 0), new Vector2(115, 10), new Vector2(0, 0), new Vector2(100, 10));
        // The content is 120 wide and the area 100, so the area grows by 20 on both sides to -20
        // to 120. That holds -5 to 115, and nothing moves.
        Assert.Equal(0f, offset.X);
        // Smaller content outside the area is pushed in.
        Assert.Equal(new Vector2(-10, 5), TarnMath.ConstrainOffset(new Vector2(60, -5), new Vector2(110, 0), new Vector2(0, 0), new Vector2(100, 10)));
    }

    /// <summary>
    /// x runs from 0 at the left to 1 at the right, y from 0 at the bottom to 1 at the top.
    /// </summary>
    [Theory]
    [InlineData(UIWidget.Pivot.TopLeft, 0f, 1f)]
    [InlineData(UIWidget.Pivot.Top, 0.5f, 1f)]
    [InlineData(UIWidget.Pivot.TopRight, 1f, 1f)]
    [InlineData(UIWidget.Pivot.Left, 0f, 0.5f)]
    [InlineData(UIWidget.Pivot.Center, 0.5f, 0.5f)]
    [InlineData(UIWidget.Pivot.Right, 1f, 0.5f)]
    [InlineData(UIWidget.Pivot.BottomLeft, 0f, 0f)]
    [InlineData(UIWidget.Pivot.Bottom, 0.5f, 0f)]
    [InlineData(UIWidget.Pivot.BottomRight, 1f, 0f)]
    public void PivotOffsetsAndBack(UIWidget.Pivot pivot, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), TarnMath.GetPivotOffset(pivot));
        Assert.Equal(pivot, TarnMath.GetPivot(new Vector2(x, y)));
    }

    [Fact]
    public void DistanceToQuadIsZeroInsideAndTheEdgeDistanceOutside()
    {
        Vector2[] quad = [new(0, 0), new(0, 10), new(10, 10), new(10, 0)];
        Assert.Equal(0f, TarnMath.DistanceToQuad(quad, new Vector2(5, 5)));
        Assert.Equal(3f, TarnMath.DistanceToQuad(quad, new Vector2(13, 5)), 4);
        // The nearest point is the corner (10, 10), 3 across and 4 up, so the distance is 5.
        Assert.Equal(5f, TarnMath.DistanceToQuad(quad, new Vector2(13, 14)), 4);
    }

    [Fact]
    public void TexCoordsAndPixelRectsConvertBothWays()
    {
        var pixels = new Rect(10, 20, 30, 40);
        var tex = TarnMath.ConvertToTexCoords(pixels, 100, 200);
        // Pixel rectangles count from the top, texture coordinates from the bottom: the edges 20
        // and 60 of 200 become 0.9 and 0.7.
        Assert.Equal(Rect.MinMaxRect(0.1f, 0.7f, 0.4f, 0.9f), tex);
        Assert.Equal(pixels, TarnMath.ConvertToPixelRect(tex, 100, 200, true));
        // A texture without width cannot be divided by, so the rectangle comes back as it was.
        Assert.Equal(pixels, TarnMath.ConvertToTexCoords(pixels, 0, 200));
    }

    /// <summary>
    /// From 170 to -170 the short way is +20, less than the step of 30. The result is 190, the same
    /// direction as -170 but not wrapped back. The other rows stop after one step of 15.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 30f, 190f)]
    [InlineData(10f, 50f, 15f, 25f)]
    [InlineData(10f, -50f, 15f, -5f)]
    public void StepAngleTowardsTakesTheShortWayInLimitedSteps(float from, float to, float step, float expected) =>
        Assert.Equal(expected, TarnMath.StepAngleTowards(from, to, step), 3);

    [Fact]
    public void AdjustingACentredWidgetsEdgesKeepsItsWidthEven()
    {
        using var scene = new UiScene();
        var w = UiScene.Quad(scene.Panel, 0, null);
        scene.Frame();
        TarnMath.AdjustWidgetEdges(w, -3f, 0f, 0f, 0f);
        // The edge moves by an odd 3, yet the width ends even, so half of it on either side of a
        // centred pivot is a whole number.
        Assert.Equal(0, w.width % 2);
        Assert.Equal(104, w.width);
    }

    [Fact]
    public void WidgetBoundsLeaveOutParticleWidgetsOnlyWhenAsked()
    {
        using var scene = new UiScene();
        var content = UiScene.Child(scene.Panel, "content");
        var plain = UiScene.Quad(content.Transform, 0, null, 100, 100, "plain");
        var glow = UiScene.Quad(content.Transform, 1, null, 40, 40, "glow");
        glow.Transform.LocalPosition = new Vector3(300, 0, 0);
        glow.GameObject.AddComponent<ParticleSystem>().Main.PlayOnAwake = false;
        scene.Frame();

        var all = TarnMath.CalculateRelativeWidgetBounds(content.Transform, content.Transform, false, true, false);
        // The particle widget is centred at 300 and 40 wide, so it reaches 320. Without it, the
        // plain widget's -50 to 50 remains.
        Assert.Equal(320f, all.Max.X, 3);
        var withoutParticles = TarnMath.CalculateRelativeWidgetBounds(content.Transform, content.Transform, false, true, true);
        Assert.Equal(-50f, withoutParticles.Min.X, 3);
        Assert.Equal(50f, withoutParticles.Max.X, 3);
        Assert.Equal(TarnMath.CalculateRelativeWidgetBounds(plain.Transform), TarnMath.CalculateRelativeWidgetBounds(plain.Transform, plain.Transform, false, true, true));
    }
}
