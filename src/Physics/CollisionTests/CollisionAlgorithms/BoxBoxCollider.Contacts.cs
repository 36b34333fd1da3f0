using System.Runtime.CompilerServices;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>
/// The contact half of the box test: the face generator clips the two faces that meet, the edge generator pairs
/// the most advanced edges of each box. Every contact carries an id made from the labels of the features that
/// produced it, so that a manifold can match the contacts of consecutive steps.
/// </summary>
public static partial class BoxBoxCollider
{
    /// <summary>The margin by which a reference face is widened on every side when corners are tested against it.</summary>
    private static readonly Fix64 clipMargin = FixedConstants.C34;

    private static readonly Fix64 half = new(1L << 31);

    /// <summary>Face sizes below this clip as a segment (or a point) in world units: their reciprocals would overflow.</summary>
    private static readonly Fix64 smallestClippedSize = 0.0001m;

    public static int CombineTwoIds(int a, int b) => unchecked(571 * a + 577 * b + 1148);

    public static int CombineEdgeClipId(int p, int q, in FaceEdge edge) => unchecked(2549 * CombineTwoIds(p, q) + 2857 * edge.Id);

    public static int CombineFourIds(int a, int b, int c, int d) => unchecked(2549 * CombineTwoIds(a, b) + 2857 * CombineTwoIds(c, d));

    /// <summary>
    /// Contacts of a face pair: the face of each box turned toward the other, one clipped against the other (A's as
    /// the reference when <paramref name="aIsReference"/>), reduced to four when more are found.
    /// <paramref name="normal"/> points from B toward A.
    /// </summary>
    public static void GenerateFaceContacts(
        BoxShape a, BoxShape b, in Vector3 positionA, in Matrix3x3 rotationA, in Vector3 positionB, in Matrix3x3 rotationB, bool aIsReference, in Vector3 normal,
        out TinyStructList<BoxContactData> contacts)
    {
        BuildFace(positionA, rotationA, -normal, a.HalfWidth, a.HalfHeight, a.HalfLength, out BoxFace faceA);
        BuildFace(positionB, rotationB, normal, b.HalfWidth, b.HalfHeight, b.HalfLength, out BoxFace faceB);
        if (aIsReference)
            ClipFaces(faceA, faceB, -normal, out contacts);
        else
            ClipFaces(faceB, faceA, normal, out contacts);
        if (contacts.Count >= 5)
            ReduceContacts(normal, contacts, out contacts);
    }

    /// <summary>
    /// Contacts of an edge pair: the two edges of each box most advanced along the axis, paired four ways; a pair
    /// whose closest points need no clamping and penetrate gives a contact on A's edge. <paramref name="normal"/>
    /// points from B toward A.
    /// </summary>
    public static void GenerateEdgeContacts(
        BoxShape a, BoxShape b, in Vector3 positionA, in Matrix3x3 rotationA, in Vector3 positionB, in Matrix3x3 rotationB, in Vector3 normal,
        out TinyStructList<BoxContactData> contacts)
    {
        contacts = default;
        Matrix3x3.TransformTranspose(-normal, rotationA, out Vector3 directionA);
        Matrix3x3.TransformTranspose(normal, rotationB, out Vector3 directionB);
        LeadingEdges(directionA, a, positionA, rotationA, out Segment a1, out Segment a2);
        LeadingEdges(directionB, b, positionB, rotationB, out Segment b1, out Segment b2);
        AddEdgeContact(a1, b1, normal, ref contacts);
        AddEdgeContact(a1, b2, normal, ref contacts);
        AddEdgeContact(a2, b1, normal, ref contacts);
        AddEdgeContact(a2, b2, normal, ref contacts);
    }

