using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// What the body kinds over a single convex shape share: the shape wrapped in its collidable, and the kinematic or
/// massive body placed at a position or given a whole motion state.
/// </summary>
public abstract class ConvexEntity<TShape> : TypedEntity<ConvexCollidable<TShape>> where TShape : ConvexShape
{
    /// <summary>A kinematic body at the origin.</summary>
    protected ConvexEntity(TShape shape)
        : base(new ConvexCollidable<TShape>(shape))
    {
    }

    /// <summary>A dynamic body when <paramref name="mass"/> is positive, else a kinematic one.</summary>
    protected ConvexEntity(TShape shape, Fix64 mass)
        : base(new ConvexCollidable<TShape>(shape), mass)
    {
    }

    /// <summary>A kinematic body moved to <paramref name="position"/>, which wakes it.</summary>
    protected ConvexEntity(TShape shape, Vector3 position)
        : this(shape)
    {
        Position = position;
    }

    /// <summary>A body of <paramref name="mass"/> moved to <paramref name="position"/>, which wakes it.</summary>
    protected ConvexEntity(TShape shape, Fix64 mass, Vector3 position)
        : this(shape, mass)
    {
        Position = position;
    }

    /// <summary>A kinematic body given <paramref name="motionState"/>.</summary>
    protected ConvexEntity(TShape shape, MotionState motionState)
        : this(shape)
    {
        MotionState = motionState;
    }

    /// <summary>A body of <paramref name="mass"/> given <paramref name="motionState"/>.</summary>
    protected ConvexEntity(TShape shape, Fix64 mass, MotionState motionState)
        : this(shape, mass)
    {
        MotionState = motionState;
    }
}
