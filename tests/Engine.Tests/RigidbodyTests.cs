/*
 * Exercises three separate engine services: 3D rigid bodies against box colliders, the global
 * random generator, and messages that demand a receiver. The body tests build a fixed table and
 * unit cubes through shared helpers, run frames on a HeadlessHost and then read transforms,
 * velocities and contact logs. The generator tests compare draws with a reference computed in the
 * test, or save and restore its state around other draws. A host is opened before any of these
 * services is used, because objects and generator state live in the engine context it provides.
 */
using System.Numerics;

namespace Engine;

public class RigidbodyTests
{
    /// <summary>
    /// Keeps the other object's name for each contact that begins, so the list length counts
    /// touches and its contents show who was touched.
    /// </summary>
    private sealed class ContactLog : Behaviour, IContactBeginHandler
    {
        public readonly List<string> Names = [];

        public void OnContactBegin(Collision collision) => Names.Add(collision.GameObject.Name);
    }

    private static GameObject Table(string name = "Table")
    {
        // The centre at -0.25 with a height of 0.5 puts the top at y = 0, so a unit cube lying
        // flat on it has its centre at y = 0.5. With no Rigidbody the table stays put.
        var table = new GameObject(name);
        table.Transform.Position = new Vector3(0f, -0.25f, 0f);
        table.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.5f, 20f);
        return table;
    }

    private static (GameObject Cube, Rigidbody Body) Cube(Vector3 position, Quaternion rotation)
    {
        // The collider keeps its default size of one unit and the body its default mass of 1; the
        // heights and impulses in the tests rely on both.
        var cube = new GameObject("Cube");
        cube.Transform.Position = position;
        cube.Transform.Rotation = rotation;
        cube.AddComponent<BoxCollider>();
        var body = cube.AddComponent<Rigidbody>();
        // The face marker on the body's local up face: a trigger, which takes no part in collisions.
        var marker = new GameObject("3");
        // Parented before LocalPosition is set, so the offset is measured in the cube's own axes
        // and the marker turns with it. At 0.49 with a half height of 0.01 its top is flush with
        // the cube's top face.
        marker.Transform.SetParent(cube.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0f, 0.49f, 0f);
        var box = marker.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.02f, 0.3f);
        box.IsTrigger = true;
        return (cube, body);
    }

    [Fact]
    public void ATurnedCubeDroppedOnATableComesToRestFlatWithVelocityExactlyZero()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        Table();
        var (cube, body) = Cube(new Vector3(0f, 2f, 0f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.25f));
        body.AddForce(new Vector3(0.5f, 0f, -0.3f), ForceMode.Impulse);
        int frames = 0;
        // Compares with exact zero on purpose: a body that only creeps would never pass, so the
        // loop ends early only once the velocities have been set to zero. 150 frames of 0.02 s
        // give it 3 seconds.
        while (frames < 150 && !(body.Velocity == Vector3.Zero && body.AngularVelocity == Vector3.Zero))
        {
            host.RunFrame();
            frames++;
        }
        Assert.True(frames < 150, $"still moving after 3 s: {body.Velocity}, {body.AngularVelocity}");
        Assert.True(body.IsSleeping);
        // It rests on a face: its centre half a side above the table, one body axis straight up.
        Assert.InRange(cube.Transform.Position.Y, 0.48f, 0.51f);
        var t = cube.Transform;
        // The cube may settle on any of its six faces, so the largest |y| of its three axes is
        // taken. A value of 0.9999 allows a tilt of about 0.8 degrees.
        float up = MathF.Max(MathF.Max(MathF.Abs(t.Up.Y), MathF.Abs(t.Right.Y)), MathF.Abs(t.Forward.Y));
        Assert.True(up > 0.9999f, $"not flat: the most upright axis has y {up}");
        // At rest nothing changes any more.
        var rest = t.Position;
        // Exact equality after ten more frames: a sleeping body must not drift even by a rounding
        // error.
        host.RunFrames(10);
        Assert.Equal(rest, t.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void AnUpwardRayFromARestingCubeHitsItsTopFaceMarkerAndNotItsOwnBox()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        Table();
        var (cube, _) = Cube(new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        host.RunFrames(3);
        // The ray starts at the cube's centre, inside its own box, which must not be reported. The
        // marker is a trigger and takes no part in collisions, yet a ray still hits it, here near
        // y = 0.98.
        Assert.True(Physics.Raycast(new Ray(cube.Transform.Position, Vector3.UnitY), out var hit, 100f));
        Assert.Equal("3", hit.Collider.GameObject.Name);
        // From y = 1.5 the start lies above both box and marker, and nothing is left to hit
        // upward.
        Assert.False(Physics.Raycast(new Ray(cube.Transform.Position + new Vector3(0f, 1f, 0f), Vector3.UnitY), out _, 100f));
    }

    [Fact]
    public void WithAutomaticSimulationOffNothingMovesAndTheVelocityIsKept()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        Table();
        var (cube, body) = Cube(new Vector3(0f, 3f, 0f), Quaternion.Identity);
        Physics.AutoSimulation = false;
        // An impulse changes the velocity inside the call, so it shows although no step runs. Over
        // the 20 frames gravity must not add to it either.
        body.AddForce(new Vector3(0f, 0f, 2f), ForceMode.Impulse);
        host.RunFrames(20);
        Assert.Equal(new Vector3(0f, 3f, 0f), cube.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, 2f), body.Velocity);
        Physics.AutoSimulation = true;
        // With stepping on again the kept velocity carries the cube along Z while gravity pulls it
        // down.
        host.RunFrames(2);
        Assert.True(cube.Transform.Position.Z > 0f && cube.Transform.Position.Y < 3f);
    }

    [Fact]
    public void AnInactiveBodyIsNotSteppedAndGoesOnWhereItStoppedWhenActiveAgain()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var (cube, body) = Cube(new Vector3(0f, 10f, 0f), Quaternion.Identity);
        host.RunFrames(5);
        var at = cube.Transform.Position;
        // After five frames of falling this speed is not zero, so the later comparison shows that
        // deactivation keeps the velocity instead of clearing it.
        var v = body.Velocity;
        cube.SetActive(false);
        host.RunFrames(10);
        Assert.Equal(at, cube.Transform.Position);
        Assert.Equal(v, body.Velocity);
        cube.SetActive(true);
        host.RunFrames(1);
        Assert.True(cube.Transform.Position.Y < at.Y);
    }

    [Fact]
    public void ImpulsesChangeTheVelocityAtOnceInWorldAxesAndForcesOverTheNextStep()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        // Turned by one radian so that a force taken in the body's own axes would give other X and
        // Z values than those expected below.
        var (cube, body) = Cube(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        body.UseGravity = false;
        body.Mass = 2f;
        // Divided by the mass of 2: (2, -4, 6) becomes (1, -2, 3).
        body.AddForce(new Vector3(2f, -4f, 6f), ForceMode.Impulse);
        Assert.Equal(new Vector3(1f, -2f, 3f), body.Velocity);
        // VelocityChange leaves the mass out: X grows by the full 1, where an impulse would add
        // 0.5.
        body.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        Assert.Equal(new Vector3(2f, -2f, 3f), body.Velocity);
        // With no mode given this is a continuous force, stored until the next step, so the
        // velocity is unchanged right after the call.
        body.AddForce(new Vector3(0f, 100f, 0f));
        Assert.Equal(new Vector3(2f, -2f, 3f), body.Velocity);
        host.RunFrame();
        // 100 / 2 = 50 units of acceleration over 0.02 s add 1, which brings Y from -2 to -1.
        // Gravity is off, so nothing else acts.
        Assert.Equal(-2f + 50f * 0.02f, body.Velocity.Y, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.AddForce(new Vector3(float.NaN, 0f, 0f)));
    }

    [Fact]
    public void ContactsBeginOncePerTouchWithTheOtherObjectsNameOnBothSides()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var table = Table("Felt");
        var tableLog = table.AddComponent<ContactLog>();
        // Dropped from low enough that it does not bounce.
        var (cube, body) = Cube(new Vector3(0f, 0.55f, 0f), Quaternion.Identity);
        var cubeLog = cube.AddComponent<ContactLog>();
        host.RunFrames(60);
        // One entry after 60 frames of lying there: a lasting contact is not announced again.
        Assert.Equal(["Felt"], cubeLog.Names);
        Assert.Equal(["Cube"], tableLog.Names);
        Assert.True(body.IsSleeping);
        // Lifted off and dropped again: a new touch.
        cube.Transform.Position = new Vector3(0f, 0.55f, 0f);
        // The cube fell asleep on the table, so it is woken explicitly to make it fall from its
        // new place.
        body.WakeUp();
        host.RunFrames(60);
        Assert.Equal(["Felt", "Felt"], cubeLog.Names);
    }

    [Fact]
    public void TwoCubesThrownTogetherStackOrPartButNeverPassThroughEachOther()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        Table();
        var (a, bodyA) = Cube(new Vector3(-1.5f, 0.5f, 0f), Quaternion.Identity);
        var (b, bodyB) = Cube(new Vector3(1.5f, 0.5f, 0f), Quaternion.Identity);
        bodyA.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        // Each cube starts at 4 units a second, so they close by at most 0.16 a frame, a small
        // part of their unit size.
        bodyB.AddForce(new Vector3(-4f, 0f, 0f), ForceMode.Impulse);
        for (int i = 0; i < 100; i++)
        {
            host.RunFrame();
            // Checked in each frame, because an order looked at only at the end could hide a pass
            // followed by a return.
            Assert.True(a.Transform.Position.X < b.Transform.Position.X, $"frame {i}: the cubes passed through each other");
        }
        // The distance between centres fits both outcomes, side by side or stacked; 0.95 leaves
        // 0.05 for overlap of two unit cubes.
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.95f);
    }

    [Fact]
    public void TheSameThrowGivesTheSameStepsBitForBit()
    {
        // Builds the whole scene anew in its own host, so that state carried over from the first
        // run could show up as a difference in the second.
        static string Run()
        {
            using var host = new HeadlessHost(frameStep: 0.02f);
            Table();
            var (cube, body) = Cube(new Vector3(0f, 3f, 0f), Quaternion.CreateFromYawPitchRoll(0.1f, 0.7f, 0.2f));
            body.AddForce(new Vector3(1.3f, -2f, -0.7f), ForceMode.Impulse);
            var poses = new System.Text.StringBuilder();
            for (int i = 0; i < 80; i++)
            {
                host.RunFrame();
                var p = cube.Transform.Position;
                var q = cube.Transform.Rotation;
                // The raw bits are compared rather than formatted numbers, so a difference in the
                // last bit is enough to fail.
                poses.Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',')
                    .Append(BitConverter.SingleToInt32Bits(q.W)).Append(';');
            }
            return poses.ToString();
        }
        Assert.Equal(Run(), Run());
    }
}

