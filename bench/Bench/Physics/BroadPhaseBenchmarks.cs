using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Bench.Physics;

/// <summary>
/// One ball-game step of the broad phase: balls of one group (which never pair with each other) jostle about
/// their places, 2 apart, on a board entry that spans the playing field and touches every ball; their boxes are
/// refreshed, then the hierarchy updates. Each ball turns back once it is 1 away from its place on an axis,
/// so the scene, and the cost of a step, stay the same however long the benchmark runs.
/// </summary>
[MemoryDiagnoser]
public class BroadPhaseBenchmarks
{
    private static readonly Fix64 dt = 0.016m;
    private static readonly CollisionGroup ballGroup = new();

    /// <summary>A static box whose bounding box is its shape's box at a fixed position.</summary>
    private sealed class Board : StaticCollidable
    {
        private readonly ContactEventManager<StaticCollidable> events = new(null);
        private readonly Vector3 position;

        public Board(BoxShape shape, Vector3 position)
        {
            this.position = position;
            Shape = shape;
        }

        public override IContactEventSink EventSource => events;

        public override IDeferredEventCreator DeferredEventSource => events;

        public override void UpdateBoundingBox() => ((BoxShape)Shape!).GetBoundingBox(new RigidTransform(position), out boundingBox);

        public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) =>
            ((BoxShape)Shape!).RayTest(ray, new RigidTransform(position), maximumLength, out rayHit);

        public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit) =>
            throw new NotSupportedException();
    }

    private BoundingBoxHierarchy hierarchy = null!;
    private ConvexCollidable<SphereShape>[] balls = null!;
    private Vector3[] places = null!;

    [Params(1, 10, 100, 1000)]
    public int Balls { get; set; }

    /// <summary>The ball games' setting: the tree keeps the shape its insertions gave it.</summary>
    [Params(false, true)]
    public bool KeepStructure { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        CollisionGroup.DefineGroupRule(ballGroup, ballGroup, CollisionRule.NoBroadPhase);
        var random = new Random(5);
        int side = (int)Math.Ceiling(Math.Sqrt(Balls));
        hierarchy = new BoundingBoxHierarchy { Enabled = true, KeepStructure = KeepStructure };
        hierarchy.Add(new Board(new BoxShape(side * 2 + 4, side * 2 + 4, 1), new Vector3(0, 0, -0.5m)));
        balls = new ConvexCollidable<SphereShape>[Balls];
        places = new Vector3[Balls];
        for (int i = 0; i < Balls; i++)
        {
            var ball = new ConvexCollidable<SphereShape>(new SphereShape(0.25m));
            ball.CollisionRules.SetGroup(ballGroup);
            _ = new TypedEntity<ConvexCollidable<SphereShape>>(ball, 1)
            {
                Position = places[i] = new Vector3(i % side * 2 - side, i / side * 2 - side, 0),
                LinearVelocity = new Vector3((Fix64)(random.NextDouble() * 4 - 2), (Fix64)(random.NextDouble() * 4 - 2), 0),
            };
            ball.UpdateBoundingBox();
            hierarchy.Add(ball);
            balls[i] = ball;
        }
        for (int i = 0; i < 120; i++)
            Step();
    }

    [Benchmark]
    public int Step()
    {
        for (int i = 0; i < balls.Length; i++)
        {
            ConvexCollidable<SphereShape> ball = balls[i];
            Entity body = ball.Entity!;
            body.Position += body.LinearVelocity * dt;
            Vector3 offset = body.Position - places[i];
            Vector3 velocity = body.LinearVelocity;
            if (Fix64.Abs(offset.X) > Fix64.One)
                velocity.X = Fix64.Sign(offset.X) * -Fix64.Abs(velocity.X);
            if (Fix64.Abs(offset.Y) > Fix64.One)
                velocity.Y = Fix64.Sign(offset.Y) * -Fix64.Abs(velocity.Y);
            body.LinearVelocity = velocity;
            ball.UpdateBoundingBox(dt);
        }
        hierarchy.Update();
        return hierarchy.Overlaps.Count;
    }
}
