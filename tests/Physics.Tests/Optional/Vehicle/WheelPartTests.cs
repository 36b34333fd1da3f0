/*
 * Checks the wheel parts one by one: shape, suspension, sliding friction, driving motor and brake.
 * Pure property and spin rules use a loose wheel or car with no space. The force rules start from
 * Standing, which settles a car on the floor and hands back its space, and then disturb the car's
 * velocity, position or settings. After that they either step the space or call the solver stages
 * by hand, so that impulses can be checked after each iteration and not just at the end.
 */
using Physics.Tests.Optional.Constraints;
using Qor_EnginePhysics;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.Vehicle;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Vehicle;

public class WheelPartTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    /// <summary>A car standing on the floor after a few steps, so that every wheel has support.</summary>
    private static (Space Space, Qor_EnginePhysics.Vehicle.Vehicle Car) Standing(Func<Vector3, Wheel> wheel)
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        space.Add(Cars.Floor());
        var car = Cars.Car(wheel, new Vector3(0, 1.1m, 0));
        space.Add(car);
        // At least two steps are needed before the wheels can report support. The check below
        // makes a failed set-up show here and not in the case that uses it.
        for (int i = 0; i < 5; i++)
            space.Update();
        Assert.Equal(4, car.SupportedWheelCount);
        return (space, car);
    }

    [Fact]
    public void NegativeSizesAndRatesAreStoredAsTheirFloorOrMagnitude()
    {
        // Sizes and limits below zero are stored as 0, through constructor and setters alike,
        // whereas the deceleration further down keeps its magnitude: -7 becomes 7.
        var ray = new RaycastWheelShape(-1, Matrix.GetIdentity());
        Assert.Equal(Fix64.Zero, ray.Radius);
        var cylinder = new CylinderCastWheelShape(1, 1, Quaternion.GetIdentity(), Matrix.GetIdentity(), false) { Radius = -2, Width = -3 };
        Assert.Equal(Fix64.Zero, cylinder.Radius);
        Assert.Equal(Fix64.Zero, cylinder.Width);
        ray.AirborneWheelDeceleration = -7;
        Assert.Equal((Fix64)7, ray.AirborneWheelDeceleration);
        var suspension = new WheelSuspension(Cars.RayWheel(default)) { MaximumSpringForce = -1, AllowedCompression = -1 };
        Assert.Equal(Fix64.Zero, suspension.MaximumSpringForce);
        Assert.Equal(Fix64.Zero, suspension.AllowedCompression);
    }

    [Fact]
    public void AnAirborneDrivenWheelSpinsUpToTargetOverRadiusAndItsAngleIsNeverWrapped()
    {
        Wheel wheel = Cars.RayWheel(default);
        var shape = (RaycastWheelShape)wheel.Shape!;
        // With radius 0.5, a target of 3 units a second means a spin of 3 / 0.5 = 6 radians a
        // second.
        shape.Radius = 0.5m;
        wheel.DrivingMotor!.TargetSpeed = 3;
        shape.UpdateSpin(0.1m);
        // One step of 0.1 at a rate of 40 gives 4, still short of 6. Later steps must stop at
        // exactly 6 rather than overshoot.
        Assert.Equal((Fix64)40 * 0.1m, shape.SpinVelocity);
        for (int i = 0; i < 100; i++)
            shape.UpdateSpin(0.1m);
        Assert.Equal((Fix64)6, shape.SpinVelocity);
        // A hundred steps of 0.1 at close to 6 add up to about 60 radians, many full turns, so an
        // angle wrapped to one turn would fail here.
        Assert.True(shape.SpinAngle > 50, $"{shape.SpinAngle}");
        wheel.DrivingMotor.TargetSpeed = 0;
        shape.UpdateSpin(0.1m);
        // Without a target the wheel slows at rate 4: 6 - 0.4 = 5.6 after one step.
        Assert.Equal((Fix64)6 - (Fix64)4 * 0.1m, shape.SpinVelocity);
    }

    [Fact]
    public void TheSuspensionNeverPullsAndItsImpulseStaysWithinTheMaximumForce()
    {
        (Space space, var car) = Standing(v => Cars.RayWheel(v));
        Wheel wheel = car.Wheels[0];
        Assert.True(wheel.Suspension!.TotalImpulse > Fix64.Zero);
        foreach (Wheel each in car.Wheels)
            each.Suspension!.MaximumSpringForce = 0.5m;
        // Falling at 5 asks the springs for a strong push, so the limit has something to cut.
        car.Body.LinearVelocity = new Vector3(0, -5, 0);
        space.Update();
        Assert.All(car.Wheels, w => Assert.True(w.Suspension!.TotalImpulse <= 0.5m && w.Suspension.TotalImpulse >= Fix64.Zero));

        // Longer than rest length − allowed compression, the spring has no bias and only resists approach.
        foreach (Wheel each in car.Wheels)
            each.Suspension!.AllowedCompression = 0.6m;
        // Moving up, the car draws away from the floor. A spring that pulled would show a negative
        // impulse here; rest length 0.8 minus 0.6 leaves a threshold of 0.2, below the current
        // length, so the bias is 0.
        car.Body.LinearVelocity = new Vector3(0, 1, 0);
        space.Update();
        Assert.All(car.Wheels, w => Assert.Equal(Fix64.Zero, w.Suspension!.BiasVelocity));
        Assert.All(car.Wheels, w => Assert.True(w.Suspension!.TotalImpulse >= Fix64.Zero));
    }

    [Fact]
    public void AWorldDirectionIsStoredNormalizedAndSpringsWithoutConstantsFail()
    {
        var loose = Cars.Car(v => Cars.RayWheel(v), new Vector3(0, 1, 0));
        // The tilt makes world and local directions differ; without it a missing conversion
        // between them would go unnoticed.
        loose.Body.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), 0.3m);
        WheelSuspension suspension = loose.Wheels[0].Suspension!;
        suspension.WorldDirection = new Vector3(0, 2, 0);
        Assert.True(Steps.Near(suspension.WorldDirection, new Vector3(0, 1, 0), Fix64.FromRaw(4)));
        // The transposed rotation is the inverse one, so it takes the world direction back into
        // the body's frame.
        Assert.Equal(Matrix3x3.TransformTranspose(suspension.WorldDirection, loose.Body.OrientationMatrix), suspension.LocalDirection);

        (Space space, var car) = Standing(v => Cars.RayWheel(v));
        car.Wheels[1].Suspension!.SpringSettings.Stiffness = 0;
        car.Wheels[1].Suspension!.SpringSettings.Damping = 0;
        // Zero stiffness together with zero damping is accepted by the setters and fails at the
        // next step.
        Assert.Throws<InvalidOperationException>(() => space.Update());
    }

    [Fact]
    public void TheDefaultBlendersMultiplyAndTheStaticValuesApplyBelowTheThreshold()
    {
        Wheel wheel = Cars.RayWheel(default);
        Assert.Equal((Fix64)0.4m, wheel.SlidingFriction!.FrictionBlender(0.8m, 0.5m, false, wheel));
        (Space space, var car) = Standing(v => Cars.RayWheel(v));
        foreach (Wheel each in car.Wheels)
        {
            each.SlidingFriction!.StaticCoefficient = 0.8m;
            each.SlidingFriction.KineticCoefficient = 0.3m;
        }
        var floor = (BoxEntity)car.Wheels[0].SupportEntity!;
        floor.Material = new Material(0.5m, 0.2m, 0);
        space.Update();
        // The car is at rest, so the static values apply: 0.8 × 0.5 = 0.4. The floor's new
        // material takes effect at the next step.
        Assert.True(Steps.Near(car.Wheels[0].SlidingFriction!.BlendedFriction, 0.4m, Fix64.FromRaw(4)));
        // Sliding sideways at 8 is past the threshold, so the kinetic values apply: 0.3 × 0.2 =
        // 0.06.
        car.Body.LinearVelocity = new Vector3(8, 0, 0);
        space.Update();
        Assert.True(Steps.Near(car.Wheels[0].SlidingFriction!.BlendedFriction, 0.06m, Fix64.FromRaw(4)), $"{car.Wheels[0].SlidingFriction!.BlendedFriction}");

        WheelFrictionBlender mine = (w, m, k, _) => w + m;
        // A blender belongs to one part of one wheel; the brake of wheel 2 must keep the shared
        // default.
        car.Wheels[1].Brake!.FrictionBlender = mine;
        Assert.Same(WheelBrake.DefaultFrictionBlender, car.Wheels[2].Brake!.FrictionBlender);
    }

    [Fact]
    public void AMotorWithoutTargetSpeedAndAnIdleBrakeEndEveryIterationAtZero()
    {
        (Space space, var car) = Standing(v => Cars.RayWheel(v));
        // An idle brake still resists through rolling friction, so that has to be 0 before its
        // impulse can be expected to stay at zero.
        foreach (Wheel wheel in car.Wheels)
            wheel.Brake!.RollingFriction = 0;
        car.Body.LinearVelocity = new Vector3(0, 0, -3);
        car.RefreshSolverActivity();
        car.Update(dt);
        car.LockedUpdate();
        for (int i = 0; i < 5; i++)
        {
            car.IterateOnce();
            // Checked after each iteration, since an impulse that rose and was taken back would be
            // invisible at the end.
            Assert.All(car.Wheels, w => Assert.Equal(Fix64.Zero, w.DrivingMotor!.TotalImpulse));
            Assert.All(car.Wheels, w => Assert.Equal(Fix64.Zero, w.Brake!.TotalImpulse));
        }

        foreach (Wheel wheel in car.Wheels)
        {
            wheel.DrivingMotor!.TargetSpeed = -2;
            wheel.DrivingMotor.MaximumBackwardForce = 10;
        }
        // The car already rolls backwards at 5, faster than the target of 2. Slowing it would take
        // a positive impulse, which the upper bound of 0 forbids; the lower bound is 10 × 0.016 =
        // 0.16 backwards.
        car.Body.LinearVelocity = new Vector3(0, 0, 5);
        car.RefreshSolverActivity();
        car.Update(dt);
        car.LockedUpdate();
        for (int i = 0; i < 5; i++)
        {
            car.IterateOnce();
            Assert.All(car.Wheels, w => Assert.True(w.DrivingMotor!.TotalImpulse >= -(Fix64)10 * dt && w.DrivingMotor.TotalImpulse <= Fix64.Zero));
        }
    }

    [Fact]
    public void WithoutSuspensionImpulseTheFrictionPartsHoldNothing()
    {
        (Space space, var car) = Standing(v => Cars.RayWheel(v));
        // Lifts the car and moves it upwards to unload the springs, while the sideways speed and
        // motor target give friction and motor something to act on if they could.
        car.Body.Position += new Vector3(0, 0.5m, 0);
        car.Body.LinearVelocity = new Vector3(3, 2, -3);
        foreach (Wheel wheel in car.Wheels)
            wheel.DrivingMotor!.TargetSpeed = 4;
        car.RefreshSolverActivity();
        car.Update(dt);
        car.LockedUpdate();
        for (int i = 0; i < 3; i++)
        {
            car.IterateOnce();
            foreach (Wheel wheel in car.Wheels)
            {
                // The rule covers just wheels with an unloaded spring, so a wheel whose spring
                // still pushes is passed over.
                if (wheel.Suspension!.TotalImpulse != Fix64.Zero)
                    continue;
                Assert.Equal(Fix64.Zero, wheel.SlidingFriction!.TotalImpulse);
                Assert.Equal(Fix64.Zero, wheel.DrivingMotor!.TotalImpulse);
                Assert.Equal(Fix64.Zero, wheel.Brake!.TotalImpulse);
            }
        }
    }

    [Fact]
    public void AKinematicSupportCountsItsVelocityButTakesNoImpulse()
    {
        (Space space, var car) = Standing(v => Cars.RayWheel(v));
        var floor = (BoxEntity)car.Wheels[0].SupportEntity!;
        floor.LinearVelocity = new Vector3(2, 0, 0);
        // About one second, long enough for friction to bring the car up to the floor's speed.
        for (int i = 0; i < 60; i++)
            space.Update();
        // Compared exactly: even a tiny impulse on the kinematic floor would show.
        Assert.Equal(new Vector3(2, 0, 0), floor.LinearVelocity);
        // The sideways friction drags the car along with the moving floor.
        Assert.True(Steps.Near(car.Body.LinearVelocity.X, 2, 0.1m), $"{car.Body.LinearVelocity}");
        // The car's body and the floor: a kinematic support is still listed as involved, although
        // it takes no impulse.
        Assert.Equal(2, car.InvolvedEntities.Count);
    }
}
