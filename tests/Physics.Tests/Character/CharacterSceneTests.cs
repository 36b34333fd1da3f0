using Physics.Tests.BroadPhaseSystems;
using Physics.Tests.CollisionTests;
using Physics.Tests.Optional;
using Qor_EnginePhysics;
using Qor_EnginePhysics.Character;
using Qor_EngineUtilities;

namespace Physics.Tests.Character;

/// <summary>
/// Characters in whole scenes: stepping onto ledges, the sphere character, parallel updates of touching characters,
/// and the committed trace of a walk. They step spaces with the process-wide settings, so they run apart.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class CharacterSceneTests
{
    private static Fix64 Dt => Fix64.FromRaw(68719476);

    /// <summary>A character walking forward (toward −z) at a ledge of <paramref name="rise"/> whose face is at z = −2.</summary>
    private static (Space Space, CylinderCharacterController Character) AtLedge(Fix64 rise, Fix64? maximumStepHeight = null)
    {
        Space space = CharacterQueryTests.CreateSpace();
        CharacterQueryTests.Floor(space);
        space.Add(new BoxEntity(new Vector3(0, rise - 0.5m, -7), 20, 1, 10));
        var character = new CylinderCharacterController(new Vector3(0, 0.86m, 0));
        if (maximumStepHeight is Fix64 height)
            character.StepManager.MaximumStepHeight = height;
        space.Add(character);
        for (int i = 0; i < 20; i++)
            space.Update();
        character.HorizontalMotionConstraint.MovementDirection = new Vector2(0, 1);
        return (space, character);
    }

    private static Fix64 WalkAndTopHeight(Space space, CylinderCharacterController character, int steps)
    {
        for (int i = 0; i < steps; i++)
            space.Update();
        return character.Body.Position.Y;
    }

    [Fact]
    public void AStepOfHalfAUnitIsSteppedOntoAndTheSearchQueriesAtMostSixTimes()
    {
        var (space, character) = AtLedge(0.5m);
        int mostQueries = 0;
        for (int i = 0; i < 90; i++)
        {
            space.Update();
            mostQueries = System.Math.Max(mostQueries, character.StepManager.LastQueryCount);
        }
        Assert.True(character.Body.Position.Z < -3, $"z {character.Body.Position.Z}");
        Assert.InRange((decimal)character.Body.Position.Y, 1.3m, 1.4m);
        Assert.InRange(mostQueries, 1, 6);
    }

    [Fact]
    public void AnUpStepWhoseEstimatedCandidateFindsNoSupportTriesHalfwayFromThatCandidate()
    {
        // Walking into a ledge of 0.3, the first candidate lies on the plane of the step top and finds no support
        // yet: the next one lies halfway between it and the search's far bound, whatever the hint moved the near bound
        // to. Here the hint is 0 (a test that finds no support contact at all gives none, and the categorizer keeps no
        // contact of negative depth), so halving from the raised near bound would give the same candidate.
        var (space, character) = AtLedge(0.3m);
        CharacterStepManager steps = character.StepManager;
        bool reached = false;
        for (int i = 0; i < 90 && !reached; i++)
        {
            space.Update();
            if (steps.LastTestCount < 2 || steps.LastSearchWentDown || !steps.LastSearchStartedFromEstimate
                || steps.LastStates[0] != CandidatePositionState.NoHit)
                continue;
            reached = true;
            Assert.Equal((steps.LastOffsets[0] + steps.LastStartingUpperBound) / 2, steps.LastOffsets[1]);
            Assert.Equal(Fix64.Zero, steps.LastHints[0]);
        }
        Assert.True(reached, "no up-step began with a candidate that found no support");
        for (int i = 0; i < 60; i++)
            space.Update();
        Assert.InRange((decimal)character.Body.Position.Y, 1.1m, 1.2m);
    }

    [Fact]
    public void ADownStepWhoseEstimatedCandidateFindsNoSupportTriesHalfwayFromThatCandidate()
    {
        // Walking off a ledge (top y = 0, edge at z = −2) toward a lower floor (top y = −0.25 from z = −3 on), over
        // a ramp that climbs from the foot of the ledge to the lower floor's edge. The support ray from the centre
        // hits the ramp, so the first candidate puts the body's leading edge on the ramp's plane; out there the plane
        // runs above the lower floor, and the candidate touches nothing. The next one lies halfway between it and the
        // search's far bound. As in the up-step search the hint is 0 (no traction contact, and the categorizer keeps
        // no contact of negative depth), so halving from the raised lower bound would give the same candidate.
        Space space = CharacterQueryTests.CreateSpace();
        space.Add(new BoxEntity(new Vector3(0, -0.5m, 3), 20, 1, 10));
        space.Add(new BoxEntity(new Vector3(0, -0.75m, -8), 20, 1, 10));
        Fix64 angle = 0.3m;
        Fix64 cos = Fix64.Cos(angle), sin = Fix64.Sin(angle);
        var rampTop = new Vector3(0, -0.25m - (sin / cos / 2), -2.5m);
        var rampNormal = new Vector3(0, cos, sin);
        space.Add(new BoxEntity(rampTop - (rampNormal * 0.1m), 20, 0.2m, 1 / cos) { Orientation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), angle) });
        var character = new CylinderCharacterController(new Vector3(0, 0.86m, 0));
        space.Add(character);
        for (int i = 0; i < 20; i++)
            space.Update();
        character.HorizontalMotionConstraint.MovementDirection = new Vector2(0, 1);

        CharacterStepManager steps = character.StepManager;
        bool reached = false;
        for (int i = 0; i < 60 && !reached; i++)
        {
            space.Update();
            if (steps.LastTestCount < 2 || !steps.LastSearchWentDown || !steps.LastSearchStartedFromEstimate
                || steps.LastStates[0] != CandidatePositionState.NoHit)
                continue;
            reached = true;
            Assert.True(steps.LastOffsets[0] < steps.LastStartingUpperBound);
            Assert.Equal((steps.LastOffsets[0] + steps.LastStartingUpperBound) / 2, steps.LastOffsets[1]);
            Assert.Equal(Fix64.Zero, steps.LastHints[0]);
            Assert.Equal(CandidatePositionState.Accepted, steps.LastStates[steps.LastTestCount - 1]);
        }
        Assert.True(reached, "no down-step began with a candidate that found no support");
        for (int i = 0; i < 30; i++)
            space.Update();
        Assert.True(character.Body.Position.Z < -4, $"z {character.Body.Position.Z}");
        Assert.InRange((decimal)character.Body.Position.Y, 0.55m, 0.62m);
        Assert.True(character.SupportFinder.HasTraction);
    }

    [Theory]
    [InlineData(0.005, 1)]
    [InlineData(1.2, 1)]
    [InlineData(0.5, 0)]
    public void TooLowTooHighOrDisabledStepsAreNotTaken(decimal rise, decimal maximumStepHeight)
    {
        var (space, character) = AtLedge((Fix64)rise, (Fix64)maximumStepHeight);
        Fix64 y = WalkAndTopHeight(space, character, 90);
        if (rise < 0.011m)
            Assert.InRange((decimal)y, 0.8m, 0.9m + rise);
        else
            Assert.InRange((decimal)y, 0.8m, 0.9m);
    }

    [Fact]
    public void TheSphereCharacterTakesItsDefaultsAndUsesEveryGivenValue()
    {
        var sphere = new SphereCharacterController();
        Assert.Equal(((Fix64)0.85m, (Fix64)10, (Fix64)8), (sphere.Body.Radius, sphere.Body.Mass, sphere.Speed));
        Assert.Equal(((Fix64)1000, (Fix64)6, (Fix64)50, (Fix64)1, (Fix64)250), (sphere.TractionForce, sphere.SlidingSpeed, sphere.SlidingForce, sphere.AirSpeed, sphere.AirForce));
        Assert.Equal(((Fix64)4.5m, (Fix64)3, (Fix64)5000), (sphere.JumpSpeed, sphere.SlidingJumpSpeed, sphere.VerticalMotionConstraint.MaximumGlueForce));
        Assert.Equal((Fix64)0.85m * (Fix64)0.1764705882352941176470588235m, sphere.HorizontalMotionConstraint.PositionAnchorDistanceThreshold);
        var still = new SphereCharacterController(speed: 0, airForce: 0);
        Assert.Equal((Fix64.Zero, Fix64.Zero), (still.Speed, still.AirForce));
        Assert.Throws<ArgumentException>(() => new SphereCharacterController(slidingSpeed: -1));

        sphere.Down = new Vector3(0, 0, 0.0001m);
        Assert.Equal(new Vector3(0, -1, 0), sphere.Down);
        sphere.Down = new Vector3(0, -3, 0);
        Assert.Equal(Vector3.Normalize(new Vector3(0, -3, 0)), sphere.Down);
        sphere.ViewDirection = new Vector3(0, 0, -5);
        Assert.Equal(new Vector3(0, 0, -5), sphere.ViewDirection);
    }

    [Fact]
    public void ASphereOnASteepSlopeSlidesAtTheSlidingSpeedAndItsBoxReachesDown()
    {
        Space space = CharacterQueryTests.CreateSpace();
        var slope = new BoxEntity(new Vector3(0, 0, 0), 20, 1, 20) { Orientation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), 1) };
        space.Add(slope);
        var sphere = new SphereCharacterController(new Vector3(0, 0.5m * Fix64.Cos(1) + 0.86m, -0.5m * Fix64.Sin(1)), speed: 2);
        sphere.HorizontalMotionConstraint.MovementDirection = new Vector2(0, 1);
        space.Add(sphere);
        bool slid = false;
        for (int i = 0; i < 30 && !slid; i++)
        {
            space.Update();
            slid = sphere.HorizontalMotionConstraint.MovementMode == MovementMode.Sliding;
        }
        Assert.True(slid);
        Assert.Equal(sphere.SlidingSpeed, sphere.HorizontalMotionConstraint.TargetSpeed);

        var free = new SphereCharacterController(new Vector3(50, 50, 50));
        space.Add(free);
        space.Update();
        BoundingBox box = free.Body.CollisionInformation!.BoundingBox;
        Assert.InRange((decimal)(free.Body.Position.Y - box.Min.Y), 1.84m, 2m);
        Assert.InRange((decimal)(box.Max.Y - free.Body.Position.Y), 0.85m, 1m);
    }

    [Fact]
    public async Task TouchingCharactersUpdateInParallelWithoutDeadlockAndReleaseTheirLocks()
    {
        Space space = CharacterQueryTests.CreateSpace();
        CharacterQueryTests.Floor(space, size: 40);
        var characters = new List<CylinderCharacterController>();
        for (int group = 0; group < 2; group++)
        {
            for (int i = 0; i < 4; i++)
            {
                var character = new CylinderCharacterController(new Vector3((group * 10) + (i * 1.19m), 0.86m, 0));
                space.Add(character);
                characters.Add(character);
            }
        }
        for (int i = 0; i < 5; i++)
            space.Update();
        Assert.All(characters, c => Assert.Contains(c.Body.CollisionInformation!.Pairs, p => p.CollidableA.Tag is ICharacterTag && p.CollidableB.Tag is ICharacterTag));

        var looper = new PoolLooper(4);
        Task run = Task.Run(() =>
        {
            for (int step = 0; step < 20; step++)
                looper.ForLoop(0, characters.Count, i => characters[i].Update(Dt));
        });
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(1))));
        await run;
        foreach (CylinderCharacterController character in characters)
        {
            object tag = character.Body.CollisionInformation!.Tag!;
            Assert.True(Monitor.TryEnter(tag));
            Monitor.Exit(tag);
        }
    }

    /// <summary>A walk over a step, up a ramp, under a beam (crouching) and a jump, traced raw every step.</summary>
    internal static string WalkTrace()
    {
        Space space = CharacterQueryTests.CreateSpace();
        CharacterQueryTests.Floor(space, size: 60);
        space.Add(new BoxEntity(new Vector3(0, -0.2m, -6), 8, 1, 4));
        space.Add(new BoxEntity(new Vector3(0, -0.1m, -11), 8, 1, 6) { Orientation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), 0.2m) });
        space.Add(new BoxEntity(new Vector3(0, 2.4m, -16), 8, 0.4m, 1));
        var character = new CylinderCharacterController(new Vector3(0, 0.86m, 0));
        space.Add(character);
        var writer = new RawStateWriter();
        for (int step = 0; step < 300; step++)
        {
            if (step == 20)
                character.HorizontalMotionConstraint.MovementDirection = new Vector2(0, 1);
            if (step == 150)
                character.StanceManager.DesiredStance = Stance.Crouching;
            if (step == 230)
                character.StanceManager.DesiredStance = Stance.Standing;
            if (step == 260)
                character.Jump();
            space.Update();
            writer.Step(step).Body("character", character.Body).Value("support", character.SupportFinder.HasSupport)
                .Value("traction", character.SupportFinder.HasTraction).Value("height", character.Body.Height);
        }
        return writer.ToString();
    }

    [Fact]
    public void TheWalkGivesTheCommittedTraceInEveryRun()
    {
        string first = WalkTrace();
        GoldenFiles.AssertMatches("character-walk", first);
        Assert.Equal(first, WalkTrace());
        Assert.Contains("height " + RawStateWriter.Raw(new Qor_EnginePhysics.CollisionShapes.ConvexShapes.CylinderShape(1.19m, 0.6m).Height), first);
    }
}
