using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over the Minkowski sum of several oriented convex shapes.</summary>
public class MinkowskiSumEntity : ConvexEntity<MinkowskiSumShape>
{
#pragma warning disable CS0169, IDE0051 // Two references the body declares and never uses.
    private readonly Entity? entityA;
    private readonly Entity? entityB;
#pragma warning restore CS0169, IDE0051

    /// <summary>A kinematic body over the sum of two shapes, placed at the negated offset of the sum's centre.</summary>
    public MinkowskiSumEntity(OrientedConvexShapeEntry a, OrientedConvexShapeEntry b)
        : base(new MinkowskiSumShape(a, b))
    {
        Position = -CollisionInformation!.Shape!.LocalOffset;
    }

    /// <summary>A body of <paramref name="mass"/> over the sum of two shapes, placed at the negated offset of the sum's centre.</summary>
    public MinkowskiSumEntity(OrientedConvexShapeEntry a, OrientedConvexShapeEntry b, Fix64 mass)
        : base(new MinkowskiSumShape(a, b), mass)
    {
        Position = -CollisionInformation!.Shape!.LocalOffset;
    }

    /// <summary>A kinematic body over the sum of two shapes, moved to <paramref name="position"/>.</summary>
    public MinkowskiSumEntity(Vector3 position, OrientedConvexShapeEntry a, OrientedConvexShapeEntry b)
        : this(a, b)
    {
        Position = position;
    }

    /// <summary>A body of <paramref name="mass"/> over the sum of two shapes, moved to <paramref name="position"/>.</summary>
    public MinkowskiSumEntity(Vector3 position, OrientedConvexShapeEntry a, OrientedConvexShapeEntry b, Fix64 mass)
        : this(a, b, mass)
    {
        Position = position;
    }

    /// <summary>A kinematic body over the sum of two shapes, given <paramref name="motionState"/>.</summary>
    public MinkowskiSumEntity(MotionState motionState, OrientedConvexShapeEntry a, OrientedConvexShapeEntry b)
        : this(a, b)
    {
        MotionState = motionState;
    }

    /// <summary>A body of <paramref name="mass"/> over the sum of two shapes, given <paramref name="motionState"/>.</summary>
    public MinkowskiSumEntity(MotionState motionState, OrientedConvexShapeEntry a, OrientedConvexShapeEntry b, Fix64 mass)
        : this(a, b, mass)
    {
        MotionState = motionState;
    }

    /// <summary>A kinematic body over the sum of the listed shapes, given <paramref name="motionState"/>.</summary>
    public MinkowskiSumEntity(MotionState motionState, IList<OrientedConvexShapeEntry> shapes)
        : base(new MinkowskiSumShape(shapes))
    {
        MotionState = motionState;
    }

    /// <summary>A body of <paramref name="mass"/> over the sum of the listed shapes, given <paramref name="motionState"/>.</summary>
    public MinkowskiSumEntity(MotionState motionState, IList<OrientedConvexShapeEntry> shapes, Fix64 mass)
        : base(new MinkowskiSumShape(shapes), mass)
    {
        MotionState = motionState;
    }
}
