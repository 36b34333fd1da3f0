/*
 * Checks the components that tie engine objects to bodies of the process-wide fixed-point physics
 * world. BridgeScene supplies a headless engine and makes objects with a collider and a bridge; a
 * test adjusts them, calls Init to create the body, and then steps the world. One test class
 * covers the world's settings, step swapping and reference transform, the other the bridges'
 * forces, sizes, poses, queues and removal. The world outlives each scene, so bodies must be taken
 * out, and a reference a test sets is cleared again before its root is destroyed. Many
 * expectations are raw fixed-point numbers with 32 fraction bits, where 0x1_8000_0000 is 1.5.
 */
using Client.Games.Physics;
using Engine;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;
using FixedVector3 = Qor_EngineUtilities.Vector3;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>A headless engine whose objects, with their bridges' bodies, are taken out of the shared world at the end.</summary>
internal sealed class BridgeScene : IDisposable
{
    /// <summary>
    /// Holds what Sphere and Box made; an object that a test creates itself is not destroyed by
    /// Dispose.
    /// </summary>
    private readonly List<GameObject> made = [];

    public BridgeScene()
    {
        Host = new HeadlessHost(new EngineOptions(), 0.02f);
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) => Log.Add((type, message));
    }

    public HeadlessHost Host { get; }

    public List<(LogType Type, string Message)> Log { get; } = [];

    public static MiniGamePhysicsWorld World => MiniGamePhysicsWorld.Instance;

    /// <summary>
    /// The bridge has no body yet when this returns. The set action runs before the caller's Init,
    /// so that values such as isStatic or the group are in place when the body is built.
    /// </summary>
    public T Sphere<T>(Vector3 at, float radius = 0.5f, Action<T>? set = null) where T : KeshPhysicsBaseEntity, new()
    {
        var go = new GameObject("sphere");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        made.Add(go);
        var bridge = go.AddComponent<T>();
        set?.Invoke(bridge);
        return bridge;
    }

    /// <summary>
    /// Static unless told otherwise; trigger is set on the collider, from which Init derives the
    /// body's collision rule. The caller still has to call Init.
    /// </summary>
    public KeshPhysicsBoxEntity Box(Vector3 at, Vector3 size, bool isStatic = true, bool trigger = false)
    {
        var go = new GameObject("box");
        go.Transform.Position = at;
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        made.Add(go);
        var bridge = go.AddComponent<KeshPhysicsBoxEntity>();
        bridge.isStatic = isStatic;
        return bridge;
    }

    /// <summary>One world step, with the bridges' per-step work, as a game's fixed step runs it.</summary>
    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++)
            World.Update();
    }

    /// <summary>
    /// The host must go last, since the destruction of the objects needs one more of its frames.
    /// </summary>
    public void Dispose()
    {
        foreach (var go in made)
            EngineObject.Destroy(go);
        // Destroy takes effect during a frame, so this frame is what removes the bodies from the
        // shared world; the world step after it runs without them.
        Host.RunFrame();
        World.Update();
        Host.Dispose();
    }
}

