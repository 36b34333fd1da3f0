using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over a box of the given full width, height and length.</summary>
public class BoxEntity : ConvexEntity<BoxShape>
{
    /// <summary>A kinematic body at the origin.</summary>
    public BoxEntity(Fix64 width, Fix64 height, Fix64 length)
        : base(new BoxShape(width, height, length))
    {
    }

    /// <summary>A dynamic body when <paramref name="mass"/> is positive, else a kinematic one.</summary>
    public BoxEntity(Fix64 width, Fix64 height, Fix64 length, Fix64 mass)
        : base(new BoxShape(width, height, length), mass)
    {
    }

    /// <summary>A kinematic body moved to <paramref name="position"/>, which wakes it.</summary>
    public BoxEntity(Vector3 position, Fix64 width, Fix64 height, Fix64 length)
        : base(new BoxShape(width, height, length), position)
    {
    }

    /// <summary>A body of <paramref name="mass"/> moved to <paramref name="position"/>, which wakes it.</summary>
    public BoxEntity(Vector3 position, Fix64 width, Fix64 height, Fix64 length, Fix64 mass)
        : base(new BoxShape(width, height, length), mass, position)
    {
    }

    /// <summary>A kinematic body given <paramref name="motionState"/>.</summary>
    public BoxEntity(MotionState motionState, Fix64 width, Fix64 height, Fix64 length)
        : base(new BoxShape(width, height, length), motionState)
    {
    }

    /// <summary>A body of <paramref name="mass"/> given <paramref name="motionState"/>.</summary>
    public BoxEntity(MotionState motionState, Fix64 width, Fix64 height, Fix64 length, Fix64 mass)
        : base(new BoxShape(width, height, length), mass, motionState)
    {
    }

    /// <summary>Half the box's extent along its local X.</summary>
    public Fix64 HalfWidth
    {
        get => CollisionInformation!.Shape!.HalfWidth;
        set => CollisionInformation!.Shape!.HalfWidth = value;
    }

    /// <summary>Half the box's extent along its local Y.</summary>
    public Fix64 HalfHeight
    {
        get => CollisionInformation!.Shape!.HalfHeight;
        set => CollisionInformation!.Shape!.HalfHeight = value;
    }

    /// <summary>Half the box's extent along its local Z.</summary>
    public Fix64 HalfLength
    {
        get => CollisionInformation!.Shape!.HalfLength;
        set => CollisionInformation!.Shape!.HalfLength = value;
    }

    /// <summary>The box's extent along its local X.</summary>
    public Fix64 Width
    {
        get => CollisionInformation!.Shape!.Width;
        set => CollisionInformation!.Shape!.Width = value;
    }

    /// <summary>The box's extent along its local Y.</summary>
    public Fix64 Height
    {
        get => CollisionInformation!.Shape!.Height;
        set => CollisionInformation!.Shape!.Height = value;
    }

    /// <summary>The box's extent along its local Z.</summary>
    public Fix64 Length
    {
        get => CollisionInformation!.Shape!.Length;
        set => CollisionInformation!.Shape!.Length = value;
    }
}
