/*
 * Checks which surface a vehicle's wheels rest on after the space has stepped, with ray-cast
 * wheels and, in one test, cylinder-cast wheels. Scene builds the common case: a floor, optional
 * extra entities, then a car from the caller's wheel factory, stepped three times. The tests read
 * the support entity, location, normal and count from the result. The attachment-point test sets
 * up its own space, since it depends on exact positions of body and block.
 */
using Physics.Tests.Optional.Constraints;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EnginePhysics.Vehicle;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Vehicle;

public class WheelShapeTests
{
    /// <summary>
    /// Runs extra before the car is added, so obstacles are already in the space at the car's first
    /// step.
    /// </summary>
    private static (Space Space, Qor_EnginePhysics.Vehicle.Vehicle Car, BoxEntity Floor) Scene(Func<Vector3, Wheel> wheel, Action<Space>? extra = null)
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        BoxEntity floor = Cars.Floor();
        space.Add(floor);
        extra?.Invoke(space);
        var car = Cars.Car(wheel, new Vector3(0, 1.1m, 0));
        space.Add(car);
        for (int i = 0; i < 3; i++)
            space.Update();
        return (space, car, floor);
    }

    [Fact]
    public void TheNearerOfTwoCandidatesIsTheSupport()
    {
        // Centre 0.15 plus half the height of 0.3 puts the top at 0.3, the height expected of
        // wheel 0's support location. Wheel 3 is not above the step and still finds the floor.
        BoxEntity step = new(new Vector3(-0.9m, 0.15m, -1.1m), 0.5m, 0.3m, 0.5m);
        (_, var car, BoxEntity floor) = Scene(v => Cars.RayWheel(v), space => space.Add(step));
        Assert.Same(step, car.Wheels[0].SupportEntity);
        Assert.True(Steps.Near(car.Wheels[0].SupportLocation.Y, 0.3m, 0.001m), $"{car.Wheels[0].SupportLocation}");
        Assert.Same(floor, car.Wheels[3].SupportEntity);
        Assert.True(Steps.Near(car.Wheels[3].SupportNormal, new Vector3(0, 1, 0), 0.0001m));
    }

    [Fact]
    public void ACandidateWhoseRuleIsNotNormalIsNeverSupport()
    {
        (_, var car, _) = Scene(v => Cars.RayWheel(v), space => { });
        Assert.Equal(4, car.SupportedWheelCount);
        (_, var ignored, _) = Scene(v =>
        {
            Wheel wheel = Cars.RayWheel(v);
            // Only this rule differs from the scene above, so the drop from four supported wheels
            // to none comes from it.
            wheel.Shape!.CollisionRules.SetPersonal(CollisionRule.NoSolver);
            return wheel;
        });
        Assert.Equal(0, ignored.SupportedWheelCount);
    }

    [Fact]
    public void TheDetectorNeverPairsWithItsOwnBodyAndItsPairsMakeNoContacts()
    {
        (_, var car, _) = Scene(v => Cars.RayWheel(v));
        foreach (Wheel wheel in car.Wheels)
        {
            var detector = wheel.Shape!.Detector.CollisionInformation!;
            // Without this check an empty pair list would let the loop below pass untested.
            Assert.NotEmpty(detector.Pairs);
            foreach (CollidablePairHandler pair in detector.Pairs)
            {
                Assert.NotSame(car.Body.CollisionInformation, pair.Overlap.EntryA);
                Assert.NotSame(car.Body.CollisionInformation, pair.Overlap.EntryB);
                Assert.Empty(pair.Contacts);
            }
        }
    }

    [Fact]
    public void ACylinderCastWheelStandsWithAnUpwardNormal()
    {
        (_, var car, _) = Scene(Cars.CylinderWheel);
        Assert.Equal(4, car.SupportedWheelCount);
        Assert.All(car.Wheels, w => Assert.True(w.SupportNormal.Y > 0.99m, $"{w.SupportNormal}"));
    }

    [Fact]
    public void AHitAtTheAttachmentPointReportsTheReversedSuspensionDirection()
    {
        Space space = OptionalFixtures.CreateSpace();
        // The attachment point lies just inside the block, so the ray hits at once.
        var block = new BoxEntity(new Vector3(1, 0.36m, 0), 2, 0.5m, 2);
        space.Add(block);
        Entity body = OptionalFixtures.KinematicBox(new Vector3(1, 1, 0));
        var car = new Qor_EnginePhysics.Vehicle.Vehicle(body);
        Wheel wheel = Cars.RayWheel(new Vector3(0, -0.4m, 0));
        // The tilt makes the reversed suspension direction differ from the block's upward face
        // normal, so the last assertion can tell them apart. The block's top is at 0.36 + 0.25 =
        // 0.61 and the attachment point at 1 - 0.4 = 0.6, hence a current length of zero.
        wheel.Suspension!.LocalDirection = new Vector3(0.3m, -1, 0);
        car.AddWheel(wheel);
        space.Add(car);
        space.Update();
        space.Update();
        Assert.True(wheel.HasSupport);
        Assert.Equal(Fix64.Zero, wheel.Suspension.CurrentLength);
        Assert.Equal(-wheel.Suspension.WorldDirection, wheel.SupportNormal);
    }
}