/// <summary>
/// The collection keeps these tests from running in parallel with others that use the same world.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public class MiniGameWorldTests
{
    [Fact]
    public void TheWorldIsSetUpOnceWithTheGamesGravityStepBounceThresholdAndBallRule()
    {
        var space = MiniGamePhysicsWorld.Instance.GetSpace();
        Assert.Same(MiniGamePhysicsWorld.Instance, MiniGamePhysicsWorld.Instance);
        Assert.Null(space.ParallelLooper);
        // This is -196.2 per second squared, exactly 20 times the base gravity checked below
        // (-42133630976 raw, about -9.81).
        Assert.Equal(-842672619520, space.ForceUpdater.Gravity.Y.RawValue);
        // 0.016 s: 0.016 × 2^32 is 68719476.7, cut to a whole number.
        Assert.Equal(68719476, space.StepSettings.StepDuration.RawValue);
        Assert.Equal(Fix64.Zero, ContactResponseSettings.BounceVelocityThreshold);
        // The rule stops a pair of balls before any pair object is made, which the next test
        // observes in the narrow phase.
        Assert.Equal(CollisionRule.NoBroadPhase, CollisionRules.GroupRuleTable[MiniGamePhysicsConstants.BallGroupPair]);
        Assert.Equal(-42133630976, MiniGamePhysicsConstants.BaseGravity.Y.RawValue);
        Assert.Same(MiniGamePhysicsConstants.BallGroup, MiniGamePhysicsConstants.GetGroup(MiniGameGroupType.PinkoBallGroup));
        Assert.Null(MiniGamePhysicsConstants.GetGroup(MiniGameGroupType.Empty));
    }

    [Fact]
    public void TwoBallsOfTheBallGroupPassThroughEachOtherAndEachStillBouncesOffAPeg()
    {
        using var scene = new BridgeScene();
        var pegs = new[] { scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 0, 0), 0.5f, b => b.isStatic = true),
            scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0.3f, 0, 0), 0.5f, b => b.isStatic = true) };
        // The centres are about 0.36 apart and the radii add up to 1, so the balls overlap from
        // the start and would collide at once under a normal rule.
        var balls = new[] { scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 2, 0), 0.5f, b => b.customGroupType = MiniGameGroupType.PinkoBallGroup),
            scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0.3f, 2.2f, 0), 0.5f, b => b.customGroupType = MiniGameGroupType.PinkoBallGroup) };
        var events = 0;
        foreach (var b in pegs.Concat(balls))
            b.Init();
        // Subscribed after Init because the handler compares collision objects of existing bodies;
        // contacts with pegs are not counted.
        foreach (var ball in balls)
            ball.ContactCreated += (_, other, _, _) => { if (balls.Any(x => ReferenceEquals(x.Body!.CollisionInformation, other))) events++; };
        var rose = new bool[2];
        for (int i = 0; i < 60; i++)
        {
            scene.Step();
            // A pair may hold the two balls in either order, so both orders are looked for.
            Assert.DoesNotContain(BridgeScene.World.GetSpace().NarrowPhase.Pairs,
                p => ReferenceEquals(p.Overlap.EntryA, balls[0].Body!.CollisionInformation) && ReferenceEquals(p.Overlap.EntryB, balls[1].Body!.CollisionInformation)
                  || ReferenceEquals(p.Overlap.EntryA, balls[1].Body!.CollisionInformation) && ReferenceEquals(p.Overlap.EntryB, balls[0].Body!.CollisionInformation));
            // An upward speed in any step is remembered, since a ball that bounced may be falling
            // again by the last step.
            for (int k = 0; k < 2; k++)
                rose[k] |= balls[k].Body!.LinearVelocity.Y > Fix64.Zero;
        }
        Assert.Equal(0, events);
        Assert.Equal([true, true], rose);
    }

    [Fact]
    public void ABallTouchingAPegSlowlyStillBounces()
    {
        using var scene = new BridgeScene();
        var peg = scene.Box(new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        peg.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Bounciness = 1f };
        // Box half height and radius add up to 1, which leaves a gap of 0.01. At 0.5 per second a
        // step covers 0.008, so the ball reaches the box in the second step.
        var ball = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 1.01f, 0), 0.5f);
        ball.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial { Bounciness = 1f };
        peg.Init();
        ball.Init();
        // Its own zero gravity replaces the world's, which would add about 3.14 per second in one
        // step and hide the slow contact.
        ball.Body!.PersonalGravity = default(FixedVector3);
        ball.Body.LinearVelocity = new FixedVector3(0, -0.5m, 0);
        bool rose = false;
        for (int i = 0; i < 20 && !rose; i++)
        {
            scene.Step();
            rose = ball.Body.LinearVelocity.Y > Fix64.Zero;
        }
        Assert.True(rose, "a contact at 0.5 per second did not bounce");
    }

    [Fact]
    public void TheEngineStepSwapKeepsOneSlotAndThePhysicsSwitchTurnsBothFlags()
    {
        using var scene = new BridgeScene();
        var world = BridgeScene.World;
        // The step is a static setting, so the finally block puts it back for the tests that
        // follow.
        float engineStep = MiniGamePhysicsConstants.EngineStep;
        try
        {
            Time.FixedDeltaTime = 0.05f;
            MiniGamePhysicsConstants.EngineStep = 0.03f;
            world.SaveAndSetEngineStep();
            Assert.Equal(0.03f, Time.FixedDeltaTime);
            // The second save overwrites the slot: first 0.05 is stored and 0.03 set, then 0.03 is
            // stored and 0.04 set. Restoring therefore gives 0.03, not the 0.05 from the
            // beginning.
            MiniGamePhysicsConstants.EngineStep = 0.04f;
            world.SaveAndSetEngineStep();
            world.RestoreEngineStep();
            Assert.Equal(0.03f, Time.FixedDeltaTime);

            world.DisableEnginePhysics();
            Assert.False(Engine.Physics.AutoSimulation);
            Assert.False(Engine.Physics.AutoSyncTransforms);
            world.EnableEnginePhysics();
            Assert.True(Engine.Physics.AutoSimulation);
            Assert.True(Engine.Physics.AutoSyncTransforms);
            // A step of a world without bodies raises nothing.
            scene.Step(3);
        }
        finally
        {
            MiniGamePhysicsConstants.EngineStep = engineStep;
        }
    }

    [Fact]
    public void TheReferenceIsTheFirstUiRootFoundAgainAfterItWentAndNoneWithout()
    {
        using var scene = new BridgeScene();
        var world = BridgeScene.World;
        // Drops a reference that may have stayed from earlier use of the shared world, so the
        // lookup starts from nothing.
        world.ReferenceTransform = null;
        Assert.Null(world.GetReferenceTransform());
        var first = new GameObject("root one").AddComponent<Client.UI.Core.UIRoot>();
        Assert.Same(first.Transform, world.GetReferenceTransform());
        var second = new GameObject("root two").AddComponent<Client.UI.Core.UIRoot>();
        // Immediate destruction leaves no frame in between, so the lookup itself has to notice the
        // dead reference and search again.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Same(second.Transform, world.GetReferenceTransform());
        EngineObject.DestroyImmediate(second.GameObject);
        Assert.Null(world.GetReferenceTransform());

        // Without a reference a scaled-root bridge takes world coordinates.
        var ball = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(3, 4, 0), 0.5f, b => b.rootInScaled = true);
        ball.Init();
        Assert.Equal(new FixedVector3(3, 4, 0), ball.Body!.Position);
    }

    // The world is the process's one, but a UI root is an object of one engine: a root found or set in an engine
    // that has ended (it never was destroyed, so it still counts as alive) is not the reference of the next one.
    [Fact]
    public void EachEngineFindsItsOwnReferenceAndARootOfAnEndedEngineIsNotKept()
    {
        var world = BridgeScene.World;
        Transform kept;
        using (var first = new BridgeScene())
        {
            kept = new GameObject("root of an ended engine").AddComponent<Client.UI.Core.UIRoot>().Transform;
            // The odd scale would show in the ball's coordinates below if this root were still
            // used.
            kept.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            Assert.Same(kept, world.GetReferenceTransform());
        }
        Assert.True(kept.IsAlive);
        using var scene = new BridgeScene();
        Assert.Null(world.ReferenceTransform);
        Assert.Null(world.GetReferenceTransform());
        var own = new GameObject("root").AddComponent<Client.UI.Core.UIRoot>();
        Assert.Same(own.Transform, world.GetReferenceTransform());
        // With the root at x = 10, the ball at x = 13 gets a body at x = 3, which proves that the
        // new root is the one applied.
        own.Transform.Position = new Vector3(10, 0, 0);
        var ball = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(13, 4, 0), 0.5f, b => b.rootInScaled = true);
        ball.Init();
        Assert.Equal(new FixedVector3(3, 4, 0), ball.Body!.Position);
    }
}

