/*
 * Pins the fixed-point Quaternion: products, rotation of vectors, interpolation, angle and axis
 * extraction, and component operations. Many expectations are exact raw values or demand that two
 * forms of an operation agree to the last bit, so a change in rounding or in the order of
 * multiplications can fail them even when the mathematics is unchanged. Tolerances appear only
 * where two different calculation paths are compared or a length is checked. The two static
 * rotations are shared as read-only inputs; tests that need to overwrite one copy it first.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class QuaternionTests
{
    /// <summary>
    /// Raw value of 1 with 32 fractional bits, so R(One / 2) is exactly 0.5 and R(One + 1) is the
    /// smallest step above 1.
    /// </summary>
    private const long One = 4294967296;

    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    /// <summary>
    /// The two rotations have different axes, so their product depends on the order; with a common
    /// axis the order tests would prove nothing.
    /// </summary>
    private static readonly Quaternion rotationA = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), R(One / 3));
    private static readonly Quaternion rotationB = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), R(5 * One / 7));

    [Fact]
    public void ConcatenateIsTheProductInReverseOrder()
    {
        Assert.Equal(rotationB * rotationA, Quaternion.Concatenate(rotationA, rotationB));
        Quaternion.Concatenate(rotationA, rotationB, out Quaternion concatenated);
        Assert.Equal(rotationB * rotationA, concatenated);
        Assert.NotEqual(rotationA * rotationB, rotationB * rotationA);

        // Rotating by the concatenation rotates by a first, then by b.
        Vector3 v = new(R(One / 2), 2, R(-3 * One / 4));
        Vector3 stepwise = Quaternion.Transform(Quaternion.Transform(v, rotationA), rotationB);
        Vector3 combined = Quaternion.Transform(v, Quaternion.Concatenate(rotationA, rotationB));
        // The two paths round differently, so the bound is on the squared distance: 1000 raw units
        // is about 2.3e-7, a distance of roughly 0.0005.
        Assert.InRange((stepwise - combined).LengthSquared().RawValue, 0, 1000);
    }

    [Fact]
    public void OutFormsMayWriteIntoAnInput()
    {
        Quaternion a = rotationA;
        // Input and output share storage here, so the result is right only if no output component
        // is written before the inputs have been read for the last time.
        Quaternion.Multiply(a, rotationB, out a);
        Assert.Equal(rotationA * rotationB, a);
        Quaternion b = rotationB;
        Quaternion.Concatenate(rotationA, b, out b);
        Assert.Equal(rotationB * rotationA, b);
        Quaternion s = rotationA;
        Quaternion.Multiply(s, s, out s);
        Assert.Equal(rotationA * rotationA, s);

        Vector3 v = new(1, 2, 3);
        Quaternion.Transform(v, rotationA, out v);
        Assert.Equal(Quaternion.Transform(new Vector3(1, 2, 3), rotationA), v);

        Quaternion n = new(1, 2, 3, 4);
        Quaternion.Normalize(n, out n);
        Assert.Equal(Quaternion.Normalize(new Quaternion(1, 2, 3, 4)), n);
        Quaternion inPlace = new(1, 2, 3, 4);
        inPlace.Normalize();
        Assert.Equal(n, inPlace);
        // A zero quaternion has no direction to scale, and normalizing it yields zero instead of a
        // failure.
        Assert.Equal(default, Quaternion.Normalize(default));

        Quaternion relative = rotationA;
        Quaternion.GetRelativeRotation(relative, rotationB, out relative);
        // The relative rotation undoes the first argument and then applies the second; the local
        // one below applies the first and then undoes the second.
        Assert.Equal(Quaternion.Concatenate(Quaternion.Conjugate(rotationA), rotationB), relative);
        Quaternion.GetLocalRotation(rotationA, rotationB, out Quaternion local);
        Assert.Equal(Quaternion.Concatenate(rotationA, Quaternion.Conjugate(rotationB)), local);
    }

    [Fact]
    public void QuarterTurnAboutZ()
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        // Both components are the sine and cosine of 45 degrees, about 0.7071, yet they differ by
        // one raw unit; the test pins that rounding.
        Assert.Equal(new Quaternion(0, 0, R(3037000498), R(3037000499)), q);
        // The ideal result is (0, 1, 0); rounding leaves X at 6 raw units and Y 5 units short of
        // one.
        Assert.Equal(new Vector3(R(6), R(4294967291), 0), Quaternion.Transform(new Vector3(1, 0, 0), q));

        // The single-axis forms must match the full transform bit for bit, not just approximately.
        Quaternion.TransformX(Fix64.Two, q, out Vector3 x);
        Assert.Equal(Quaternion.Transform(new Vector3(2, 0, 0), q), x);
        Quaternion.TransformY(Fix64.Two, q, out Vector3 y);
        Assert.Equal(Quaternion.Transform(new Vector3(0, 2, 0), q), y);
        Quaternion.TransformZ(Fix64.Two, rotationA, out Vector3 z);
        Assert.Equal(Quaternion.Transform(new Vector3(0, 0, 2), rotationA), z);

        Vector3 v = new(R(123456789), R(-987654321), 7);
        Assert.Equal(v, Quaternion.Transform(v, Quaternion.GetIdentity()));
    }

    [Fact]
    public void YawPitchRollTurnAboutYXAndZ()
    {
        Fix64 angle = R(3 * One / 5);
        Assert.Equal(Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), angle), Quaternion.CreateFromYawPitchRoll(angle, 0, 0));
        Assert.Equal(Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), angle), Quaternion.CreateFromYawPitchRoll(0, angle, 0));
        Assert.Equal(Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), angle), Quaternion.CreateFromYawPitchRoll(0, 0, angle));
        Quaternion.CreateFromYawPitchRoll(1, 2, 3, out Quaternion q);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(1, 2, 3), q);
        // Rounding keeps the length from being exactly one; 64 raw units allow a deviation of
        // about 1.5e-8.
        Assert.InRange(q.LengthSquared().RawValue - One, -64, 64);
    }

    [Fact]
    public void SlerpTakesTheShortArcByNegatingTheCallersEnd()
    {
        Quaternion start = Quaternion.GetIdentity();
        // The negated quaternion is the same rotation, but its dot product with the start is
        // negative, about -0.707, which triggers the flip of end through the ref parameter.
        Quaternion end = -Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        Quaternion original = end;
        Quaternion.Slerp(start, ref end, R(One / 2), out Quaternion result);
        Assert.Equal(-original, end);
        Quaternion eighth = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver4);
        Assert.True(result.W > Fix64.Zero);
        // Halfway to a quarter turn is an eighth turn, with Z = sin 22.5 degrees, about 0.38; the
        // long arc would give about -0.92.
        Assert.InRange((result.Z - eighth.Z).RawValue, -100000, 100000);
        Assert.InRange((result.W - eighth.W).RawValue, -100000, 100000);

        // The value form works on copies.
        Quaternion copy = original;
        Assert.Equal(result, Quaternion.Slerp(start, copy, R(One / 2)));
        Assert.Equal(original, copy);
    }

    [Fact]
    public void SlerpOfEqualRotationsGivesTheStart()
    {
        // cos is exactly one: the weights would otherwise both divide by a zero sine.
        Quaternion identity = Quaternion.GetIdentity();
        Quaternion end = identity;
        Quaternion.Slerp(identity, ref end, R(One / 3), out Quaternion result);
        Assert.Equal(identity, result);

        // The products summing above one also give the start.
        Quaternion start = new(0, 0, 0, R(One + 1));
        // The dot product is one raw unit above one, outside the domain of arccosine, so a test
        // for equality with one would miss it.
        Assert.Equal(start, Quaternion.Slerp(start, identity, R(One / 2)));
    }

    [Fact]
    public void AnglesAndAxes()
    {
        Assert.Equal(Fix64.Zero, Quaternion.GetAngle(Quaternion.GetIdentity()));
        // Rounding can push W slightly past one, and the angle must still come out as zero.
        Assert.Equal(Fix64.Zero, Quaternion.GetAngle(new Quaternion(0, 0, 0, R(One + 1))));
        Assert.Equal(Fix64.Pi, Quaternion.GetAngle(new Quaternion(1, 0, 0, 0)));

        // Without a rotation there is no axis to extract, so the Y axis is returned with angle
        // zero.
        Quaternion.GetAxisAngle(Quaternion.GetIdentity(), out Vector3 axis, out Fix64 angle);
        Assert.Equal((new Vector3(0, 1, 0), Fix64.Zero), (axis, angle));
        // W = 0 takes the negated branch.
        Quaternion.GetAxisAngle(new Quaternion(0, 0, 1, 0), out axis, out angle);
        Assert.Equal((new Vector3(0, 0, -1), Fix64.Pi), (axis, angle));
        // The input is not normalized: W = 4 is beyond one and gives angle zero, while 1/3
        // truncates to 1431655765 raw, and three times that is 4294967295, or One - 1.
        Quaternion.GetAxisAngle(new Quaternion(0, 0, 3, 4), out axis, out angle);
        // The axis is multiplied by the reciprocal of its length.
        Assert.Equal(new Vector3(0, 0, R(One - 1)), axis);
        Assert.Equal(Fix64.Zero, angle);
    }

    [Fact]
    public void ShortestArcBetweenUnitVectors()
    {
        Vector3 x = new(1, 0, 0);
        Quaternion.CreateBetweenNormalizedVectors(x, x, out Quaternion same);
        Assert.Equal(Quaternion.GetIdentity(), same);
        // Opposite vectors have a zero cross product, so it supplies no axis; a perpendicular one
        // is chosen instead, and W = 0 makes it a half turn.
        Quaternion.CreateBetweenNormalizedVectors(x, -x, out Quaternion opposite);
        Assert.Equal(new Quaternion(0, 1, 0, 0), opposite);
        Quaternion.CreateBetweenNormalizedVectors(new Vector3(0, 1, 0), new Vector3(0, -1, 0), out opposite);
        Assert.Equal(new Quaternion(-1, 0, 0, 0), opposite);
        Quaternion.CreateBetweenNormalizedVectors(new Vector3(0, 0, 1), new Vector3(0, 0, -1), out opposite);
        Assert.Equal(new Quaternion(-1, 0, 0, 0), opposite);

        Quaternion.CreateBetweenNormalizedVectors(x, new Vector3(0, 1, 0), out Quaternion quarter);
        Vector3 turned = Quaternion.Transform(x, quarter);
        Assert.InRange((turned - new Vector3(0, 1, 0)).LengthSquared().RawValue, 0, 100);
    }

    [Fact]
    public void ComponentsEqualityHashAndText()
    {
        Quaternion q = new(1, Fix64.MinValue, 3, 4);
        // MinValue has no positive counterpart, so its negation saturates at MaxValue instead of
        // wrapping back to itself.
        Assert.Equal(new Quaternion(-1, Fix64.MaxValue, -3, -4), -q);
        Quaternion.Negate(q, out Quaternion negated);
        Assert.Equal(-q, negated);
        Assert.Equal(new Quaternion(-1, Fix64.MaxValue, -3, 4), Quaternion.Conjugate(q));
        Quaternion.Conjugate(q, out Quaternion conjugate);
        Assert.Equal(Quaternion.Conjugate(q), conjugate);
        Quaternion.Add(new Quaternion(1, 2, 3, 4), new Quaternion(4, 3, 2, 1), out Quaternion sum);
        Assert.Equal(new Quaternion(5, 5, 5, 5), sum);
        Quaternion.Multiply(new Quaternion(1, 2, 3, 4), Fix64.Two, out Quaternion scaled);
        Assert.Equal(new Quaternion(2, 4, 6, 8), scaled);
        Assert.Equal(30 * One, new Quaternion(1, 2, 3, 4).LengthSquared().RawValue);
        Assert.Equal(5 * One, new Quaternion(0, 3, 0, 4).Length().RawValue);

        Assert.Equal(0, new Quaternion(Fix64.One, Fix64.MinusOne, 0, 0).GetHashCode());
        Assert.Equal(new Quaternion(1, 2, 3, 4).GetHashCode(), new Quaternion(1, 2, 3, 4).GetHashCode());
        // Equality has no tolerance: one raw unit in W is enough to make two quaternions differ.
        Assert.True(new Quaternion(1, 2, 3, 4) != new Quaternion(1, 2, 3, R(4 * One + 1)));
        Assert.False(new Quaternion(1, 2, 3, 4).Equals((object)new Vector4(1, 2, 3, 4)));
        Assert.Equal("{X: 0, Y: 0, Z: 0.5, W: 1}", new Quaternion(0, 0, R(One / 2), 1).ToString());
    }
}
