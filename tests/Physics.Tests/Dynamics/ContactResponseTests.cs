/*
 * Checks how a convex contact constraint turns contact depth, approach speed and material values
 * into a penetration bias, friction coefficients and impulses. The ball tests get one hand-made
 * contact from BallOnWorld, set velocities and materials, and call Prepared, which refreshes
 * solver activity and updates the constraint; they then read the result or iterate by hand.
 * Whatever the bias or friction depends on has to be set before Prepared. Another test steps a
 * real Space to see when sleeping bodies or a collision rule stop the children from running. Many
 * comparisons are exact, so their expected values are worked out in Fix64 too.
 */
using Physics.Tests.CollisionTests;
using Physics.Tests.Events;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionTests;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>
/// The penetration, bounce and friction rows of the contact constraints, on a ball resting on the static world or
/// on a kinematic peg. They read the process-wide response settings, so they run apart.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class ContactResponseTests
{
    /// <summary>
    /// One sixtieth has no exact binary value, so One / dt need not be exactly 60; exact
    /// expectations repeat that division instead of writing 60.
    /// </summary>
    private static readonly Fix64 dt = Fix64.One / 60;

    /// <summary>A ball of radius 0.5 and mass 1 at the origin, its contact on the static world below it.</summary>
    private static (ConvexContactConstraint Constraint, Entity Ball, Contact Contact) BallOnWorld(Fix64 depth, Entity? other = null)
    {
        // The last argument is the mass and makes the ball dynamic; spheres built without it, such
        // as the peg, are kinematic.
        var ball = new SphereEntity(new Vector3(0, 0, 0), 0.5m, 1);
        var constraint = new ConvexContactConstraint(new TestPair());
        new Solver().Add(constraint);
        // A null second entity stands for the static world. The contact's normal points from the
        // ball towards its support, and a negative depth describes a gap instead of an overlap.
        constraint.Initialize(ball, other);
        var contact = new Contact { PenetrationDepth = depth, Normal = new Vector3(0, -1, 0), Position = new Vector3(0, -0.5m, 0) };
        constraint.AddContact(contact);
        return (constraint, ball, contact);
    }

    private static PenetrationConstraint Prepared(ConvexContactConstraint constraint)
    {
        // The refresh settles which children run, and Update then works out bias and friction from
        // the present velocities and materials. A test that changes those afterwards needs another
        // call to see the effect.
        constraint.RefreshSolverActivity();
        constraint.Update(dt);
        return constraint.PenetrationConstraints[0];
    }

    [Fact]
    public void ASpeculativeContactLetsTheBallCloseItsGapInOneStep()
    {
        var (constraint, ball, _) = BallOnWorld(-0.1m);
        PenetrationConstraint penetration = Prepared(constraint);
        // A gap of 0.1 closed within 1/60 s means a speed of about 6, so the bias is about -6: the
        // ball may approach that fast before it is pushed.
        Assert.Equal((Fix64)(-0.1m) * (Fix64.One / dt), penetration.Bias);
        Assert.InRange((decimal)penetration.Bias, -6.0001m, -5.9999m);

        foreach ((decimal speed, bool pushes) in new[] { (5m, false), (5.99m, false), (6.01m, true), (8m, true) })
        {
            ball.LinearVelocity = new Vector3(0, -(Fix64)speed, 0);
            // A push changes both the impulse and the ball's velocity, so each speed starts with
            // both set afresh. The bias stays as prepared: 5 and 5.99 are below 6 and need no
            // impulse, 6.01 and 8 are above it and do.
            penetration.AccumulatedImpulse = 0;
            penetration.IterateOnce();
            Assert.Equal(pushes, penetration.AccumulatedImpulse > Fix64.Zero);
        }
    }

    /// <summary>
    /// Depths 0.005 and 0.01 lie within the penetration allowance and give no bias, while depth 1
    /// is held at the cap of 2. Attribute arguments cannot be decimals, so the test runner converts
    /// these numbers to the parameter type.
    /// </summary>
    [Theory]
    [InlineData(0.005, 0)]
    [InlineData(0.01, 0)]
    [InlineData(1, 2)]
    public void TheRecoveryBiasCorrectsTheExcessDepthUpToTheCap(decimal depth, decimal bias)
    {
        PenetrationConstraint penetration = Prepared(BallOnWorld((Fix64)depth).Constraint);
        Assert.Equal((Fix64)bias, penetration.Bias);
    }

    [Fact]
    public void TheRecoveryBiasBelowTheCapIsTheStiffnessShareOfTheExcess()
    {
        PenetrationConstraint penetration = Prepared(BallOnWorld(0.05m).Constraint);
        // Multiplication in fixed point rounds at each step, so the order of the factors matters
        // for an exact match.
        Fix64 expected = ((Fix64)0.05m - ContactDetectionSettings.PenetrationAllowance) * ContactResponseSettings.RecoveryStiffness * (Fix64.One / dt);
        Assert.Equal(expected, penetration.Bias);
    }

    /// <summary>
    /// With bounciness 0.5, approach 3 is well above the threshold of 1 and returns the full 1.5,
    /// and 0.2 returns nothing. Approach 0.65 lies on the ramp: a full bounce would be 0.325, but
    /// only about half of it is expected. A threshold of 0 removes the ramp, so even 0.001 returns
    /// about 0.0005.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1.5, 1.5)]
    [InlineData(1, 0.2, 0, 0)]
    [InlineData(1, 0.65, 0.15, 0.175)]
    [InlineData(0, 0.2, 0.0999, 0.1)]
    [InlineData(0, 0.001, 0.00049, 0.0005)]
    public void BouncinessRampsInWithTheApproachSpeed(decimal threshold, decimal approach, decimal low, decimal high)
    {
        // The threshold is shared by the whole process, so it is put back in the finally block
        // even when an assertion fails; otherwise later tests would run with this one's value.
        Fix64 saved = ContactResponseSettings.BounceVelocityThreshold;
        try
        {
            ContactResponseSettings.BounceVelocityThreshold = (Fix64)threshold;
            // Depth 0.005 gives no recovery bias, so what is measured below comes from the bounce
            // alone.
            var (constraint, ball, _) = BallOnWorld(0.005m);
            constraint.Interaction.Bounciness = 0.5m;
            ball.LinearVelocity = new Vector3(0, -(Fix64)approach, 0);
            PenetrationConstraint penetration = Prepared(constraint);
            Assert.InRange((decimal)penetration.Bias, low, high);
        }
        finally
        {
            ContactResponseSettings.BounceVelocityThreshold = saved;
        }
    }

    [Fact]
    public void AFullBounceTakesTheLargerOfBounceAndRecovery()
    {
        var (constraint, ball, _) = BallOnWorld(1);
        constraint.Interaction.Bounciness = 0.5m;
        ball.LinearVelocity = new Vector3(0, -3, 0);
        // The bounce asks for 0.5 * 3 = 1.5 and the recovery for its cap of 2. The larger one
        // wins; adding them would give 3.5.
        Assert.Equal((Fix64)2, Prepared(constraint).Bias);
    }

    [Fact]
    public void ABallOnAPegMovesOnlyItself()
    {
        var peg = new SphereEntity(new Vector3(0, -0.6m, 0), 0.15m);
        var (constraint, ball, _) = BallOnWorld(0.02m, peg);
        var (alone, _, _) = BallOnWorld(0.02m);
        ball.LinearVelocity = new Vector3(0, -2, 0);
        PenetrationConstraint penetration = Prepared(constraint);
        // A kinematic peg adds no give of its own, so the effective mass must equal that of the
        // same contact on the static world.
        Assert.Equal(Prepared(alone).VelocityToImpulse, penetration.VelocityToImpulse);
        Assert.True(penetration.EntityADynamic && !penetration.EntityBDynamic);

        penetration.AccumulatedImpulse = 0.5m;
        constraint.LockedUpdate();
        constraint.IterateOnce();
        Assert.True(ball.LinearVelocity.Y > -2);
        // The peg must take no share of the impulse, although it is a real entity with velocities
        // that could be written.
        Assert.Equal(default(Vector3), peg.LinearVelocity);
        Assert.Equal(default(Vector3), peg.AngularVelocity);
    }

    [Fact]
    public void SlidingAtExactlyTheSpeedLimitUsesStaticFriction()
    {
        var (constraint, ball, _) = BallOnWorld(0.02m);
        constraint.Interaction.KineticFriction = 0.5m;
        constraint.Interaction.StaticFriction = 0.9m;
        // The ball moves exactly at the limit, which still counts as static; the second half adds
        // a tiny raw amount, which is enough to switch to the kinetic coefficient at the next
        // update.
        ball.LinearVelocity = new Vector3(ContactResponseSettings.StaticFrictionSpeedLimit, 0, 0);
        Prepared(constraint);
        Assert.Equal((Fix64)0.9m, constraint.SlidingFriction.FrictionCoefficient);
        Assert.InRange((decimal)constraint.SlidingFriction.FrictionDirection.X, 0.99999m, 1.00001m);

        ball.LinearVelocity = new Vector3(ContactResponseSettings.StaticFrictionSpeedLimit + Fix64.FromRaw(1 << 20), 0, 0);
        Prepared(constraint);
        Assert.Equal((Fix64)0.5m, constraint.SlidingFriction.FrictionCoefficient);
    }

    [Fact]
    public void TheSlidingImpulseIsClampedToADisc()
    {
        var (constraint, _, _) = BallOnWorld(0.02m);
        constraint.Interaction.StaticFriction = 1;
        Prepared(constraint);
        // Friction may reach coefficient times normal impulse, here 1 * 2.5. The stored (3, 4) has
        // length 5, so it is scaled by one half to (1.5, 2). Clamping each axis separately would
        // give (2.5, 2.5) instead. The ball is at rest, so the iteration has no sliding to add.
        constraint.PenetrationConstraints[0].AccumulatedImpulse = 2.5m;
        constraint.SlidingFriction.AccumulatedImpulse = new Vector2(3, 4);
        constraint.SlidingFriction.IterateOnce();
        Assert.Equal(new Vector2(1.5m, 2), constraint.SlidingFriction.AccumulatedImpulse);
    }

    [Fact]
    public void TheCentreOfThreeContactsUsesTheRawThird()
    {
        var (constraint, _, _) = BallOnWorld(0.02m);
        Vector3[] points = [new(0, -0.5m, 0), new(1, -0.5m, 0.25m), new(0.5m, -0.5m, 2)];
        constraint.PenetrationConstraints[0].Contact!.Position = points[0];
        constraint.AddContact(new Contact { PenetrationDepth = 0.02m, Normal = new Vector3(0, -1, 0), Position = points[1] });
        constraint.AddContact(new Contact { PenetrationDepth = 0.02m, Normal = new Vector3(0, -1, 0), Position = points[2] });
        Prepared(constraint);
        Vector3 sum = points[0] + points[1] + points[2];
        // This raw value is slightly below one third. Dividing the sum by 3 could differ in the
        // last bits, so the expectation multiplies as well.
        Fix64 third = Fix64.FromRaw(0x55555555);
        Assert.Equal(new Vector3(sum.X * third, sum.Y * third, sum.Z * third), constraint.SlidingFriction.ManifoldCenter);
    }

    [Fact]
    public void TheFrictionsStartAndEndWithTheContactsAndRestartFromZero()
    {
        var (constraint, ball, contact) = BallOnWorld(0.02m);
        Assert.True(constraint.SlidingFriction.IsActive && constraint.SpinFriction.IsActive);
        ball.LinearVelocity = new Vector3(1, -1, 0);
        ball.AngularVelocity = new Vector3(0, 3, 0);
        constraint.Interaction.KineticFriction = 1;
        Prepared(constraint);
        for (int i = 0; i < 3; i++)
            constraint.IterateOnce();
        Assert.NotEqual(default, constraint.SlidingFriction.AccumulatedImpulse);
        // Written by hand so that the reset to zero below is visible whatever the iterations left
        // here.
        constraint.SpinFriction.AccumulatedImpulse = 2;

        // Removing the last contact switches both frictions off and clears their impulses. Adding
        // the same contact object again must not bring back its earlier impulse or friction
        // direction.
        constraint.RemoveContact(contact);
        Assert.False(constraint.SlidingFriction.IsActive || constraint.SpinFriction.IsActive);
        Assert.Equal(default, constraint.SlidingFriction.AccumulatedImpulse);
        Assert.Equal(Fix64.Zero, constraint.SpinFriction.AccumulatedImpulse);
        constraint.AddContact(contact);
        Assert.Equal(Fix64.Zero, constraint.PenetrationConstraints[0].AccumulatedImpulse);
        Assert.Equal(default, constraint.SlidingFriction.FrictionDirection);
    }

    [Fact]
    public void ImpulsesCarryOverFromStepToStep()
    {
        var (constraint, ball, _) = BallOnWorld(0.05m);
        ball.LinearVelocity = new Vector3(0.5m, -1, 0);
        constraint.Interaction.KineticFriction = 1;
        Prepared(constraint);
        constraint.LockedUpdate();
        constraint.IterateOnce();
        Fix64 normal = constraint.PenetrationConstraints[0].AccumulatedImpulse;
        Vector2 sliding = constraint.SlidingFriction.AccumulatedImpulse;
        // Guards the comparison below: with a zero impulse, a step that cleared everything would
        // pass unnoticed.
        Assert.True(normal > Fix64.Zero);
        // Stands for the start of the next step. Neither the refresh nor the update may clear the
        // impulses, as the solver continues from them.
        Prepared(constraint);
        Assert.Equal(normal, constraint.PenetrationConstraints[0].AccumulatedImpulse);
        Assert.Equal(sliding, constraint.SlidingFriction.AccumulatedImpulse);
    }

    [Fact]
    public void KinematicOrSleepingBodiesAndSolverlessRulesRunNoChild()
    {
        var kinematic = new ConvexContactConstraint(new TestPair());
        // Both spheres have no mass, so no impulse could move either of them and the constraint
        // stays out even though it has a contact.
        kinematic.Initialize(new SphereEntity(0.5m), new SphereEntity(0.5m));
        kinematic.AddContact(new Contact());
        kinematic.RefreshSolverActivity();
        Assert.False(kinematic.RunsInSolver);
        Assert.All(kinematic.SolverUpdateables, child => Assert.False(child.RunsInSolver));

        Space space = FreeFlightScene.CreateSpace();
        var a = new SphereEntity(new Vector3(0, 0, 0), 0.5m, 1);
        // The centres are 0.9 apart and the radii add up to 1, so one step is enough to create a
        // touching pair.
        var b = new SphereEntity(new Vector3(0.9m, 0, 0), 0.5m, 1);
        space.Add(a);
        space.Add(b);
        space.Update();
        var pair = (Qor_EnginePhysics.NarrowPhaseSystems.Pairs.StandardPairHandler)Assert.Single(a.CollisionInformation!.Pairs);
        pair.Constraint.RefreshSolverActivity();
        Assert.True(pair.Constraint.RunsInSolver);
        // The running children are one penetration row per contact plus the sliding and spin
        // frictions. With one contact that is 3, and integer division by 2 gives 1.
        Assert.Equal(pair.Constraint.PenetrationConstraints.Count, pair.Constraint.SolverUpdateables.Count(child => child.RunsInSolver) / 2);

        a.IslandMember.GetSimulationIsland()!.IsActive = false;
        b.IslandMember.GetSimulationIsland()!.IsActive = false;
        pair.Constraint.RefreshSolverActivity();
        Assert.False(pair.Constraint.RunsInSolver);

        a.IslandMember.GetSimulationIsland()!.IsActive = true;
        // The island is awake again, which leaves the rule as the reason for staying out. Contacts
        // are still kept under this rule; only the solving stops.
        pair.CollisionRule = CollisionRule.NoSolver;
        pair.Constraint.RefreshSolverActivity();
        Assert.False(pair.Constraint.RunsInSolver);
        Assert.NotEqual(0, pair.ContactCount);
    }

    [Fact]
    public void AContactConstraintReportsMoreThanItsMinimumSoOnlyItsChildrenDropOut()
    {
        // The gap of 0.5 is far too wide for a ball at rest to close in one step, so the children
        // have no impulse to apply.
        var (constraint, _, _) = BallOnWorld(-0.5m);
        Prepared(constraint);
        // The returned value lies above the minimum, so the constraint as a whole does not look
        // finished. It stops only once its children have dropped out one by one, which the 12
        // further iterations allow for.
        Assert.Equal(constraint.SolverSettings.MinimumImpulse + Fix64.One, constraint.IterateOnce());
        for (int i = 0; i < 12; i++)
            constraint.IterateOnce();
        Assert.False(constraint.RunsInSolver);
        Assert.All(constraint.SolverUpdateables, child => Assert.False(child.RunsInSolver));
    }

    [Fact]
    public void AConvexConstraintRunsItsChildrenInTheOrderOfItsContactList()
    {
        // Contacts added and removed so that the list order differs from the order in which the children were made.
        static (ConvexContactConstraint, Entity) Scene()
        {
            var (constraint, ball, _) = BallOnWorld(0.03m);
            var second = new Contact { PenetrationDepth = 0.02m, Normal = new Vector3(0, -1, 0), Position = new Vector3(0.3m, -0.4m, 0) };
            constraint.AddContact(second);
            constraint.RemoveContact(second);
            constraint.AddContact(new Contact { PenetrationDepth = 0.04m, Normal = new Vector3(0, -1, 0), Position = new Vector3(-0.2m, -0.45m, 0.1m) });
            constraint.Interaction = new Qor_EnginePhysics.Materials.InteractionProperties { KineticFriction = 0.7m, StaticFriction = 1, Bounciness = 0.3m };
            ball.LinearVelocity = new Vector3(1, -3, 0.5m);
            ball.AngularVelocity = new Vector3(0.5m, 2, -1);
            return (constraint, ball);
        }

        // Solving changes the ball's velocity, so each way of running gets its own identical
        // scene.
        var (whole, ballA) = Scene();
        whole.RefreshSolverActivity();
        whole.Update(dt);
        whole.LockedUpdate();
        for (int i = 0; i < 4; i++)
            whole.IterateOnce();

        var (parts, ballB) = Scene();
        parts.RefreshSolverActivity();
        var ordered = new List<SolverUpdateable>(parts.PenetrationConstraints) { parts.SlidingFriction, parts.SpinFriction };
        // Guards the test itself: if both orders were equal, the result could not tell which of
        // them the constraint follows.
        Assert.NotEqual(ordered, parts.SolverUpdateables.Where(child => child.IsActive));
        foreach (SolverUpdateable child in ordered)
            child.Update(dt);
        foreach (SolverUpdateable child in ordered)
            child.LockedUpdate();
        for (int i = 0; i < 4; i++)
        {
            foreach (SolverUpdateable child in ordered)
                child.IterateOnce();
        }
        // Each row sees the velocity left by the row before it, so a different order would show up
        // in an exact comparison.
        Assert.Equal(ballB.LinearVelocity, ballA.LinearVelocity);
        Assert.Equal(ballB.AngularVelocity, ballA.AngularVelocity);
    }
}
