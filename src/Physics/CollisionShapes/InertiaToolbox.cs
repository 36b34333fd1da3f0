using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>
/// Volume data of closed triangle sets (volume, centre of volume, unit-mass inertia, minimum radius), the fixed
/// sample directions the composite shapes probe their surface with, and the scale between a volume distribution
/// times a mass and an inertia tensor.
/// </summary>
public static class InertiaToolbox
{
    /// <summary>The factor between a shape's volume distribution times its mass and its inertia tensor.</summary>
    public static readonly Fix64 InertiaTensorScale = 2.5m;

    private static readonly Vector3[] sampleDirections;
    private static readonly int[] sampleTriangleIndices;

    static InertiaToolbox()
    {
        GenerateSphere(1, out sampleDirections, out sampleTriangleIndices);
    }

    /// <summary>The 42 unit directions of a once-subdivided icosahedron.</summary>
    public static ReadOnlySpan<Vector3> SampleDirections => sampleDirections;

    /// <summary>The 80 triangles of that sphere over <see cref="SampleDirections"/>, three indices each.</summary>
    public static ReadOnlySpan<int> SampleTriangleIndices => sampleTriangleIndices;

    /// <inheritdoc cref="ConvexHullPointSet.Add{T}(T[], T, ref int)"/>
    public static void AppendItem<T>(T[] array, T item, ref int count) => ConvexHullPointSet.Add(array, ref item, ref count);

    /// <summary>
    /// Volume, centre of volume and the unit-mass inertia about that centre of the closed triangle set; a
    /// triangle (a, b, c) counts positive volume when (b − a) × (c − a) points out of the solid. A set whose
    /// volume sum is below <see cref="GeometryToolbox.Epsilon"/> gets zero volume, centre and distribution.
    /// </summary>
    public static void ComputeShapeDistribution(IList<Vector3> points, IList<int> triangleIndices, out Vector3 center, out Fix64 volume,
        out Matrix3x3 volumeDistribution)
    {
        Sum(points, triangleIndices, out Fix64 volumeSum, out Vector3 centroidSum, out Vector3 diagonal, out Vector3 offDiagonal);
        if (volumeSum < GeometryToolbox.Epsilon)
        {
            center = default;
            volume = Fix64.Zero;
            volumeDistribution = default;
            return;
        }
        Vector3.Multiply(centroidSum, FixedConstants.C14 / volumeSum, out center);
        volume = volumeSum / FixedConstants.C6;
        Distribution(volume, diagonal, offDiagonal, out Matrix3x3 aboutOrigin);
        GetPointContribution(Fix64.One, default, center, out Matrix3x3 shift);
        Matrix3x3.Subtract(aboutOrigin, shift, out volumeDistribution);
    }

    /// <summary>
    /// Volume and unit-mass inertia about the local origin of the closed triangle set, wound as for
    /// <see cref="ComputeShapeDistribution"/>. There is no guard: a zero volume divides by zero.
    /// </summary>
    public static void ComputeVolumeDistribution(IList<Vector3> points, IList<int> triangleIndices, out Fix64 volume, out Matrix3x3 volumeDistribution)
    {
        Sum(points, triangleIndices, out Fix64 volumeSum, out _, out Vector3 diagonal, out Vector3 offDiagonal);
        volume = volumeSum / FixedConstants.C6;
        Distribution(volume, diagonal, offDiagonal, out volumeDistribution);
    }

    /// <summary>
    /// The smallest distance from <paramref name="center"/> to the planes of the triangles, each wound with its
    /// outward normal along (c − a) × (b − a), as the hull builder makes them; degenerate triangles are skipped.
    /// </summary>
    /// <exception cref="ArgumentException">A triangle's plane lies on the wrong side of the centre.</exception>
    public static Fix64 ComputeMinimumRadius(IList<Vector3> points, IList<int> triangleIndices, in Vector3 center)
    {
        Fix64 minimum = Fix64.MaxValue;
        for (int i = 0; i + 2 < triangleIndices.Count; i += 3)
        {
            Vector3 a = points[triangleIndices[i]];
            Vector3 b = points[triangleIndices[i + 1]];
            Vector3 c = points[triangleIndices[i + 2]];
            Vector3.Cross(c - a, b - a, out Vector3 normal);
            Fix64 lengthSquared = normal.LengthSquared();
            if (!(lengthSquared > FixedConstants.C38))
                continue;
            Vector3.Divide(normal, Fix64.Sqrt(lengthSquared), out normal);
            Fix64 distance = Vector3.Dot(normal, a - center);
            if (distance < Fix64.Zero)
                throw new ArgumentException("A triangle faces the centre: the set is not convex or not wound outward.", nameof(triangleIndices));
            if (distance < minimum)
                minimum = distance;
        }
        return minimum;
    }

