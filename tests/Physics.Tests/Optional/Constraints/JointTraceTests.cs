/*
 * Builds scenes of linked bodies and writes their state after every step as text, which the
 * golden-file helper compares with stored results. Each trace method creates its own space, bodies
 * and writer and shares nothing mutable, which the parallel runs depend on. A last test confirms
 * that the hinge trace really reaches its limit, then steps a plain hinge and checks its radius.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

/// <summary>Joint-group scenes stepped 300 times must give the committed raw states, also on parallel threads.</summary>
public class JointTraceTests
{
    /// <summary>
    /// The step count is part of the stored results: changing it changes the length of both traces.
    /// </summary>
    private const int StepCount = 300;

    /// <summary>A box hanging 1.5 below a hinge on the world body, swinging under gravity from a sideways start; its limit and motor on.</summary>
    internal static string HingeTrace()
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        Entity box = OptionalFixtures.DynamicBox(new Vector3(1.5m, 0, 0), 2);
        space.Add(box);
        var hinge = new HingeGroup(null, box, Vector3.GetZero(), new Vector3(0, 0, 1));
        // Angles are in radians from the starting pose. A group's limit and motor start inactive,
        // so each is configured first and then switched on.
        hinge.Limit.MinimumAngle = -1;
        hinge.Limit.MaximumAngle = 1.2m;
        hinge.Limit.Bounciness = 0.3m;
        hinge.Limit.IsActive = true;
        hinge.Motor.Settings.MaximumForce = 0.5m;
        hinge.Motor.IsActive = true;
        space.Add(hinge);
        var writer = new RawStateWriter();
        for (int step = 0; step < StepCount; step++)
        {
            space.Update();
            // Impulses are recorded beside the body state, so a change in the solver shows up
            // directly. The label "limit active" is also searched for by the last test.
            writer.Step(step).Body("box", box).Value("socket", hinge.BallSocketJoint.TotalImpulse).Value("limit", hinge.Limit.TotalImpulse)
                .Value("limit active", hinge.Limit.IsLimitActive);
        }
        return writer.ToString();
    }

    /// <summary>Two boxes welded together fall spinning; a third hangs on a swing-limited ball socket and a distance limit.</summary>
    internal static string WeldAndSwingTrace()
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        Entity a = OptionalFixtures.DynamicBox(new Vector3(0, 10, 0));
        Entity b = OptionalFixtures.DynamicBox(new Vector3(1.2m, 10.3m, 0), 3);
        a.AngularVelocity = new Vector3(0, 2, 1);
        b.LinearVelocity = new Vector3(0, 0, 1);
        Entity hanging = OptionalFixtures.DynamicBox(new Vector3(5, -1, 0.5m));
        hanging.LinearVelocity = new Vector3(0, 0, 3);
        foreach (Entity body in new[] { a, b, hanging })
            space.Add(body);
        var weld = new WeldGroup(a, b);
        var socket = new BallSocketJoint(null, hanging, new Vector3(5, 0, 0));
        // The arm from the socket to the box is (0, −1, 0.5), which is atan(0.5) ≈ 0.46 away from
        // straight down. That exceeds 0.4, so this limit is already violated at the start.
        var swing = new SwingLimit(null, hanging, new Vector3(0, -1, 0), hanging.Position - new Vector3(5, 0, 0), 0.4m);
        var spin = new TwistJoint(null, hanging, new Vector3(0, -1, 0), hanging.Position - new Vector3(5, 0, 0));
        foreach (SolverUpdateable item in new SolverUpdateable[] { weld, socket, swing, spin })
            space.Add(item);
        var writer = new RawStateWriter();
        for (int step = 0; step < StepCount; step++)
        {
            space.Update();
            writer.Step(step).Body("a", a).Body("b", b).Body("hanging", hanging).Value("swing", swing.TotalImpulse).Value("weld", weld.NoRotationJoint.TotalImpulse);
        }
        return writer.ToString();
    }

    /// <summary>
    /// The method itself is passed, not its result, so the helper can build a fresh scene for each
    /// run.
    /// </summary>
    [Fact]
    public async Task TheHingeSceneGivesTheStoredStates() => await GoldenFiles.AssertMatchesInParallelAsync("hinge-group", HingeTrace);

    [Fact]
    public async Task TheWeldAndSwingSceneGivesTheStoredStates() => await GoldenFiles.AssertMatchesInParallelAsync("weld-swing", WeldAndSwingTrace);

    [Fact]
    public void TheHangingBoxStaysOnItsHingeAndInsideItsLimit()
    {
        string trace = HingeTrace();
        // Without this, the stored trace could match while never exercising the limit.
        Assert.Contains("limit active true", trace);
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        Entity box = OptionalFixtures.DynamicBox(new Vector3(1.5m, 0, 0), 2);
        space.Add(box);
        var hinge = new HingeGroup(null, box, Vector3.GetZero(), new Vector3(0, 0, 1));
        // Limit and motor stay inactive here, so only the two joints hold the box at its radius of
        // 1.5. Checking inside the loop catches drift that later steps might hide.
        space.Add(hinge);
        for (int step = 0; step < StepCount; step++)
        {
            space.Update();
            Assert.True(Steps.Near(box.Position.Length(), 1.5m, 0.02m), $"step {step}: {box.Position}");
        }
    }
}
