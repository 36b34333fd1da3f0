using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over a convex shape seen through a linear transform.</summary>
public class TransformableEntity : TypedEntity<ConvexCollidable<TransformableShape>>
{
    /// <summary>A kinematic body at the origin.</summary>
    public TransformableEntity(ConvexShape shape, Matrix3x3 transform)
        : base(new ConvexCollidable<TransformableShape>(new TransformableShape(shape, transform)))
    {
    }

    /// <summary>A dynamic body when <paramref name="mass"/> is positive, else a kinematic one.</summary>
    public TransformableEntity(ConvexShape shape, Matrix3x3 transform, Fix64 mass)
        : base(new ConvexCollidable<TransformableShape>(new TransformableShape(shape, transform)), mass)
    {
    }

    /// <summary>A kinematic body moved to <paramref name="position"/>, which wakes it.</summary>
    public TransformableEntity(Vector3 position, ConvexShape shape, Matrix3x3 transform)
        : this(shape, transform)
    {
        Position = position;
    }

    /// <summary>A body of <paramref name="mass"/> moved to <paramref name="position"/>, which wakes it.</summary>
    public TransformableEntity(Vector3 position, ConvexShape shape, Matrix3x3 transform, Fix64 mass)
        : this(shape, transform, mass)
    {
        Position = position;
    }

    /// <summary>A kinematic body given <paramref name="motionState"/>.</summary>
    public TransformableEntity(MotionState motionState, ConvexShape shape, Matrix3x3 transform)
        : this(shape, transform)
    {
        MotionState = motionState;
    }

    /// <summary>A body of <paramref name="mass"/> given <paramref name="motionState"/>.</summary>
    public TransformableEntity(MotionState motionState, ConvexShape shape, Matrix3x3 transform, Fix64 mass)
        : this(shape, transform, mass)
    {
        MotionState = motionState;
    }

    /// <summary>The shape that is transformed.</summary>
    public ConvexShape Shape
    {
        get => CollisionInformation!.Shape!.Shape;
        set => CollisionInformation!.Shape!.Shape = value;
    }

    /// <summary>The linear transform applied to the shape.</summary>
    public Matrix3x3 Transform
    {
        get => CollisionInformation!.Shape!.Transform;
        set => CollisionInformation!.Shape!.Transform = value;
    }
}