    /// <summary>The inertia of a point of mass <paramref name="mass"/> at <paramref name="point"/> about <paramref name="origin"/>.</summary>
    public static void GetPointContribution(Fix64 mass, in Vector3 origin, in Vector3 point, out Matrix3x3 contribution)
    {
        Vector3.Subtract(point, origin, out Vector3 r);
        Fix64 xx = r.X * r.X, yy = r.Y * r.Y, zz = r.Z * r.Z;
        Fix64 xy = -(mass * r.X * r.Y), xz = -(mass * r.X * r.Z), yz = -(mass * r.Y * r.Z);
        contribution = new Matrix3x3(
            mass * (yy + zz), xy, xz,
            xy, mass * (xx + zz), yz,
            xz, yz, mass * (xx + yy));
    }

    /// <summary>10 × 4^n + 2: the vertices of an icosahedron subdivided n times (n taken modulo 16).</summary>
    public static int GetSphereVertexCount(int subdivisions) => (5 << (2 * (subdivisions & 15) + 1)) + 2;

    /// <summary>
    /// An icosahedron subdivided <paramref name="subdivisions"/> times: each level splits every triangle into four
    /// at the normalised midpoints of its edges. Both arrays are exactly as long as their contents.
    /// </summary>
    public static void GenerateSphere(int subdivisions, out Vector3[] directions, out int[] triangleIndices)
    {
        if (subdivisions < 0 || subdivisions > 6)
            throw new ArgumentOutOfRangeException(nameof(subdivisions), subdivisions, "The subdivision count must be between 0 and 6.");
        directions = new Vector3[GetSphereVertexCount(subdivisions)];
        int indexCount = (20 << (2 * subdivisions)) * 3;
        triangleIndices = new int[indexCount];
        int[] scratch = new int[indexCount / 4];

        Fix64 t = FixedConstants.C42;
        Fix64 s = Fix64.Sqrt(Fix64.One + t * t);
        Fix64 u = Fix64.One / s;
        Fix64 w = t / s;
        int vertexCount = 0;
        AppendItem(directions, new Vector3(0, u, w), ref vertexCount);
        AppendItem(directions, new Vector3(0, -u, w), ref vertexCount);
        AppendItem(directions, new Vector3(0, u, -w), ref vertexCount);
        AppendItem(directions, new Vector3(0, -u, -w), ref vertexCount);
        AppendItem(directions, new Vector3(u, w, 0), ref vertexCount);
        AppendItem(directions, new Vector3(-u, w, 0), ref vertexCount);
        AppendItem(directions, new Vector3(u, -w, 0), ref vertexCount);
        AppendItem(directions, new Vector3(-u, -w, 0), ref vertexCount);
        AppendItem(directions, new Vector3(w, 0, u), ref vertexCount);
        AppendItem(directions, new Vector3(-w, 0, u), ref vertexCount);
        AppendItem(directions, new Vector3(w, 0, -u), ref vertexCount);
        AppendItem(directions, new Vector3(-w, 0, -u), ref vertexCount);

        // The levels alternate between the two index arrays so that the last one ends in the output.
        int[] source = subdivisions % 2 == 0 ? triangleIndices : scratch;
        int[] target = subdivisions % 2 == 0 ? scratch : triangleIndices;
        BaseTriangles.CopyTo(source);
        int count = BaseTriangles.Length;
        var midpoints = new Dictionary<long, int>();
        for (int level = 0; level < subdivisions; level++)
        {
            int written = 0;
            for (int i = 0; i < count; i += 3)
            {
                int a = source[i], b = source[i + 1], c = source[i + 2];
                int ab = GetMidpoint(a, b, directions, ref vertexCount, midpoints);
                int bc = GetMidpoint(b, c, directions, ref vertexCount, midpoints);
                int ac = GetMidpoint(a, c, directions, ref vertexCount, midpoints);
                AppendTriangle(target, ref written, a, ab, ac);
                AppendTriangle(target, ref written, ab, b, bc);
                AppendTriangle(target, ref written, ab, bc, ac);
                AppendTriangle(target, ref written, ac, bc, c);
            }
            midpoints.Clear();
            count = written;
            (source, target) = (target, source);
        }
    }

    private static ReadOnlySpan<int> BaseTriangles =>
    [
        8, 10, 6, 2, 3, 10, 8, 6, 1, 9, 11, 5, 6, 10, 3, 9, 5, 0, 2, 5, 11, 8, 4, 10, 8, 0, 4, 2, 10, 4,
        2, 11, 3, 8, 1, 0, 9, 0, 1, 5, 2, 4, 5, 4, 0, 9, 1, 7, 6, 7, 1, 9, 7, 11, 11, 7, 3, 6, 3, 7,
    ];

