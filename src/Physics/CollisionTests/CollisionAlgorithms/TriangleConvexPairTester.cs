/*
 * Finds contacts between a triangle and a convex shape by remembering in State which of four
 * methods last fitted the pair and starting the next call there. A method that no longer fits
 * changes State and hands over within the same call, from plane to separated or near, then to
 * deep, which hands on to none, so the chain ends. EscapeCounter and LocalSeparatingAxis also
 * carry over between calls, so Initialize must come first and CleanUp before the tester takes
 * another shape. The triangle-against-triangle subclass runs the same path, then filters the
 * normals by the convex triangle's own sidedness.
 */
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>How a triangle convex tester last found its pair.</summary>
public enum TriangleConvexState
{
    /// <summary>The convex rests on the triangle's face; the plane and a support point give the contact.</summary>
    Plane = 0,

    /// <summary>Apart: a cheap separation test runs.</summary>
    ExternalSeparated = 1,

    /// <summary>The cores are apart but within the summed margins: closest points give the contact.</summary>
    ExternalNear = 2,

    /// <summary>The cores overlap: portal refinement gives the contact.</summary>
    Deep = 3,
}

/// <summary>
/// The pair tester of a triangle and any convex shape at the origin: a small state machine that keeps how it
/// last found the pair, and from the apart and near states tries the plane test again after ten calls.
/// </summary>
public class TriangleConvexPairTester : TrianglePairTester
{
    internal static readonly Fix64 OneThird = Fix64.One / 3;

    /// <summary>
    /// One value with several jobs: the depth bias of the plane test, slack on the inner sphere's
    /// scale and both tolerances in GetRegion. Changing it shifts them all.
    /// </summary>
    private static readonly Fix64 hundredth = 0.01m;
    /// <summary>
    /// The triangle arrives already in the convex's frame, so the GJK and MPR queries get no
    /// further transform.
    /// </summary>
    private static readonly RigidTransform identity = RigidTransform.GetIdentity();

    private ConvexShape? convex;

    public TriangleConvexState State;

    /// <summary>Calls spent in the apart or near states since the last return to the plane test.</summary>
    public int EscapeCounter;

    /// <summary>The separating axis of the apart state's intersection test, in the convex's frame.</summary>
    public Vector3 LocalSeparatingAxis;

    /// <summary>The convex shape this tester was initialized with.</summary>
    public ConvexShape? Convex => convex;

    /// <summary>
    /// Reads the state the last call left behind. A deep contact whose refined depth fell below the
    /// summed margins has already moved State to ExternalNear, so it answers false.
    /// </summary>
    public override bool ShouldCorrectContactNormal => State == TriangleConvexState.Deep;

    public override void Initialize(ConvexShape convexShape) => convex = convexShape;

    /// <summary>
    /// Resets the pair memory with the shape. Initialize sets only the shape, so without this a
    /// reused tester would begin its next pair with the old state, separating axis and count.
    /// </summary>
    public override void CleanUp()
    {
        Updated = false;
        convex = null;
        State = TriangleConvexState.Plane;
        EscapeCounter = 0;
        LocalSeparatingAxis = default;
    }

    public override bool GenerateContactCandidates(TriangleShape triangle, out TinyStructList<ContactData> contactList)
    {
        contactList = default;
        return State switch
        {
            TriangleConvexState.Plane => DoPlaneTest(triangle, ref contactList),
            TriangleConvexState.ExternalSeparated => DoExternalSeparated(triangle, ref contactList),
            TriangleConvexState.ExternalNear => DoExternalNear(triangle, ref contactList),
            TriangleConvexState.Deep => DoDeepContact(triangle, ref contactList),
            _ => false,
        };
    }

