/*
 * Pins down how a 2D body turns: torque and drag applied once per fixed step, falling asleep at
 * low speed, waking on a torque, and being left alone while kinematic or inactive. Each test opens
 * a HeadlessHost before it makes objects, and the host's RunFrame calls drive the simulation.
 * Where steps are counted, Time.FixedDeltaTime is set to the frame step, so that one frame makes
 * one fixed step.
 */
using System.Numerics;

namespace Engine;

public class Rigidbody2DTests
{
    private const float Step = 0.02f;

    private static Rigidbody2D Wheel(float drag = 0f, string name = "Wheel")
    {
        var body = new GameObject(name).AddComponent<Rigidbody2D>();
        body.AngularDrag = drag;
        return body;
    }

    [Fact]
    public void ATorqueTurnsTheBodyInTheNextFixedStepAndTheDragSlowsIt()
    {
        using var host = new HeadlessHost(frameStep: Step);
        Time.FixedDeltaTime = Step;
        var free = Wheel();
        var dragged = Wheel(drag: 5f, "Dragged");
        free.AddTorque(10f);
        dragged.AddTorque(10f);
        // Between frames nothing moves: the torque waits for the step.
        Assert.Equal(0f, free.AngularVelocity);
        host.RunFrame();
        // 10 × 0.02 = 0.2 rad/s, which is about 11.46 degrees a second; no inertia appears, so the
        // default one has to act as 1.
        float expected = 10f * Step * (180f / MathF.PI);
        Assert.Equal(expected, free.AngularVelocity, 4);
        // Drag divides the new speed by 1 + step × drag, here 1.1, which leaves about 10.42.
        Assert.Equal(expected / (1f + Step * 5f), dragged.AngularVelocity, 4);
        // The angle already moves by the new speed in the same step: 11.46 × 0.02 is about 0.23
        // degrees.
        Assert.Equal(expected * Step, free.Rotation, 3);
        // The torque is used up: the free body goes on at the same speed, the dragged one loses speed every step.
        host.RunFrames(10);
        Assert.Equal(expected, free.AngularVelocity, 4);
        Assert.Equal(expected * Step * 11f, free.Rotation, 2);
        // Eleven divisions by 1.1 leave about 35 % of the undragged speed, well under the limit.
        Assert.True(dragged.AngularVelocity < expected / 1.5f);
    }

    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(-0.45f, true)]
    [InlineData(0.6f, false)]
    public void ABodySlowerThanHalfADegreeASecondForAQuarterSecondStopsAtExactlyZero(float speed, bool sleeps)
    {
        using var host = new HeadlessHost(frameStep: Step);
        Time.FixedDeltaTime = Step;
        var body = Wheel();
        body.AngularVelocity = speed;
        // 12 frames are 0.24 s, just short of the quarter second; the two after them make 0.28 s
        // and pass it.
        host.RunFrames(12);
        Assert.Equal(speed, body.AngularVelocity);
        Assert.False(body.IsSleeping);
        host.RunFrames(2);
        Assert.Equal(sleeps ? 0f : speed, body.AngularVelocity);
        Assert.Equal(sleeps, body.IsSleeping);
        var rest = body.Rotation;
        host.RunFrames(5);
        if (sleeps) Assert.Equal(rest, body.Rotation);
    }

    [Fact]
    public void AHundredfoldDragBrakesAFastWheelToExactlyZeroAndATorqueWakesItAgain()
    {
        using var host = new HeadlessHost(frameStep: Step);
        Time.FixedDeltaTime = Step;
        var body = Wheel(drag: 0.02f);
        body.AngularVelocity = 1500f;
        host.RunFrames(20);
        Assert.True(body.AngularVelocity > 1000f);
        body.AngularDrag *= 100f;
        int frames = 0;
        while (body.AngularVelocity != 0f && frames++ < 1000) host.RunFrame();
        // Drag is now 2, so each step divides by 1.04: from about 1488 down to 0.5 takes some 204
        // steps, then about 13 slow ones before sleep.
        Assert.InRange(frames, 100, 600);
        Assert.True(body.IsSleeping);
        body.AddTorque(1f);
        Assert.False(body.IsSleeping);
        host.RunFrame();
        Assert.True(body.AngularVelocity > 0f);
    }

    [Fact]
    public void KinematicAndInactiveBodiesStayWhereTheirTransformsPutThem()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var kinematic = Wheel(name: "Kinematic");
        kinematic.IsKinematic = true;
        kinematic.AngularVelocity = 90f;
        var hidden = Wheel(name: "Hidden");
        hidden.AngularVelocity = 90f;
        hidden.GameObject.SetActive(false);
        // 90 degrees a second would add about 9 degrees in 0.1 s, so an unchanged 30 shows that
        // the speed is not applied.
        kinematic.Rotation = 30f;
        host.RunFrames(5);
        Assert.Equal(30f, kinematic.Rotation, 3);
        Assert.Equal(0f, hidden.Rotation, 3);
        Assert.Equal(90f, hidden.AngularVelocity);
        Assert.Throws<ArgumentOutOfRangeException>(() => kinematic.AddTorque(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => kinematic.AngularDrag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => kinematic.Inertia = 0f);
    }

    [Fact]
    public void TurningAroundAPointSwingsThePositionAndTurnsTheRotation()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var centre = new Vector3(2f, 1f, 0f);
        var t = new GameObject("Visual").Transform;
        t.Position = centre + new Vector3(0f, 3f, 0f);
        // A quarter turn about Z takes the offset (0, 3) to (-3, 0).
        t.RotateAround(centre, Vector3.UnitZ, 90f);
        Assert.True(Vector3.Distance(centre + new Vector3(-3f, 0f, 0f), t.Position) < 1e-4f, t.Position.ToString());
        Assert.Equal(90f, t.EulerAngles.Z, 3);
    }
}
