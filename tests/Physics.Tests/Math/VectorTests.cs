/*
 * Pins down the arithmetic of the two-, three- and four-component fixed-point vectors, including
 * results at the edges of the number range. Expected values are mostly exact raw numbers, so a
 * change in rounding, saturation or wrap-around fails a test even when the result stays close.
 * Static forms, out forms and in-place forms of an operation are checked against the same values.
 * The tests keep no shared state beyond a constant and two helpers that build values from raw
 * numbers.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class VectorTests
{
    private const long One = 4294967296;

    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    /// <summary>
    /// Takes raw units, not whole numbers: V(1, 0, 0) has the smallest positive x, while new
    /// Vector3(1, 0, 0) has x equal to One.
    /// </summary>
    private static Vector3 V(long x, long y, long z) => new(R(x), R(y), R(z));

    [Fact]
    public void DotOfWholeNumbersLosesNothing()
    {
        Vector3 a = new(1, 2, 3), b = new(4, 5, 6);
        // 1·4 + 2·5 + 3·6 = 32, and 32 · 4294967296 is the raw 137438953472 expected from the out
        // form.
        Assert.Equal(32 * One, Vector3.Dot(a, b).RawValue);
        Vector3.Dot(a, b, out Fix64 dot);
        Assert.Equal(137438953472, dot.RawValue);
        // The w parts are 0 and 9, so they add nothing and the sum stays 32.
        Assert.Equal(32 * One, Vector4.Dot(new Vector4(a, 0), new Vector4(b, 9)).RawValue);
        Assert.Equal(14 * One, Vector2.Dot(new Vector2(1, 2), new Vector2(4, 5)).RawValue);
    }

    [Fact]
    public void NormalizeHasNoZeroTest()
    {
        // A zero vector goes through the same steps as any other: its length is 0, the reciprocal
        // saturates, and 0 times that is still 0. No exception is thrown.
        Vector3 zero = default;
        Assert.Equal(zero, Vector3.Normalize(zero));
        Vector3.Normalize(zero, out Vector3 normalized);
        Assert.Equal(zero, normalized);
        zero.Normalize();
        Assert.Equal(default, zero);
        Assert.Equal(default, Vector2.Normalize(default));
        Assert.Equal(default, Vector4.Normalize(default));

        // Every square floors to zero, the reciprocal saturates, and the component is scaled by MaxValue.
        Vector3 tiny = V(65535, 0, 0);
        Assert.Equal(V(140735340871679, 0, 0), Vector3.Normalize(tiny));
        tiny.Normalize();
        Assert.Equal(V(140735340871679, 0, 0), tiny);
        Assert.Equal(new Vector2(R(140735340871679), 0), Vector2.Normalize(new Vector2(R(65535), 0)));
        Assert.Equal(new Vector4(0, 0, 0, R(140735340871679)), Vector4.Normalize(new Vector4(0, 0, 0, R(65535))));

        Vector3 v = new(3, 4, 0);
        Vector3.Normalize(v, out v);
        // The length is 5 and its reciprocal is raw 858993459. Three and four times that are
        // 2576980377 and 3435973836, so both parts end slightly below 0.6 and 0.8.
        Assert.Equal(V(2576980377, 3435973836, 0), v);
        Assert.Equal(new Vector2(R(2576980377), R(3435973836)), Vector2.Normalize(new Vector2(3, 4)));
        var v2 = new Vector2(3, 4);
        v2.Normalize();
        Assert.Equal(new Vector2(R(2576980377), R(3435973836)), v2);
        var v4 = new Vector4(0, 3, 0, 4);
        v4.Normalize();
        Assert.Equal(new Vector4(0, R(2576980377), 0, R(3435973836)), v4);
    }

    [Fact]
    public void LengthsAndDistances()
    {
        Assert.Equal(5 * One, new Vector3(3, 4, 0).Length().RawValue);
        Assert.Equal(25 * One, new Vector3(3, 4, 0).LengthSquared().RawValue);
        // The difference is (3, 0, 4), so the squared distance is 25 and the distance 5.
        Assert.Equal(5 * One, Vector3.Distance(new Vector3(1, 1, 1), new Vector3(4, 1, 5)).RawValue);
        Vector3.DistanceSquared(new Vector3(1, 1, 1), new Vector3(4, 1, 5), out Fix64 d2);
        Assert.Equal(25 * One, d2.RawValue);
        Assert.Equal(5 * One, new Vector2(3, 4).Length().RawValue);
        Assert.Equal(5 * One, Vector4.Distance(new Vector4(0, 0, 0, 0), new Vector4(0, 3, 0, 4)).RawValue);
        // A squared length that wraps negative reaches the square root's range check.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Vector3(46341, 0, 0).Length());
    }

    [Fact]
    public void OutFormsMayWriteIntoAnInput()
    {
        // Fractions, mixed signs and tiny raw parts make the products round, so an input
        // overwritten too early gives a visibly different result.
        Vector3 a = new(R(3 * One + 17), R(-5 * One / 3), R(7)), b = new(R(-One / 7), R(11 * One), R(2 * One + 1));
        Vector3 cross = Vector3.Cross(a, b);
        Vector3 x = a;
        // Y and Z of a cross product both read the X inputs, so X must not reach the output before
        // they are formed.
        Vector3.Cross(x, b, out x);
        Assert.Equal(cross, x);
        Vector3 y = b;
        Vector3.Cross(a, y, out y);
        Assert.Equal(cross, y);
        Vector3 s = a;
        // Here both inputs and the output are one variable, the strictest case of overlap.
        Vector3.Cross(s, s, out s);
        Assert.Equal(Vector3.Cross(a, a), s);

        Vector3 sum = a;
        Vector3.Add(sum, b, out sum);
        Assert.Equal(a + b, sum);
        Vector3 lerp = b;
        Vector3.Lerp(a, lerp, R(One / 3), out lerp);
        Assert.Equal(Vector3.Lerp(a, b, R(One / 3)), lerp);
        Vector3 hermite = a;
        Vector3.Hermite(hermite, b, b, a, R(One / 5), out hermite);
        Assert.Equal(Vector3.Hermite(a, b, b, a, R(One / 5)), hermite);
        Vector3 normal = a;
        Vector3.Normalize(normal, out normal);
        Assert.Equal(Vector3.Normalize(a), normal);
    }

    [Fact]
    public void CrossFormsEachProductFromTheInputs()
    {
        // x cross y gives z, so the axes are right-handed.
        Assert.Equal(new Vector3(0, 0, 1), Vector3.Cross(new Vector3(1, 0, 0), new Vector3(0, 1, 0)));
        // Worked out: 2·6 - 3·5 = -3, 3·4 - 1·6 = 6, 1·5 - 2·4 = -3.
        Assert.Equal(new Vector3(-3, 6, -3), Vector3.Cross(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
    }

    [Fact]
    public void ComponentArithmetic()
    {
        // MinValue has no positive counterpart. Negate and Abs must saturate it to MaxValue rather
        // than wrap back to MinValue.
        Vector3 v = new(1, R(-One / 2), Fix64.MinValue);
        Assert.Equal(new Vector3(-1, R(One / 2), Fix64.MaxValue), -v);
        Vector3.Negate(v, out Vector3 negated);
        Assert.Equal(-v, negated);
        Assert.Equal(new Vector3(1, R(One / 2), Fix64.MaxValue), Vector3.Abs(v));
        Assert.Equal(default, Vector3.Abs(default));

        // A zero divisor multiplies by MaxValue; the components are never divided one by one.
        Vector3 w = new(1, 0, -2);
        Assert.Equal(w * Fix64.MaxValue, w / Fix64.Zero);
        // Multiplication wraps instead of saturating: -2 times MaxValue is raw -2^64 + 2, whose
        // low 64 bits are 2.
        Assert.Equal(V(Fix64.MaxValue.RawValue, 0, 2), w / Fix64.Zero);
        // Each component is multiplied by the one reciprocal, raw 1431655765.
        Assert.Equal(V(1431655765, 2863311530, 4294967295), new Vector3(1, 2, 3) / 3);
        Assert.Equal(new Vector2(1, 0) * Fix64.MaxValue, new Vector2(1, 0) / Fix64.Zero);
        Assert.Equal(new Vector4(1, 0, 0, 0) * Fix64.MaxValue, new Vector4(1, 0, 0, 0) / Fix64.Zero);

        Assert.Equal(new Vector3(4, 10, 18), new Vector3(1, 2, 3) * new Vector3(4, 5, 6));
        Assert.Equal(new Vector3(2, 4, 6), 2 * new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(-3, -3, -3), new Vector3(1, 2, 3) - new Vector3(4, 5, 6));
        // Min and Max choose per component, so the result can mix both inputs, as (1, 5, 3) does.
        Assert.Equal(new Vector3(1, 5, 3), Vector3.Max(new Vector3(1, 2, 3), new Vector3(0, 5, 3)));
        Assert.Equal(new Vector3(0, 2, 3), Vector3.Min(new Vector3(1, 2, 3), new Vector3(0, 5, 3)));
        Assert.Equal(new Vector4(8, 10, 12, 12), new Vector4(4, 5, 6, 3) * new Vector4(2, 2, 2, 4));
        Assert.Equal(new Vector2(-1, 3), Vector2.Min(new Vector2(-1, 4), new Vector2(2, 3)));
        Assert.Equal(new Vector4(2, 4, 3, Fix64.MaxValue), Vector4.Abs(new Vector4(-2, 4, -3, Fix64.MinValue)));
    }

    [Fact]
    public void InterpolationEndpointsAreExact()
    {
        // Parts of very different size, down to a few raw units, would reveal any rounding left
        // over at the endpoints.
        Vector3 start = new(R(123456789), R(-987654321), R(5)), end = new(R(-3), R(One * 7 + 9), R(42));
        Assert.Equal(start, Vector3.Lerp(start, end, 0));
        Assert.Equal(end, Vector3.Lerp(start, end, 1));
        // The amount is not clamped: at 2 the line from 1 to 2 continues to 1 + 2 · (2 - 1) = 3.
        Assert.Equal(new Vector3(3, 0, 0), Vector3.Lerp(new Vector3(1, 0, 0), new Vector3(2, 0, 0), 2));
        Vector3 t1 = new(9, 8, 7), t2 = new(-1, -2, -3);
        // Arguments run position, tangent, position, tangent. At 0 and 1 the tangent weights are
        // zero, so the large tangents must leave no trace.
        Assert.Equal(start, Vector3.Hermite(start, t1, end, t2, 0));
        Assert.Equal(end, Vector3.Hermite(start, t1, end, t2, 1));

        Vector4 s4 = new(start, R(77)), e4 = new(end, R(-77));
        Assert.Equal(s4, Vector4.Lerp(s4, e4, 0));
        Assert.Equal(e4, Vector4.Lerp(s4, e4, 1));
        Assert.Equal(s4, Vector4.Hermite(s4, new Vector4(t1, 1), e4, new Vector4(t2, 2), 0));
        Assert.Equal(e4, Vector4.Hermite(s4, new Vector4(t1, 1), e4, new Vector4(t2, 2), 1));
    }

    [Fact]
    public void CompositeConstructorsPlaceTheirParts()
    {
        // The parts hold distinct values, so a component put in the wrong place cannot go
        // unnoticed.
        Vector2 a = new(1, 2), b = new(3, 4);
        Assert.Equal(new Vector3(1, 2, 9), new Vector3(a, 9));
        Assert.Equal(new Vector3(9, 1, 2), new Vector3(9, a));
        Assert.Equal(new Vector4(1, 2, 3, 9), new Vector4(new Vector3(1, 2, 3), 9));
        Assert.Equal(new Vector4(9, 1, 2, 3), new Vector4(9, new Vector3(1, 2, 3)));
        Assert.Equal(new Vector4(1, 2, 8, 9), new Vector4(a, 8, 9));
        Assert.Equal(new Vector4(8, 1, 2, 9), new Vector4(8, a, 9));
        Assert.Equal(new Vector4(8, 9, 1, 2), new Vector4(8, 9, a));
        Assert.Equal(new Vector4(1, 2, 3, 4), new Vector4(a, b));
    }

    [Fact]
    public void DirectionsFollowTheEngineConvention()
    {
        // Up is +y, right is +x and forward is -z; the z axis therefore points backward.
        Assert.Equal(new Vector3(0, 1, 0), Vector3.GetUp());
        Assert.Equal(new Vector3(0, -1, 0), Vector3.GetDown());
        Assert.Equal(new Vector3(1, 0, 0), Vector3.GetRight());
        Assert.Equal(new Vector3(-1, 0, 0), Vector3.GetLeft());
        Assert.Equal(new Vector3(0, 0, -1), Vector3.GetForward());
        Assert.Equal(new Vector3(0, 0, 1), Vector3.GetBackward());
        Assert.Equal((Vector3.GetRight(), Vector3.GetUp(), Vector3.GetBackward()), (Vector3.GetXAxis(), Vector3.GetYAxis(), Vector3.GetZAxis()));
        Assert.Equal(default, Vector3.GetZero());
        Assert.Equal((new Vector2(1, 0), new Vector2(0, 1), default(Vector2)), (Vector2.GetXAxis(), Vector2.GetYAxis(), Vector2.GetZero()));
        Assert.Equal(new Vector4(0, 0, 0, 1), Vector4.GetWAxis());
        Assert.Equal(new Vector4(0, 0, 1, 0), Vector4.GetZAxis());
    }

    [Fact]
    public void EqualityHashAndText()
    {
        // The hash is the sum of the component hashes: 1 and -1 cancel to 0, three ones give 3,
        // and 1 + 1 + 2 + 2 gives 6. Different vectors can therefore share a hash.
        Assert.Equal(0, new Vector3(Fix64.One, Fix64.MinusOne, 0).GetHashCode());
        Assert.Equal(new Vector3(1, 2, 3).GetHashCode(), new Vector3(1, 2, 3).GetHashCode());
        Assert.Equal(3, new Vector3(1, 1, 1).GetHashCode());
        // Equality has no tolerance; one raw unit is enough to make two vectors differ.
        Assert.NotEqual(V(1, 0, 0), V(2, 0, 0));
        Assert.True(V(0, 0, 1) != V(0, 0, 0));
        // A vector of another size is unequal even when its leading components match, and null is
        // unequal rather than an error.
        Assert.False(new Vector3(1, 2, 3).Equals((object)new Vector4(1, 2, 3, 0)));
        Assert.False(new Vector3(1, 2, 3).Equals(null));
        Assert.True(new Vector3(1, 2, 3).Equals((object)new Vector3(1, 2, 3)));
        Assert.Equal(6, new Vector4(1, 1, 2, 2).GetHashCode());
        Assert.Equal(0, new Vector2(Fix64.One, Fix64.MinusOne).GetHashCode());
        Assert.True(new Vector2(1, 2) != new Vector2(1, 3) && new Vector4(1, 2, 3, 4) == new Vector4(1, 2, 3, 4));

        Assert.Equal("{1, 0.5, -1.5}", new Vector3(1, R(One / 2), R(-3 * One / 2)).ToString());
        Assert.Equal("{1, 2}", new Vector2(1, 2).ToString());
        Assert.Equal("{1, 2, 3, 4}", new Vector4(1, 2, 3, 4).ToString());
    }
}
