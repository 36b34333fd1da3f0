using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over an upright cylinder along its local Y axis.</summary>
public class CylinderEntity : ConvexEntity<CylinderShape>
{
    /// <summary>A kinematic body at the origin.</summary>
    public CylinderEntity(Fix64 height, Fix64 radius)
        : base(new CylinderShape(height, radius))
    {
    }

    /// <summary>A dynamic body when <paramref name="mass"/> is positive, else a kinematic one.</summary>
    public CylinderEntity(Fix64 height, Fix64 radius, Fix64 mass)
        : base(new CylinderShape(height, radius), mass)
    {
    }

    /// <summary>A kinematic body moved to <paramref name="position"/>, which wakes it.</summary>
    public CylinderEntity(Vector3 position, Fix64 height, Fix64 radius)
        : base(new CylinderShape(height, radius), position)
    {
    }

    /// <summary>A body of <paramref name="mass"/> moved to <paramref name="position"/>, which wakes it.</summary>
    public CylinderEntity(Vector3 position, Fix64 height, Fix64 radius, Fix64 mass)
        : base(new CylinderShape(height, radius), mass, position)
    {
    }

    /// <summary>A kinematic body given <paramref name="motionState"/>.</summary>
    public CylinderEntity(MotionState motionState, Fix64 height, Fix64 radius)
        : base(new CylinderShape(height, radius), motionState)
    {
    }

    /// <summary>A body of <paramref name="mass"/> given <paramref name="motionState"/>.</summary>
    public CylinderEntity(MotionState motionState, Fix64 height, Fix64 radius, Fix64 mass)
        : base(new CylinderShape(height, radius), mass, motionState)
    {
    }

    /// <summary>The cylinder's height along its local Y axis.</summary>
    public Fix64 Height
    {
        get => CollisionInformation!.Shape!.Height;
        set => CollisionInformation!.Shape!.Height = value;
    }

    /// <summary>The cylinder's radius.</summary>
    public Fix64 Radius
    {
        get => CollisionInformation!.Shape!.Radius;
        set => CollisionInformation!.Shape!.Radius = value;
    }
}
