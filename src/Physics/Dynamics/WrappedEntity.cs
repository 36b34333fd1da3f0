using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over the convex wrapping of several convex shapes.</summary>
public class WrappedEntity : TypedEntity<ConvexCollidable<WrappedShape>>
{
    /// <summary>A kinematic body placed at the centre the shape computes, and woken.</summary>
    public WrappedEntity(IList<ConvexShapeEntry> shapes)
    {
        var shape = new WrappedShape(shapes, out Vector3 center);
        Initialize(new ConvexCollidable<WrappedShape>(shape));
        Position = center;
    }

    /// <summary>A body of <paramref name="mass"/> (dynamic when positive) placed at the centre the shape computes, and woken.</summary>
    public WrappedEntity(IList<ConvexShapeEntry> shapes, Fix64 mass)
    {
        var shape = new WrappedShape(shapes, out Vector3 center);
        Initialize(new ConvexCollidable<WrappedShape>(shape), mass);
        Position = center;
    }

    /// <summary>A kinematic body moved to <paramref name="position"/> instead of the shape's centre.</summary>
    public WrappedEntity(Vector3 position, IList<ConvexShapeEntry> shapes)
        : this(shapes)
    {
        Position = position;
    }

    /// <summary>A body of <paramref name="mass"/> moved to <paramref name="position"/> instead of the shape's centre.</summary>
    public WrappedEntity(Vector3 position, IList<ConvexShapeEntry> shapes, Fix64 mass)
        : this(shapes, mass)
    {
        Position = position;
    }

    /// <summary>A kinematic body given <paramref name="motionState"/>.</summary>
    public WrappedEntity(MotionState motionState, IList<ConvexShapeEntry> shapes)
        : this(shapes)
    {
        MotionState = motionState;
    }

    /// <summary>A body of <paramref name="mass"/> given <paramref name="motionState"/>.</summary>
    public WrappedEntity(MotionState motionState, IList<ConvexShapeEntry> shapes, Fix64 mass)
        : this(shapes, mass)
    {
        MotionState = motionState;
    }

    /// <summary>The wrapped shapes with their transforms.</summary>
    public ObservedList<ConvexShapeEntry> Shapes => CollisionInformation!.Shape!.Shapes;
}