    /// <summary>
    /// Takes the core point of the convex farthest towards the face and measures its gap to the
    /// face's plane. That answer holds only while the point projects inside the triangle; otherwise
    /// the separated test takes over in the same call.
    /// </summary>
    private bool DoPlaneTest(TriangleShape triangle, ref TinyStructList<ContactData> contactList)
    {
        Vector3 a = triangle.VertexA;
        // The operands are in the reverse order of FaceNormal, so n starts as its opposite, which
        // suits a clockwise triangle. A counterclockwise one flips it, and a double-sided one
        // flips it when needed to point from the convex's centre towards the plane.
        Vector3 n = Vector3.Cross(triangle.VertexC - a, triangle.VertexB - a);
        Vector3.Dot(a, n, out Fix64 d);
        if (triangle.Sidedness == TriangleSidedness.Counterclockwise || (triangle.Sidedness == TriangleSidedness.DoubleSided && d < Fix64.Zero))
        {
            // Both change sign together, so x · n = d still describes the same plane.
            n = -n;
            d = -d;
        }
        convex!.GetLocalSupportPointWithoutMargin(n, out Vector3 p);
        if (GetPointRegion(triangle, p) != TriangleVoronoiRegion.ABC)
        {
            State = TriangleConvexState.ExternalSeparated;
            return DoExternalSeparated(triangle, ref contactList);
        }
        Fix64 lengthSquared = n.LengthSquared();
        Vector3.Dot(p, n, out Fix64 pn);
        // n is not normalized, so t counts in lengths of n. With |n| = 2, d = 4 and pn = 3, t is
        // 0.25 and the gap is 0.5.
        Fix64 t = (d - pn) / lengthSquared;
        Vector3 offset = n * t;
        Fix64 marginSum = triangle.CollisionMargin + convex.CollisionMargin;
        // The sign of t is checked first because the squared length loses it: a point deep behind
        // the plane would otherwise pass for one far in front.
        if (t > Fix64.Zero && offset.LengthSquared() >= marginSum * marginSum)
            return false;
        Fix64 length = Fix64.Sqrt(lengthSquared);
        ContactData plane = default;
        // Splits the gap in proportion to the margins: with 0.04 on the convex and 0.01 on the
        // triangle, the contact sits 80% of the way from p to the plane. Margins near zero would
        // make the division meaningless, so p is used.
        plane.Position = marginSum > GeometryToolbox.Epsilon ? p + offset * (convex.CollisionMargin / marginSum) : p;
        plane.Normal = n / length;
        plane.PenetrationDepth = marginSum - length * t;
        // Holds while t is not negative. With margins summing to 0.05, a gap of 0.02 gives depth
        // 0.03 and returns here; a point 0.02 past the plane gives 0.07 and goes on.
        if (plane.PenetrationDepth <= marginSum)
        {
            contactList.Add(plane);
            return true;
        }
        // The support point lies past the face: the contact may come from an edge or corner instead.
        if (TryInnerSphereContact(triangle, out ContactData inner))
            contactList.Add(inner);
        // The near test and the deep test behind it both write State, so the old value is kept to
        // undo the trial when the plane contact wins or the trial finds nothing.
        TriangleConvexState saved = State;
        State = TriangleConvexState.ExternalNear;
        TinyStructList<ContactData> nearList = default;
        if (!DoExternalNear(triangle, ref nearList))
        {
            State = saved;
            return false;
        }
        // Index 0 exists because both tests return true only after adding a contact. Any further
        // ones from the deep test are not taken over.
        nearList.Get(0, out ContactData near);
        // The near contact must be shallower by more than a hundredth, so almost equal depths stay
        // with the plane test. Against a plane depth of 0.07, a near depth of 0.05 wins and 0.065
        // does not.
        if (near.PenetrationDepth + hundredth < plane.PenetrationDepth)
        {
            contactList.Add(near);
        }
        else
        {
            contactList.Add(plane);
            State = saved;
        }
        return true;
    }

    /// <summary>
    /// Runs the intersection test with the axis kept from the previous call. On a hit the near test
    /// runs at once, so a pair that has just met can give its contact in this call.
    /// </summary>
    private bool DoExternalSeparated(TriangleShape triangle, ref TinyStructList<ContactData> contactList)
    {
        if (GjkTests.TestIntersection(convex!, triangle, identity, identity, ref LocalSeparatingAxis))
        {
            State = TriangleConvexState.ExternalNear;
            return DoExternalNear(triangle, ref contactList);
        }
        // The old value is compared, so the tenth call, which sees 9, triggers the change. It
        // takes effect on the next call; this one still reports no contact.
        if (EscapeCounter++ == 9)
        {
            State = TriangleConvexState.Plane;
            EscapeCounter = 0;
        }
        return false;
    }

