using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>
/// Minkowski portal refinement on the difference A − B of two convex shapes, in A's local space: an overlap
/// test, the penetration contact of a deep overlap, casts from the origin to the surface, a sweep of two shapes
/// and a ray cast against one shape. Every portal is local to one call; nothing allocates.
/// </summary>
public static class MprTests
{
    // Process-wide tuning, fixed for the run: every space tests shapes alike.
    private static Fix64 surfaceEpsilon = 0.0000001m;
    private static Fix64 refinementDepthEpsilon = 0.0001m;
    private static Fix64 castEpsilon = 0.000000001m;
    private static int refinementCount = 3;

    /// <summary>Squared lengths and volumes not above this count as zero.</summary>
    private static readonly Fix64 tinyThreshold = GeometryToolbox.Epsilon * FixedConstants.C34;

    // Process-wide tuning, like the fields above: every space tests shapes alike; the app changes none of these.
    /// <summary>The most passes of a refinement loop.</summary>
    public static int RefinementLimit { get; set; } = 15;

    /// <summary>The most passes of a portal discovery loop.</summary>
    public static int DiscoveryLimit { get; set; } = 15;

    /// <summary>The least progress toward the surface that keeps a refinement of the overlap test and the surface casts going.</summary>
    /// <exception cref="ArgumentException">The value is not above zero; the stored value stays.</exception>
    public static Fix64 SurfaceEpsilon
    {
        get => surfaceEpsilon;
        set => surfaceEpsilon = RequirePositive(value);
    }

    /// <summary>The depth change below which <see cref="RefineContact"/> stops.</summary>
    /// <exception cref="ArgumentException">The value is not above zero; the stored value stays.</exception>
    public static Fix64 RefinementDepthEpsilon
    {
        get => refinementDepthEpsilon;
        set => refinementDepthEpsilon = RequirePositive(value);
    }

    /// <summary>The least progress that keeps the refinement of the sweep and the ray cast going.</summary>
    /// <exception cref="ArgumentException">The value is not above zero; the stored value stays.</exception>
    public static Fix64 CastEpsilon
    {
        get => castEpsilon;
        set => castEpsilon = RequirePositive(value);
    }

    /// <summary>The most surface casts of one <see cref="RefineContact"/>.</summary>
    /// <exception cref="ArgumentException">The value is below one; the stored value stays.</exception>
    public static int RefinementCount
    {
        get => refinementCount;
        set
        {
            if (value < 1)
                throw new ArgumentException("The refinement count must be at least 1.", nameof(value));
            refinementCount = value;
        }
    }

    private static Fix64 RequirePositive(Fix64 value)
    {
        if (value <= Fix64.Zero)
            throw new ArgumentException("The tolerance must be above zero.", nameof(value));
        return value;
    }

    private static bool IsTiny(Fix64 value) => value <= tinyThreshold;

    // ---- overlap ----

    /// <summary>Whether the shapes overlap, with B placed by <paramref name="localTransformB"/>.</summary>
    public static bool TestLocalOverlap(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB) =>
        TestLocalOverlap(shapeA, shapeB, localTransformB.Position, localTransformB);

    /// <summary>
    /// Whether the shapes overlap; −<paramref name="interiorOffset"/> must lie inside the Minkowski difference.
    /// Centres closer than the geometric epsilon overlap by definition.
    /// </summary>
    public static bool TestLocalOverlap(ConvexShape shapeA, ConvexShape shapeB, in Vector3 interiorOffset, in RigidTransform localTransformB)
    {
        var support = new MinkowskiSupport(shapeA, shapeB, localTransformB);
        return FindPortal(ref support, interiorOffset, out _) is not (PortalOutcome.Separated or PortalOutcome.DegenerateSeparated);
    }

    /// <summary>Whether the shapes overlap at their world transforms.</summary>
    public static bool TestOverlap(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform transformA, in RigidTransform transformB)
    {
        MinkowskiToolbox.ComputeLocalTransform(transformA, transformB, out RigidTransform localTransformB);
        return TestLocalOverlap(shapeA, shapeB, localTransformB);
    }

    private enum PortalOutcome
    {
        /// <summary>The interior point is the origin itself.</summary>
        Coincident,

        /// <summary>The first support point lies on the line through the interior point and the origin; the answer is whether it lies past the origin.</summary>
        DegenerateOverlap,
        DegenerateSeparated,

        /// <summary>The origin lies behind the refined portal.</summary>
        Overlap,
        Separated,
    }

    /// <summary>A portal: the interior point P0 and three support points, each with the point of A that made it.</summary>
    private struct Portal
    {
        public Vector3 P0;
        public Vector3 P1;
        public Vector3 P2;
        public Vector3 P3;
        public Vector3 A1;
        public Vector3 A2;
        public Vector3 A3;
    }