    private static int GetMidpoint(int first, int second, Vector3[] directions, ref int vertexCount, Dictionary<long, int> midpoints)
    {
        long key = first < second ? (long)first << 32 | (uint)second : (long)second << 32 | (uint)first;
        if (midpoints.TryGetValue(key, out int index))
            return index;
        Vector3.Add(directions[first], directions[second], out Vector3 sum);
        index = vertexCount;
        AppendItem(directions, Vector3.Normalize(sum), ref vertexCount);
        midpoints.Add(key, index);
        return index;
    }

    private static void AppendTriangle(int[] target, ref int count, int a, int b, int c)
    {
        AppendItem(target, a, ref count);
        AppendItem(target, b, ref count);
        AppendItem(target, c, ref count);
    }

    /// <summary>
    /// Swaps the second and third index of every triangle. The hull builder winds its triangles outward by
    /// (c − a) × (b − a); the volume sums want (b − a) × (c − a), so hull users hand them the swapped order.
    /// </summary>
    internal static void ReverseWinding(IList<int> triangleIndices)
    {
        for (int i = 0; i + 2 < triangleIndices.Count; i += 3)
            (triangleIndices[i + 1], triangleIndices[i + 2]) = (triangleIndices[i + 2], triangleIndices[i + 1]);
    }

    /// <summary>The sums over the triangles: six times the volume, the weighted centroid and the second moments.</summary>
    private static void Sum(IList<Vector3> points, IList<int> triangleIndices, out Fix64 volumeSum, out Vector3 centroidSum,
        out Vector3 diagonal, out Vector3 offDiagonal)
    {
        volumeSum = Fix64.Zero;
        centroidSum = default;
        diagonal = default;
        offDiagonal = default;
        for (int i = 0; i + 2 < triangleIndices.Count; i += 3)
        {
            Vector3 a = points[triangleIndices[i]];
            Vector3 b = points[triangleIndices[i + 1]];
            Vector3 c = points[triangleIndices[i + 2]];
            Vector3.Cross(b, c, out Vector3 bc);
            Fix64 det = Vector3.Dot(a, bc);
            volumeSum += det;
            centroidSum += (a + b + c) * det;

            Fix64 sxx = a.X * a.X + b.X * b.X + c.X * c.X + a.X * b.X + a.X * c.X + b.X * c.X;
            Fix64 syy = a.Y * a.Y + b.Y * b.Y + c.Y * c.Y + a.Y * b.Y + a.Y * c.Y + b.Y * c.Y;
            Fix64 szz = a.Z * a.Z + b.Z * b.Z + c.Z * c.Z + a.Z * b.Z + a.Z * c.Z + b.Z * c.Z;
            diagonal.X += det * (syy + szz);
            diagonal.Y += det * (sxx + szz);
            diagonal.Z += det * (sxx + syy);
            offDiagonal.X += det * Product(a.X, a.Y, b.X, b.Y, c.X, c.Y);
            offDiagonal.Y += det * Product(a.X, a.Z, b.X, b.Z, c.X, c.Z);
            offDiagonal.Z += det * Product(a.Y, a.Z, b.Y, b.Z, c.Y, c.Z);
        }
    }

    /// <summary>2(ai·aj + bi·bj + ci·cj) + ai·bj + aj·bi + ai·cj + aj·ci + bi·cj + bj·ci.</summary>
    private static Fix64 Product(Fix64 ai, Fix64 aj, Fix64 bi, Fix64 bj, Fix64 ci, Fix64 cj) =>
        FixedConstants.C3 * (ai * aj + bi * bj + ci * cj) + ai * bj + aj * bi + ai * cj + aj * ci + bi * cj + bj * ci;

    /// <summary>The diagonal (k / 60) × D and the off-diagonal −(k / 120) × O, k = 1 / volume; X, Y, Z of O are xy, xz, yz.</summary>
    private static void Distribution(Fix64 volume, in Vector3 diagonal, in Vector3 offDiagonal, out Matrix3x3 distribution)
    {
        Fix64 k = Fix64.One / volume;
        Fix64 diagonalFactor = k / FixedConstants.C10;
        Fix64 offDiagonalFactor = -(k / FixedConstants.C11);
        Fix64 xy = offDiagonalFactor * offDiagonal.X, xz = offDiagonalFactor * offDiagonal.Y, yz = offDiagonalFactor * offDiagonal.Z;
        distribution = new Matrix3x3(
            diagonalFactor * diagonal.X, xy, xz,
            xy, diagonalFactor * diagonal.Y, yz,
            xz, yz, diagonalFactor * diagonal.Z);
    }
}