    /// <summary>
    /// Builds one contact from the closest points of the two cores. Overlapping cores have no such
    /// points and go to the deep test; a distance of the summed margins or more sends the pair back
    /// to the separated state.
    /// </summary>
    private bool DoExternalNear(TriangleShape triangle, ref TinyStructList<ContactData> contactList)
    {
        Vector3 a = triangle.VertexA, b = triangle.VertexB, c = triangle.VertexC;
        // The simplex is new on each call and seeded with one point, the triangle's centroid, so
        // the search does not depend on earlier calls.
        var cachedSimplex = new CachedSimplex { State = SimplexState.Point };
        cachedSimplex.LocalSimplexB.A = (a + b + c) * OneThird;
        if (GjkTests.FindLocalClosestPoints(convex!, triangle, identity, ref cachedSimplex, out Vector3 closestA, out Vector3 closestB))
        {
            State = TriangleConvexState.Deep;
            return DoDeepContact(triangle, ref contactList);
        }
        Vector3 displacement = closestB - closestA;
        Fix64 distanceSquared = displacement.LengthSquared();
        Fix64 marginSum = triangle.CollisionMargin + convex!.CollisionMargin;
        if (distanceSquared >= marginSum * marginSum)
        {
            State = TriangleConvexState.ExternalSeparated;
            return false;
        }
        if (triangle.Sidedness != TriangleSidedness.DoubleSided)
        {
            // The displacement runs from the convex to the triangle, as contact normals do. A
            // clockwise triangle therefore accepts only directions against FaceNormal, a
            // counterclockwise one only those along it; exactly edge-on passes for both.
            Vector3.Dot(FaceNormal(triangle), displacement, out Fix64 dot);
            if ((triangle.Sidedness == TriangleSidedness.Clockwise && dot > Fix64.Zero) ||
                (triangle.Sidedness == TriangleSidedness.Counterclockwise && dot < Fix64.Zero))
                return false;
        }
        Fix64 distance = Fix64.Sqrt(distanceSquared);
        ContactData contact = default;
        contact.Position = marginSum > GeometryToolbox.Epsilon ? closestA + displacement * (convex.CollisionMargin / marginSum) : closestA;
        contact.Normal = displacement / distance;
        contact.PenetrationDepth = marginSum - distance;
        contactList.Add(contact);
        // The count advances before the region is looked at. The contact must lie over the face
        // because the plane test answers only for points that project inside the triangle.
        if (EscapeCounter++ == 9 && GetPointRegion(triangle, contact.Position) == TriangleVoronoiRegion.ABC)
        {
            State = TriangleConvexState.Plane;
            EscapeCounter = 0;
        }
        return true;
    }

    /// <summary>
    /// Looks for the shallowest way out: it casts along three in-plane edge directions and the
    /// permitted face directions, keeps the smallest depth and refines it. The inner sphere contact
    /// is tried whether or not the overlap test succeeds, so the list can hold two contacts.
    /// </summary>
    private bool DoDeepContact(TriangleShape triangle, ref TinyStructList<ContactData> contactList)
    {
        Vector3 a = triangle.VertexA, b = triangle.VertexB, c = triangle.VertexC;
        Vector3 centroid = (a + b + c) * OneThird;
        ConvexShape shape = convex!;
        if (MprTests.TestLocalOverlap(shape, triangle, centroid, identity))
        {
            Vector3 faceNormal = FaceNormal(triangle);
            Vector3 n = Vector3.Normalize(faceNormal);
            Fix64 depth;
            Vector3 normal;
            // A sliver has no dependable face normal, so the edge and face candidates are skipped
            // and the surface is sought along the line from the convex's centre to the centroid.
            if (faceNormal.LengthSquared() < DegenerateNormalThreshold)
            {
                MprTests.FindSurfaceAlongDirectionWithPosition(shape, triangle, identity, centroid, out depth, out normal, out _);
            }
            else
            {
                bool found = false;
                depth = Fix64.MaxValue;
                normal = default;
                EdgeCandidate(shape, triangle, a, b, centroid, n, ref found, ref depth, ref normal);
                EdgeCandidate(shape, triangle, b, c, centroid, n, ref found, ref depth, ref normal);
                EdgeCandidate(shape, triangle, c, a, centroid, n, ref found, ref depth, ref normal);
                // A counterclockwise triangle tries only n, a clockwise one only -n, and a
                // double-sided one both.
                if (triangle.Sidedness != TriangleSidedness.Clockwise)
                    FaceCandidate(shape, triangle, n, ref found, ref depth, ref normal);
                if (triangle.Sidedness != TriangleSidedness.Counterclockwise)
                    FaceCandidate(shape, triangle, -n, ref found, ref depth, ref normal);
            }
            // No candidate and no refinement cast found the surface: there is no depth to report.
            bool refined = MprTests.RefineContact(shape, triangle, identity, depth, normal, out Fix64 refinedDepth, out Vector3 refinedNormal, out Vector3 position);
            // Refinement can turn the normal, so the side is checked again even though the
            // candidates respected it.
            Vector3.Dot(n, refinedNormal, out Fix64 facing);
            bool survives = refined && triangle.Sidedness switch
            {
                TriangleSidedness.Counterclockwise => facing >= Fix64.Zero,
                TriangleSidedness.Clockwise => -facing >= Fix64.Zero,
                _ => true,
            };
            if (survives)
            {
                var contact = new ContactData { Id = -1, Normal = refinedNormal, PenetrationDepth = refinedDepth, Position = position };
                // A depth below the summed margins can be covered by the margins alone, so the
                // next call starts with the closest-point test.
                if (refinedDepth < shape.CollisionMargin + triangle.CollisionMargin)
                    State = TriangleConvexState.ExternalNear;
                contactList.Add(contact);
            }
        }
        if (TryInnerSphereContact(triangle, out ContactData inner))
            contactList.Add(inner);
        if (contactList.Count > 0)
            return true;
        State = TriangleConvexState.ExternalSeparated;
        return false;
    }

