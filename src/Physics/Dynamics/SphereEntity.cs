using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over a sphere.</summary>
public class SphereEntity : ConvexEntity<SphereShape>
{
    /// <summary>A kinematic body at the origin.</summary>
    public SphereEntity(Fix64 radius)
        : base(new SphereShape(radius))
    {
    }

    /// <summary>A dynamic body when <paramref name="mass"/> is positive, else a kinematic one.</summary>
    public SphereEntity(Fix64 radius, Fix64 mass)
        : base(new SphereShape(radius), mass)
    {
    }

    /// <summary>A kinematic body moved to <paramref name="position"/>, which wakes it.</summary>
    public SphereEntity(Vector3 position, Fix64 radius)
        : base(new SphereShape(radius), position)
    {
    }

    /// <summary>A body of <paramref name="mass"/> moved to <paramref name="position"/>, which wakes it.</summary>
    public SphereEntity(Vector3 position, Fix64 radius, Fix64 mass)
        : base(new SphereShape(radius), mass, position)
    {
    }

    /// <summary>A kinematic body given <paramref name="motionState"/>.</summary>
    public SphereEntity(MotionState motionState, Fix64 radius)
        : base(new SphereShape(radius), motionState)
    {
    }

    /// <summary>A body of <paramref name="mass"/> given <paramref name="motionState"/>.</summary>
    public SphereEntity(MotionState motionState, Fix64 radius, Fix64 mass)
        : base(new SphereShape(radius), mass, motionState)
    {
    }

    /// <summary>The sphere's radius.</summary>
    public Fix64 Radius
    {
        get => CollisionInformation!.Shape!.Radius;
        set => CollisionInformation!.Shape!.Radius = value;
    }
}
