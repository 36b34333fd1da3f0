using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>
/// The relative transform of two shapes and the support points of their Minkowski difference A − B in the
/// local space of A, with or without the collision margins.
/// </summary>
public static class MinkowskiToolbox
{
    /// <summary>B's transform seen from A: orientation B · conjugate(A), position (B − A) rotated into A's frame.</summary>
    public static void ComputeLocalTransform(in RigidTransform transformA, in RigidTransform transformB, out RigidTransform localTransformB)
    {
        Quaternion.Conjugate(transformA.Orientation, out Quaternion conjugateA);
        Quaternion.Concatenate(transformB.Orientation, conjugateA, out localTransformB.Orientation);
        Vector3.Subtract(transformB.Position, transformA.Position, out Vector3 offset);
        Quaternion.Transform(offset, conjugateA, out localTransformB.Position);
    }

    /// <summary>
    /// The support of A − B in <paramref name="direction"/>: A's core support in the direction minus B's core
    /// support against it, pushed out along the direction by the sum of both margins.
    /// </summary>
    public static void LocalMinkowskiSupport(ConvexShape shapeA, ConvexShape shapeB, in Vector3 direction, in RigidTransform localTransformB, out Vector3 point)
    {
        LocalMinkowskiSupportWithoutMargin(shapeA, shapeB, direction, localTransformB, out point);
        MarginExpansion(shapeA.CollisionMargin, shapeB.CollisionMargin, direction, out Vector3 expansion);
        Vector3.Add(point, expansion, out point);
    }

    /// <summary>The support of the core shapes' difference A − B in <paramref name="direction"/>, no margins.</summary>
    public static void LocalMinkowskiSupportWithoutMargin(ConvexShape shapeA, ConvexShape shapeB, in Vector3 direction, in RigidTransform localTransformB, out Vector3 point)
    {
        shapeA.GetLocalSupportPointWithoutMargin(direction, out Vector3 a);
        Vector3.Negate(direction, out Vector3 backward);
        shapeB.GetSupportPointWithoutMargin(backward, localTransformB, out Vector3 b);
        Vector3.Subtract(a, b, out point);
    }

    /// <summary>
    /// <paramref name="direction"/> scaled to the length of the two margins together; zero for a direction whose
    /// squared length is not above the geometric epsilon.
    /// </summary>
    public static void MarginExpansion(Fix64 marginA, Fix64 marginB, in Vector3 direction, out Vector3 expansion)
    {
        Fix64 lengthSquared = direction.LengthSquared();
        if (lengthSquared > GeometryToolbox.Epsilon)
            Vector3.Multiply(direction, (marginA + marginB) / Fix64.Sqrt(lengthSquared), out expansion);
        else
            expansion = default;
    }

    /// <summary>
    /// Pushes <paramref name="pointA"/> out along <paramref name="direction"/> by <paramref name="marginA"/> and
    /// <paramref name="pointB"/> against it by <paramref name="marginB"/>; nothing moves for a near-zero direction.
    /// This rounds differently from <see cref="MarginExpansion"/>.
    /// </summary>
    public static void ExpandSupportPoints(Fix64 marginA, Fix64 marginB, in Vector3 direction, ref Vector3 pointA, ref Vector3 pointB)
    {
        Fix64 lengthSquared = direction.LengthSquared();
        if (lengthSquared <= GeometryToolbox.Epsilon)
            return;
        Fix64 inverseLength = Fix64.One / Fix64.Sqrt(lengthSquared);
        Vector3.Multiply(direction, inverseLength * marginA, out Vector3 offsetA);
        Vector3.Add(pointA, offsetA, out pointA);
        Vector3.Multiply(direction, inverseLength * marginB, out Vector3 offsetB);
        Vector3.Subtract(pointB, offsetB, out pointB);
    }

    /// <summary>The margin-including support of A − B, with the support points of A and of B that made it.</summary>
    public static void LocalMinkowskiSupportWithPoints(ConvexShape shapeA, ConvexShape shapeB, in Vector3 direction, in RigidTransform localTransformB,
        out Vector3 pointA, out Vector3 pointB, out Vector3 point)
    {
        shapeA.GetLocalSupportPointWithoutMargin(direction, out pointA);
        Vector3.Negate(direction, out Vector3 backward);
        shapeB.GetSupportPointWithoutMargin(backward, localTransformB, out pointB);
        ExpandSupportPoints(shapeA.CollisionMargin, shapeB.CollisionMargin, direction, ref pointA, ref pointB);
        Vector3.Subtract(pointA, pointB, out point);
    }

    /// <summary>The margin-including support of A − B, with the support point of A that made it.</summary>
    public static void LocalMinkowskiSupportWithPoints(ConvexShape shapeA, ConvexShape shapeB, in Vector3 direction, in RigidTransform localTransformB,
        out Vector3 pointA, out Vector3 point) =>
        LocalMinkowskiSupportWithPoints(shapeA, shapeB, direction, localTransformB, out pointA, out _, out point);
}