    /// <summary>
    /// The face of the box whose outward normal is closest to <paramref name="direction"/>, in world space. When the
    /// two largest direction components are equal, the first of them in the order X, Y, Z decides.
    /// </summary>
    public static void BuildFace(in Vector3 position, in Matrix3x3 rotation, in Vector3 direction, Fix64 halfWidth, Fix64 halfHeight, Fix64 halfLength, out BoxFace face)
    {
        Vector3 rowX = Row(rotation, 0), rowY = Row(rotation, 1), rowZ = Row(rotation, 2);
        Fix64 alongX = Vector3.Dot(direction, rowX);
        Fix64 alongY = Vector3.Dot(direction, rowY);
        Fix64 alongZ = Vector3.Dot(direction, rowZ);
        Fix64 absX = Fix64.Abs(alongX), absY = Fix64.Abs(alongY), absZ = Fix64.Abs(alongZ);
        Vector3 c1, c2, c3, c4;
        face = default;
        if (absX >= absY && absX >= absZ)
        {
            bool positive = alongX >= Fix64.Zero;
            Fix64 x = positive ? halfWidth : -halfWidth;
            int bit = positive ? 1 : 0;
            c1 = new Vector3(x, halfHeight, halfLength);
            c2 = new Vector3(x, -halfHeight, halfLength);
            c3 = new Vector3(x, -halfHeight, -halfLength);
            c4 = new Vector3(x, halfHeight, -halfLength);
            (face.Id1, face.Id2, face.Id3, face.Id4) = (6 + bit, 4 + bit, 2 + bit, bit);
            face.Normal = positive ? rowX : -rowX;
            face.Width = FixedConstants.C3 * halfHeight;
            face.Height = FixedConstants.C3 * halfLength;
        }
        else if (absY >= absZ)
        {
            bool positive = alongY >= Fix64.Zero;
            Fix64 y = positive ? halfHeight : -halfHeight;
            int bit = positive ? 2 : 0;
            c1 = new Vector3(halfWidth, y, halfLength);
            c2 = new Vector3(-halfWidth, y, halfLength);
            c3 = new Vector3(-halfWidth, y, -halfLength);
            c4 = new Vector3(halfWidth, y, -halfLength);
            (face.Id1, face.Id2, face.Id3, face.Id4) = (5 + bit, 4 + bit, 1 + bit, bit);
            face.Normal = positive ? rowY : -rowY;
            face.Width = FixedConstants.C3 * halfWidth;
            face.Height = FixedConstants.C3 * halfLength;
        }
        else
        {
            bool positive = alongZ >= Fix64.Zero;
            Fix64 z = positive ? halfLength : -halfLength;
            int bit = positive ? 4 : 0;
            c1 = new Vector3(halfWidth, halfHeight, z);
            c2 = new Vector3(-halfWidth, halfHeight, z);
            c3 = new Vector3(-halfWidth, -halfHeight, z);
            c4 = new Vector3(halfWidth, -halfHeight, z);
            (face.Id1, face.Id2, face.Id3, face.Id4) = (3 + bit, 2 + bit, 1 + bit, bit);
            face.Normal = positive ? rowZ : -rowZ;
            face.Width = FixedConstants.C3 * halfWidth;
            face.Height = FixedConstants.C3 * halfHeight;
        }
        face.V1 = ToWorld(c1, rotation, position);
        face.V2 = ToWorld(c2, rotation, position);
        face.V3 = ToWorld(c3, rotation, position);
        face.V4 = ToWorld(c4, rotation, position);
    }

