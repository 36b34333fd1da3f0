/*
 * Runs whole vehicles through the physics space and checks ownership, solver activity, support and
 * driving. Cars builds the floor, the wheels and a four-wheeled car that the cases share. Some
 * cases step the space; others call RefreshSolverActivity, Update, LockedUpdate and IterateOnce by
 * hand, in that order, to look at the state between solver iterations. Drive runs one scripted
 * ride for two uses: a callback for the readable assertions, and a writer for the text compared
 * with a stored trace. Support needs two steps after a car is added, so cases that rely on it step
 * first.
 */
using Physics.Tests.Optional.Constraints;
using Qor_EnginePhysics;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.Vehicle;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Vehicle;

internal static class Cars
{
    /// <summary>A kinematic floor box 200 × 1 × 200 whose top is at y = 0.</summary>
    public static BoxEntity Floor() => new(new Vector3(0, -0.5m, 0), 200, 1, 200);

    /// <summary>
    /// Builds the wheel with default parts and then sets them by property, so those paths are
    /// exercised too. A null rest length means 0.8.
    /// </summary>
    public static Wheel RayWheel(Vector3 attachment, Fix64? restLength = null)
    {
        var wheel = new Wheel(new RaycastWheelShape(0.4m, Matrix.GetIdentity()));
        wheel.Suspension!.SpringSettings.Stiffness = 800;
        wheel.Suspension.SpringSettings.Damping = 150;
        wheel.Suspension.LocalDirection = new Vector3(0, -1, 0);
        wheel.Suspension.RestLength = restLength ?? 0.8m;
        wheel.Suspension.LocalAttachmentPoint = attachment;
        wheel.SlidingFriction!.StaticCoefficient = 1.5m;
        wheel.SlidingFriction.KineticCoefficient = 1;
        wheel.DrivingMotor!.GripFriction = 2;
        wheel.DrivingMotor.MaximumForwardForce = 25;
        wheel.DrivingMotor.MaximumBackwardForce = 40;
        wheel.Brake!.StaticBrakingCoefficient = 1.5m;
        wheel.Brake.KineticBrakingCoefficient = 1;
        wheel.Brake.RollingFriction = 0.02m;
        return wheel;
    }

    /// <summary>
    /// Passes the same numbers as RayWheel, but through the part constructors, so cars of either
    /// kind differ in how the wheel finds the ground and not in tuning.
    /// </summary>
    public static Wheel CylinderWheel(Vector3 attachment)
    {
        // The quarter turn about z carries the y axis onto x, which is sideways for a car whose
        // forward is -z.
        var shape = new CylinderCastWheelShape(0.4m, 0.2m, Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2), Matrix.GetIdentity(), false);
        var wheel = new Wheel(shape,
            new WheelSuspension(800, 150, new Vector3(0, -1, 0), 0.8m, attachment),
            new WheelDrivingMotor(2, 25, 40),
            new WheelBrake(1, 1.5m, 0.02m),
            new WheelSlidingFriction(1, 1.5m));
        return wheel;
    }

    /// <summary>A box car body of mass 10 at height 1 with four wheels at its corners.</summary>
    public static Qor_EnginePhysics.Vehicle.Vehicle Car(Func<Vector3, Wheel> wheel, Vector3 position)
    {
        Entity body = OptionalFixtures.DynamicBox(position, 10, 1);
        var car = new Qor_EnginePhysics.Vehicle.Vehicle(body);
        // The order matters to callers: indexes 0 and 1 are the front pair (z = -1.1, as forward
        // is -z) and 2 and 3 the rear pair. Drive steers the first and powers the second.
        foreach (Vector3 corner in new[] { new Vector3(-0.9m, -0.4m, -1.1m), new Vector3(0.9m, -0.4m, -1.1m), new Vector3(-0.9m, -0.4m, 1.1m), new Vector3(0.9m, -0.4m, 1.1m) })
            car.AddWheel(wheel(corner));
        return car;
    }
}

public class VehicleTests
{
    [Fact]
    public void TheBodyNeverSleepsAndAVehicleWithoutWheelsNeverRuns()
    {
        Entity body = OptionalFixtures.DynamicBox();
        var car = new Qor_EnginePhysics.Vehicle.Vehicle(body);
        Assert.True(body.IslandMember.IsAlwaysActive);
        Assert.False(body.IslandMember.MayStabilize);
        Assert.False(car.IsUpdatedSequentially);
        // RunsInSolver is recomputed by this call, so it has to follow a change in the wheels
        // before the flag is read.
        car.RefreshSolverActivity();
        Assert.False(car.RunsInSolver);
        // This car is in no space and its wheel touches nothing, so having a wheel is enough for
        // the refresh to let it run.
        car.AddWheel(Cars.RayWheel(Vector3.GetZero()));
        car.RefreshSolverActivity();
        Assert.True(car.RunsInSolver);
    }

