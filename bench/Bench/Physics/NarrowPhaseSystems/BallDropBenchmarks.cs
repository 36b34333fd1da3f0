using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EngineUtilities;

namespace Bench.Physics.NarrowPhaseSystems;

/// <summary>
/// The ball-drop games' main road: balls of radius 0.5 rolling at resting depth across a flat board mesh of
/// about 500 or 2 000 triangles, moved by the harness (they turn back at the board's edges, so every step costs
/// the same). Each benchmark is one step of one stage: the bounding boxes, the broad phase, or the narrow phase
/// (every ball against the board, through the triangle-mesh manifold and the sphere triangle tester).
/// </summary>
[MemoryDiagnoser]
public class BallDropBenchmarks
{
    private static readonly Fix64 dt = 0.016m;
    private static readonly CollisionGroup ballGroup = new();

    private BoundingBoxHierarchy hierarchy = null!;
    private NarrowPhase narrowPhase = null!;
    private ConvexCollidable<SphereShape>[] balls = null!;
    private Fix64 halfSize;

    /// <summary>Cells per side of the board: 16 gives 512 triangles, 32 gives 2 048.</summary>
    [Params(16, 32)]
    public int Cells { get; set; }

    [Params(1, 10, 50, 200)]
    public int Balls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        CollisionGroup.DefineGroupRule(ballGroup, ballGroup, CollisionRule.NoBroadPhase);
        int side = Cells + 1;
        halfSize = Cells;
        var vertices = new Vector3[side * side];
        for (int row = 0; row < side; row++)
        {
            for (int column = 0; column < side; column++)
                vertices[row * side + column] = new Vector3(2 * column - Cells, 0, 2 * row - Cells);
        }
        var indices = new List<int>();
        for (int row = 0; row < Cells; row++)
        {
            for (int column = 0; column < Cells; column++)
            {
                int v0 = row * side + column, v1 = v0 + 1, v2 = v0 + side + 1, v3 = v0 + side;
                indices.AddRange([v0, v2, v1, v0, v3, v2]);
            }
        }
        var board = new StaticMesh(vertices, [.. indices]);
        hierarchy = new BoundingBoxHierarchy { Enabled = true };
        hierarchy.Add(board);
        narrowPhase = new NarrowPhase(new StepSettings { StepDuration = dt }, hierarchy.Overlaps) { Solver = new Solver() };
        var random = new Random(7);
        balls = new ConvexCollidable<SphereShape>[Balls];
        for (int i = 0; i < Balls; i++)
        {
            var ball = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
            ball.CollisionRules.SetGroup(ballGroup);
            var body = new Entity();
            body.Initialize(ball, 1);
            body.Position = new Vector3((Fix64)(random.NextDouble() * 2 - 1) * (halfSize - 1), 0.45m, (Fix64)(random.NextDouble() * 2 - 1) * (halfSize - 1));
            body.LinearVelocity = new Vector3((Fix64)(random.NextDouble() * 6 - 3), 0, (Fix64)(random.NextDouble() * 6 - 3));
            ball.UpdateBoundingBox(dt);
            hierarchy.Add(ball);
            balls[i] = ball;
        }
        for (int i = 0; i < 120; i++)
        {
            BoundingBoxes();
            BroadPhase();
            NarrowPhase();
        }
    }

    /// <summary>Moves every ball by the harness and refreshes its box.</summary>
    [Benchmark]
    public void BoundingBoxes()
    {
        Fix64 limit = halfSize - 1;
        for (int i = 0; i < balls.Length; i++)
        {
            ConvexCollidable<SphereShape> ball = balls[i];
            Entity body = ball.Entity!;
            Vector3 velocity = body.LinearVelocity;
            Vector3 position = body.Position + velocity * dt;
            if (Fix64.Abs(position.X) > limit)
                velocity.X = -Fix64.Sign(position.X) * Fix64.Abs(velocity.X);
            if (Fix64.Abs(position.Z) > limit)
                velocity.Z = -Fix64.Sign(position.Z) * Fix64.Abs(velocity.Z);
            body.LinearVelocity = velocity;
            body.Position = position;
            ball.UpdateBoundingBox(dt);
        }
    }

    [Benchmark]
    public int BroadPhase()
    {
        hierarchy.Update();
        return hierarchy.Overlaps.Count;
    }

    [Benchmark]
    public int NarrowPhase()
    {
        narrowPhase.Update();
        return narrowPhase.Pairs.Count;
    }
}
