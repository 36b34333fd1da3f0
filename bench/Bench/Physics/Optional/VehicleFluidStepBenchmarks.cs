/*
 * Measures a whole simulation step of vehicles and floating boxes, with no division by body count.
 * Setup builds the space, records the starting motion state of each moving body, then runs a few
 * steps. Step writes those states back and advances the space, so motion does not build up from
 * one call to the next. The two lists share their indices and must keep the same length and order.
 */
using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.Fluid;
using Qor_EngineUtilities;
using RaycastWheelShape = Qor_EnginePhysics.Vehicle.RaycastWheelShape;
using VehicleBody = Qor_EnginePhysics.Vehicle.Vehicle;
using Wheel = Qor_EnginePhysics.Vehicle.Wheel;

namespace Bench.Physics.Optional;

/// <summary>
/// One space step of 50 four-wheel ray-cast vehicles driving on a static floor and a fluid volume with 40
/// floating boxes. Every body is put back to its starting state before each step, so the work stays the same
/// however long the benchmark runs.
/// </summary>
[MemoryDiagnoser]
public class VehicleFluidStepBenchmarks
{
    private Space space = null!;
    /// <summary>
    /// Holds the vehicle bodies first, then the floating boxes. The floor is left out because it is
    /// never reset.
    /// </summary>
    private readonly List<Entity> bodies = [];
    private readonly List<MotionState> starts = [];

    [GlobalSetup]
    public void Setup()
    {
        space = new Space();
        space.ForceUpdater.Gravity = new Vector3(0, -10, 0);
        space.StepSettings.StepDuration = 0.016m;
        // Centred at y = -0.5 with height 1, the floor has its top at y = 0.
        space.Add(new BoxEntity(new Vector3(0, -0.5m, 0), 400, 1, 400));
        for (int i = 0; i < 50; i++)
        {
            // Ten cars per row, 8 apart: i = 23 gives x = 3 * 8 - 40 = -16 and z = 2 * 8 - 100 =
            // -84.
            var body = new Entity(new BoxShape(1, 1, 1), 10) { Position = new Vector3((i % 10) * 8 - 40, 1.1m, (i / 10) * 8 - 100) };
            var car = new VehicleBody(body);
            foreach (Vector3 corner in new[] { new Vector3(-0.9m, -0.4m, -1.1m), new Vector3(0.9m, -0.4m, -1.1m), new Vector3(-0.9m, -0.4m, 1.1m), new Vector3(0.9m, -0.4m, 1.1m) })
            {
                var wheel = new Wheel(new RaycastWheelShape(0.4m, Matrix.GetIdentity()));
                wheel.Suspension!.SpringSettings.Stiffness = 800;
                wheel.Suspension.SpringSettings.Damping = 150;
                wheel.Suspension.LocalDirection = new Vector3(0, -1, 0);
                // The attachment points start at y = 1.1 - 0.4 = 0.7, so a length of 0.8 reaches
                // past the floor's top from the first step.
                wheel.Suspension.RestLength = 0.8m;
                wheel.Suspension.LocalAttachmentPoint = corner;
                wheel.SlidingFriction!.StaticCoefficient = 1.5m;
                wheel.SlidingFriction.KineticCoefficient = 1;
                wheel.DrivingMotor!.GripFriction = 2;
                wheel.DrivingMotor.MaximumForwardForce = 25;
                wheel.DrivingMotor.TargetSpeed = 5;
                car.AddWheel(wheel);
            }
            space.Add(car);
            bodies.Add(body);
        }
        // Two triangles sharing a diagonal form a 40 by 40 square at y = 0.
        List<Vector3[]> surface =
        [
            [new Vector3(-20, 0, 40), new Vector3(20, 0, 40), new Vector3(20, 0, 80)],
            [new Vector3(-20, 0, 40), new Vector3(20, 0, 80), new Vector3(-20, 0, 80)],
        ];
        space.Add(new FluidVolume(new Vector3(0, 1, 0), -10, surface, 10, 1, 0.8m, 0.8m));
        for (int i = 0; i < 40; i++)
        {
            // Eight boxes per row, inside the square's edges: the last, i = 39, lands at x = 12, z
            // = 72.
            var box = new Entity(new BoxShape(1, 1, 1), 0.6m) { Position = new Vector3((i % 8) * 4 - 16, 0.2m, (i / 8) * 7 + 44) };
            space.Add(box);
            bodies.Add(box);
        }
        // Must run after all bodies are added and before the first step, or the saved states would
        // be incomplete or already moved.
        foreach (Entity body in bodies)
            starts.Add(body.MotionState);
        // Runs the step path before measurement, so first-step work is not timed.
        for (int i = 0; i < 3; i++)
            Step();
    }

    [Benchmark]
    public void Step()
    {
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].MotionState = starts[i];
        space.Update();
    }
}