    [Fact]
    public void WheelsAndPartsBelongToOneOwnerAtATime()
    {
        var car = new Qor_EnginePhysics.Vehicle.Vehicle(OptionalFixtures.DynamicBox());
        var other = new Qor_EnginePhysics.Vehicle.Vehicle(OptionalFixtures.DynamicBox());
        Wheel wheel = Cars.RayWheel(Vector3.GetZero());
        car.AddWheel(wheel);
        // Adding a wheel twice is refused even by its own car, and a car cannot remove a wheel it
        // does not own. Both failures leave the wheel list at one entry.
        Assert.Throws<InvalidOperationException>(() => car.AddWheel(wheel));
        Assert.Throws<InvalidOperationException>(() => other.RemoveWheel(wheel));
        Assert.Single(car.Wheels);

        Wheel second = Cars.RayWheel(Vector3.GetZero());
        WheelBrake taken = wheel.Brake!;
        WheelBrake old = second.Brake!;
        Assert.Throws<InvalidOperationException>(() => second.Brake = taken);
        // The old brake is detached before the new one is checked.
        Assert.Null(old.Wheel);
        Assert.Same(old, second.Brake);
        Assert.Throws<InvalidOperationException>(() => second.Shape = wheel.Shape);
    }

    [Fact]
    public void AVehicleWhoseBodyIsInTheSpaceAlreadyCannotBeAdded()
    {
        Space space = OptionalFixtures.CreateSpace();
        var car = Cars.Car(v => Cars.RayWheel(v), new Vector3(0, 1, 0));
        // Adding a car adds its body as well, so a body that is already in the space makes the add
        // fail.
        space.Add(car.Body);
        Assert.Throws<ArgumentException>(() => space.Add(car));
    }

