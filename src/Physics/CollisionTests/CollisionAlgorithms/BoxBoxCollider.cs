using System.Runtime.CompilerServices;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>
/// The dedicated test of two boxes: a separating-axis test over the three face normals of each box and the nine
/// cross products of their edge directions, always visited in that order. Exact touching counts as overlap. The
/// half extents are used as they stand, without adding or removing a margin.
/// </summary>
public static partial class BoxBoxCollider
{
    private const int AxisCount = 15;

    /// <summary>How much a face of B, and then an edge pair, must beat the best axis so far to be chosen.</summary>
    private static readonly Fix64 axisPreference = FixedConstants.C34;

    /// <summary>Whether no axis separates the boxes.</summary>
    public static bool TestOverlap(BoxShape a, BoxShape b, in RigidTransform transformA, in RigidTransform transformB)
    {
        var frame = new AxisFrame(a, b, transformA, transformB);
        for (int axis = 0; axis < AxisCount; axis++)
        {
            frame.Measure(axis, out Fix64 projection, out Fix64 radius);
            if (Separates(projection, radius))
                return false;
        }
        return true;
    }

    /// <summary>
    /// False with the separation along the first separating axis and that axis (from A toward B; an edge axis not
    /// normalised, its separation measured along it); true with distance 0 and the zero axis when none separates.
    /// </summary>
    public static bool FindSeparatingAxis(BoxShape a, BoxShape b, in RigidTransform transformA, in RigidTransform transformB, out Fix64 distance, out Vector3 axis)
    {
        var frame = new AxisFrame(a, b, transformA, transformB);
        for (int index = 0; index < AxisCount; index++)
        {
            frame.Measure(index, out Fix64 projection, out Fix64 radius);
            if (Separates(frame, index, projection, radius, out distance, out axis))
                return false;
        }
        distance = Fix64.Zero;
        axis = default;
        return true;
    }

    /// <summary>
    /// False as <see cref="FindSeparatingAxis"/> when an axis separates; otherwise true with the greatest (least
    /// negative) separation over the fifteen axes and its unit axis from A toward B. Ties keep the earlier axis.
    /// </summary>
    public static bool FindMinimumPenetration(BoxShape a, BoxShape b, in RigidTransform transformA, in RigidTransform transformB, out Fix64 distance, out Vector3 axis)
    {
        var frame = new AxisFrame(a, b, transformA, transformB);
        Fix64 best = -Fix64.MaxValue;
        Vector3 bestAxis = default;
        for (int index = 0; index < AxisCount; index++)
        {
            frame.Measure(index, out Fix64 projection, out Fix64 radius);
            if (Separates(frame, index, projection, radius, out distance, out axis))
                return false;
            Fix64 separation = Fix64.Abs(projection) - radius;
            Vector3 candidate = frame.SeparatingAxis(index, projection > Fix64.Zero);
            if (index >= 6)
            {
                Fix64 scale = Fix64.One / candidate.Length();
                separation *= scale;
                Vector3.Multiply(candidate, scale, out candidate);
            }
            if (separation > best)
            {
                best = separation;
                bestAxis = candidate;
            }
        }
        distance = best;
        axis = bestAxis;
        return true;
    }