    /// <summary>
    /// Searches for a portal that the ray from the interior point −<paramref name="offset"/> toward the origin
    /// passes through, then refines it until the origin lies behind it or the surface is found in front of it.
    /// One counter runs through discovery and refinement.
    /// </summary>
    private static PortalOutcome FindPortal<TSupport>(ref TSupport support, in Vector3 offset, out Portal portal)
        where TSupport : struct, IPortalSupport
    {
        portal = default;
        if (offset.LengthSquared() < GeometryToolbox.Epsilon)
            return PortalOutcome.Coincident;

        Vector3.Negate(offset, out portal.P0);
        support.Get(offset, out portal.P1, out portal.A1);
        Vector3.Cross(portal.P1, portal.P0, out Vector3 normal);
        if (normal.LengthSquared() < GeometryToolbox.Epsilon)
            return Vector3.Dot(portal.P1, offset) >= Fix64.Zero ? PortalOutcome.DegenerateOverlap : PortalOutcome.DegenerateSeparated;

        support.Get(normal, out portal.P2, out portal.A2);
        int i = 0;
        Vector3 x = portal.P1, y = portal.P2;
        while (true)
        {
            Vector3.Subtract(x, portal.P0, out Vector3 x0);
            Vector3.Subtract(y, portal.P0, out Vector3 y0);
            Vector3.Cross(x0, y0, out normal);
            support.Get(normal, out portal.P3, out portal.A3);
            if (i > DiscoveryLimit)
                break;
            Vector3.Cross(portal.P1, portal.P3, out Vector3 side);
            if (Vector3.Dot(side, portal.P0) < Fix64.Zero)
            {
                portal.P2 = portal.P3;
                portal.A2 = portal.A3;
                i++;
                x = portal.P1;
                y = portal.P3;
                continue;
            }
            Vector3.Cross(portal.P3, portal.P2, out side);
            if (Vector3.Dot(side, portal.P0) < Fix64.Zero)
            {
                // The new vertex takes P1's place, and the next normal is (P2 − P0) × (P3 − P0), in that order.
                portal.P1 = portal.P3;
                portal.A1 = portal.A3;
                i++;
                x = portal.P2;
                y = portal.P3;
                continue;
            }
            i++;
            break;
        }

        while (true)
        {
            Vector3.Subtract(portal.P3, portal.P2, out Vector3 a);
            Vector3.Subtract(portal.P1, portal.P2, out Vector3 b);
            Vector3.Cross(a, b, out normal);
            Fix64 portalDistance = Vector3.Dot(normal, portal.P1);
            if (portalDistance >= Fix64.Zero)
                return PortalOutcome.Overlap;
            support.Get(normal, out Vector3 p4, out Vector3 a4);
            Fix64 supportDistance = Vector3.Dot(p4, normal);
            if (supportDistance < Fix64.Zero)
                return PortalOutcome.Separated;
            if (supportDistance - portalDistance < surfaceEpsilon || i > RefinementLimit)
                return PortalOutcome.Separated;
            Vector3.Cross(p4, portal.P0, out Vector3 e);
            i++;
            Replace(ref portal, default, p4, a4, e);
        }
    }

    /// <summary>
    /// Puts the new support point in place of the portal vertex on the far side of the plane through
    /// <paramref name="e"/>, with every vertex taken relative to <paramref name="shift"/>.
    /// </summary>
    private static void Replace(ref Portal portal, in Vector3 shift, in Vector3 p4, in Vector3 a4, in Vector3 e)
    {
        Vector3.Subtract(portal.P1, shift, out Vector3 p1);
        int slot;
        if (Vector3.Dot(p1, e) >= Fix64.Zero)
        {
            Vector3.Subtract(portal.P2, shift, out Vector3 p2);
            slot = Vector3.Dot(p2, e) >= Fix64.Zero ? 1 : 3;
        }
        else
        {
            Vector3.Subtract(portal.P3, shift, out Vector3 p3);
            slot = Vector3.Dot(p3, e) >= Fix64.Zero ? 2 : 1;
        }
        switch (slot)
        {
            case 1:
                portal.P1 = p4;
                portal.A1 = a4;
                break;
            case 2:
                portal.P2 = p4;
                portal.A2 = a4;
                break;
            default:
                portal.P3 = p4;
                portal.A3 = a4;
                break;
        }
    }

    /// <summary>(A1 × u + A2 × v) + A3 × w: a point of A blended from the portal's vertices.</summary>
    private static void BlendPointsOfA(in Portal portal, Fix64 u, Fix64 v, Fix64 w, out Vector3 point)
    {
        Vector3.Multiply(portal.A1, u, out Vector3 a1);
        Vector3.Multiply(portal.A2, v, out Vector3 a2);
        Vector3.Multiply(portal.A3, w, out Vector3 a3);
        Vector3.Add(a1, a2, out point);
        Vector3.Add(point, a3, out point);
    }