/// <summary>
/// Each test builds its own BridgeScene, and body values are mostly compared exactly, because the
/// fixed-point results are repeatable.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public class BridgeTests
{
    [Fact]
    public void ForcesGivenBeforeInitBecomeOneImpulseAndAForceWithoutBodyReportsIt()
    {
        using var scene = new BridgeScene();
        var ball = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 10, 0));
        // False says that there was no body to push, but the force is kept and added to the
        // pending one.
        Assert.False(ball.AddForce(new Vector3(1, 0, 0)));
        Assert.False(ball.AddForce(new Vector3(0, 2, 0)));
        ball.Init();
        Assert.Equal(Vector3.Zero, ball.PendingForce);
        // Mass 1: the velocity is the impulse, (1, 2, 0) × 100.
        Assert.Equal(new FixedVector3(100, 200, 0), ball.Body!.LinearVelocity);
        // With a body the force acts at once, again times 100: 200 - 100 leaves 100. No world step
        // has run, so gravity has no part in it.
        Assert.True(ball.AddForce(new Vector3(0, -1, 0)));
        Assert.Equal(new FixedVector3(100, 100, 0), ball.Body.LinearVelocity);
    }

    [Fact]
    public void QueuedGravityScalesEndAtTheLastAndOnlyABodyWithItsOwnGravityTakesThem()
    {
        using var scene = new BridgeScene();
        var own = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 10, 0), 0.5f, b => b.useSingleGravity = true);
        var shared = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(5, 10, 0));
        foreach (var b in new[] { own, shared })
        {
            b.SetGravityScale(3);
            b.SetGravityScale(7);
            b.Init();
        }
        Assert.Equal(7f, own.gravityScale);
        // Seven times the base gravity: 7 × -42133630976, about -68.67 per second squared. The
        // scale multiplies the base value and not the world's larger gravity.
        Assert.Equal(-294935416832, own.Body!.PersonalGravity!.Value.Y.RawValue);
        Assert.Empty(own.PendingGravityScales);
        // Without useSingleGravity the scale is stored on the bridge but the body gets no gravity
        // of its own, so it falls with the world's.
        Assert.Null(shared.Body!.PersonalGravity);
        Assert.Equal(7f, shared.gravityScale);
        scene.Step();
        // The world gravity, −196.2 per second, for one 0.016 s step.
        Assert.InRange((decimal)shared.Body.LinearVelocity.Y, -3.14m, -3.13m);
    }

    [Fact]
    public void SizesConvertAsTheirKindSays()
    {
        using var scene = new BridgeScene();
        var scaled = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 0, 0), 0.5f);
        // The largest axis counts for a sphere: 0.5 × 3 gives 1.5.
        scaled.Transform.LocalScale = new Vector3(1, 3, 2);
        scaled.Init();
        Assert.Equal(1.5f, scaled.ScaledRadius);
        Assert.Equal(Fix64.FromRaw(0x1_8000_0000), ((SphereEntity)scaled.Body!).Radius);

        var sphere = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(10, 0, 0), 0.3f);
        sphere.Init();
        // The radius keeps the float's own value of 0.3, which is slightly above 0.3 and gives
        // 0x4CCCCD00.
        Assert.Equal(0x4CCCCD00, ((SphereEntity)sphere.Body!).Radius.RawValue);
        var box = scene.Box(new Vector3(20, 0, 0), new Vector3(0.3f, 1, 1));
        box.Init();
        // The box width comes from decimal 0.3 instead: 0.3 × 2^32 is 1288490188.8, cut to
        // 0x4CCCCCCC. Using one conversion for both kinds would change bodies in their last bits.
        Assert.Equal(0x4CCCCCCC, ((BoxEntity)box.Body!).Width.RawValue);
    }

    [Fact]
    public void AStaticBoxNeverMovesItsObjectAndALocalPoseSurvivesARoundTrip()
    {
        using var scene = new BridgeScene();
        var box = scene.Box(new Vector3(1, 2, 0), new Vector3(1, 1, 1));
        box.Init();
        // Even a static body that is given a speed, with its move handler called by hand, must not
        // write to the transform.
        box.Body!.LinearVelocity = new FixedVector3(5, 0, 0);
        scene.Step(5);
        box.OnBodyMoved(box.Body);
        Assert.Equal(new Vector3(1, 2, 0), box.Transform.Position);

        var root = new GameObject("root").AddComponent<Client.UI.Core.UIRoot>();
        var parent = new GameObject("parent");
        parent.Transform.SetParent(root.Transform, false);
        parent.Transform.LocalPosition = new Vector3(7, 0, 0);
        BridgeScene.World.ReferenceTransform = root.Transform;
        var ball = scene.Sphere<KeshPhysicsSphereEntity>(Vector3.Zero, 0.5f, b => { b.rootInScaled = true; b.phyTransFromUseLocal = true; });
        // The centre offset is added on the way to the body and must be taken off again on the way
        // back, or the ball would end one unit too high.
        ball.GetComponent<SphereCollider>()!.Center = new Vector3(0, 1, 0);
        ball.Transform.SetParent(parent.Transform, false);
        ball.Transform.LocalPosition = new Vector3(2, 3, 0);
        ball.Init();
        // Transform to body, then body to transform: the local position must come back exactly,
        // below a parent that is itself shifted by 7.
        ball.SyncToBody();
        ball.OnBodyMoved(ball.Body);
        Assert.Equal(new Vector3(2, 3, 0), ball.Transform.LocalPosition);
        // Cleared before the root is destroyed, so the shared world does not keep a reference to
        // it.
        BridgeScene.World.ReferenceTransform = null;
        EngineObject.DestroyImmediate(root.GameObject);
    }

    // A UI root takes its scale from the screen: the bodies of the bridges below it must not change with it. A peg
    // whose place in the root's space is whole lands on whole numbers at every scale, and a body moved back to its
    // transform gives that transform the place it came from, also under a turned and scaled parent.
    [Fact]
    public void BodiesBelowAScaledReferenceAreTheSameAtEveryScaleOfTheReference()
    {
        (FixedVector3 Peg, FixedVector3 Ball, Vector3 Back, FixedVector3 Resynced) Place(float rootScale)
        {
            using var scene = new BridgeScene();
            var root = new GameObject("root").AddComponent<Client.UI.Core.UIRoot>();
            BridgeScene.World.ReferenceTransform = root.Transform;
            root.Transform.LocalScale = new Vector3(rootScale);
            // The root's own offset must drop out, since bodies are placed in the root's space.
            root.Transform.LocalPosition = new Vector3(0.25f, -0.5f, 0f);
            var board = new GameObject("board");
            board.Transform.SetParent(root.Transform, false);
            board.Transform.LocalPosition = new Vector3(0, 40, 0);
            var pegs = new GameObject("pegs");
            pegs.Transform.SetParent(board.Transform, false);
            pegs.Transform.LocalPosition = new Vector3(-36, 200, 0);
            var peg = scene.Sphere<KeshPhysicsSphereEntity>(Vector3.Zero, 0.5f, b => { b.rootInScaled = true; b.isStatic = true; });
            peg.Transform.SetParent(pegs.Transform, false);
            peg.Transform.LocalPosition = new Vector3(-216, 0, 0);
            peg.Init();

            var turned = new GameObject("launch");
            turned.Transform.SetParent(board.Transform, false);
            turned.Transform.LocalPosition = new Vector3(12.5f, 300, 0);
            turned.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            // Together with the rotation this makes the way back to local coordinates undo a turn
            // and a scale, not just a shift.
            turned.Transform.LocalScale = new Vector3(2, 2, 1);
            var ball = scene.Sphere<KeshPhysicsSphereEntity>(Vector3.Zero, 0.5f, b => b.rootInScaled = true);
            ball.Transform.SetParent(turned.Transform, false);
            ball.Transform.LocalPosition = new Vector3(3, -7, 0);
            ball.Init();
            var at = ball.Body!.Position;
            // The body is moved first, so that a handler that wrote nothing would leave the old
            // local position and the resync would not give the moved place.
            ball.Body.Position = at + new FixedVector3(5, -3, 0);
            ball.OnBodyMoved(ball.Body);
            var back = ball.Transform.LocalPosition;
            ball.SyncToBody();
            var resynced = ball.Body.Position;
            BridgeScene.World.ReferenceTransform = null;
            EngineObject.DestroyImmediate(root.GameObject);
            return (peg.Body!.Position, at, back, resynced);
        }

        var design = Place(1f / 540);
        // The local positions add up without any rounding: 0 - 36 - 216 = -252 and 40 + 200 + 0 =
        // 240.
        Assert.Equal(new FixedVector3(-252, 240, 0), design.Peg);
        // The tuples are compared without tolerance, so one differing last bit in a body position
        // or in the transform fails the test.
        foreach (float scale in new[] { 1f / 360, 1f / 768, 2f / 1080, 1f / 1536, 1f })
            Assert.Equal(design, Place(scale));
    }

    [Fact]
    public void SetActivityFalseFreezesTheIslandAndQueuedValuesGoOnePerStep()
    {
        using var scene = new BridgeScene();
        var ball = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 10, 0));
        ball.Init();
        ball.SetActivity(false);
        var before = ball.Body!.Position;
        // Gravity would move an active ball in these steps, so an unchanged position shows that it
        // is frozen.
        scene.Step(3);
        Assert.Equal(before, ball.Body.Position);
        ball.SetActivity(true);
        scene.Step();
        Assert.NotEqual(before, ball.Body.Position);

        var queued = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(5, 10, 0));
        // Init is left out on purpose: without a body the values wait in the queue and leave it in
        // order, false first and then true.
        queued.SetActivityOrQueue(false);
        queued.SetActivityOrQueue(true);
        Assert.Equal(2, queued.PendingActivity.Count);
        // The first frame starts the new component; each fixed step after takes one value (lost without a body).
        scene.Host.RunFrames(2);
        Assert.Equal([true], queued.PendingActivity);
        scene.Host.RunFrame();
        Assert.Empty(queued.PendingActivity);
    }

    [Fact]
    public void ATriggerRaisesContactEventsWithoutAResponse()
    {
        using var scene = new BridgeScene();
        BridgeScene.World.NoRevalidation = true;
        var zone = scene.Box(new Vector3(0, 0, 0), new Vector3(4, 1, 4), trigger: true);
        // The ball's underside starts at 0.7 and the zone's top is at 0.5, so the contact begins
        // during the run and its creation can be counted.
        var ball = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 1.2f, 0), 0.5f);
        zone.Init();
        ball.Init();
        // NoSolver still finds contacts and raises their events but computes no response, so the
        // ball falls through.
        Assert.Equal(CollisionRule.NoSolver, zone.Body!.CollisionInformation!.CollisionRules.Personal);
        int created = 0, ended = 0;
        zone.ContactCreated += (_, _, _, _) => created++;
        zone.CollisionEnded += (_, _, _) => ended++;
        scene.Step(40);
        Assert.True(created > 0);
        Assert.True(ended > 0);
        // Below -1 the ball of radius 0.5 has left the zone, whose underside is at -0.5; this is
        // also why the end event must have come.
        Assert.True(ball.Body!.Position.Y < -1, "the ball was stopped by a trigger");
    }

    [Fact]
    public void MassAndGravityScalePropertiesClampAndLeaveTheBodyAlone()
    {
        using var scene = new BridgeScene();
        var ball = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 10, 0));
        ball.Init();
        // The setters clamp, 5000 to 1000 and -3 to 0, and change the bridge's values; the
        // existing body keeps its mass of 1.
        ball.Mass = 5000;
        ball.GravityScale = -3;
        Assert.Equal((1000f, 0f), (ball.Mass, ball.GravityScale));
        Assert.Equal(Fix64.One, ball.Body!.Mass);
    }

    [Fact]
    public void DestroyingABridgeTakesItsBodyOutAndUnsubscribes()
    {
        using var scene = new BridgeScene();
        var ball = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 10, 0));
        ball.Init();
        // Held separately, because it is needed for the check after the bridge has been destroyed.
        var body = ball.Body!;
        Assert.Contains(body, BridgeScene.World.GetSpace().Entities);
        EngineObject.Destroy(ball.GameObject);
        scene.Host.RunFrame();
        Assert.DoesNotContain(body, BridgeScene.World.GetSpace().Entities);
        // A static delegate is null when its last handler is gone, so this also fails if a bridge
        // of an earlier scene is still subscribed.
        Assert.Null(KeshPhysicsBaseEntity.UpdatePhysicsPositionTrigger);
    }

    [Fact]
    public void AMeshBridgeBuildsAStaticMeshInWorldCoordinatesAndTakesItOutFirst()
    {
        using var scene = new BridgeScene();
        var go = new GameObject("ramp");
        go.Transform.Position = new Vector3(0, -1, 0);
        go.Transform.LocalScale = new Vector3(10, 1, 10);
        var mesh = new Engine.Rendering.Mesh { Vertices = [new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 0, 1)] };
        // In this order the triangle's cross product points up, towards the ball. Scaled by 10 and
        // lowered by 1, it spans -10 to 10 in x and z at height -1.
        mesh.SetTriangles(new[] { 0, 2, 1 }, 0);
        go.AddComponent<Engine.Rendering.MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshCollider>().Material = new PhysicsMaterial { Bounciness = 0.25f };
        var bridge = go.AddComponent<KeshPhysicsMeshEntity>();
        bridge.Init();
        var staticMesh = bridge.GetStaticMesh()!;
        // A mesh becomes a static mesh in the space instead of an entity, so it is reached through
        // GetStaticMesh.
        Assert.Null(bridge.Body);
        Assert.Same(BridgeScene.World.GetSpace(), staticMesh.Space);
        Assert.Equal(CollisionRule.Defer, staticMesh.CollisionRules.Personal);
        // 0.25 has an exact binary form, so the converted value can be compared without tolerance.
        Assert.Equal((Fix64)0.25f, staticMesh.Material!.Bounciness);
        Assert.Equal(new Vector3(0, -1, 0), bridge.ColliderOffset, new Vector3Near());
        var ball = scene.Sphere<KeshPhysicsSphereEntity>(new Vector3(0, 0.2f, -2), 0.5f);
        ball.Init();
        scene.Step(30);
        // Resting on the surface at -1, the centre is at -0.5; the limit allows 0.1 of sinking in.
        // Free fall over 30 steps would take it more than 20 units down.
        Assert.True(ball.Body!.Position.Y > -0.6m, "the ball fell through the mesh");
        // The scene does not track this object, so the test has to destroy it to get the mesh out
        // of the shared world.
        EngineObject.Destroy(go);
        scene.Host.RunFrame();
        Assert.Null(staticMesh.Space);
    }

    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Nearness gives no usable hash, and a constant keeps the rule that equal values have
        /// equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void StoppingTheNodeSourceBeforeItsOneShotLeavesTheHoleSoundPlaying()
    {
        using var scene = new BridgeScene();
        var go = new GameObject("audio");
        var audio = go.AddComponent<PlinkoBallAudioManager>();
        audio.contactNodeSrc = go.AddComponent<AudioSource>();
        audio.downHoleSrc = go.AddComponent<AudioSource>();
        var clip = new AudioClip("ding", 5f, null);
        audio.downHoleSrc.Clip = clip;
        audio.PlayDownHole();
        // The node sound starts while the hole sound is playing; stopping the node source first
        // must not reach the other source on the same object.
        audio.PlayContactNodeOneShot(clip);
        Assert.True(audio.downHoleSrc.IsPlaying);
        Assert.True(audio.contactNodeSrc.IsPlaying);
        EngineObject.DestroyImmediate(go);
    }
}