public class GlobalRandomTests
{
    [Fact]
    public void TheSequenceFollowsTheDocumentedXorshiftAndSeeding()
    {
        using var host = new HeadlessHost();
        GlobalRandom.InitState(7);
        // Each word is the one before times the multiplier plus 1, wrapping at 32 bits: 7 gives
        // 12687032772, which wraps to 4097098180.
        uint x = 7, y = x * 1812433253u + 1u, z = y * 1812433253u + 1u, w = z * 1812433253u + 1u;
        Assert.Equal(new RandomState(x, y, z, w), GlobalRandom.State);
        for (int i = 0; i < 5; i++)
        {
            // Has to be computed before the words move along, since the next line overwrites x.
            // That line leaves w alone, so the new w is still built from the old one.
            uint t = x ^ (x << 11);
            (x, y, z) = (y, z, w);
            w = w ^ (w >> 19) ^ t ^ (t >> 8);
            // The number drawn is the new last word itself.
            Assert.Equal(w, GlobalRandom.NextUInt());
        }
    }

    [Fact]
    public void SavingSeedingDrawingAndRestoringLeavesTheGlobalSequenceUnchanged()
    {
        using var host = new HeadlessHost();
        GlobalRandom.InitState(42);
        var saved = GlobalRandom.State;
        // The spread into an array makes the ten draws right here. Left as a lazy query, they
        // would run only at the comparison, after the state had changed.
        int[] plain = [.. Enumerable.Range(0, 10).Select(_ => GlobalRandom.Range(0, 1000))];
        GlobalRandom.State = saved;
        // Seeding and drawing in between disturb the sequence as foreign code might; restoring the
        // saved state has to undo both.
        GlobalRandom.InitState(99);
        _ = GlobalRandom.Range(0, 10);
        GlobalRandom.State = saved;
        int[] again = [.. Enumerable.Range(0, 10).Select(_ => GlobalRandom.Range(0, 1000))];
        Assert.Equal(plain, again);
        // With four zero words the xorshift step would yield zero for ever, so such a state is
        // refused.
        Assert.Throws<ArgumentException>(() => GlobalRandom.State = default);
    }

