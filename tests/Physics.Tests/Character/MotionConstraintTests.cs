/*
 * Runs the character's horizontal and vertical motion constraints one step at a time, so that
 * their impulses can be compared with the force limits. Standing prepares a supported character
 * and both constraints without adding these to the space, which leaves the solver calls to the
 * tests. A test refreshes the movement basis or support data it needs, sets the body's velocity
 * and then calls Step. The body's velocity is the shared state: the constraints read it and change
 * it, so it is set anew before a case that needs a known start.
 */
using Physics.Tests.CollisionTests;
using Qor_EnginePhysics;
using Qor_EnginePhysics.Character;
using Qor_EngineUtilities;
using TestCharacter = Physics.Tests.Character.CharacterQueryTests.Character;

namespace Physics.Tests.Character;

/// <summary>The horizontal and vertical motion constraints on a character standing on a floor, driven by hand.</summary>
[Collection(CollisionToleranceCollection.Name)]
public class MotionConstraintTests
{
    /// <summary>
    /// Given as a raw fixed-point value so that it is exact, which lets the glue test compare an
    /// impulse with force times dt for equality.
    /// </summary>
    private static readonly Fix64 dt = Fix64.FromRaw(68719476);

    /// <summary>
    /// The order matters: the space update creates the floor contacts, UpdateSupports turns them
    /// into support data, and the constraints read that data from the finder.
    /// </summary>
    private static (TestCharacter Character, HorizontalMotionConstraint Horizontal, VerticalMotionConstraint Vertical) Standing()
    {
        Space space = CharacterQueryTests.CreateSpace();
        CharacterQueryTests.Floor(space);
        var character = new TestCharacter(space, new Vector3(0, 0.84m, 0));
        space.Update();
        character.Finder.UpdateSupports(default);
        var horizontal = new HorizontalMotionConstraint(character.Body, character.Finder) { MaximumForce = 1000, TargetSpeed = 8 };
        var vertical = new VerticalMotionConstraint(character.Body, character.Finder);
        return (character, horizontal, vertical);
    }

    /// <summary>
    /// Follows the order of a solver step: Update prepares with the step length, LockedUpdate comes
    /// next, and the iterations then build up the impulse. Returns the value of the last iteration,
    /// or zero when there are none.
    /// </summary>
    private static Fix64 Step(SolverUpdateable constraint, int iterations = 10)
    {
        constraint.Update(dt);
        constraint.LockedUpdate();
        Fix64 last = Fix64.Zero;
        for (int i = 0; i < iterations; i++)
            last = constraint.IterateOnce();
        return last;
    }

    [Fact]
    public void StandingStillOnStaticGroundHoldsWithinTheForceLimit()
    {
        var (character, horizontal, _) = Standing();
        horizontal.UpdateMovementBasis(new Vector3(0, 0, -1));
        horizontal.UpdateSupportData();
        // With no movement direction the constraint aims for standstill. A sideways speed of 100
        // is far more than one step may stop, so the force limit must take hold, and it is too
        // fast for the position anchor.
        character.Body.LinearVelocity = new Vector3(100, 0, 0);
        Step(horizontal);
        Assert.False(horizontal.IsPositionAnchored);
        Assert.Equal(default(Vector3), horizontal.MovementDirection3d);
        Fix64 limit = horizontal.MaximumForce * dt;
        Assert.InRange((decimal)horizontal.AccumulatedImpulse.Length(), 0m, (decimal)limit + 0.0001m);
        // The impulse is not only below MaximumForce * dt but practically equal to it, so the
        // constraint used all the force it may.
        Assert.InRange((decimal)horizontal.AccumulatedImpulse.Length(), (decimal)limit - 0.001m, (decimal)limit + 0.0001m);
        Assert.True(character.Body.LinearVelocity.X < 100);
    }

    [Fact]
    public void FloatingOnlySpeedsUpAlongTheMovementDirection()
    {
        var (character, horizontal, _) = Standing();
        horizontal.MovementMode = MovementMode.Floating;
        horizontal.MovementDirection = new Vector2(0, 1);
        horizontal.UpdateMovementBasis(new Vector3(0, 0, -1));
        Step(horizontal);
        Assert.Equal(Fix64.Zero, horizontal.AccumulatedImpulse.Y);
        Assert.InRange((decimal)character.Body.LinearVelocity.Z, -8.0001m, -0.0001m);

        // Already faster than the target: air control never brakes.
        character.Body.LinearVelocity = new Vector3(0, 0, -20);
        Step(horizontal);
        Assert.InRange((decimal)character.Body.LinearVelocity.Z, -20.0001m, -19.9999m);

        // Without a direction the floating constraint must do nothing at all, so the velocity is
        // compared exactly.
        horizontal.MovementDirection = default;
        horizontal.UpdateMovementBasis(new Vector3(0, 0, -1));
        Vector3 before = character.Body.LinearVelocity;
        Step(horizontal);
        Assert.Equal(before, character.Body.LinearVelocity);
    }

    [Fact]
    public void SettingTheSameMovementDirectionDoesNotWakeTheBody()
    {
        var (character, horizontal, _) = Standing();
        // The setter normalizes: (3, 4) has length 5, so X becomes 3 / 5 = 0.6.
        horizontal.MovementDirection = new Vector2(3, 4);
        Assert.InRange((decimal)horizontal.MovementDirection.X, 0.5999m, 0.6001m);
        // Puts the body to sleep through its island, so that a wake-up by the setter becomes
        // visible.
        character.Body.IslandMember.GetSimulationIsland()!.IsActive = false;
        horizontal.MovementDirection = horizontal.MovementDirection;
        Assert.False(character.Body.IsActive);
        // Too short to give a direction, so it is stored as zero. That still differs from the
        // earlier (0.6, 0.8) and therefore wakes the body.
        horizontal.MovementDirection = new Vector2(0.00001m, 0);
        Assert.True(character.Body.IsActive);
        Assert.Equal(default(Vector2), horizontal.MovementDirection);
    }

    [Fact]
    public void TheGlueRunsOnlyWithTractionAndOnlyPullsDown()
    {
        var (character, _, vertical) = Standing();
        Assert.Throws<ArgumentException>(() => vertical.MaximumGlueForce = -1);
        Assert.Throws<ArgumentException>(() => vertical.SupportForceFactor = -1);
        Assert.Equal((Fix64)5000, vertical.MaximumGlueForce);
        Assert.Equal(Fix64.One, vertical.SupportForceFactor);

        // Support data comes first, because RefreshSolverActivity decides from it whether the
        // constraint runs.
        vertical.UpdateSupportData();
        vertical.RefreshSolverActivity();
        Assert.True(vertical.RunsInSolver);
        // Rising at 50 would need more pull than the glue may give, so the impulse stops at
        // exactly the maximum force times dt.
        character.Body.LinearVelocity = new Vector3(0, 50, 0);
        Step(vertical);
        Assert.Equal(vertical.MaximumGlueForce * dt, vertical.AccumulatedImpulse);

        // The body already moves down towards the floor. The glue may pull but not push, so its
        // impulse stays zero.
        character.Body.LinearVelocity = new Vector3(0, -3, 0);
        Step(vertical);
        Assert.Equal(Fix64.Zero, vertical.AccumulatedImpulse);

        character.Finder.ClearSupportData();
        // Losing the support switches the constraint off only once its activity is refreshed.
        vertical.RefreshSolverActivity();
        Assert.False(vertical.RunsInSolver);
    }
}