    /// <summary>
    /// The contact test. False, with an empty list, the separation and the reversed first separating axis, when the
    /// boxes are apart. Otherwise true with the chosen unit axis pointing from B toward A, its separation, and 0 to
    /// 4 contacts. A face of B is chosen over A's best face, and an edge pair over the best face, only when it is
    /// more than 0.01 better.
    /// </summary>
    public static bool GenerateContacts(
        BoxShape a, BoxShape b, in RigidTransform transformA, in RigidTransform transformB, out Fix64 distance, out Vector3 axis, out TinyStructList<BoxContactData> contacts)
    {
        contacts = default;
        var frame = new AxisFrame(a, b, transformA, transformB);
        AxisValues projections = default;
        AxisValues radii = default;
        for (int index = 0; index < AxisCount; index++)
        {
            frame.Measure(index, out Fix64 projection, out Fix64 radius);
            if (Separates(projection, radius))
            {
                distance = Fix64.Abs(projection) - radius;
                axis = frame.SeparatingAxis(index, projection < -radius);
                return false;
            }
            projections[index] = projection;
            radii[index] = radius;
        }

        Fix64 best = -Fix64.MaxValue;
        axis = default;
        AxisKind kind = AxisKind.FaceOfA;
        for (int index = 0; index < 3; index++)
        {
            Fix64 separation = Fix64.Abs(projections[index]) - radii[index];
            if (separation > best)
            {
                best = separation;
                axis = frame.SeparatingAxis(index, !(projections[index] > Fix64.Zero));
            }
        }

        Fix64 bar = best + axisPreference;
        for (int index = 3; index < 6; index++)
        {
            Fix64 separation = Fix64.Abs(projections[index]) - radii[index];
            if (separation > bar)
            {
                bar = separation;
                axis = frame.SeparatingAxis(index, !(projections[index] > Fix64.Zero));
                kind = AxisKind.FaceOfB;
            }
        }
        best = kind == AxisKind.FaceOfB ? bar : bar - axisPreference;

        bar = best + axisPreference;
        for (int index = 6; index < AxisCount; index++)
        {
            Vector3 normal = frame.SeparatingAxis(index, !(projections[index] > Fix64.Zero));
            Fix64 scale = Fix64.One / normal.Length();
            Fix64 separation = (Fix64.Abs(projections[index]) - radii[index]) * scale;
            if (separation > bar)
            {
                bar = separation;
                Vector3.Multiply(normal, scale, out axis);
                kind = AxisKind.EdgePair;
            }
        }

        if (kind == AxisKind.EdgePair)
        {
            GenerateEdgeContacts(a, b, transformA.Position, frame.RotationA, transformB.Position, frame.RotationB, axis, out contacts);
            distance = bar;
        }
        else
        {
            GenerateFaceContacts(a, b, transformA.Position, frame.RotationA, transformB.Position, frame.RotationB, kind == AxisKind.FaceOfA, axis, out contacts);
            distance = bar - axisPreference;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Separates(Fix64 projection, Fix64 radius) => projection > radius || projection < -radius;

    /// <summary>Whether axis <paramref name="index"/> separates the boxes; if so its gap and the axis from A toward B.</summary>
    private static bool Separates(in AxisFrame frame, int index, Fix64 projection, Fix64 radius, out Fix64 distance, out Vector3 axis)
    {
        if (!Separates(projection, radius))
        {
            distance = default;
            axis = default;
            return false;
        }
        distance = Fix64.Abs(projection) - radius;
        axis = frame.SeparatingAxis(index, projection > radius);
        return true;
    }

    private enum AxisKind
    {
        FaceOfA,
        FaceOfB,
        EdgePair,
    }

    [InlineArray(AxisCount)]
    private struct AxisValues
    {
        private Fix64 element;
    }

    [InlineArray(3)]
    private struct Triple
    {
        private Fix64 element;
    }

    [InlineArray(9)]
    private struct Nine
    {
        private Fix64 element;
    }

    /// <summary>What every axis of one test is measured from: both rotations, the half extents, the centre offset in both frames and the rotation between them.</summary>
    private struct AxisFrame
    {
        public Matrix3x3 RotationA;
        public Matrix3x3 RotationB;
        private Triple extentsA;
        private Triple extentsB;
        private Triple offsetInA;
        private Triple offsetInB;
        private Nine relative;
        private Nine absoluteRelative;

        public AxisFrame(BoxShape a, BoxShape b, in RigidTransform transformA, in RigidTransform transformB)
        {
            Matrix3x3.CreateFromQuaternion(transformA.Orientation, out RotationA);
            Matrix3x3.CreateFromQuaternion(transformB.Orientation, out RotationB);
            extentsA[0] = a.HalfWidth;
            extentsA[1] = a.HalfHeight;
            extentsA[2] = a.HalfLength;
            extentsB[0] = b.HalfWidth;
            extentsB[1] = b.HalfHeight;
            extentsB[2] = b.HalfLength;
            Vector3.Subtract(transformB.Position, transformA.Position, out Vector3 offset);
            for (int i = 0; i < 3; i++)
            {
                Vector3 rowA = Row(RotationA, i);
                offsetInA[i] = Vector3.Dot(rowA, offset);
                offsetInB[i] = Vector3.Dot(Row(RotationB, i), offset);
                for (int j = 0; j < 3; j++)
                {
                    Fix64 value = Vector3.Dot(rowA, Row(RotationB, j));
                    relative[3 * i + j] = value;
                    absoluteRelative[3 * i + j] = Fix64.Abs(value) + GeometryToolbox.Epsilon;
                }
            }
        }

        /// <summary>
        /// The centre offset's projection on axis <paramref name="index"/> and the sum of the two boxes' radii along
        /// it: A's faces (0 to 2), B's faces (3 to 5), then A's edge i crossed with B's edge j at 6 + 3i + j, the
        /// edge axes unnormalised.
        /// </summary>
        public readonly void Measure(int index, out Fix64 projection, out Fix64 radius)
        {
            if (index < 3)
            {
                int i = index;
                projection = offsetInA[i];
                radius = extentsA[i] + extentsB[0] * AbsR(i, 0) + extentsB[1] * AbsR(i, 1) + extentsB[2] * AbsR(i, 2);
            }
            else if (index < 6)
            {
                int j = index - 3;
                projection = offsetInB[j];
                radius = extentsB[j] + extentsA[0] * AbsR(0, j) + extentsA[1] * AbsR(1, j) + extentsA[2] * AbsR(2, j);
            }
            else
            {
                int i = (index - 6) / 3, j = (index - 6) % 3;
                int i1 = (i + 1) % 3, i2 = (i + 2) % 3, j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                projection = offsetInA[i2] * R(i1, j) - offsetInA[i1] * R(i2, j);
                radius = extentsA[i1] * AbsR(i2, j) + extentsA[i2] * AbsR(i1, j) + extentsB[j1] * AbsR(i, j2) + extentsB[j2] * AbsR(i, j1);
            }
        }

        /// <summary>
        /// Axis <paramref name="index"/> as a world vector: a face axis is its rotation row, negated unless
        /// <paramref name="along"/>; an edge axis is A's edge × B's edge when <paramref name="along"/>, otherwise
        /// B's edge × A's edge, unnormalised.
        /// </summary>
        public readonly Vector3 SeparatingAxis(int index, bool along)
        {
            if (index < 6)
            {
                Vector3 row = index < 3 ? Row(RotationA, index) : Row(RotationB, index - 3);
                return along ? row : -row;
            }
            Vector3 edgeA = Row(RotationA, (index - 6) / 3);
            Vector3 edgeB = Row(RotationB, (index - 6) % 3);
            return along ? Vector3.Cross(edgeA, edgeB) : Vector3.Cross(edgeB, edgeA);
        }

        private readonly Fix64 R(int i, int j) => relative[3 * i + j];

        private readonly Fix64 AbsR(int i, int j) => absoluteRelative[3 * i + j];
    }

    /// <summary>Row <paramref name="index"/> of <paramref name="m"/>: the box's local axis of that index in world space.</summary>
    private static Vector3 Row(in Matrix3x3 m, int index) => index switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}