    /// <summary>
    /// Clips the incident face against the reference face, whose outward direction is <paramref name="normal"/>:
    /// incident corners inside the reference face, then (while at most three are held) reference corners inside
    /// the incident face, then (likewise) crossings of incident sides with reference edges. Only points at or
    /// below the reference plane are kept, with their signed distance from it as depth.
    /// </summary>
    public static void ClipFaces(in BoxFace reference, in BoxFace incident, in Vector3 normal, out TinyStructList<BoxContactData> contacts)
    {
        contacts = default;
        var referenceRange = new FaceRange(reference);
        var incidentRange = new FaceRange(incident);
        Fix64 referenceOffset = Vector3.Dot(reference.V1, normal);

        CornerFlags flags1 = referenceRange.Classify(incident.V1);
        CornerFlags flags2 = referenceRange.Classify(incident.V2);
        CornerFlags flags3 = referenceRange.Classify(incident.V3);
        CornerFlags flags4 = referenceRange.Classify(incident.V4);

        AddIfInside(flags1, incident.V1, incident.Id1, ref contacts);
        AddIfInside(flags2, incident.V2, incident.Id2, ref contacts);
        AddIfInside(flags3, incident.V3, incident.Id3, ref contacts);
        AddIfInside(flags4, incident.V4, incident.Id4, ref contacts);
        KeepBelow(0, normal, referenceOffset, ref contacts);

        if (contacts.Count <= 3)
        {
            int start = contacts.Count;
            Fix64 incidentOffset = Vector3.Dot(incident.V1, incident.Normal);
            AddProjectedIfInside(incidentRange, reference.V1, reference.Id1, incident.Normal, incidentOffset, ref contacts);
            AddProjectedIfInside(incidentRange, reference.V2, reference.Id2, incident.Normal, incidentOffset, ref contacts);
            AddProjectedIfInside(incidentRange, reference.V3, reference.Id3, incident.Normal, incidentOffset, ref contacts);
            AddProjectedIfInside(incidentRange, reference.V4, reference.Id4, incident.Normal, incidentOffset, ref contacts);
            KeepBelow(start, normal, referenceOffset, ref contacts);
        }

        if (contacts.Count <= 3)
        {
            int start = contacts.Count;
            for (int k = 0; k < 4; k++)
            {
                reference.GetEdge(k, out FaceEdge edge);
                CornerFlags side = k switch
                {
                    0 => CornerFlags.VHigh,
                    1 => CornerFlags.ULow,
                    2 => CornerFlags.VLow,
                    _ => CornerFlags.UHigh,
                };
                bool f1 = (flags1 & side) != 0, f2 = (flags2 & side) != 0, f3 = (flags3 & side) != 0, f4 = (flags4 & side) != 0;
                // Each side whose corners differ in the flag is tested once, from the block of its failing corner.
                CrossSides(!f1, f2, 0, f4, 3, incident, edge, ref contacts);
                CrossSides(!f2, f1, 0, f3, 1, incident, edge, ref contacts);
                CrossSides(!f3, f2, 1, f4, 2, incident, edge, ref contacts);
                CrossSides(!f4, f1, 3, f3, 2, incident, edge, ref contacts);
            }
            KeepBelow(start, normal, referenceOffset, ref contacts);
        }
    }

    /// <summary>
    /// Four of five to eight contacts: the shallowest (First), the one farthest from it (Far), and the two
    /// extremes across the line between them (Low, High), in that order; the same contact may come twice.
    /// </summary>
    public static void ReduceContacts(in Vector3 normal, in TinyStructList<BoxContactData> candidates, out TinyStructList<BoxContactData> reduced)
    {
        candidates.Get(0, out BoxContactData first);
        for (int i = 1; i < candidates.Count; i++)
        {
            candidates.Get(i, out BoxContactData entry);
            if (entry.Depth > first.Depth)
                first = entry;
        }

        candidates.Get(0, out BoxContactData far);
        Fix64 farthest = Vector3.DistanceSquared(far.Position, first.Position);
        for (int i = 1; i < candidates.Count; i++)
        {
            candidates.Get(i, out BoxContactData entry);
            Fix64 distanceSquared = Vector3.DistanceSquared(entry.Position, first.Position);
            if (distanceSquared > farthest)
            {
                farthest = distanceSquared;
                far = entry;
            }
        }

        Vector3.Subtract(far.Position, first.Position, out Vector3 span);
        Vector3.Cross(normal, span, out Vector3 across);
        candidates.Get(0, out BoxContactData low);
        BoxContactData high = low;
        Fix64 minimum = Vector3.Dot(low.Position, across);
        Fix64 maximum = minimum;
        for (int i = 1; i < candidates.Count; i++)
        {
            candidates.Get(i, out BoxContactData entry);
            Fix64 along = Vector3.Dot(across, entry.Position);
            if (along < minimum)
            {
                minimum = along;
                low = entry;
            }
            else if (along > maximum)
            {
                maximum = along;
                high = entry;
            }
        }

        reduced = default;
        reduced.Add(first);
        reduced.Add(far);
        reduced.Add(low);
        reduced.Add(high);
    }

