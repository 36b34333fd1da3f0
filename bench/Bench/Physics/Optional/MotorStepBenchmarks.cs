using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Bench.Physics.Optional;

/// <summary>
/// One solver step of 1000 hinge motors and 1000 orientation motors, each between two spinning dynamic boxes:
/// update, warm start and ten iterations of every motor, half of them servos. The bodies' velocities are put
/// back before every step so that the work stays the same however long the benchmark runs.
/// </summary>
[MemoryDiagnoser]
public class MotorStepBenchmarks
{
    private const int MotorCount = 1000;
    private static readonly Fix64 dt = 0.016m;

    private SolverUpdateable[] motors = [];
    private Entity[] bodies = [];
    private Vector3[] spins = [];

    [GlobalSetup]
    public void Setup()
    {
        motors = new SolverUpdateable[MotorCount * 2];
        bodies = new Entity[MotorCount * 4];
        spins = new Vector3[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            var body = new Entity(new BoxShape(1, 1, 1), 1) { Position = new Vector3(i * 3, 0, 0) };
            body.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Fix64.FromRaw(i * 1000003L));
            spins[i] = new Vector3(Fix64.FromRaw(i * 7919L), 1, Fix64.FromRaw(-i * 3571L));
            bodies[i] = body;
        }
        for (int i = 0; i < MotorCount; i++)
        {
            var hinge = new HingeMotor(bodies[i * 4], bodies[(i * 4) + 1], new Vector3(0, 0, 1));
            var orientation = new OrientationMotor(bodies[(i * 4) + 2], bodies[(i * 4) + 3]);
            if (i % 2 == 0)
            {
                hinge.Settings.Mode = MotorDriveMode.Servomechanism;
                hinge.Settings.Servo.Goal = 1;
                orientation.Settings.Mode = MotorDriveMode.Servomechanism;
            }
            else
            {
                hinge.Settings.Velocity.GoalVelocity = 2;
                orientation.Settings.Velocity.GoalVelocity = new Vector3(0, 1, 0);
            }
            hinge.Settings.MaximumForce = 50;
            motors[i * 2] = hinge;
            motors[(i * 2) + 1] = orientation;
        }
        Step();
    }

    [Benchmark]
    public void Step()
    {
        for (int i = 0; i < bodies.Length; i++)
            bodies[i].AngularVelocity = spins[i];
        foreach (SolverUpdateable motor in motors)
            motor.Update(dt);
        foreach (SolverUpdateable motor in motors)
            motor.LockedUpdate();
        for (int iteration = 0; iteration < 10; iteration++)
        {
            foreach (SolverUpdateable motor in motors)
                motor.IterateOnce();
        }
    }
}