    // A candidate along the in-plane direction from edge (p, q) to the centroid; a one-sided triangle turns a
    // candidate that faces the wrong way into the plane, or drops it when it is parallel to the face normal.
    private static void EdgeCandidate(ConvexShape shape, TriangleShape triangle, in Vector3 p, in Vector3 q, in Vector3 centroid, in Vector3 n,
        ref bool found, ref Fix64 bestDepth, ref Vector3 bestNormal)
    {
        Vector3 toCentroid = centroid - p;
        Vector3 edge = q - p;
        Vector3.Dot(toCentroid, edge, out Fix64 along);
        // Removing the part along the edge leaves the in-plane direction square to it, pointing
        // inwards. For p (0,0,0), q (3,0,0) and centroid (1,1,0), along is 3, a third of the edge
        // is removed, and w is (0,1,0).
        Vector3 w = Vector3.Normalize(toCentroid - edge * (along / edge.LengthSquared()));
        MprTests.FindSurfaceAlongDirection(shape, triangle, identity, w, out Fix64 depth, out Vector3 normal);
        if (triangle.Sidedness != TriangleSidedness.DoubleSided)
        {
            Vector3.Dot(n, normal, out Fix64 facing);
            if ((triangle.Sidedness == TriangleSidedness.Clockwise && facing > Fix64.Zero) ||
                (triangle.Sidedness == TriangleSidedness.Counterclockwise && facing < Fix64.Zero))
            {
                // Drops the component along the face normal and scales the depth to the new
                // direction. For a clockwise triangle with n (0,0,1), normal (0.6,0,0.8) becomes
                // (1,0,0) and a depth of 0.5 becomes 0.3.
                Vector3 corrected = normal - n * facing;
                if (corrected.LengthSquared() <= GeometryToolbox.Epsilon)
                    return;
                corrected = Vector3.Normalize(corrected);
                Vector3.Dot(corrected, normal, out Fix64 cosine);
                depth *= cosine;
                normal = corrected;
            }
        }
        Consider(depth, normal, ref found, ref bestDepth, ref bestNormal);
    }

    /// <summary>
    /// Needs no sidedness check of its own, since the caller passes only directions the triangle
    /// permits.
    /// </summary>
    private static void FaceCandidate(ConvexShape shape, TriangleShape triangle, in Vector3 direction,
        ref bool found, ref Fix64 bestDepth, ref Vector3 bestNormal)
    {
        MprTests.FindSurfaceAlongDirection(shape, triangle, identity, direction, out Fix64 depth, out Vector3 normal);
        Consider(depth, normal, ref found, ref bestDepth, ref bestNormal);
    }

    private static void Consider(Fix64 depth, in Vector3 normal, ref bool found, ref Fix64 bestDepth, ref Vector3 bestNormal)
    {
        // The first candidate enters whatever its depth. The strict comparison then lets the
        // earlier one win a tie, so edges come before faces.
        if (!found || depth < bestDepth)
        {
            found = true;
            bestDepth = depth;
            bestNormal = normal;
        }
    }