    /// <summary>
    /// Where the segment <paramref name="p0"/>-<paramref name="p1"/> crosses the side plane of
    /// <paramref name="edge"/>; true when the crossing lies within the edge's extent. A crossing outside the
    /// segment gives false and the zero point.
    /// </summary>
    public static bool IntersectSegmentWithEdge(in Vector3 p0, in Vector3 p1, in FaceEdge edge, out Vector3 point)
    {
        Vector3.Subtract(p1, p0, out Vector3 segment);
        Vector3.Subtract(edge.A, p0, out Vector3 toEdge);
        Fix64 t = Vector3.Dot(toEdge, edge.Perpendicular) / Vector3.Dot(segment, edge.Perpendicular);
        if (t < Fix64.Zero || t > Fix64.One)
        {
            point = default;
            return false;
        }
        Vector3.Multiply(segment, t, out Vector3 step);
        Vector3.Add(p0, step, out point);
        Vector3.Subtract(edge.B, edge.A, out Vector3 along);
        Vector3.Subtract(point, edge.A, out Vector3 fromStart);
        Fix64 s = Vector3.Dot(along, fromStart);
        return !(s < Fix64.Zero) && s <= along.LengthSquared();
    }

    /// <summary>The index of the largest of four values and of the second largest; ties go to the lower index.</summary>
    public static void PickTwoHighest(Fix64 w0, Fix64 w1, Fix64 w2, Fix64 w3, out int first, out int second)
    {
        FourValues values = default;
        (values[0], values[1], values[2], values[3]) = (w0, w1, w2, w3);
        first = 0;
        for (int i = 1; i < 4; i++)
        {
            if (values[i] > values[first])
                first = i;
        }
        second = 0;
        Fix64 secondValue = -Fix64.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            if (i != first && values[i] > secondValue)
            {
                second = i;
                secondValue = values[i];
            }
        }
    }

    /// <summary>
    /// Edge <paramref name="edgeIndex"/> (0 to 3) of the four parallel to axis <paramref name="axis"/> (0 X, 1 Y,
    /// 2 Z), from its negative end to its positive end, in box coordinates. Of the two other coordinates in X, Y, Z
    /// order the first is positive when bit 1 of the index is set, the second when bit 0 is. A corner's label is
    /// 4·(x &gt; 0) + 2·(y &gt; 0) + (z &gt; 0).
    /// </summary>
    /// <exception cref="ArgumentException">The edge index is not 0 to 3 or the axis not 0 to 2.</exception>
    public static void GetEdgeEndpoints(int edgeIndex, int axis, Fix64 halfWidth, Fix64 halfHeight, Fix64 halfLength, out Vector3 start, out Vector3 end, out int startLabel, out int endLabel)
    {
        if ((uint)edgeIndex > 3 || (uint)axis > 2)
            throw new ArgumentException("An edge is named by an index of 0 to 3 and an axis of 0 to 2.", nameof(edgeIndex));
        bool firstPositive = (edgeIndex & 2) != 0, secondPositive = (edgeIndex & 1) != 0;
        Fix64 first, second;
        switch (axis)
        {
            case 0:
                first = firstPositive ? halfHeight : -halfHeight;
                second = secondPositive ? halfLength : -halfLength;
                start = new Vector3(-halfWidth, first, second);
                end = new Vector3(halfWidth, first, second);
                break;
            case 1:
                first = firstPositive ? halfWidth : -halfWidth;
                second = secondPositive ? halfLength : -halfLength;
                start = new Vector3(first, -halfHeight, second);
                end = new Vector3(first, halfHeight, second);
                break;
            default:
                first = firstPositive ? halfWidth : -halfWidth;
                second = secondPositive ? halfHeight : -halfHeight;
                start = new Vector3(first, second, -halfLength);
                end = new Vector3(first, second, halfLength);
                break;
        }
        startLabel = CornerLabel(start);
        endLabel = CornerLabel(end);
    }

    /// <summary>
    /// The closest points of segments <paramref name="p1"/>-<paramref name="q1"/> and <paramref name="p2"/>-
    /// <paramref name="q2"/>. Parameters are not clamped (except when the second segment is a point): a pair that
    /// would need clamping gives false and zero points. Parallel segments are taken at the first one's middle.
    /// </summary>
    public static bool GetSegmentClosestPoints(in Vector3 p1, in Vector3 q1, in Vector3 p2, in Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3.Subtract(q1, p1, out Vector3 d1);
        Vector3.Subtract(q2, p2, out Vector3 d2);
        Vector3.Subtract(p1, p2, out Vector3 r);
        Fix64 a = Vector3.Dot(d1, d1);
        Fix64 e = Vector3.Dot(d2, d2);
        Fix64 f = Vector3.Dot(d2, r);
        Fix64 epsilon = GeometryToolbox.Epsilon;
        Fix64 s, t;
        if (a <= epsilon && e <= epsilon)
        {
            c1 = p1;
            c2 = p2;
            return false;
        }
        if (a <= epsilon)
        {
            s = Fix64.Zero;
            t = f / e;
        }
        else
        {
            Fix64 c = Vector3.Dot(d1, r);
            if (e <= epsilon)
            {
                s = ScalarMath.Clamp(-c / a, Fix64.Zero, Fix64.One);
                c1 = p1 + d1 * s;
                c2 = p2;
                return true;
            }
            Fix64 b = Vector3.Dot(d1, d2);
            Fix64 denominator = a * e - b * b;
            if (denominator != Fix64.Zero)
            {
                s = (b * f - c * e) / denominator;
                if (s < Fix64.Zero || s > Fix64.One)
                {
                    c1 = default;
                    c2 = default;
                    return false;
                }
            }
            else
            {
                s = half;
            }
            t = (b * s + f) / e;
        }
        if (t < Fix64.Zero || t > Fix64.One)
        {
            c1 = default;
            c2 = default;
            return false;
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return true;
    }

    private static int CornerLabel(in Vector3 corner) =>
        (corner.X > Fix64.Zero ? 4 : 0) + (corner.Y > Fix64.Zero ? 2 : 0) + (corner.Z > Fix64.Zero ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 ToWorld(in Vector3 local, in Matrix3x3 rotation, in Vector3 position)
    {
        Matrix3x3.Transform(local, rotation, out Vector3 rotated);
        Vector3.Add(rotated, position, out Vector3 world);
        return world;
    }

    /// <summary>The two edges along one axis that reach farthest along <paramref name="localDirection"/>, in world space with their labels.</summary>
    private static void LeadingEdges(in Vector3 localDirection, BoxShape box, in Vector3 position, in Matrix3x3 rotation, out Segment first, out Segment second)
    {
        Fix64 hx = box.HalfWidth, hy = box.HalfHeight, hz = box.HalfLength;
        int axis;
        Fix64 extent1, extent2, component1, component2;
        if (Fix64.Abs(localDirection.X) < GeometryToolbox.Epsilon)
            (axis, extent1, component1, extent2, component2) = (0, hy, localDirection.Y, hz, localDirection.Z);
        else if (Fix64.Abs(localDirection.Y) < GeometryToolbox.Epsilon)
            (axis, extent1, component1, extent2, component2) = (1, hx, localDirection.X, hz, localDirection.Z);
        else
            (axis, extent1, component1, extent2, component2) = (2, hx, localDirection.X, hy, localDirection.Y);
        Fix64 low1 = -extent1 * component1, high1 = extent1 * component1;
        Fix64 low2 = -extent2 * component2, high2 = extent2 * component2;
        PickTwoHighest(low1 + low2, low1 + high2, high1 + low2, high1 + high2, out int firstIndex, out int secondIndex);
        first = EdgeInWorld(firstIndex, axis, hx, hy, hz, rotation, position);
        second = EdgeInWorld(secondIndex, axis, hx, hy, hz, rotation, position);
    }

    private static Segment EdgeInWorld(int edgeIndex, int axis, Fix64 hx, Fix64 hy, Fix64 hz, in Matrix3x3 rotation, in Vector3 position)
    {
        GetEdgeEndpoints(edgeIndex, axis, hx, hy, hz, out Vector3 start, out Vector3 end, out int startLabel, out int endLabel);
        return new Segment
        {
            Start = ToWorld(start, rotation, position),
            End = ToWorld(end, rotation, position),
            StartLabel = startLabel,
            EndLabel = endLabel,
        };
    }

    private static void AddEdgeContact(in Segment onA, in Segment onB, in Vector3 normal, ref TinyStructList<BoxContactData> contacts)
    {
        if (!GetSegmentClosestPoints(onA.Start, onA.End, onB.Start, onB.End, out Vector3 pointA, out Vector3 pointB))
            return;
        Vector3.Subtract(pointA, pointB, out Vector3 gap);
        Fix64 depth = Vector3.Dot(gap, normal);
        if (depth < Fix64.Zero)
            contacts.Add(new BoxContactData { Position = pointA, Depth = depth, Id = CombineFourIds(onA.StartLabel, onA.EndLabel, onB.StartLabel, onB.EndLabel) });
    }

    private static void AddIfInside(CornerFlags flags, in Vector3 corner, int label, ref TinyStructList<BoxContactData> contacts)
    {
        if (flags == CornerFlags.Inside)
            contacts.Add(new BoxContactData { Position = corner, Id = label });
    }

    private static void AddProjectedIfInside(
        in FaceRange incidentRange, in Vector3 corner, int label, in Vector3 incidentNormal, Fix64 incidentOffset, ref TinyStructList<BoxContactData> contacts)
    {
        if (incidentRange.Classify(corner) != CornerFlags.Inside)
            return;
        Vector3 projected = corner - incidentNormal * (Vector3.Dot(corner, incidentNormal) - incidentOffset);
        contacts.Add(new BoxContactData { Position = projected, Id = label + 8 });
    }

    /// <summary>
    /// For a corner outside the side that <paramref name="edge"/> bounds, tests the incident sides toward its
    /// neighbours that are inside it, in the order given; side k runs from corner k to corner k + 1.
    /// </summary>
    private static void CrossSides(
        bool cornerOutside, bool firstInside, int firstSide, bool secondInside, int secondSide, in BoxFace incident, in FaceEdge edge, ref TinyStructList<BoxContactData> contacts)
    {
        if (!cornerOutside)
            return;
        if (firstInside)
            AddCrossing(incident, firstSide, edge, ref contacts);
        if (secondInside)
            AddCrossing(incident, secondSide, edge, ref contacts);
    }

    private static void AddCrossing(in BoxFace incident, int side, in FaceEdge edge, ref TinyStructList<BoxContactData> contacts)
    {
        if (contacts.Count >= 8)
            return;
        int end = (side + 1) & 3;
        if (IntersectSegmentWithEdge(incident.GetVertex(side), incident.GetVertex(end), edge, out Vector3 point))
            contacts.Add(new BoxContactData { Position = point, Id = CombineEdgeClipId(incident.GetId(side), incident.GetId(end), edge) });
    }

    /// <summary>Gives the candidates from <paramref name="start"/> on their depth below the reference plane and drops those above it, keeping the order.</summary>
    private static void KeepBelow(int start, in Vector3 normal, Fix64 referenceOffset, ref TinyStructList<BoxContactData> contacts)
    {
        int i = start;
        while (contacts.Get(i, out BoxContactData candidate))
        {
            candidate.Depth = Vector3.Dot(candidate.Position, normal) - referenceOffset;
            if (candidate.Depth <= Fix64.Zero)
            {
                contacts.Replace(i, candidate);
                i++;
            }
            else
            {
                contacts.RemoveAt(i);
            }
        }
    }

    [Flags]
    private enum CornerFlags
    {
        None = 0,
        ULow = 1,
        UHigh = 2,
        VLow = 4,
        VHigh = 8,
        Inside = ULow | UHigh | VLow | VHigh,
    }

    /// <summary>A face's own coordinates (one unit across the face) with its centre and half ranges, widened by the clip margin on every side.</summary>
    private readonly struct FaceRange
    {
        private readonly Vector3 u;
        private readonly Vector3 v;
        private readonly Fix64 centreU;
        private readonly Fix64 centreV;
        private readonly Fix64 halfRangeU;
        private readonly Fix64 halfRangeV;

        public FaceRange(in BoxFace face)
        {
            Vector3 diagonal = face.V1 + face.V3;
            Vector3 alongWidth = face.V4 - face.V3, alongHeight = face.V2 - face.V3;
            bool narrow = face.Width < smallestClippedSize, low = face.Height < smallestClippedSize;
            if (narrow || low)
            {
                // A face of a flat box is a segment or a point: the reciprocal of its size, and its square even
                // more, would overflow. Such a side is measured in world units along a unit axis in the face's
                // plane instead, still widened by the clip margin.
                Vector3 unitU, unitV;
                if (!low)
                {
                    unitU = Vector3.Normalize(Vector3.Cross(face.Normal, alongHeight));
                    unitV = default;
                }
                else if (!narrow)
                {
                    unitU = default;
                    unitV = Vector3.Normalize(Vector3.Cross(face.Normal, alongWidth));
                }
                else
                {
                    Vector3 across = Vector3.Cross(face.Normal, GeometryToolbox.PositiveXVector);
                    if (across.LengthSquared() < FixedConstants.C13)
                        across = Vector3.Cross(face.Normal, GeometryToolbox.PositiveYVector);
                    unitU = Vector3.Normalize(across);
                    unitV = Vector3.Normalize(Vector3.Cross(face.Normal, unitU));
                }
                Measure(narrow, face.Width, alongWidth, unitU, diagonal, out u, out centreU, out halfRangeU);
                Measure(low, face.Height, alongHeight, unitV, diagonal, out v, out centreV, out halfRangeV);
                return;
            }
            Fix64 inverseWidth = Fix64.One / face.Width;
            Fix64 inverseHeight = Fix64.One / face.Height;
            u = alongWidth * (inverseWidth * inverseWidth);
            v = alongHeight * (inverseHeight * inverseHeight);
            centreU = half * Vector3.Dot(diagonal, u);
            centreV = half * Vector3.Dot(diagonal, v);
            halfRangeU = half + clipMargin * inverseWidth;
            halfRangeV = half + clipMargin * inverseHeight;
        }

        // One side of a face that has a degenerate side: a degenerate side in world units along the given unit
        // axis, the other as usual, in units of its size.
        private static void Measure(bool degenerate, Fix64 size, in Vector3 along, in Vector3 unit, in Vector3 diagonal, out Vector3 axis, out Fix64 centre, out Fix64 halfRange)
        {
            if (degenerate)
            {
                axis = unit;
                halfRange = half * size + clipMargin;
            }
            else
            {
                Fix64 inverse = Fix64.One / size;
                axis = along * (inverse * inverse);
                halfRange = half + clipMargin * inverse;
            }
            centre = half * Vector3.Dot(diagonal, axis);
        }

        public CornerFlags Classify(in Vector3 corner)
        {
            Fix64 alongU = Vector3.Dot(corner, u);
            Fix64 alongV = Vector3.Dot(corner, v);
            CornerFlags flags = CornerFlags.None;
            if (alongU > centreU - halfRangeU)
                flags |= CornerFlags.ULow;
            if (alongU < centreU + halfRangeU)
                flags |= CornerFlags.UHigh;
            if (alongV > centreV - halfRangeV)
                flags |= CornerFlags.VLow;
            if (alongV < centreV + halfRangeV)
                flags |= CornerFlags.VHigh;
            return flags;
        }
    }

    private struct Segment
    {
        public Vector3 Start;
        public Vector3 End;
        public int StartLabel;
        public int EndLabel;
    }

    [InlineArray(4)]
    private struct FourValues
    {
        private Fix64 element;
    }
}