    [Fact]
    public void IntDrawsExcludeTheMaxGoDownwardForReversedBoundsAndGiveEqualBounds()
    {
        using var host = new HeadlessHost();
        GlobalRandom.InitState(3);
        // 2000 draws over three values make a missing one practically impossible, so the set shows
        // the exact range.
        var up = Enumerable.Range(0, 2000).Select(_ => GlobalRandom.Range(1, 4)).ToHashSet();
        Assert.Equal([1, 2, 3], up.Order());
        // The first bound is included and the second excluded in this direction too: from -1
        // towards -3 gives -1 and -2.
        var down = Enumerable.Range(0, 2000).Select(_ => GlobalRandom.Range(-1, -3)).ToHashSet();
        Assert.Equal([-2, -1], down.Order());
        Assert.Equal(5, GlobalRandom.Range(5, 5));
        // The width of this range is 2^32 - 1, which does not fit an int; a signed subtraction
        // would wrap to -1.
        var wide = Enumerable.Range(0, 100).Select(_ => GlobalRandom.Range(int.MinValue, int.MaxValue)).ToList();
        Assert.All(wide, v => Assert.NotEqual(int.MaxValue, v));
        for (int i = 0; i < 1000; i++)
        {
            // Unlike the int form, the float check accepts both bounds, again with the larger one
            // given first.
            float f = GlobalRandom.Range(2f, -1f);
            Assert.InRange(f, -1f, 2f);
            Assert.InRange(GlobalRandom.Value, 0f, 1f);
        }
    }

