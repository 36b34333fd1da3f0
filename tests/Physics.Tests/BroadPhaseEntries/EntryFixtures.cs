using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.BroadPhaseEntries;

/// <summary>A static box, such as a peg or a board, whose bounding box is its shape's box at a fixed position.</summary>
internal sealed class TestStatic : StaticCollidable
{
    private readonly ContactEventManager<StaticCollidable> events = new(null);

    public TestStatic(BoxShape shape, Vector3 position, string name = "static")
    {
        Position = position;
        Tag = name;
        Shape = shape;
    }

    /// <summary>A static box filling <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static TestStatic Spanning(Vector3 min, Vector3 max, string name = "static")
    {
        Vector3 size = max - min;
        return new TestStatic(new BoxShape(size.X, size.Y, size.Z), (min + max) / 2, name);
    }

    public Vector3 Position { get; }

    public override IContactEventSink EventSource => events;

    public override IDeferredEventCreator DeferredEventSource => events;

    public override void UpdateBoundingBox() => ((BoxShape)Shape!).GetBoundingBox(new RigidTransform(Position), out boundingBox);

    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) =>
        ((BoxShape)Shape!).RayTest(ray, new RigidTransform(Position), maximumLength, out rayHit);

    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit) => throw new NotSupportedException();

    public override string ToString() => (string)Tag!;
}

/// <summary>Bodies of the ball games: dynamic spheres and boxes with their collidables' boxes refreshed.</summary>
internal static class Bodies
{
    public static ConvexCollidable<SphereShape> Ball(Vector3 position, Fix64 radius, Vector3 velocity = default, string name = "ball")
    {
        var ball = new ConvexCollidable<SphereShape>(new SphereShape(radius)) { Tag = name };
        var body = new TypedEntity<ConvexCollidable<SphereShape>>(ball, 1) { Position = position, LinearVelocity = velocity };
        ball.UpdateBoundingBox();
        return body.CollisionInformation!;
    }

    /// <summary>A dynamic box body filling <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ConvexCollidable<BoxShape> Box(Vector3 min, Vector3 max, string name = "box")
    {
        Vector3 size = max - min;
        var box = new ConvexCollidable<BoxShape>(new BoxShape(size.X, size.Y, size.Z)) { Tag = name };
        _ = new TypedEntity<ConvexCollidable<BoxShape>>(box, 1) { Position = (min + max) / 2 };
        box.UpdateBoundingBox();
        return box;
    }

    /// <summary>Moves the body so that its box is <paramref name="min"/> to <paramref name="max"/> (same size) and refreshes the box.</summary>
    public static void MoveTo(EntityCollidable body, Vector3 min, Vector3 max)
    {
        body.Entity!.Position = (min + max) / 2;
        body.UpdateBoundingBox();
    }

    /// <summary>Puts the body to sleep as the deactivation of resting bodies does.</summary>
    public static void Sleep(EntityCollidable collidable) => collidable.Entity!.IslandMember.SlowTime = 1;
}