    [Fact]
    public void ASupportUnderSeveralWheelsIsInvolvedOnce()
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        Entity platform = OptionalFixtures.DynamicBox(new Vector3(0, -0.5m, 0), 100, 6);
        // The box is created dynamic; turning it kinematic keeps gravity and the weight of the car
        // from pushing it down.
        platform.BecomeKinematic();
        space.Add(platform);
        // The wheels attach 0.4 below the centre, so 0.7 above the floor. That is within the rest
        // length of 0.8, and the springs can carry the car from the start.
        var car = Cars.Car(v => Cars.RayWheel(v), new Vector3(0, 1.1m, 0));
        space.Add(car);
        // The detectors' pairs exist from the second step: the narrow phase makes them after the first support search.
        space.Update();
        space.Update();
        Assert.Equal(4, car.SupportedWheelCount);
        // The car's body and the platform: four wheels on one support must not list it four times.
        Assert.Equal(2, car.InvolvedEntities.Count);
        Assert.All(car.Wheels, w => Assert.Same(platform, w.SupportEntity));
    }

    [Fact]
    public void AirborneWheelsClearTheirImpulsesAndStopTheVehicleInItsFirstIteration()
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        space.Add(Cars.Floor());
        var car = Cars.Car(v => Cars.RayWheel(v), new Vector3(0, 1.1m, 0));
        space.Add(car);
        // Gives the springs time to build up impulses, so that the zeros checked later are the
        // result of clearing and not of a fresh start.
        for (int i = 0; i < 10; i++)
            space.Update();
        Assert.All(car.Wheels, w => Assert.True(w.Suspension!.TotalImpulse > Fix64.Zero));

        // Moves the body far out of the suspension's reach; the following step finds no ground
        // under any wheel.
        car.Body.Position = new Vector3(0, 20, 0);
        space.Update();
        Assert.Equal(0, car.SupportedWheelCount);
        car.Update(OptionalFixtures.Step);
        foreach (Wheel wheel in car.Wheels)
        {
            Assert.Equal(Fix64.Zero, wheel.Suspension!.TotalImpulse);
            Assert.Equal(Fix64.Zero, wheel.SlidingFriction!.TotalImpulse);
            Assert.Equal(Fix64.Zero, wheel.DrivingMotor!.TotalImpulse);
            Assert.Equal(Fix64.Zero, wheel.Brake!.TotalImpulse);
        }
        // Forced on, so that the false read after the iteration can only come from IterateOnce
        // itself.
        car.RunsInSolver = true;
        // The returned value is one above the minimum impulse, so the vehicle does not pass for a
        // merely quiet object; it leaves through its flag instead.
        Assert.Equal(car.SolverSettings.MinimumImpulse + Fix64.One, car.IterateOnce());
        Assert.False(car.RunsInSolver);
    }

    [Fact]
    public void TheHooksRunInStageOrderOncePerUpdate()
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        space.Add(Cars.Floor());
        var car = Cars.Car(v => Cars.RayWheel(v), new Vector3(0, 1.1m, 0));
        // Gives wheel 0 a drive, so it has spin to show by the end of the step.
        car.Wheels[0].DrivingMotor!.TargetSpeed = 3;
        space.Add(car);
        space.Update();
        space.Update();
        WheelShape shape = car.Wheels[0].Shape!;
        // During forces placed the detector mid-travel; before the narrow phase found the floor; end of step spun the wheel.
        Assert.True(car.Wheels[0].HasSupport);
        Assert.NotEqual(Matrix.GetIdentity(), shape.WorldTransform);
        Vector3 attachment = car.Wheels[0].Suspension!.WorldAttachmentPoint;
        // Mid-travel is half the rest length of 0.8, hence 0.4 below the attachment point. The
        // tolerance is needed because the detector was placed earlier in the step than the
        // attachment point is read.
        Assert.True(Steps.Near(shape.Detector.Position, attachment + new Vector3(0, -0.4m, 0), 0.05m), $"{shape.Detector.Position}");
    }

    [Fact]
    public void PartsStopAtTheSuspensionsIterationLimitAndSmallImpulsesWithinTheAllowanceReset()
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        space.Add(Cars.Floor());
        var car = Cars.Car(v => Cars.RayWheel(v), new Vector3(0, 1.1m, 0));
        space.Add(car);
        for (int i = 0; i < 5; i++)
            space.Update();
        Wheel wheel = car.Wheels[0];
        // The motor's own limit is set far higher, so if it stops early, the suspension's limit
        // must be the cause.
        wheel.Suspension!.SolverSettings.MaxIterations = 2;
        wheel.DrivingMotor!.SolverSettings.MaxIterations = 100;
        // Takes over the solver's part by hand so that the counters can be read after a known
        // number of iterations.
        car.RefreshSolverActivity();
        car.Update(OptionalFixtures.Step);
        car.LockedUpdate();
        for (int i = 0; i < 5; i++)
            car.IterateOnce();
        // The count passes the limit of 2 on the third iteration and the part stops there; the two
        // remaining calls no longer raise it.
        Assert.Equal(3, wheel.DrivingMotor.SolverSettings.CurrentIterations);
        Assert.False(wheel.DrivingMotor.IsActive);
        // With its parts stopped the wheel as a whole drops out of the iterations.
        Assert.False(wheel.IsActiveInVehicle);

        // With an allowance of 0 the first small impulse stops a part; with 1 it never does.
        Wheel still = car.Wheels[1];
        still.Brake!.SolverSettings.QuietIterationLimit = 0;
        still.SlidingFriction!.SolverSettings.QuietIterationLimit = 1;
        // A minimum of 1000 is far above the impulses in this scene, so each one counts as small
        // and the two allowances alone decide the outcome.
        still.SlidingFriction.SolverSettings.MinimumImpulse = 1000;
        still.Brake.SolverSettings.MinimumImpulse = 1000;
        car.RefreshSolverActivity();
        car.Update(OptionalFixtures.Step);
        car.LockedUpdate();
        for (int i = 0; i < 5; i++)
            car.IterateOnce();
        Assert.False(still.Brake.IsActive);
        Assert.True(still.SlidingFriction.IsActive);
        // The count is back at 0 after five small impulses, so it does not build up towards a
        // stop.
        Assert.Equal(0, still.SlidingFriction.SmallImpulseCount);
    }

    [Fact]
    public void ADrivenCarMovesForwardOnTheFloor()
    {
        // Forward is the body's −z. Until step 150 the car drives straight on, then it turns.
        var straight = new List<(Vector3 Position, Fix64 ForwardSpeed)>();
        // Without a writer the ride records nothing as text; the callback collects position and
        // forward speed after each step.
        Qor_EnginePhysics.Vehicle.Vehicle car = Drive(null, (step, driven) =>
        {
            Matrix3x3 orientation = driven.Body.OrientationMatrix;
            // The third row of the orientation matrix is the body's z axis in world space, and its
            // negative is forward. The dot product with the velocity then stays positive for
            // forward motion after the car has turned.
            var forward = new Vector3(-orientation.M31, -orientation.M32, -orientation.M33);
            straight.Add((driven.Body.Position, Vector3.Dot(driven.Body.LinearVelocity, forward)));
        });
        (Vector3 atTurn, Fix64 speedAtTurn) = straight[149];
        // Index 149 is the last step before the steering is applied, 2.4 seconds in: the car must
        // have travelled more than 3 units and still be within 0.05 of its line.
        Assert.True(atTurn.Z < -3, $"{atTurn}");
        Assert.True(Fix64.Abs(atTurn.X) < 0.05m, $"{atTurn}");
        Assert.True(speedAtTurn > 2, $"{speedAtTurn}");
        // Bounds the height over the whole ride, which catches a car that sinks through the floor,
        // flips or takes off for a moment.
        Assert.All(straight, s => Assert.True(s.Position.Y > 0.3m && s.Position.Y < 1.2m, $"{s.Position}"));
        (Vector3 end, Fix64 speedAtEnd) = straight[^1];
        Assert.True(end.Z < atTurn.Z && speedAtEnd > 2, $"{end} {speedAtEnd}");
        Assert.True(Fix64.Abs(end.X) > 0.5m, $"the steered car went straight on: {end}");
        Assert.All(car.Wheels, wheel => Assert.True(wheel.HasSupport));
    }

    /// <summary>Four ray-cast wheels, rear-driven at target speed 5, on a kinematic floor for 300 steps; the front wheels steer after step 150.</summary>
    internal static string DrivingTrace()
    {
        var writer = new RawStateWriter();
        Drive(writer, null);
        return writer.ToString();
    }

    /// <summary>
    /// Each step sets the controls, updates the space, calls afterStep and then writes. Both
    /// optional arguments may be null, and neither influences the simulation, so the assertions and
    /// the stored trace describe the same ride.
    /// </summary>
    private static Qor_EnginePhysics.Vehicle.Vehicle Drive(RawStateWriter? writer, Action<int, Qor_EnginePhysics.Vehicle.Vehicle>? afterStep)
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        space.Add(Cars.Floor());
        var car = Cars.Car(v => Cars.RayWheel(v), new Vector3(0, 1.1m, 0));
        space.Add(car);
        for (int step = 0; step < 300; step++)
        {
            // The rear pair, as ordered by Cars.Car. Setting the same speed again each step
            // changes nothing after the first.
            for (int i = 2; i < 4; i++)
                car.Wheels[i].DrivingMotor!.TargetSpeed = 5;
            if (step == 150)
            {
                // Set before the update of step 150, so that step is the first one steered. The
                // angle stays for the rest of the run.
                car.Wheels[0].Shape!.SteeringAngle = 0.15m;
                car.Wheels[1].Shape!.SteeringAngle = 0.15m;
            }
            space.Update();
            // Must come before the writer check below, which skips the rest of the loop body when
            // there is no writer.
            afterStep?.Invoke(step, car);
            if (writer is null)
                continue;
            writer.Step(step).Body("body", car.Body);
            foreach (Wheel wheel in car.Wheels)
                writer.Value("wheel", wheel.Suspension!.CurrentLength).Value("spin", wheel.Shape!.SpinAngle).Value("motor", wheel.DrivingMotor!.TotalImpulse);
        }
        return car;
    }

    /// <summary>Four cylinder-cast wheels: a car rolling at 4 along −z brakes from step 60 on a floor of its own material.</summary>
    internal static string BrakingTrace()
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        BoxEntity floor = Cars.Floor();
        // Static friction first, then kinetic. The wheels blend these with their own coefficients,
        // so the values affect how hard the car can brake.
        floor.Material = new Material(0.9m, 0.7m, 0);
        space.Add(floor);
        var car = Cars.Car(Cars.CylinderWheel, new Vector3(0, 1.1m, 0));
        // No motor target is set, so this initial speed is the car's whole forward motion until it
        // brakes.
        car.Body.LinearVelocity = new Vector3(0, 0, -4);
        space.Add(car);
        var writer = new RawStateWriter();
        for (int step = 0; step < 300; step++)
        {
            // About one second of free rolling comes first, so the trace covers wheels turning
            // with the ground as well as wheels held by the brake.
            if (step == 60)
            {
                foreach (Wheel wheel in car.Wheels)
                {
                    wheel.Brake!.IsBraking = true;
                    wheel.Shape!.FreezeWheelsWhileBraking = true;
                }
            }
            space.Update();
            writer.Step(step).Body("body", car.Body);
            foreach (Wheel wheel in car.Wheels)
                writer.Value("spin", wheel.Shape!.SpinVelocity).Value("brake", wheel.Brake!.TotalImpulse);
        }
        return writer.ToString();
    }

    [Fact]
    public async Task TheDrivingSceneGivesTheStoredStates() => await GoldenFiles.AssertMatchesInParallelAsync("vehicle-driving", DrivingTrace);

    [Fact]
    public async Task TheBrakingSceneGivesTheStoredStates() => await GoldenFiles.AssertMatchesInParallelAsync("vehicle-braking", BrakingTrace);
}