    // ---- overlap point ----

    /// <summary>
    /// Whether the shapes overlap, with a point built from support points of A when they do (zero when the
    /// centres coincide or the final portal is flat).
    /// </summary>
    public static bool FindLocalOverlapPoint(ConvexShape shapeA, ConvexShape shapeB, in Vector3 interiorOffset, in RigidTransform localTransformB, out Vector3 point)
    {
        var support = new MinkowskiPointSupport(shapeA, shapeB, localTransformB);
        return FindOverlapPoint(ref support, interiorOffset, skipFlatPortal: true, out point);
    }

    /// <summary><see cref="FindLocalOverlapPoint(ConvexShape, ConvexShape, in Vector3, in RigidTransform, out Vector3)"/> with B's position as the interior offset.</summary>
    public static bool FindLocalOverlapPoint(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB, out Vector3 point) =>
        FindLocalOverlapPoint(shapeA, shapeB, localTransformB.Position, localTransformB, out point);

    /// <summary>The world form of <see cref="FindLocalOverlapPoint(ConvexShape, ConvexShape, in RigidTransform, out Vector3)"/>.</summary>
    public static bool FindOverlapPoint(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform transformA, in RigidTransform transformB, out Vector3 point)
    {
        MinkowskiToolbox.ComputeLocalTransform(transformA, transformB, out RigidTransform localTransformB);
        bool overlap = FindLocalOverlapPoint(shapeA, shapeB, localTransformB.Position, localTransformB, out Vector3 localPoint);
        RigidTransform.Transform(localPoint, transformA, out point);
        return overlap;
    }

    private static bool FindOverlapPoint<TSupport>(ref TSupport support, in Vector3 offset, bool skipFlatPortal, out Vector3 point)
        where TSupport : struct, IPortalSupport
    {
        point = default;
        switch (FindPortal(ref support, offset, out Portal portal))
        {
            case PortalOutcome.Coincident:
                return true;
            case PortalOutcome.DegenerateSeparated:
            case PortalOutcome.Separated:
                return false;
            case PortalOutcome.DegenerateOverlap:
            {
                Fix64 first = Vector3.Dot(portal.P1, offset);
                Fix64 interior = Vector3.Dot(portal.P0, offset);
                Vector3.Multiply(portal.A1, -interior / (first - interior), out point);
                return true;
            }
        }

        Vector3.Subtract(portal.P1, portal.P0, out Vector3 p10);
        Vector3.Subtract(portal.P2, portal.P0, out Vector3 p20);
        Vector3.Subtract(portal.P3, portal.P0, out Vector3 p30);
        Vector3.Cross(p10, p20, out Vector3 cross);
        Fix64 volume = Vector3.Dot(cross, p30);
        if (skipFlatPortal && IsTiny(volume))
            return true;
        // The sweep divides without the flatness test: a flat portal gives MaxValue and a meaningless point, never an exception.
        Fix64 k = Fix64.One / volume;
        Vector3.Cross(offset, p20, out cross);
        Fix64 w1 = k * Vector3.Dot(cross, p30);
        Vector3.Cross(p10, offset, out cross);
        Fix64 w2 = k * Vector3.Dot(cross, p30);
        Vector3.Cross(portal.P1, portal.P2, out cross);
        Fix64 w3 = Fix64.One - k * Vector3.Dot(cross, portal.P3) - w1 - w2;
        BlendPointsOfA(portal, w1, w2, w3, out point);
        return true;
    }

    /// <summary>True when the three signed volumes of (a, b, c, d) against <paramref name="direction"/> all agree in sign (zero agrees with both).</summary>
    public static bool IsOnSameSideOfAllEdges(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, in Vector3 direction)
    {
        Vector3.Subtract(a, b, out Vector3 ab);
        Vector3.Subtract(d, b, out Vector3 db);
        Vector3.Cross(ab, db, out Vector3 cross);
        Fix64 x = Vector3.Dot(cross, direction);
        Vector3.Subtract(a, d, out Vector3 ad);
        Vector3.Subtract(c, d, out Vector3 cd);
        Vector3.Cross(ad, cd, out cross);
        Fix64 y = Vector3.Dot(cross, direction);
        Vector3.Subtract(a, c, out Vector3 ac);
        Vector3.Subtract(b, c, out Vector3 bc);
        Vector3.Cross(ac, bc, out cross);
        Fix64 z = Vector3.Dot(cross, direction);
        return (x <= Fix64.Zero && y <= Fix64.Zero && z <= Fix64.Zero) || (x >= Fix64.Zero && y >= Fix64.Zero && z >= Fix64.Zero);
    }

