using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>A support function of the set a portal search runs on; structs, so the searches stay free of allocation and virtual calls.</summary>
internal interface IPortalSupport
{
    /// <summary>The support point in <paramref name="direction"/> and the point of shape A that made it (zero where unknown).</summary>
    void Get(in Vector3 direction, out Vector3 point, out Vector3 pointA);
}

/// <summary>The Minkowski difference with margins added by <see cref="MinkowskiToolbox.MarginExpansion"/>.</summary>
internal readonly struct MinkowskiSupport : IPortalSupport
{
    private readonly ConvexShape shapeA;
    private readonly ConvexShape shapeB;
    private readonly RigidTransform localTransformB;

    public MinkowskiSupport(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB)
    {
        this.shapeA = shapeA;
        this.shapeB = shapeB;
        this.localTransformB = localTransformB;
    }

    public void Get(in Vector3 direction, out Vector3 point, out Vector3 pointA)
    {
        MinkowskiToolbox.LocalMinkowskiSupport(shapeA, shapeB, direction, localTransformB, out point);
        pointA = default;
    }
}

/// <summary>The Minkowski difference with margins added by <see cref="MinkowskiToolbox.ExpandSupportPoints"/>, keeping A's point.</summary>
internal readonly struct MinkowskiPointSupport : IPortalSupport
{
    private readonly ConvexShape shapeA;
    private readonly ConvexShape shapeB;
    private readonly RigidTransform localTransformB;

    public MinkowskiPointSupport(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB)
    {
        this.shapeA = shapeA;
        this.shapeB = shapeB;
        this.localTransformB = localTransformB;
    }

    public void Get(in Vector3 direction, out Vector3 point, out Vector3 pointA) =>
        MinkowskiToolbox.LocalMinkowskiSupportWithPoints(shapeA, shapeB, direction, localTransformB, out pointA, out point);
}

/// <summary>The Minkowski difference swept along the segment from zero to <c>q</c>: the support gains q where the direction meets it.</summary>
internal readonly struct SweptSupport : IPortalSupport
{
    private readonly MinkowskiPointSupport difference;
    private readonly Vector3 segment;

    public SweptSupport(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB, in Vector3 segment)
    {
        difference = new MinkowskiPointSupport(shapeA, shapeB, localTransformB);
        this.segment = segment;
    }

    public void Get(in Vector3 direction, out Vector3 point, out Vector3 pointA)
    {
        difference.Get(direction, out point, out pointA);
        if (Vector3.Dot(direction, segment) > Fix64.Zero)
            Vector3.Add(point, segment, out point);
    }
}

/// <summary>A shape in its own frame less the ray origin, swept along the segment from zero to <c>q</c>.</summary>
internal readonly struct RaySupport : IPortalSupport
{
    private readonly ConvexShape shape;
    private readonly Vector3 origin;
    private readonly Vector3 segment;

    public RaySupport(ConvexShape shape, in Vector3 origin, in Vector3 segment)
    {
        this.shape = shape;
        this.origin = origin;
        this.segment = segment;
    }

    public void Get(in Vector3 direction, out Vector3 point, out Vector3 pointA)
    {
        shape.GetSupportPoint(direction, GeometryToolbox.IdentityTransform, out Vector3 support);
        Vector3.Subtract(support, origin, out point);
        if (Vector3.Dot(direction, segment) > Fix64.Zero)
            Vector3.Add(point, segment, out point);
        pointA = default;
    }
}
