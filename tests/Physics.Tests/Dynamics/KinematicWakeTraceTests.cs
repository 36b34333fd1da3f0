/*
 * Compares the hash of a 200-step ball drop with a stored one for each way of disturbing a resting
 * peg. Trace builds the board and picks one target peg, then calls Wake before steps 40 and 120
 * and PutBack before step 80. After each step it adds the pose, velocities and sleep state of
 * every body to the hash. Most of the ways act directly from Wake; the mid-step one only sets a
 * flag there, which a ball's event handler picks up during the update.
 */
using System.Security.Cryptography;
using Physics.Tests.CollisionTests;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>
/// Kinematic pegs that rest from their first steps are woken from outside in every way a caller has, put back to
/// rest and woken again, while balls fall through them; one also has its shape or box moved from outside while it
/// sleeps. The trace of every body, with the pegs' activity and sleep bookkeeping, must give the stored hash of
/// each way. The stages and the broad phase leave resting kinematic bodies out of their walks, and a change that
/// one of them missed would show here. It reads the process-wide settings, so it runs apart.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class KinematicWakeTraceTests
{
    /// <summary>
    /// The order FirstWake, BackToRest, SecondWake must hold, as the two methods build on each
    /// other: a peg removed at 40 is added at 80 and can be removed again at 120.
    /// </summary>
    private const int Steps = 200;
    private const int FirstWake = 40;
    private const int BackToRest = 80;
    private const int SecondWake = 120;

    public enum Way
    {
        /// <summary>
        /// Neither Wake nor PutBack acts on this one, so it gives the run without a disturbance.
        /// </summary>
        None,
        LinearVelocity,
        AngularVelocity,
        Position,
        Orientation,
        MotionState,
        Activate,
        AlwaysActive,
        PersonalGravity,
        BecomeDynamic,
        CollisionRules,
        ImpulseWithoutWake,
        /// <summary>
        /// The peg gets an inverse inertia at step 10 while still kinematic, and later the same
        /// push as LinearVelocity.
        /// </summary>
        TurningKinematic,
        RemoveAndAdd,
        WokenByEarlierBodyMidStep,
        ShapePlacedFromOutside,
        BoxSetFromOutside,
    }

    /// <summary>
    /// Equal hashes mean equal recorded states at every step. TurningKinematic matches
    /// LinearVelocity, so the inverse inertia leaves no mark. PersonalGravity and CollisionRules
    /// match Activate, so they do no more than wake the peg. ImpulseWithoutWake, RemoveAndAdd and
    /// BoxSetFromOutside share a hash that differs from that of None.
    /// </summary>
    [Theory]
    [InlineData(Way.None, "4E22D164BCE9F8FC6BC73683FD1671397790D53D257C109BCB98830386BFF153")]
    [InlineData(Way.LinearVelocity, "B2EE612EA7A10567DCA4B4CD9B4FF942CE692CBD7A2BE67148795D2556F9906A")]
    [InlineData(Way.AngularVelocity, "1C03D9467E5F7411AA64C527EE4F3720AFD2CB9C1126D4B491FB67D64AACEB6D")]
    [InlineData(Way.Position, "DB866BDB810693E7AE973E1BF6E3DB5ADC709F321EE7BACB4D33155822207D5B")]
    [InlineData(Way.Orientation, "38C399F65D42F53389A607AF90D3F908A6A3BF19E62C2E010BDF95CF346684E1")]
    [InlineData(Way.MotionState, "6456CDBB79E8B798A2A2619527BD6EBF29782FA59606E171D9F41DE824E0E63F")]
    [InlineData(Way.Activate, "0CE63069CF29F3506BFB0EAF686AF8B5218DBB6B8D6A580EB4FE524C035EE020")]
    [InlineData(Way.AlwaysActive, "66DABFA8BEBDA3F3BB74B908968400895BE5F24FC867566F8C984D56E6D98612")]
    [InlineData(Way.PersonalGravity, "0CE63069CF29F3506BFB0EAF686AF8B5218DBB6B8D6A580EB4FE524C035EE020")]
    [InlineData(Way.BecomeDynamic, "B1F02A88182E9E1B87CCC9B6AE16CA6FB1C49A4E058A6CEAD854DE857F34FBAA")]
    [InlineData(Way.CollisionRules, "0CE63069CF29F3506BFB0EAF686AF8B5218DBB6B8D6A580EB4FE524C035EE020")]
    [InlineData(Way.ImpulseWithoutWake, "B4479881F26D0FF47317744191A36ADF992C1A115EBA606BC83B30B46DCBD345")]
    [InlineData(Way.TurningKinematic, "B2EE612EA7A10567DCA4B4CD9B4FF942CE692CBD7A2BE67148795D2556F9906A")]
    [InlineData(Way.RemoveAndAdd, "B4479881F26D0FF47317744191A36ADF992C1A115EBA606BC83B30B46DCBD345")]
    [InlineData(Way.WokenByEarlierBodyMidStep, "E4650DC379E3568AEC34C87785C56F60E553EF5E5F904477761461E796D9B450")]
    [InlineData(Way.ShapePlacedFromOutside, "95458BCB70782D6D65FB38543590BDDA97DE13B5EBEFBE2BD7A683FFB8D157C6")]
    [InlineData(Way.BoxSetFromOutside, "B4479881F26D0FF47317744191A36ADF992C1A115EBA606BC83B30B46DCBD345")]
    public void EachWayOfWakingARestingKinematicBodyGivesTheStoredTrace(Way way, string storedHash)
    {
        using IDisposable settings = BallDropBoard.WorldSettings();
        // The trace runs to its end before settings is disposed on leaving the method.
        Assert.Equal(storedHash, Trace(way));
    }

    private static string Trace(Way way)
    {
        Space space = BallDropBoard.CreateSpace();
        // The order of this list is the order of hashing: lower pegs, balls, upper pegs, floor.
        // Changing it changes every stored hash.
        var bodies = new List<Entity>();
        var pegs = new List<Entity>();
        // Pegs before and after the balls in every stage's list: a wake during a stage's walk reaches bodies the
        // walk has yet to visit.
        AddPegs(space, bodies, pegs, 0);
        var random = new SplitMix64(0x5EED_4B1E_0000_0001UL);
        var balls = new List<Entity>();
        for (int i = 0; i < 12; i++)
        {
            // The balls start 0.5 apart from x = -2.75 to 2.75, each with a small random shift,
            // and at heights cycling through 9, 9.3 and 9.6, so that neighbours do not start
            // level.
            Fix64 x = -2.75m + (0.5m * i) + random.Signed(Fix64.FromRaw(1 << 20), 0.05m);
            var ball = new SphereEntity(new Vector3(x, 9 + (0.3m * (i % 3)), 0), 0.25m, 1);
            ball.Material!.SetBounciness(0.5m);
            space.Add(ball);
            bodies.Add(ball);
            balls.Add(ball);
        }
        AddPegs(space, bodies, pegs, 1);
        // Centred at -0.5 with height 1, the floor has its top at y = 0. It has no mass and is
        // therefore kinematic.
        var floor = new BoxEntity(new Vector3(0, -0.5m, 0), 12, 1, 2);
        space.Add(floor);
        bodies.Add(floor);

        // The early peg is the fourth of the lower row at (0.5, 3), added before the balls. The
        // late one is the fifth of the upper row at (2, 5), added after them.
        Entity early = pegs[3];
        Entity late = pegs[pegs.Count - 2];
        Entity target = way == Way.WokenByEarlierBodyMidStep ? late : early;
        // Shared with the handler below, which captures it, and with Wake, which gets it by
        // reference. The handler clears it before acting, so each request wakes the late peg once.
        bool wakeFromHandler = false;
        balls[0].PositionUpdated += _ =>
        {
            if (wakeFromHandler)
            {
                wakeFromHandler = false;
                late.LinearVelocity = new Vector3(0, 0.5m, 0);
            }
        };

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Allocated once outside the loop, since stackalloc memory is freed only when the method
        // returns.
        Span<byte> buffer = stackalloc byte[8];
        for (int step = 0; step < Steps; step++)
        {
            // Changes are made before the update, so the hash of the same step already includes
            // them. Step 10 coincides with none of the three named steps and is not hidden by the
            // earlier branches.
            if (step == FirstWake || step == SecondWake)
                Wake(space, target, way, balls, ref wakeFromHandler);
            else if (step == BackToRest)
                PutBack(space, target, way);
            else if (way == Way.TurningKinematic && step == 10)
                target.LocalInertiaTensorInverse = new Matrix3x3(2, 0, 0, 0, 2, 0, 0, 0, 2);
            space.Update();
            // Uses the test's own list and not the space's, so a removed peg is still hashed with
            // the state it holds.
            foreach (Entity body in bodies)
            {
                FreeFlightScene.AppendState(hash, body);
                SimulationIslandMember member = body.IslandMember;
                Append(hash, buffer, member.SlowTime.RawValue);
                Append(hash, buffer, member.PreviousSpeedSquared.RawValue);
                // Three flags in one number: an active body that is slowing but is no sleep
                // candidate gives 1 + 4 = 5.
                Append(hash, buffer, (body.IsActive ? 1 : 0) | (member.IsSleepCandidate ? 2 : 0) | (member.IsSlowing ? 4 : 0));
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// Row 0 runs from x = -2.5 to 2.5 at height 3, row 1 from -2 to 3 at height 5. Pegs 1 apart
    /// with radius 0.15 leave gaps of 0.7, wide enough for balls of diameter 0.5.
    /// </summary>
    private static void AddPegs(Space space, List<Entity> bodies, List<Entity> pegs, int row)
    {
        for (int i = 0; i < 6; i++)
        {
            var peg = new SphereEntity(new Vector3(-2.5m + i + (0.5m * row), 3 + (2 * row), 0), 0.15m);
            peg.Material!.SetBounciness(0.5m);
            space.Add(peg);
            bodies.Add(peg);
            pegs.Add(peg);
        }
    }

    /// <summary>
    /// Runs twice per trace, so each case has to work on a peg it has disturbed before.
    /// </summary>
    private static void Wake(Space space, Entity peg, Way way, List<Entity> balls, ref bool wakeFromHandler)
    {
        switch (way)
        {
            case Way.LinearVelocity:
            case Way.TurningKinematic:
                peg.LinearVelocity = new Vector3(0.25m, 0, 0);
                break;
            case Way.AngularVelocity:
                peg.AngularVelocity = new Vector3(0, 0, 3);
                break;
            case Way.Position:
                // This adds up: PutBack does not restore the pose, so the second call leaves the
                // peg 0.2 above its start.
                peg.Position += new Vector3(0, 0.1m, 0);
                break;
            case Way.Orientation:
                // An absolute value, so both calls name the same turn of 0.5 radians.
                peg.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), 0.5m);
                break;
            case Way.MotionState:
                peg.MotionState = new MotionState
                {
                    Position = peg.Position + new Vector3(0.1m, 0, 0),
                    Orientation = peg.Orientation,
                    LinearVelocity = new Vector3(0, -0.25m, 0),
                    AngularVelocity = new Vector3(1, 0, 0),
                };
                break;
            case Way.Activate:
                peg.IslandMember.Activate();
                break;
            case Way.AlwaysActive:
                peg.IslandMember.IsAlwaysActive = true;
                break;
            case Way.PersonalGravity:
                peg.PersonalGravity = new Vector3(0, -1, 0);
                break;
            case Way.BecomeDynamic:
                // The peg is free to fall until PutBack makes it kinematic again, and then stays
                // where it has got to.
                peg.BecomeDynamic(2);
                break;
            case Way.CollisionRules:
                peg.CollisionInformation!.CollisionRules.SetPersonal(CollisionRule.Normal);
                break;
            case Way.ImpulseWithoutWake:
                peg.ApplyImpulseAtPoint(peg.Position + new Vector3(0, 1, 0), new Vector3(3, 0, 0));
                peg.AddForce(new Vector3(0, 5, 0), 1);
                break;
            case Way.RemoveAndAdd:
                // The peg leaves at step 40, PutBack returns it at 80, and it leaves again at 120
                // for the rest of the run.
                if (peg.Space is null)
                    space.Add(peg);
                else
                    space.Remove(peg);
                break;
            case Way.WokenByEarlierBodyMidStep:
                // The peg itself is not touched here; the wake comes from inside the next update,
                // when the first ball's position event is raised.
                wakeFromHandler = true;
                break;
            // The offset of 0.35 is less than the two radii together, 0.25 + 0.15 = 0.4, so the
            // shapes overlap by 0.05.
            case Way.ShapePlacedFromOutside:
                // The shape alone goes into a ball's side, its body stays put and asleep.
                peg.CollisionInformation!.SetTransform(new RigidTransform(balls[5].Position + new Vector3(0.35m, 0, 0)));
                break;
            case Way.BoxSetFromOutside:
                // Only the bounding box moves, to a cube of side 2 around the ball; the shape's
                // transform is not set.
                Vector3 under = balls[5].Position;
                peg.CollisionInformation!.BoundingBox = new BoundingBox(under - new Vector3(1, 1, 1), under + new Vector3(1, 1, 1));
                break;
        }
    }

    /// <summary>
    /// Undoes the settings that would keep a peg from resting, then stops it. Position and
    /// orientation are not restored.
    /// </summary>
    private static void PutBack(Space space, Entity peg, Way way)
    {
        switch (way)
        {
            case Way.AlwaysActive:
                peg.IslandMember.IsAlwaysActive = false;
                break;
            case Way.PersonalGravity:
                peg.PersonalGravity = null;
                break;
            case Way.BecomeDynamic:
                peg.BecomeKinematic();
                break;
            case Way.CollisionRules:
                peg.CollisionInformation!.CollisionRules.SetPersonal(CollisionRule.Defer);
                break;
            case Way.RemoveAndAdd:
                space.Add(peg);
                // Returns early so that the peg just added is not also given new velocities.
                return;
        }
        if (peg.Space is not null && way != Way.None)
        {
            peg.LinearVelocity = default;
            peg.AngularVelocity = default;
        }
    }

    /// <summary>
    /// Hashes the whole span, so it must be exactly 8 bytes long; a longer one would carry stale
    /// bytes along. The fixed byte order keeps the hash the same on every platform.
    /// </summary>
    private static void Append(IncrementalHash hash, Span<byte> buffer, long value)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(buffer, value);
        hash.AppendData(buffer);
    }
}