    // ---- contacts ----

    /// <summary>
    /// The contact of two overlapping shapes in world space: depth along the normal of the Minkowski surface,
    /// normal from A toward B, a position on A, Id −1. The surface is cast along <paramref name="penetrationAxis"/>
    /// (read only, taken in A's local space) and along the centre offset, the shallower kept and refined.
    /// False with an all-zero contact when the shapes do not overlap.
    /// </summary>
    public static bool GetContact(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform transformA, in RigidTransform transformB,
        ref Vector3 penetrationAxis, out ContactData contact)
    {
        MinkowskiToolbox.ComputeLocalTransform(transformA, transformB, out RigidTransform localTransformB);
        if (!TestLocalOverlap(shapeA, shapeB, localTransformB))
        {
            contact = default;
            return false;
        }

        // A cast that finds no surface (discovery ran out, or the portal collapsed and says depth zero) offers
        // no depth: the other cast's result decides, and without one the refinement starts along the direction
        // of the failed cast (the offset's before the axis's), not along A's up. The depth of a cast is measured
        // along the direction it went, which stands in as the normal should the refinement find nothing better.
        Fix64 depth = Fix64.MaxValue;
        Vector3 normal = GeometryToolbox.PositiveYVector;
        Vector3 castDirection = normal;
        Fix64 axisLengthSquared = penetrationAxis.LengthSquared();
        if (axisLengthSquared > GeometryToolbox.Epsilon)
        {
            Vector3.Divide(penetrationAxis, Fix64.Sqrt(axisLengthSquared), out Vector3 direction);
            if (CastFindsSurface(shapeA, shapeB, localTransformB, direction, out depth, out normal))
            {
                castDirection = direction;
            }
            else
            {
                depth = Fix64.MaxValue;
                normal = castDirection = direction;
            }
        }

        Fix64 offsetLengthSquared = localTransformB.Position.LengthSquared();
        if (offsetLengthSquared > GeometryToolbox.Epsilon)
        {
            Vector3.Divide(localTransformB.Position, Fix64.Sqrt(offsetLengthSquared), out Vector3 direction);
            if (CastFindsSurface(shapeA, shapeB, localTransformB, direction, out Fix64 offsetDepth, out Vector3 offsetNormal))
            {
                if (offsetDepth < depth)
                {
                    depth = offsetDepth;
                    normal = offsetNormal;
                    castDirection = direction;
                }
            }
            else if (depth == Fix64.MaxValue)
            {
                normal = castDirection = direction;
            }
        }

        contact = default;
        if (!Refine(shapeA, shapeB, localTransformB, depth, normal, castDirection, out contact.PenetrationDepth, out Vector3 localNormal, out Vector3 localPosition))
        {
            contact = default;
            return false;
        }
        contact.Id = -1;
        Matrix3x3.CreateFromQuaternion(transformA.Orientation, out Matrix3x3 rotation);
        Matrix3x3.Transform(localNormal, rotation, out contact.Normal);
        Matrix3x3.Transform(localPosition, rotation, out Vector3 rotated);
        Vector3.Add(rotated, transformA.Position, out contact.Position);
        return true;
    }

    /// <summary>
    /// Casts from the origin along <paramref name="direction"/> to the surface of the Minkowski difference:
    /// the depth is the distance in multiples of the direction, the normal that of the surface there. An
    /// exhausted discovery gives depth <see cref="Fix64.MaxValue"/> with normal (0, 1, 0).
    /// </summary>
    public static void FindSurfaceAlongDirection(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB, in Vector3 direction,
        out Fix64 depth, out Vector3 normal) =>
        CastFindsSurface(shapeA, shapeB, localTransformB, direction, out depth, out normal);

    private static bool CastFindsSurface(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB, in Vector3 direction,
        out Fix64 depth, out Vector3 normal)
    {
        var support = new MinkowskiSupport(shapeA, shapeB, localTransformB);
        return CastToSurface(ref support, direction, out depth, out normal, out _) is not (SurfaceOutcome.Lost or SurfaceOutcome.Collapsed);
    }

    /// <summary>
    /// <see cref="FindSurfaceAlongDirection"/> with the margins added to each support point apart, and the point
    /// on A where the cast meets the surface (zero after an exhausted discovery).
    /// </summary>
    public static void FindSurfaceAlongDirectionWithPosition(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB, in Vector3 direction,
        out Fix64 depth, out Vector3 normal, out Vector3 position) =>
        CastToSurfaceWithPosition(shapeA, shapeB, localTransformB, direction, out depth, out normal, out position);