    /// <summary>
    /// A contact from the triangle point nearest the convex's centre when that point lies inside a sphere of
    /// a little over the convex's core radius: it keeps a convex whose centre has nearly reached the face from
    /// sinking through.
    /// </summary>
    public bool TryInnerSphereContact(TriangleShape triangle, out ContactData contact)
    {
        contact = default;
        Vector3 a = triangle.VertexA, b = triangle.VertexB, c = triangle.VertexC;
        // The convex sits at the origin, so the point nearest its centre is the one nearest the
        // zero vector.
        GeometryToolbox.GetClosestPointOnTriangleToPoint(a, b, c, GeometryToolbox.ZeroVector, out Vector3 q);
        Fix64 minimumRadius = convex!.MinimumRadius;
        Fix64 r = (MotionSettings.CoreScaleFactor + hundredth) * minimumRadius;
        Fix64 distanceSquared = q.LengthSquared();
        if (distanceSquared >= r * r)
            return false;
        Vector3 faceNormal = FaceNormal(triangle);
        Vector3.Dot(q, faceNormal, out Fix64 dot);
        // q is also the offset from the centre to the triangle, so its sign against the face
        // normal tells which side the centre is on. A centre behind a one-sided triangle gets no
        // contact.
        if ((triangle.Sidedness == TriangleSidedness.Clockwise && dot > Fix64.Zero) ||
            (triangle.Sidedness == TriangleSidedness.Counterclockwise && dot < Fix64.Zero))
            return false;
        Fix64 distance = Fix64.Sqrt(distanceSquared);
        contact.Position = q;
        if (distance > GeometryToolbox.Epsilon)
        {
            contact.Normal = q / distance;
        }
        else
        {
            // With the centre practically on the triangle, q gives no direction and the face
            // normal has to serve. If that is degenerate too, no contact can be formed.
            Fix64 faceLengthSquared = faceNormal.LengthSquared();
            if (faceLengthSquared <= GeometryToolbox.Epsilon)
                return false;
            Vector3 unit = faceNormal / Fix64.Sqrt(faceLengthSquared);
            contact.Normal = triangle.Sidedness == TriangleSidedness.Clockwise ? unit : -unit;
        }
        // Depth counts from the full minimum radius, not from the acceptance radius r: a minimum
        // radius of 0.5 and a distance of 0.1 give 0.4.
        contact.PenetrationDepth = minimumRadius - distance;
        contact.Id = -1;
        return true;
    }

    /// <summary>The feature of the triangle a contact with this normal lies at, from how deep each corner reaches along it.</summary>
    public override TriangleVoronoiRegion GetRegion(TriangleShape triangle, ref ContactData contact)
    {
        Vector3 normal = contact.Normal;
        Vector3.Dot(triangle.VertexA, normal, out Fix64 dA);
        Vector3.Dot(triangle.VertexB, normal, out Fix64 dB);
        Vector3.Dot(triangle.VertexC, normal, out Fix64 dC);
        // The normal points towards the triangle, so the corner with the smallest dot product
        // reaches deepest into the convex. Negating makes the deepest the largest.
        dA = -dA;
        dB = -dB;
        dC = -dC;
        int deep, partner;
        if (dA > dB && dA > dC)
        {
            deep = 0;
            partner = dB > dC ? 1 : 2;
        }
        else if (dB > dC)
        {
            deep = 1;
            partner = dC > dA ? 2 : 0;
        }
        else
        {
            deep = 2;
            partner = dA > dB ? 0 : 1;
        }
        // The indices 0, 1 and 2 sum to 3, so deep 0 and partner 2 leave 1, the shallowest corner.
        int third = 3 - deep - partner;
        Fix64 deepValue = Pick(deep, dA, dB, dC);
        // If even the shallowest corner is level with the deepest, all three are, and the contact
        // lies on the face.
        if (Fix64.Abs(deepValue - Pick(third, dA, dB, dC)) < hundredth)
            return TriangleVoronoiRegion.ABC;
        Vector3 edge = Corner(triangle, partner) - Corner(triangle, deep);
        Vector3.Dot(edge, normal, out Fix64 edgeDot);
        // For a unit normal this asks whether the edge is within a sine of 0.1 of square to it. An
        // edge of length 2 passes with a dot of 0.1 (0.01 < 0.04) and fails with 0.3 (0.09).
        if (edgeDot * edgeDot < hundredth * edge.LengthSquared())
        {
            return (Math.Min(deep, partner), Math.Max(deep, partner)) switch
            {
                (0, 1) => TriangleVoronoiRegion.AB,
                (0, 2) => TriangleVoronoiRegion.AC,
                _ => TriangleVoronoiRegion.BC,
            };
        }
        // The cast relies on the enum giving corners A, B and C the values 0, 1 and 2.
        return (TriangleVoronoiRegion)deep;
    }

    private static Fix64 Pick(int index, Fix64 a, Fix64 b, Fix64 c) => index == 0 ? a : index == 1 ? b : c;

