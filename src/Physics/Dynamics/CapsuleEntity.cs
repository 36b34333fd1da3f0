using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over a capsule whose axis is its local Y axis.</summary>
public class CapsuleEntity : ConvexEntity<CapsuleShape>
{
    /// <summary>A kinematic body at the origin with a segment of <paramref name="length"/> along its local Y axis.</summary>
    public CapsuleEntity(Fix64 length, Fix64 radius)
        : base(new CapsuleShape(length, radius))
    {
    }

    /// <summary>A dynamic body when <paramref name="mass"/> is positive, else a kinematic one.</summary>
    public CapsuleEntity(Fix64 length, Fix64 radius, Fix64 mass)
        : base(new CapsuleShape(length, radius), mass)
    {
    }

    /// <summary>A kinematic body moved to <paramref name="position"/>, which wakes it.</summary>
    public CapsuleEntity(Vector3 position, Fix64 length, Fix64 radius)
        : base(new CapsuleShape(length, radius), position)
    {
    }

    /// <summary>A body of <paramref name="mass"/> moved to <paramref name="position"/>, which wakes it.</summary>
    public CapsuleEntity(Vector3 position, Fix64 length, Fix64 radius, Fix64 mass)
        : base(new CapsuleShape(length, radius), mass, position)
    {
    }

    /// <summary>A kinematic body given <paramref name="motionState"/>.</summary>
    public CapsuleEntity(MotionState motionState, Fix64 length, Fix64 radius)
        : base(new CapsuleShape(length, radius), motionState)
    {
    }

    /// <summary>A body of <paramref name="mass"/> given <paramref name="motionState"/>.</summary>
    public CapsuleEntity(MotionState motionState, Fix64 length, Fix64 radius, Fix64 mass)
        : base(new CapsuleShape(length, radius), mass, motionState)
    {
    }

    /// <summary>A kinematic capsule from <paramref name="start"/> to <paramref name="end"/>, centred between them.</summary>
    public CapsuleEntity(Vector3 start, Vector3 end, Fix64 radius)
        : this((end - start).Length(), radius)
    {
        PlaceAlong(start, end);
    }

    /// <summary>A capsule of <paramref name="mass"/> from <paramref name="start"/> to <paramref name="end"/>, centred between them.</summary>
    public CapsuleEntity(Vector3 start, Vector3 end, Fix64 radius, Fix64 mass)
        : this((end - start).Length(), radius, mass)
    {
        PlaceAlong(start, end);
    }

    /// <summary>The length of the capsule's inner segment.</summary>
    public Fix64 Length
    {
        get => CollisionInformation!.Shape!.Length;
        set => CollisionInformation!.Shape!.Length = value;
    }

    /// <summary>The capsule's radius.</summary>
    public Fix64 Radius
    {
        get => CollisionInformation!.Shape!.Radius;
        set => CollisionInformation!.Shape!.Radius = value;
    }

    /// <summary>Turns the local Y axis onto the segment (identity for an empty one) and moves to its middle, waking the body.</summary>
    private void PlaceAlong(in Vector3 start, in Vector3 end)
    {
        Vector3 direction = end - start;
        Fix64 length = direction.Length();
        Quaternion orientation = Quaternion.GetIdentity();
        if (length > Fix64.Zero)
        {
            Vector3.Divide(direction, length, out direction);
            Quaternion.CreateBetweenNormalizedVectors(Vector3.GetYAxis(), direction, out orientation);
        }
        Orientation = orientation;
        Position = (start + end) * FixedConstants.C13;
    }
}