    private static SurfaceOutcome CastToSurfaceWithPosition(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB, in Vector3 direction,
        out Fix64 depth, out Vector3 normal, out Vector3 position)
    {
        var support = new MinkowskiPointSupport(shapeA, shapeB, localTransformB);
        SurfaceOutcome outcome = CastToSurface(ref support, direction, out depth, out normal, out Portal portal);
        switch (outcome)
        {
            case SurfaceOutcome.Direct:
                position = portal.A1;
                return outcome;
            case SurfaceOutcome.Lost:
                position = default;
                return outcome;
        }
        Vector3.Multiply(direction, depth, out Vector3 onSurface);
        GeometryToolbox.GetBarycentricCoordinates(onSurface, portal.P1, portal.P2, portal.P3, out Fix64 u, out Fix64 v, out Fix64 w);
        BlendPointsOfA(portal, u, v, w, out position);
        return outcome;
    }

    /// <summary>
    /// Recasts the surface along the latest normal until the depth changes by at most
    /// <see cref="RefinementDepthEpsilon"/> or <see cref="RefinementCount"/> casts have run. The depth and
    /// position are those of the last cast; the normal is the direction that cast went along. A cast that finds
    /// no surface (its discovery ran out of passes, or its portal collapsed to a line) ends the refinement with
    /// the contact of the cast before it, or with the given depth and normal at A's origin when it was the
    /// first; false only when that leaves no depth at all (the given depth was <see cref="Fix64.MaxValue"/>).
    /// </summary>
    public static bool RefineContact(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB, Fix64 initialDepth, in Vector3 initialNormal,
        out Fix64 penetrationDepth, out Vector3 refinedNormal, out Vector3 position) =>
        Refine(shapeA, shapeB, localTransformB, initialDepth, initialNormal, initialNormal, out penetrationDepth, out refinedNormal, out position);

    // The refinement; should its first cast find no surface, the given depth is reported along fallbackNormal.
    private static bool Refine(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB, Fix64 initialDepth, in Vector3 initialNormal,
        in Vector3 fallbackNormal, out Fix64 penetrationDepth, out Vector3 refinedNormal, out Vector3 position)
    {
        penetrationDepth = initialDepth;
        refinedNormal = fallbackNormal;
        position = default;
        Vector3 direction = initialNormal;
        for (int i = 1; ; i++)
        {
            SurfaceOutcome outcome = CastToSurfaceWithPosition(shapeA, shapeB, localTransformB, direction, out Fix64 depth, out Vector3 normal, out Vector3 found);
            if (outcome is SurfaceOutcome.Lost or SurfaceOutcome.Collapsed)
                return penetrationDepth != Fix64.MaxValue;
            bool settled = penetrationDepth - depth <= refinementDepthEpsilon || i >= refinementCount;
            penetrationDepth = depth;
            refinedNormal = direction;
            position = found;
            if (settled)
                return true;
            direction = normal;
        }
    }

    private enum SurfaceOutcome
    {
        /// <summary>The first support point lay on the cast line: no portal was needed.</summary>
        Direct,

        /// <summary>Discovery ran out of passes.</summary>
        Lost,

        /// <summary>The refined portal has no usable normal: the depth and normal say nothing of the surface.</summary>
        Collapsed,
        Refined,
    }

    private static SurfaceOutcome CastToSurface<TSupport>(ref TSupport support, in Vector3 direction, out Fix64 depth, out Vector3 normal, out Portal portal)
        where TSupport : struct, IPortalSupport
    {
        portal = default;
        support.Get(direction, out portal.P1, out portal.A1);
        Vector3.Cross(direction, portal.P1, out Vector3 n);
        if (n.LengthSquared() < GeometryToolbox.Epsilon)
        {
            Fix64 directionLengthSquared = direction.LengthSquared();
            if (IsTiny(directionLengthSquared))
                normal = default;
            else
                Vector3.Divide(direction, Fix64.Sqrt(directionLengthSquared), out normal);
            Fix64 along = Vector3.Dot(normal, direction);
            depth = along > Fix64.Zero ? Vector3.Dot(normal, portal.P1) / along : Fix64.Zero;
            return SurfaceOutcome.Direct;
        }

        if (!DiscoverAlong(ref support, direction, n, ref portal))
        {
            depth = Fix64.MaxValue;
            normal = GeometryToolbox.PositiveYVector;
            return SurfaceOutcome.Lost;
        }

        for (int j = 0; ; j++)
        {
            PortalNormal(portal, out n);
            support.Get(n, out Vector3 p4, out Vector3 a4);
            if (Vector3.Dot(p4, n) - Vector3.Dot(n, portal.P1) < surfaceEpsilon || j > RefinementLimit)
                break;
            Vector3.Cross(p4, direction, out Vector3 e);
            Replace(ref portal, default, p4, a4, e);
        }

        Fix64 normalLengthSquared = n.LengthSquared();
        if (IsTiny(normalLengthSquared))
        {
            normal = GeometryToolbox.PositiveYVector;
            depth = Fix64.Zero;
            return SurfaceOutcome.Collapsed;
        }
        else
        {
            Vector3.Divide(n, Fix64.Sqrt(normalLengthSquared), out normal);
            Fix64 along = Vector3.Dot(normal, direction);
            depth = along > Fix64.Zero ? Vector3.Dot(normal, portal.P1) / along : Fix64.Zero;
        }
        return SurfaceOutcome.Refined;
    }

