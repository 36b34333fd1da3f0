using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>A convex shape turned by an orientation, as a part of a Minkowski sum.</summary>
public struct OrientedConvexShapeEntry
{
    public ConvexShape CollisionShape;
    public Quaternion Orientation;

    public OrientedConvexShapeEntry(Quaternion orientation, ConvexShape shape)
    {
        Orientation = orientation;
        CollisionShape = shape;
    }

    /// <summary>The shape with the identity orientation.</summary>
    public OrientedConvexShapeEntry(ConvexShape shape) : this(Quaternion.GetIdentity(), shape)
    {
    }
}

/// <summary>A convex shape placed by a rigid transform, as a part of a wrapped shape.</summary>
public struct ConvexShapeEntry
{
    public ConvexShape CollisionShape;
    public RigidTransform Transform;

    public ConvexShapeEntry(RigidTransform transform, ConvexShape shape)
    {
        Transform = transform;
        CollisionShape = shape;
    }

    /// <summary>The shape at <paramref name="position"/> with the identity orientation.</summary>
    public ConvexShapeEntry(Vector3 position, ConvexShape shape) : this(new RigidTransform(position), shape)
    {
    }

    /// <summary>The shape turned by <paramref name="orientation"/> at the origin.</summary>
    public ConvexShapeEntry(Quaternion orientation, ConvexShape shape) : this(new RigidTransform(orientation), shape)
    {
    }

    /// <summary>The shape with the identity transform.</summary>
    public ConvexShapeEntry(ConvexShape shape) : this(RigidTransform.GetIdentity(), shape)
    {
    }
}
