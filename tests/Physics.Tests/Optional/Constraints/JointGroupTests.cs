/*
 * Checks the groups that bundle joints, limits and motors between two bodies. Build creates a
 * group by name and returns its members in solve order, together with those that must start
 * switched off, and the theories run over each name in Kinds. The remaining tests cover anchor
 * choice, the hinge's zero direction and its fallback, group membership, and the motion a hinge
 * leaves free when a space steps it.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

public class JointGroupTests
{
    private static readonly Vector3 up = new(0, 1, 0);
    private static readonly Vector3 right = new(1, 0, 0);

    /// <summary>
    /// Each name selects a case in Build. The weld has no label of its own and is reached through
    /// default, so a new kind needs its own case there.
    /// </summary>
    public static TheoryData<string> Kinds => ["spin slide", "plane slide", "slide", "hinge", "hinge twist", "universal", "weld"];

    /// <summary>A group of the kind built with two boxes, and its members in the order they are to be solved.</summary>
    private static (SolverUpdateableGroup Group, SolverUpdateable[] Order, SolverUpdateable[] Switched) Build(string kind, bool withBodies)
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes(new Vector3(2, 1, 0));
        Vector3 anchor = new(1, 0.5m, 0);
        // In each result the second item lists the members in expected solve order, and the third
        // lists those expected to be inactive after construction with bodies. Without bodies the
        // parameterless constructor is used.
        switch (kind)
        {
            case "spin slide":
            {
                SpinSlideGroup g = withBodies ? new(a, b, a.Position, right, b.Position) : new();
                return (g, [g.LineJoint, g.AngularJoint, g.Limit, g.Motor], [g.Limit, g.Motor]);
            }
            case "plane slide":
            {
                PlaneSlideGroup g = withBodies ? new(a, b, a.Position, up, right, new Vector3(0, 0, 1), b.Position) : new();
                return (g, [g.PlaneJoint, g.LimitX, g.MotorX, g.LimitY, g.MotorY], [g.LimitX, g.MotorX, g.LimitY, g.MotorY]);
            }
            case "slide":
            {
                SlideGroup g = withBodies ? new(a, b, a.Position, right, b.Position) : new();
                return (g, [g.LineJoint, g.AngularJoint, g.Limit, g.Motor], [g.Limit, g.Motor]);
            }
            case "hinge":
            {
                HingeGroup g = withBodies ? new(a, b, anchor, new Vector3(0, 0, 1)) : new();
                return (g, [g.BallSocketJoint, g.AngularJoint, g.Limit, g.Motor], [g.Limit, g.Motor]);
            }
            case "hinge twist":
            {
                HingeTwistGroup g = withBodies ? new(a, b, anchor, new Vector3(0, 0, 1)) : new();
                return (g, [g.BallSocketJoint, g.SwivelJoint, g.HingeLimit, g.HingeMotor, g.TwistLimit, g.TwistMotor],
                    [g.HingeLimit, g.HingeMotor, g.TwistLimit, g.TwistMotor]);
            }
            case "universal":
            {
                UniversalGroup g = withBodies ? new(a, b, anchor) : new();
                return (g, [g.BallSocketJoint, g.TwistJoint, g.TwistLimit, g.TwistMotor], [g.TwistLimit, g.TwistMotor]);
            }
            default:
            {
                WeldGroup g = withBodies ? new(a, b, anchor) : new();
                // A weld has no limit or motor, so the empty list means that both joints must
                // start active.
                return (g, [g.BallSocketJoint, g.NoRotationJoint], []);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void MembersAreAddedInSolveOrderAndOnlyTheJointsStartActive(string kind)
    {
        (SolverUpdateableGroup group, SolverUpdateable[] order, SolverUpdateable[] switched) = Build(kind, withBodies: true);
        // Arrays are compared element by element, so the same members added in another order fail.
        Assert.Equal(order, group.SolverUpdateables.ToArray());
        Assert.True(group.IsActive);
        foreach (SolverUpdateable member in order)
        {
            Assert.Same(group, member.SolverGroup);
            Assert.Equal(!switched.Contains(member), member.IsActive);
        }
        // Several members refer to the same two boxes, yet each box must be counted once.
        Assert.Equal(2, group.InvolvedEntities.Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AGroupBuiltWithoutArgumentsIsInactiveAndActivatingItAloneSolvesNothing(string kind)
    {
        (SolverUpdateableGroup group, SolverUpdateable[] order, _) = Build(kind, withBodies: false);
        // The members exist and are ordered even without bodies; only their activity differs.
        Assert.Equal(order, group.SolverUpdateables.ToArray());
        Assert.False(group.IsActive);
        Assert.All(order, member => Assert.False(member.IsActive));
        // Switching the group on does not switch on its members. With each member still inactive,
        // refreshing the activity must leave the group out of the solver.
        group.IsActive = true;
        group.RefreshSolverActivity();
        Assert.False(group.RunsInSolver);
    }

    [Fact]
    public void AWeldAnchorsBetweenTheCentresAndAMissingBodyIsTheWorld()
    {
        Entity a = OptionalFixtures.DynamicBox(new Vector3(2, 4, 0));
        Entity b = OptionalFixtures.DynamicBox(new Vector3(4, 0, 2));
        // The midpoint is ((2+4)/2, (4+0)/2, (0+2)/2) = (3, 2, 1).
        Assert.Equal(new Vector3(3, 2, 1), WeldGroup.GetAnchorBetween(a, b));
        Assert.Equal(a.Position, WeldGroup.GetAnchorBetween(a, null));
        Assert.Equal(b.Position, WeldGroup.GetAnchorBetween(null, b));
        Assert.Equal(Vector3.GetZero(), WeldGroup.GetAnchorBetween(null, null));

        // A null body is replaced by the shared world entity. The anchor then falls on a's centre,
        // so the offset from a is zero and the offset from the world equals a's position.
        var weld = new WeldGroup(a, null);
        Assert.Same(TwoBodyConstraint.WorldEntity, weld.BallSocketJoint.ConnectionB);
        Assert.Equal(Vector3.GetZero(), weld.BallSocketJoint.OffsetA);
        Assert.Equal(a.Position, weld.BallSocketJoint.OffsetB);
    }

    [Fact]
    public void AHingeAnchoredAtACentreTakesItsZeroDirectionFromB()
    {
        Entity a = OptionalFixtures.DynamicBox();
        Entity b = OptionalFixtures.DynamicBox(new Vector3(0, 2, 3));
        // The anchor coincides with a's centre, so a gives no direction. From the anchor to b is
        // (0, 2, 3); without its part along the z axis that leaves (0, 2, 0), which normalizes to
        // up.
        var hinge = new HingeGroup(a, b, a.Position, new Vector3(0, 0, 1));
        Assert.Equal(up, hinge.Limit.Basis.XAxis);
        Assert.Equal(up, hinge.Motor.Basis.XAxis);
        // The test axis matches the basis x axis, so the hinge angle starts at zero.
        Assert.Equal(up, hinge.Limit.TestAxis);
        Assert.Equal(up, hinge.Motor.TestAxis);
    }

    [Theory]
    [InlineData(0, 0, 1, -1, 0, 0)]
    [InlineData(0, 1, 0, 0, 0, -1)]
    public void WithEverythingOnTheHingeAxisTheAxesFallBackAndTheAngleStartsAtZero(int x, int y, int z, int ex, int ey, int ez)
    {
        var axis = new Vector3(x, y, z);
        Entity a = OptionalFixtures.DynamicBox();
        Entity b = OptionalFixtures.DynamicBox(axis * 3);
        // The anchor and b's centre both lie on the hinge axis, so no offset has a part square to
        // it. The expected fallback equals axis × Y, which is −X for a z axis, and axis × X, which
        // is −Z, when the axis is Y itself.
        var hinge = new HingeGroup(a, b, axis, axis);
        var expected = new Vector3(ex, ey, ez);
        Assert.Equal(expected, hinge.Limit.Basis.XAxis);
        Assert.Equal(expected, hinge.Motor.TestAxis);
        // In this mode Error measures the gap to the goal. The goal is left at its default, so
        // zero error shows that the starting angle is zero.
        hinge.Motor.Settings.Mode = MotorDriveMode.Servomechanism;
        hinge.Motor.Update(OptionalFixtures.Step);
        Assert.Equal(Fix64.Zero, hinge.Motor.Error);
    }

    [Fact]
    public void AMemberOfOneGroupCannotJoinAnotherAndSettersOnlyReplaceTheReference()
    {
        (SolverUpdateableGroup built, SolverUpdateable[] order, _) = Build("hinge", withBodies: true);
        var hinge = (HingeGroup)built;
        var other = new BasicSolverUpdateableGroup();
        // The limit already belongs to the hinge group, and Add must refuse it instead of moving
        // it.
        Assert.Throws<InvalidOperationException>(() => other.Add(hinge.Limit));

        HingeLimit old = hinge.Limit;
        var replacement = new HingeLimit();
        // Assigning the property does not touch the list of solved members: the old limit stays in
        // the group, and the replacement has no group until it is added to one.
        hinge.Limit = replacement;
        Assert.Same(replacement, hinge.Limit);
        Assert.Contains(old, hinge.SolverUpdateables.ToArray());
        Assert.DoesNotContain(replacement, hinge.SolverUpdateables.ToArray());
        Assert.Null(replacement.SolverGroup);
        Assert.Equal(order.Length, hinge.SolverUpdateables.Count);
    }

    [Fact]
    public void AHingeGroupLetsItsBodyTurnOnlyAboutTheAxis()
    {
        Space space = OptionalFixtures.CreateSpace();
        Entity box = OptionalFixtures.DynamicBox(new Vector3(1, 0, 0));
        box.AngularVelocity = new Vector3(1, 1, 2);
        // Without damping, any loss of spin about x and y comes from the hinge alone.
        box.AngularDamping = 0;
        space.Add(box);
        // The null body is the world. The box sits 1 away from the pivot in the plane z = 0, so it
        // must keep that distance and stay in that plane.
        var hinge = new HingeGroup(null, box, Vector3.GetZero(), new Vector3(0, 0, 1));
        space.Add(hinge);
        for (int step = 0; step < 20; step++)
            space.Update();
        Assert.True(Fix64.Abs(box.AngularVelocity.X) < 0.01m && Fix64.Abs(box.AngularVelocity.Y) < 0.01m, $"{box.AngularVelocity}");
        Assert.True(Steps.Near(box.Position.Length(), 1, 0.01m), $"{box.Position}");
        Assert.True(Fix64.Abs(box.Position.Z) < 0.01m);
    }
}