    /// <summary>
    /// Portal discovery around the cast line through the origin along <paramref name="direction"/>, from P1
    /// and the first normal <paramref name="n"/> = direction × P1. False when it runs out of passes.
    /// </summary>
    private static bool DiscoverAlong<TSupport>(ref TSupport support, in Vector3 direction, Vector3 n, ref Portal portal)
        where TSupport : struct, IPortalSupport
    {
        support.Get(n, out portal.P2, out portal.A2);
        Vector3.Cross(portal.P1, portal.P2, out n);
        if (Vector3.Dot(n, direction) > Fix64.Zero)
        {
            Vector3.Negate(n, out n);
            (portal.P1, portal.P2) = (portal.P2, portal.P1);
            (portal.A1, portal.A2) = (portal.A2, portal.A1);
        }
        for (int i = 0; ; i++)
        {
            support.Get(n, out portal.P3, out portal.A3);
            if (i > DiscoveryLimit)
                return false;
            Vector3.Cross(portal.P1, portal.P3, out Vector3 side);
            if (Vector3.Dot(side, direction) < Fix64.Zero)
            {
                portal.P2 = portal.P3;
                portal.A2 = portal.A3;
                n = side;
                continue;
            }
            Vector3.Cross(portal.P3, portal.P2, out side);
            if (Vector3.Dot(side, direction) < Fix64.Zero)
            {
                portal.P1 = portal.P3;
                portal.A1 = portal.A3;
                Vector3.Cross(portal.P2, portal.P3, out n);
                continue;
            }
            return true;
        }
    }

    /// <summary>(P1 − P2) × (P3 − P2), the outward normal of the portal seen from the cast line.</summary>
    private static void PortalNormal(in Portal portal, out Vector3 normal)
    {
        Vector3.Subtract(portal.P1, portal.P2, out Vector3 a);
        Vector3.Subtract(portal.P3, portal.P2, out Vector3 b);
        Vector3.Cross(a, b, out normal);
    }

    // ---- sweeps and rays ----

    /// <summary>
    /// Sweeps A by <paramref name="sweepA"/> and B by <paramref name="sweepB"/> from their transforms: true on a
    /// hit within the sweeps, with T the fraction of the sweep, the world location on A at the hit and the world
    /// normal. A miss is false with a zeroed hit whose T is <see cref="Fix64.MaxValue"/>.
    /// </summary>
    public static bool Sweep(ConvexShape shapeA, ConvexShape shapeB, in Vector3 sweepA, in Vector3 sweepB,
        in RigidTransform transformA, in RigidTransform transformB, out RayHit hit)
    {
        Vector3.Subtract(sweepA, sweepB, out Vector3 relativeSweep);
        Quaternion.Conjugate(transformA.Orientation, out Quaternion conjugateA);
        Quaternion.Transform(relativeSweep, conjugateA, out Vector3 r);
        MinkowskiToolbox.ComputeLocalTransform(transformA, transformB, out RigidTransform localTransformB);

        Fix64 s = r.LengthSquared();
        Fix64 t0;
        if (IsTiny(s))
        {
            t0 = Fix64.Zero;
        }
        else
        {
            t0 = Vector3.Dot(localTransformB.Position, r) / s + (shapeA.MaximumRadius + shapeB.MaximumRadius) / Fix64.Sqrt(s);
        }
        bool startsInContact = false;
        if (t0 < Fix64.Zero)
        {
            t0 = Fix64.Zero;
            startsInContact = true;
        }

        Vector3.Multiply(r, t0, out Vector3 segment);
        var swept = new SweptSupport(shapeA, shapeB, localTransformB, segment);
        if (!FindOverlapPoint(ref swept, localTransformB.Position, skipFlatPortal: false, out Vector3 overlapPoint))
        {
            hit = default;
            hit.T = Fix64.MaxValue;
            return false;
        }

        hit = default;
        Vector3 location;
        if (startsInContact)
        {
            Vector3.Normalize(r, out Vector3 localNormal);
            Quaternion.Transform(localNormal, transformA.Orientation, out hit.Normal);
            Quaternion.Transform(overlapPoint, transformA.Orientation, out location);
            Vector3.Add(location, transformA.Position, out location);
        }
        else
        {
            if (!CastSwept(ref swept, r, t0, trueAfterRefinement: false, ref hit))
                return false;
            Vector3.Multiply(r, -hit.T, out Vector3 backward);
            var pointSupport = new MinkowskiPointSupport(shapeA, shapeB, localTransformB);
            FindContactPointAtOffset(ref pointSupport, localTransformB.Position, backward, out Vector3 pointOnA);
            RigidTransform.Transform(pointOnA, transformA, out location);
            Quaternion.Transform(hit.Normal, transformA.Orientation, out hit.Normal);
        }
        Vector3.Multiply(sweepA, hit.T, out Vector3 travelled);
        Vector3.Add(location, travelled, out hit.Location);
        return true;
    }