    [Fact]
    public void EachEngineContextHasItsOwnGenerator()
    {
        using var a = new HeadlessHost();
        GlobalRandom.InitState(1);
        var first = GlobalRandom.NextUInt();
        using (new HeadlessHost())
        {
            // While the inner host lives, seeding and drawing go to its generator; it draws twice,
            // so the two are at different places.
            GlobalRandom.InitState(1);
            _ = GlobalRandom.NextUInt();
            _ = GlobalRandom.NextUInt();
        }
        GlobalRandom.InitState(1);
        Assert.Equal(first, GlobalRandom.NextUInt());
    }
}

public class RequiredMessageTests
{
    private sealed class Receiver : Behaviour
    {
        public int Calls;

        /// <summary>
        /// The attribute lets SendMessage find the method by name although it is private.
        /// </summary>
        [Message]
        private void Ping() => Calls++;
    }

    [Fact]
    public void TheRequireReceiverFormLogsOneErrorNamingMessageAndObjectWhenNobodyHandlesIt()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Application.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) log.Add(text); };
        var bare = new GameObject("Bare");
        bare.SendMessage("Ping", null, SendMessageOptions.RequireReceiver);
        bare.SendMessage("Ping", null, SendMessageOptions.DontRequireReceiver);
        // Without options a missing receiver is no error either: the single entry demanded below
        // leaves room only for the first of these three sends.
        bare.SendMessage("Ping");
        var handled = new GameObject("Handled");
        var receiver = handled.AddComponent<Receiver>();
        handled.SendMessage("Ping", null, SendMessageOptions.RequireReceiver);
        var line = Assert.Single(log);
        Assert.Contains("Ping", line);
        Assert.Contains("Bare", line);
        Assert.Equal(1, receiver.Calls);
    }
}
