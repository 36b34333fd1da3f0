using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over the convex hull of a point set.</summary>
public class ConvexHullEntity : TypedEntity<ConvexCollidable<ConvexHullShape>>
{
    /// <summary>A kinematic body placed at the centre the shape computes, and woken.</summary>
    public ConvexHullEntity(IList<Vector3> points)
    {
        var shape = new ConvexHullShape(points, out Vector3 center);
        Initialize(new ConvexCollidable<ConvexHullShape>(shape));
        Position = center;
    }

    /// <summary>A body of <paramref name="mass"/> (dynamic when positive) placed at the centre the shape computes, and woken.</summary>
    public ConvexHullEntity(IList<Vector3> points, Fix64 mass)
    {
        var shape = new ConvexHullShape(points, out Vector3 center);
        Initialize(new ConvexCollidable<ConvexHullShape>(shape), mass);
        Position = center;
    }

    /// <summary>A kinematic body moved to <paramref name="position"/> instead of the shape's centre.</summary>
    public ConvexHullEntity(Vector3 position, IList<Vector3> points)
        : this(points)
    {
        Position = position;
    }

    /// <summary>A body of <paramref name="mass"/> moved to <paramref name="position"/> instead of the shape's centre.</summary>
    public ConvexHullEntity(Vector3 position, IList<Vector3> points, Fix64 mass)
        : this(points, mass)
    {
        Position = position;
    }

    /// <summary>A kinematic body given <paramref name="motionState"/>.</summary>
    public ConvexHullEntity(MotionState motionState, IList<Vector3> points)
        : this(points)
    {
        MotionState = motionState;
    }

    /// <summary>A body of <paramref name="mass"/> given <paramref name="motionState"/>.</summary>
    public ConvexHullEntity(MotionState motionState, IList<Vector3> points, Fix64 mass)
        : this(points, mass)
    {
        MotionState = motionState;
    }

    /// <summary>The hull's vertices, relative to its centre.</summary>
    public ReadOnlySpan<Vector3> Vertices => CollisionInformation!.Shape!.Vertices;
}