    /// <summary>
    /// The ray against <paramref name="shape"/> placed by <paramref name="transform"/>: true on a hit within
    /// <paramref name="maximumLength"/> (in multiples of the ray's direction). A ray that misses the shape's
    /// bounding sphere, or the shape, gives false with a zeroed hit whose T is <see cref="Fix64.MaxValue"/>.
    /// </summary>
    public static bool RayCast(in Ray ray, Fix64 maximumLength, ConvexShape shape, in RigidTransform transform, out RayHit hit)
    {
        Quaternion.Conjugate(transform.Orientation, out Quaternion conjugate);
        Vector3.Subtract(ray.Position, transform.Position, out Vector3 origin);
        Quaternion.Transform(origin, conjugate, out origin);
        Quaternion.Transform(ray.Direction, conjugate, out Vector3 localDirection);
        Vector3.Negate(localDirection, out Vector3 b);

        if (!GeometryToolbox.RayCastSphere(ray, transform.Position, shape.MaximumRadius, maximumLength, out RayHit sphereHit))
        {
            hit = default;
            hit.T = Fix64.MaxValue;
            return false;
        }

        // Start just before the bounding sphere.
        Fix64 skipped = ScalarMath.Max(sphereHit.T - FixedConstants.C19, Fix64.Zero);
        Vector3.Multiply(b, -skipped, out Vector3 advance);
        Vector3.Add(origin, advance, out origin);

        Fix64 s = b.LengthSquared();
        Fix64 t0 = IsTiny(s) ? Fix64.Zero : Vector3.Dot(origin, b) / s + shape.MaximumRadius / Fix64.Sqrt(s);
        bool startsInside = false;
        if (t0 < Fix64.Zero)
        {
            t0 = Fix64.Zero;
            startsInside = true;
        }

        Vector3.Multiply(b, t0, out Vector3 segment);
        var support = new RaySupport(shape, origin, segment);
        if (FindPortal(ref support, origin, out _) is PortalOutcome.Separated or PortalOutcome.DegenerateSeparated)
        {
            hit = default;
            hit.T = Fix64.MaxValue;
            return false;
        }

        hit = default;
        if (startsInside)
        {
            Vector3.Normalize(ray.Direction, out hit.Normal);
            hit.Location = ray.Position;
            return true;
        }

        if (!CastSwept(ref support, b, t0, trueAfterRefinement: true, ref hit))
            return false;
        hit.T += skipped;
        if (hit.T > maximumLength)
            return false;
        Vector3.Multiply(ray.Direction, hit.T, out Vector3 along);
        Vector3.Add(along, ray.Position, out hit.Location);
        Quaternion.Transform(hit.Normal, transform.Orientation, out hit.Normal);
        return true;
    }

