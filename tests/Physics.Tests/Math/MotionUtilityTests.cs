/*
 * Checks the motion, bounds and orientation helpers of GeometryToolbox against results that can be
 * worked out by hand. The tests share no state and call the static helpers directly. Comparisons
 * are exact in fixed point, except for the ten-step spin, where rounding accumulates and a
 * tolerance is used.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class MotionUtilityTests
{
    [Fact]
    public void VelocityOfAPointOnASpinningBody()
    {
        Vector3 point = new(1, 0, 0), spin = new(0, 0, 1);
        GeometryToolbox.GetVelocityOfPoint(point, default, default, spin, out Vector3 velocity);
        Assert.Equal(new Vector3(0, 1, 0), velocity);
        // The arm is (2,5,0) - (1,5,0) = (1,0,0); spin cross arm gives (0,1,0), and the linear
        // velocity (3,0,0) is added to it.
        Assert.Equal(new Vector3(3, 1, 0), GeometryToolbox.GetVelocityOfPoint(new(2, 5, 0), new(1, 5, 0), new(3, 0, 0), spin));
    }

    [Fact]
    public void ExpandBoundingBoxMovesTheSideTheSweepPointsTo()
    {
        var box = new BoundingBox(new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        GeometryToolbox.ExpandBoundingBox(ref box, new Vector3(2, -3, 0));
        // The sweep is positive in X, so only Max.X grows, 1 + 2 = 3; it is negative in Y, so only
        // Min.Y drops, 0 - 3 = -3.
        Assert.Equal((new Vector3(0, -3, 0), new Vector3(3, 1, 1)), (box.Min, box.Max));

        // The sums wrap rather than saturate.
        box = new BoundingBox(default, new Vector3(Fix64.MaxValue, 0, 0));
        GeometryToolbox.ExpandBoundingBox(ref box, new Vector3(Fix64.FromRaw(1), 0, 0));
        Assert.Equal(Fix64.MinValue, box.Max.X);
    }

    [Fact]
    public void TriangleBoundingBox()
    {
        GeometryToolbox.GetTriangleBoundingBox(new(0, 5, 1), new(2, -1, 1), new(1, 0, 7), out BoundingBox box);
        Assert.Equal((new Vector3(0, -1, 1), new Vector3(2, 5, 7)), (box.Min, box.Max));
    }

    [Fact]
    public void IntegratingWithoutAngularMomentumOnlyNormalizes()
    {
        var q = new Quaternion(1, 2, 3, 4);
        var inertia = Matrix3x3.CreateScale(2, 3, 4);
        // Zero momentum gives zero angular velocity whatever the inertia, so the step adds nothing
        // and only the normalization changes q.
        GeometryToolbox.IntegrateOrientation(q, inertia, default, 0.1m, out Quaternion result);
        Assert.Equal(Quaternion.Normalize(q), result);
        GeometryToolbox.GetOrientationDerivative(q, inertia, default, out Quaternion derivative);
        Assert.Equal(default, derivative);
    }

    [Fact]
    public void IntegratingASpinAboutZTurnsByTheAngularVelocityTimesTheStep()
    {
        // Inverse inertia 2 about every axis and momentum 0.5 about Z: an angular velocity of 1.
        var inverseInertia = Matrix3x3.CreateScale(2, 2, 2);
        Quaternion q = GeometryToolbox.IdentityQuaternion;
        // Each output is the next input, so ten steps of 0.1 turn by 1 radian; a quaternion stores
        // the half angle, hence sin 0.5 and cos 0.5 below.
        for (int step = 0; step < 10; step++)
            GeometryToolbox.IntegrateOrientation(q, inverseInertia, new Vector3(0, 0, 0.5m), 0.1m, out q);
        Assert.Equal((Fix64.Zero, Fix64.Zero), (q.X, q.Y));
        Assert.InRange(Fix64.ToDouble(q.Z), System.Math.Sin(0.5) - 1e-6, System.Math.Sin(0.5) + 1e-6);
        Assert.InRange(Fix64.ToDouble(q.W), System.Math.Cos(0.5) - 1e-6, System.Math.Cos(0.5) + 1e-6);
    }

    [Fact]
    public void IdentityConstants()
    {
        Assert.Equal(new Quaternion(0, 0, 0, 1), GeometryToolbox.IdentityQuaternion);
        Assert.Equal(default, GeometryToolbox.ZeroMatrix);
        Assert.Equal(default, GeometryToolbox.IdentityTransform.Position);
        Assert.Equal(new Quaternion(0, 0, 0, 1), GeometryToolbox.IdentityTransform.Orientation);
    }
}
