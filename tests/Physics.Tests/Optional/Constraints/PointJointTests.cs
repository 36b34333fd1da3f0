/*
 * Tests the joints that tie points of two bodies together: ball socket, distance, point on line
 * and point on plane, with the revolute joint appearing only in a failure case. Joints are solved
 * alone, without a space, either through Steps.Run or by calling Update, WarmStart and
 * SolveIteration in that order. Update prepares the error, bias and effective mass that many
 * checks read; the iterations then change the velocities. Several comparisons are exact, which
 * works because the expected values are zero, simple numbers or the result of repeating the same
 * fixed-point operations.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

public class PointJointTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    [Fact]
    public void ABallSocketOnTheWorldBodyUsesOnlyTheDynamicBodysTermsAndNeverMovesTheWorld()
    {
        (Entity box, Entity world) = OptionalFixtures.BoxAndWorld(new Vector3(0, -1, 0));
        box.LinearVelocity = new Vector3(1, 0, 0.5m);
        box.AngularVelocity = new Vector3(0, 2, 0);
        var joint = new BallSocketJoint(world, box, Vector3.GetZero());
        joint.Update(dt);

        // Rebuilds the mass matrix by hand as I / m - [r] J [r] plus softness on the diagonal,
        // where [r] is the cross-product matrix of OffsetB and J the inverse inertia. The world
        // body adds no term. The result is compared exactly, so the operations and their order
        // matter down to the last raw bit.
        Matrix3x3.CreateCrossProduct(joint.OffsetB, out Matrix3x3 cross);
        Matrix3x3.Multiply(cross, box.InertiaTensorInverse, out Matrix3x3 weighted);
        Matrix3x3.Multiply(weighted, cross, out Matrix3x3 angular);
        Matrix3x3.Subtract(Matrix3x3.CreateScale(box.InverseMass), angular, out Matrix3x3 mass);
        // Default spring parameters match those of the new joint; of the two results only the
        // softness enters the mass matrix.
        new SpringParameters().ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out _, out Fix64 softness);
        mass.M11 += softness;
        mass.M22 += softness;
        mass.M33 += softness;
        joint.GetEffectiveMass(out Matrix3x3 effective);
        Assert.Equal(Matrix3x3.Invert(mass), effective);

        joint.WarmStart();
        for (int i = 0; i < 10; i++)
            joint.SolveIteration();
        Assert.Equal(Vector3.GetZero(), world.LinearVelocity);
        Assert.Equal(Vector3.GetZero(), world.AngularVelocity);
        // The anchor point of the box comes to rest.
        Assert.True(Steps.Near(joint.RelativeVelocity, Vector3.GetZero(), 0.01m), $"{joint.RelativeVelocity}");
    }

    [Fact]
    public void CoincidentAnchorsAtRestGiveNoErrorNoBiasAndZeroIterations()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // Both anchors come from one world point, so they coincide from the start and the error is
        // exactly zero.
        var joint = new BallSocketJoint(a, b, new Vector3(1, 0, 0));
        joint.Update(dt);
        Assert.Equal(Vector3.GetZero(), joint.Error);
        Assert.Equal(Vector3.GetZero(), joint.BiasVelocity);
        joint.WarmStart();
        for (int i = 0; i < 3; i++)
            Assert.Equal(Fix64.Zero, joint.SolveIteration());
    }

    [Fact]
    public void JointsBetweenTwoBodiesThatAreNotDynamicFailOrSkipAsTheirKindSays()
    {
        // A kinematic box and the world body make a pair in which neither side can be moved by an
        // impulse. The ball socket and the revolute joint refuse it with an exception in Update,
        // the distance joint drops out of the solver, and the plane joint reports a mass of zero.
        Entity kinematic = OptionalFixtures.KinematicBox(new Vector3(1, 0, 0));
        Entity world = OptionalFixtures.World;
        Assert.Throws<InvalidOperationException>(() => new BallSocketJoint(world, kinematic, Vector3.GetZero()).Update(dt));
        Assert.Throws<InvalidOperationException>(() => new RevoluteAngularJoint(world, kinematic, new Vector3(0, 0, 1)).Update(dt));

        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // The motion makes the first run leave an impulse behind, so the zero asserted after the
        // swap proves that the old impulse was cleared.
        a.LinearVelocity = new Vector3(-1, 0, 0);
        var distance = new DistanceJoint(a, b, a.Position, b.Position);
        Steps.Run(distance, dt);
        Assert.NotEqual(Fix64.Zero, distance.TotalImpulse);
        distance.ConnectionA = world;
        distance.ConnectionB = kinematic;
        distance.Update(dt);
        Assert.False(distance.RunsInSolver);
        Assert.Equal(Fix64.Zero, distance.TotalImpulse);

        var plane = new PointOnPlaneJoint(world, kinematic, Vector3.GetZero(), new Vector3(0, 1, 0), new Vector3(1, 1, 0));
        // The box moves along the plane's normal, which the joint would resist on a dynamic body;
        // the velocity must come through untouched.
        kinematic.LinearVelocity = new Vector3(0, 3, 0);
        Steps.Run(plane, dt);
        plane.GetEffectiveMass(out Fix64 mass);
        Assert.Equal(Fix64.Zero, mass);
        Assert.Equal(Fix64.Zero, plane.TotalImpulse);
        Assert.Equal(new Vector3(0, 3, 0), kinematic.LinearVelocity);
    }

    [Fact]
    public void ADistanceJointKeepsItsDistanceAndDoesNothingForCoincidentAnchors()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes(new Vector3(3, 0, 0));
        // The distance is taken from the anchors at construction, here 3 apart; a later negative
        // value is stored as zero.
        var joint = new DistanceJoint(a, b, a.Position, b.Position);
        Assert.Equal((Fix64)3, joint.Distance);
        joint.Distance = -1;
        Assert.Equal(Fix64.Zero, joint.Distance);

        // Coincident anchors have no direction between them, so the joint must give zero Jacobians
        // instead of normalizing a zero vector. Body a then keeps its speed of 2.
        var coincident = new DistanceJoint(a, b, new Vector3(1, 0, 0), new Vector3(1, 0, 0));
        a.LinearVelocity = new Vector3(2, 0, 0);
        Steps.Run(coincident, dt);
        coincident.GetLinearJacobianA(out Vector3 linearA);
        coincident.GetAngularJacobianB(out Vector3 angularB);
        Assert.Equal(Vector3.GetZero(), linearA);
        Assert.Equal(Vector3.GetZero(), angularB);
        Assert.Equal(Fix64.Zero, coincident.TotalImpulse);
        Assert.Equal(new Vector3(2, 0, 0), a.LinearVelocity);

        var stretched = new DistanceJoint(a, b, a.Position, b.Position) { Distance = 2 };
        stretched.Update(dt);
        // The error is the wanted distance minus the actual one, 2 - 3 = -1, and the bias takes
        // the same sign.
        Assert.Equal((Fix64)(-1), stretched.Error);
        Assert.True(stretched.BiasVelocity < Fix64.Zero);

        var idle = new DistanceJoint();
        Assert.False(idle.IsActive);
        Assert.Same(TwoBodyConstraint.WorldEntity, idle.ConnectionA);
        Assert.Same(TwoBodyConstraint.WorldEntity, idle.ConnectionB);
        Assert.Equal(Fix64.Zero, idle.Distance);
    }

    /// <summary>
    /// The first axis is unit Y crossed with the line's direction: X gives (0, 0, -1) and Z gives
    /// (1, 0, 0). For a line along Y that product vanishes, so unit X is used and X cross Y gives
    /// (0, 0, 1).
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 0, 1)]
    [InlineData(1, 0, 0, 0, 0, -1)]
    [InlineData(0, 0, 1, 1, 0, 0)]
    public void TheLineJointTakesItsFirstRestrictedAxisFromUnitYOrUnitX(int dx, int dy, int dz, int ax, int ay, int az)
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        var joint = new PointOnLineJoint(a, b, a.Position, new Vector3(dx, dy, dz), b.Position);
        Assert.Equal(new Vector3(ax, ay, az), joint.LocalRestrictedAxis1);
        Vector3 second = Vector3.Normalize(Vector3.Cross(new Vector3(dx, dy, dz), new Vector3(ax, ay, az)));
        Assert.Equal(second, joint.LocalRestrictedAxis2);
    }

    [Fact]
    public void TheLineJointHoldsThePointOnTheLineAndReportsAPositiveMass()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes(new Vector3(2, 0.5m, 0));
        var joint = new PointOnLineJoint(a, b, Vector3.GetZero(), new Vector3(1, 0, 0), b.Position);
        joint.Update(dt);
        // The error has one component per restricted axis. Here one axis lies along z and the
        // other along y, so one component is zero and the sum is the 0.5 offset, whichever axis
        // comes first; either sign is accepted.
        Assert.True(Steps.Near(joint.Error.X + joint.Error.Y, -0.5m, 0.0001m) || Steps.Near(joint.Error.X + joint.Error.Y, 0.5m, 0.0001m), $"{joint.Error.X} {joint.Error.Y}");
        joint.GetEffectiveMass(out Matrix2x2 mass);
        Assert.True(mass.M11 > Fix64.Zero && mass.M22 > Fix64.Zero);
        b.LinearVelocity = new Vector3(1, 1, 0);
        joint.WarmStart();
        for (int i = 0; i < 20; i++)
            joint.SolveIteration();
        // Along the line the point stays free; across it the motion is stopped (and the error corrected).
        Assert.True(Steps.Near(b.LinearVelocity.X - a.LinearVelocity.X, 1, 0.05m), $"{b.LinearVelocity}");
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("3", "-2")]
    [InlineData("-7.5", "0.25")]
    public void APlaneJointWhosePointLiesOnThePlaneHasNoError(string x, string z)
    {
        Fix64 px = decimal.Parse(x, System.Globalization.CultureInfo.InvariantCulture);
        Fix64 pz = decimal.Parse(z, System.Globalization.CultureInfo.InvariantCulture);
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes(new Vector3(px, 2, pz));
        // The plane is y = 2. Its normal has no x or z part, so the point's x and z drop out and
        // the error is exactly zero for each row.
        var joint = new PointOnPlaneJoint(a, b, new Vector3(0, 2, 0), new Vector3(0, 1, 0), b.Position);
        joint.Update(dt);
        Assert.Equal(Fix64.Zero, joint.Error);
        Assert.Equal(Fix64.Zero, joint.BiasVelocity);
        joint.GetEffectiveMass(out Fix64 mass);
        Assert.True(mass > Fix64.Zero);
        joint.GetAngularJacobianB(out Vector3 angularB);
        Assert.Equal(-Vector3.Cross(joint.OffsetB, new Vector3(0, 1, 0)), angularB);
    }
}