    /// <summary>
    /// Casts along <paramref name="r"/> to the surface of a swept set, in the local frame: hit.T becomes
    /// <paramref name="t0"/> less the depth (not below zero after refinement), hit.Normal the surface normal.
    /// An exhausted discovery gives a zeroed hit with T <see cref="Fix64.MaxValue"/> and false.
    /// </summary>
    private static bool CastSwept<TSupport>(ref TSupport support, in Vector3 r, Fix64 t0, bool trueAfterRefinement, ref RayHit hit)
        where TSupport : struct, IPortalSupport
    {
        Portal portal = default;
        support.Get(r, out portal.P1, out portal.A1);
        Vector3.Cross(r, portal.P1, out Vector3 n);
        Vector3 normal;
        if (IsTiny(n.LengthSquared()))
        {
            Fix64 sweepLengthSquared = r.LengthSquared();
            if (IsTiny(sweepLengthSquared))
                normal = default;
            else
                Vector3.Divide(r, Fix64.Sqrt(sweepLengthSquared), out normal);
            Fix64 along = Vector3.Dot(normal, r);
            hit.T = along > Fix64.Zero ? t0 - Vector3.Dot(normal, portal.P1) / along : t0;
            hit.Normal = normal;
            return hit.T <= Fix64.One;
        }

        if (!DiscoverAlong(ref support, r, n, ref portal))
        {
            hit = default;
            hit.T = Fix64.MaxValue;
            return false;
        }

        for (int j = 0; ; j++)
        {
            PortalNormal(portal, out n);
            support.Get(n, out Vector3 p4, out Vector3 a4);
            if (Vector3.Dot(p4, n) - Vector3.Dot(n, portal.P1) < castEpsilon || j > RefinementLimit)
                break;
            Vector3.Cross(p4, r, out Vector3 e);
            Replace(ref portal, default, p4, a4, e);
        }

        if (n.LengthSquared() > Fix64.Zero)
            Vector3.Divide(n, Fix64.Sqrt(n.LengthSquared()), out normal);
        else
            Vector3.Normalize(r, out normal);
        hit.T = t0 - Vector3.Dot(normal, portal.P1) / Vector3.Dot(normal, r);
        if (hit.T < Fix64.Zero)
            hit.T = Fix64.Zero;
        hit.Normal = normal;
        return trueAfterRefinement || hit.T <= Fix64.One;
    }

    /// <summary>
    /// The point on A (A's local space) where the shapes touch once A has moved back by
    /// <paramref name="backward"/>: a portal toward the shifted origin, refined, and the barycentric blend of
    /// the points of A behind it.
    /// </summary>
    private static void FindContactPointAtOffset<TSupport>(ref TSupport support, in Vector3 offset, in Vector3 backward, out Vector3 point)
        where TSupport : struct, IPortalSupport
    {
        Vector3.Add(backward, offset, out Vector3 c);
        if (c.LengthSquared() < GeometryToolbox.Epsilon)
        {
            point = default;
            return;
        }

        Portal portal = default;
        Vector3.Negate(offset, out portal.P0);
        support.Get(c, out portal.P1, out portal.A1);
        Vector3.Cross(portal.P1, portal.P0, out Vector3 n);
        Vector3.Subtract(portal.P0, backward, out Vector3 m);
        if (n.LengthSquared() < GeometryToolbox.Epsilon)
        {
            Vector3.Subtract(portal.P1, backward, out Vector3 first);
            Fix64 interior = Vector3.Dot(m, c);
            Vector3.Multiply(portal.A1, -interior / (Vector3.Dot(first, c) - interior), out point);
            return;
        }

        support.Get(n, out portal.P2, out portal.A2);
        Vector3.Subtract(portal.P1, portal.P0, out Vector3 p10);
        Vector3.Subtract(portal.P2, portal.P0, out Vector3 p20);
        Vector3.Cross(p10, p20, out n);
        int i = 0;
        while (true)
        {
            support.Get(n, out portal.P3, out portal.A3);
            if (i > DiscoveryLimit)
                break;
            Vector3.Subtract(portal.P1, portal.P0, out p10);
            Vector3.Subtract(portal.P3, portal.P0, out Vector3 p30);
            Vector3.Cross(p10, p30, out Vector3 side);
            if (Vector3.Dot(side, m) < Fix64.Zero)
            {
                portal.P2 = portal.P3;
                portal.A2 = portal.A3;
                n = side;
                i++;
                continue;
            }
            Vector3.Subtract(portal.P2, portal.P0, out p20);
            Vector3.Cross(p30, p20, out side);
            if (Vector3.Dot(side, m) < Fix64.Zero)
            {
                portal.P1 = portal.P3;
                portal.A1 = portal.A3;
                Vector3.Cross(p20, p30, out n);
                i++;
                continue;
            }
            break;
        }

        while (true)
        {
            Vector3.Subtract(portal.P3, portal.P2, out Vector3 a);
            Vector3.Subtract(portal.P1, portal.P2, out Vector3 b);
            Vector3.Cross(a, b, out n);
            support.Get(n, out Vector3 p4, out Vector3 a4);
            Vector3.Subtract(p4, backward, out Vector3 p4b);
            Vector3.Subtract(portal.P1, backward, out Vector3 p1b);
            if (Vector3.Dot(p4b, n) - Vector3.Dot(p1b, n) < castEpsilon || i > RefinementLimit)
                break;
            Vector3.Cross(p4b, m, out Vector3 e);
            Replace(ref portal, backward, p4, a4, e);
            i++;
        }

        GeometryToolbox.GetBarycentricCoordinates(backward, portal.P1, portal.P2, portal.P3, out Fix64 u, out Fix64 v, out Fix64 w);
        BlendPointsOfA(portal, u, v, w, out point);
    }
}
