/*
 * Checks the wheel's speed curves and the pointer that pegs push aside. The tests call the trigger
 * methods by hand instead of relying on collisions, turn the wheel by setting its angle, and run
 * host frames so that the pointer can follow or spring back. Rig builds the objects for one
 * pointer type, and Family repeats a test body for the type named by the theory data. A
 * HeadlessHost has to exist before a rig is made, so the tests create it first.
 */
using System.Numerics;
using Engine;

namespace Client.Games.Other;

public class WheelTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void TheDefaultCurvesAreTheStraightLineOnZeroToOne(float at, float expected)
    {
        // The inputs -1 and 2 lie outside the curve and must give its end values, 0 and 1.
        using var host = new HeadlessHost();
        var speed = new GameObject("Wheel").AddComponent<WheelSpeed>();
        Assert.Equal(expected, speed.GetSpeedCurveFactor(at), 5);
        Assert.Equal(expected, speed.GetDampingCurveFactor(at), 5);
        // Replacing the curve must change the factor: halfway between 1 and 3 is 1 + 0.5 * 2 = 2.
        speed.speedCurve = AnimationCurve.Linear(0f, 1f, 1f, 3f);
        Assert.Equal(2f, speed.GetSpeedCurveFactor(0.5f), 5);
    }

    private static (T Pointer, Transform Wheel, BoxCollider2D Peg, BoxCollider2D Other) Rig<T>() where T : WheelPointerBase, new()
    {
        var wheel = new GameObject("Wheel").Transform;
        var pointer = new GameObject("Pointer").AddComponent<T>();
        pointer.wheel = wheel;
        // The pointer tells a peg from other colliders by the object's name, so this one carries
        // PegName and the other is called Rim.
        var peg = new GameObject(WheelPointerBase.PegName).AddComponent<BoxCollider2D>();
        var other = new GameObject("Rim").AddComponent<BoxCollider2D>();
        return (pointer, wheel, peg, other);
    }

    public static TheoryData<string> Pointers => new() { nameof(WheelPointer), nameof(QorTheme10_Pointer), nameof(Theme10_Pointer) };

    /// <summary>
    /// Hands the test a factory, not a finished rig, so the objects are built inside the test body.
    /// A name added to Pointers needs its own case here, because an unmatched one runs as
    /// Theme10_Pointer.
    /// </summary>
    private static void Family(string name, Action<Func<(WheelPointerBase, Transform, BoxCollider2D, BoxCollider2D)>> test)
    {
        switch (name)
        {
            case nameof(WheelPointer): test(() => Rig<WheelPointer>()); break;
            case nameof(QorTheme10_Pointer): test(() => Rig<QorTheme10_Pointer>()); break;
            default: test(() => Rig<Theme10_Pointer>()); break;
        }
    }

    [Theory]
    [MemberData(nameof(Pointers))]
    public void APegDragsThePointerWithTheWheelAndItSpringsBackWhenThePegLeaves(string member)
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        Family(member, make =>
        {
            var (pointer, wheel, peg, other) = make();
            wheel.LocalEulerAngles = new Vector3(0f, 0f, 30f);
            pointer.OnTriggerEnter2D(other);
            Assert.False(pointer.following);
            pointer.OnTriggerEnter2D(peg);
            Assert.True(pointer.following);
            wheel.LocalEulerAngles = new Vector3(0f, 0f, 40f);
            host.RunFrame();
            // The wheel turned from 30 to 40 during the contact, so the pointer turns by 0 - (40 -
            // 30) = -10, which reads as 350.
            Assert.Equal(350f, pointer.Transform.LocalEulerAngles.Z, 3);
            // Leaving a collider that is no peg must not end the contact.
            pointer.OnTriggerExit2D(other);
            Assert.True(pointer.following);
            pointer.OnTriggerExit2D(peg);
            Assert.False(pointer.following);
            Assert.True(pointer.returning);
            // Reading 350 while springing back: the spring starts over once, then runs out at rest.
            host.RunFrame();
            Assert.False(pointer.returning);
            host.RunFrames(10);
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            // The limit allows about half a degree from rest.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, pointer.Transform.LocalRotation)) > 0.99999f);
        });
    }

    [Fact]
    public void AWheelAngleWrappingDuringAContactMakesThePointerJump()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var (pointer, wheel, peg, _) = Rig<WheelPointer>();
        wheel.LocalEulerAngles = new Vector3(0f, 0f, 359f);
        pointer.OnTriggerEnter2D(peg);
        wheel.LocalEulerAngles = new Vector3(0f, 0f, 1f);
        host.RunFrame();
        // 0 − (1 − 359) = 358.
        Assert.Equal(358f, pointer.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void ANewPegWhileSpringingBackFollowsAgain()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var (pointer, wheel, peg, _) = Rig<WheelPointer>();
        wheel.LocalEulerAngles = new Vector3(0f, 0f, 10f);
        pointer.OnTriggerEnter2D(peg);
        wheel.LocalEulerAngles = new Vector3(0f, 0f, 5f);
        host.RunFrame();
        // One frame of springing back runs between the exit and the next entry, so the second
        // contact catches the pointer on its way.
        pointer.OnTriggerExit2D(peg);
        host.RunFrame();
        pointer.OnTriggerEnter2D(peg);
        Assert.True(pointer.following);
        Assert.False(pointer.returning);
        // The wheel does not move after this point, so any change over the next ten frames could
        // only come from a spring still running.
        var held = pointer.Transform.LocalRotation;
        host.RunFrames(10);
        // The spring was stopped: the pointer stays where the wheel holds it.
        Assert.True(MathF.Abs(Quaternion.Dot(held, pointer.Transform.LocalRotation)) > 0.99999f);
    }
}