    private static Vector3 Corner(TriangleShape triangle, int index) =>
        index == 0 ? triangle.VertexA : index == 1 ? triangle.VertexB : triangle.VertexC;

    /// <summary>The Voronoi region of the triangle that <paramref name="point"/> projects into.</summary>
    public static TriangleVoronoiRegion GetPointRegion(TriangleShape triangle, in Vector3 point)
    {
        Vector3 a = triangle.VertexA, b = triangle.VertexB, c = triangle.VertexC;
        Vector3 ab = b - a, ac = c - a;
        Vector3 ap = point - a;
        Vector3.Dot(ab, ap, out Fix64 d1);
        Vector3.Dot(ac, ap, out Fix64 d2);
        if (d1 <= Fix64.Zero && d2 <= Fix64.Zero)
            return TriangleVoronoiRegion.A;
        Vector3 bp = point - b;
        Vector3.Dot(ab, bp, out Fix64 d3);
        Vector3.Dot(ac, bp, out Fix64 d4);
        if (d3 >= Fix64.Zero && d4 <= d3)
            return TriangleVoronoiRegion.B;
        // The product difference is C's unscaled barycentric weight, not positive on or beyond AB.
        // For A (0,0), B (4,0), C (0,4) and point (2,-1), d1 to d4 are 8, -4, -8, -4 and the
        // weight is -64, so the region is AB.
        if (d1 * d4 - d3 * d2 <= Fix64.Zero && d1 > Fix64.Zero && d3 < Fix64.Zero)
            return TriangleVoronoiRegion.AB;
        Vector3 cp = point - c;
        Vector3.Dot(ab, cp, out Fix64 d5);
        Vector3.Dot(ac, cp, out Fix64 d6);
        if (d6 >= Fix64.Zero && d5 <= d6)
            return TriangleVoronoiRegion.C;
        if (d5 * d2 - d1 * d6 <= Fix64.Zero && d2 > Fix64.Zero && d6 < Fix64.Zero)
            return TriangleVoronoiRegion.AC;
        if (d3 * d6 - d5 * d4 <= Fix64.Zero && d4 - d3 > Fix64.Zero && d5 - d6 > Fix64.Zero)
            return TriangleVoronoiRegion.BC;
        // Points exactly on an edge or corner were caught above by the inclusive comparisons, so
        // this means strictly inside.
        return TriangleVoronoiRegion.ABC;
    }

    /// <summary>Counts one call towards the return to the plane test, returning there on the tenth.</summary>
    public void TryToEscape()
    {
        // Shares its counter with the separated and near tests; reaching 10 here matches their
        // check for an old value of 9.
        if (++EscapeCounter == 10)
        {
            State = TriangleConvexState.Plane;
            EscapeCounter = 0;
        }
    }

    /// <summary>As <see cref="TryToEscape()"/>, counting only when <paramref name="position"/> lies over the face.</summary>
    public void TryToEscape(TriangleShape triangle, in Vector3 position)
    {
        if (GetPointRegion(triangle, position) == TriangleVoronoiRegion.ABC)
            TryToEscape();
    }
}

/// <summary>
/// The pair tester of a mesh triangle and a triangle collidable as the convex side; a one-sided convex triangle
/// keeps only the contacts on its solid side.
/// </summary>
public class TriangleTrianglePairTester : TriangleConvexPairTester
{
    public override bool GenerateContactCandidates(TriangleShape triangle, out TinyStructList<ContactData> contactList)
    {
        if (!base.GenerateContactCandidates(triangle, out contactList))
            return false;
        // Requires that Initialize was given a TriangleShape; another convex type makes the cast
        // throw.
        var own = (TriangleShape)Convex!;
        if (own.Sidedness != TriangleSidedness.DoubleSided)
        {
            Vector3 ownNormal = FaceNormal(own);
            // Walks backwards so that removing an entry does not shift those still to be checked.
            for (int i = contactList.Count - 1; i >= 0; i--)
            {
                contactList.Get(i, out ContactData contact);
                Vector3.Dot(contact.Normal, ownNormal, out Fix64 dot);
                if ((own.Sidedness == TriangleSidedness.Clockwise && dot < Fix64.Zero) ||
                    (own.Sidedness == TriangleSidedness.Counterclockwise && dot > Fix64.Zero))
                    contactList.RemoveAt(i);
            }
        }
        // The filter may have emptied the list, so the base result alone is not enough.
        return contactList.Count > 0;
    }
}
