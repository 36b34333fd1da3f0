using Qor_EnginePhysics;

namespace Qor_EngineUtilities;

/// <summary>
/// Convex hulls of point clouds, built incrementally: a first tetrahedron, then, again and again, the
/// farthest point in front of some triangle replaces the triangles it sees by a fan around their horizon.
/// The order of the triangles, of the indices inside each, and of the surface points is part of the
/// result: the hull shapes sum over them. Every output triangle (A, B, C) has its outward normal along
/// (C − A) × (B − A). Also thins clouds to one point per grid cell.
/// </summary>
public static class ConvexHullBuilder
{
    // Process-wide: scratch sets come back cleared and carry nothing from one build to the next; the pool locks.
    private static readonly LockingObjectPool<DictionarySet<BlockedCell>> CellSetPool = new();

    /// <summary>Appends the hull's triangles, three point indices each, to the empty <paramref name="triangles"/>.</summary>
    /// <exception cref="ArgumentException">The cloud is empty or degenerate (all its points coincident, collinear or coplanar), or <paramref name="triangles"/> is not empty.</exception>
    public static void GetConvexHull(PackedList<Vector3> points, PackedList<int> triangles)
    {
        if (points.Count == 0)
            throw new ArgumentException("A convex hull needs at least one point.", nameof(points));
        if (triangles.Count != 0)
            throw new ArgumentException("The triangle list must start empty.", nameof(triangles));
        PackedList<int> outside = TempListPools.TakeIntList();
        PackedList<int> edges = TempListPools.TakeIntList();
        PackedList<int> fan = TempListPools.TakeIntList();
        try
        {
            if (outside.Capacity < points.Count - 4)
                outside.Capacity = points.Count - 4;
            Vector3 centroid = ComputeInitialTetrahedron(points, outside, triangles);
            RemoveInsidePoints(points, triangles, outside);
            while (outside.Count > 0)
            {
                // Outside points that no triangle's extreme point beats stay put through every later scan:
                // nothing would change any more, so they are dropped and the hull is done.
                if (!AddExtremePoint(points, triangles, outside, edges, fan, centroid))
                    outside.Clear();
            }
        }
        finally
        {
            TempListPools.ReturnIntList(outside);
            TempListPools.ReturnIntList(edges);
            TempListPools.ReturnIntList(fan);
        }
    }

    /// <summary>
    /// Builds the hull of a copy of <paramref name="points"/> and appends its triangle indices to
    /// <paramref name="triangles"/>, which keeps what it held.
    /// </summary>
    /// <exception cref="ArgumentException">The cloud is empty or degenerate.</exception>
    public static void GetConvexHull(IList<Vector3> points, IList<int> triangles)
    {
        RequirePoints(points);
        PackedList<Vector3> copy = TempListPools.TakeVector3List();
        PackedList<int> indices = TempListPools.TakeIntList();
        try
        {
            copy.AddRange(points);
            GetConvexHull(copy, indices);
            AppendIndices(indices, triangles);
        }
        finally
        {
            TempListPools.ReturnVector3List(copy);
            TempListPools.ReturnIntList(indices);
        }
    }

    /// <summary>
    /// Builds the hull as <see cref="GetConvexHull(PackedList{Vector3}, PackedList{int})"/> and appends its
    /// vertices to <paramref name="surfacePoints"/>, in the order of each index's last occurrence in the
    /// triangle list, read from the end.
    /// </summary>
    /// <exception cref="ArgumentException">The cloud is empty or degenerate, or <paramref name="triangles"/> is not empty.</exception>
    public static void GetConvexHull(PackedList<Vector3> points, PackedList<int> triangles, IList<Vector3> surfacePoints)
    {
        GetConvexHull(points, triangles);
        DictionarySet<int> seen = TempListPools.TakeIntSet();
        try
        {
            for (int i = triangles.Count - 1; i >= 0; i--)
            {
                int index = triangles.Elements[i];
                if (seen.Add(index))
                    surfacePoints.Add(points.Elements[index]);
            }
        }
        finally
        {
            TempListPools.ReturnIntSet(seen);
        }
    }

    /// <summary>The hull of a copy of <paramref name="points"/>, appending to both caller's lists.</summary>
    /// <exception cref="ArgumentException">The cloud is empty or degenerate.</exception>
    public static void GetConvexHull(IList<Vector3> points, IList<int> triangles, IList<Vector3> surfacePoints)
    {
        RequirePoints(points);
        PackedList<Vector3> copy = TempListPools.TakeVector3List();
        PackedList<int> indices = TempListPools.TakeIntList();
        try
        {
            copy.AddRange(points);
            GetConvexHull(copy, indices, surfacePoints);
            AppendIndices(indices, triangles);
        }
        finally
        {
            TempListPools.ReturnVector3List(copy);
            TempListPools.ReturnIntList(indices);
        }
    }

    /// <summary>Appends the hull's vertices, in the order of the surface-point forms of <c>GetConvexHull</c>.</summary>
    /// <exception cref="ArgumentException">The cloud is empty or degenerate.</exception>
    public static void GetHullSurfacePoints(IList<Vector3> points, IList<Vector3> surfacePoints)
    {
        RequirePoints(points);
        PackedList<Vector3> copy = TempListPools.TakeVector3List();
        try
        {
            copy.AddRange(points);
            GetHullSurfacePoints(copy, surfacePoints);
        }
        finally
        {
            TempListPools.ReturnVector3List(copy);
        }
    }

    /// <inheritdoc cref="GetHullSurfacePoints(IList{Vector3}, IList{Vector3})"/>
    public static void GetHullSurfacePoints(PackedList<Vector3> points, IList<Vector3> surfacePoints)
    {
        RequirePoints(points);
        PackedList<int> indices = TempListPools.TakeIntList();
        try
        {
            GetConvexHull(points, indices, surfacePoints);
        }
        finally
        {
            TempListPools.ReturnIntList(indices);
        }
    }

    private static void RequirePoints(ICollection<Vector3> points)
    {
        if (points.Count == 0)
            throw new ArgumentException("A convex hull needs at least one point.", nameof(points));
    }

    private static void AppendIndices(PackedList<int> indices, IList<int> triangles)
    {
        for (int i = 0; i < indices.Count; i++)
            triangles.Add(indices.Elements[i]);
    }

    /// <summary>
    /// Keeps one point per cube of the grid of edge <paramref name="cellSize"/>: the one with the highest
    /// index. Each removed point's slot takes the list's last point at that moment.
    /// </summary>
    /// <remarks>A negative size gives the same grid mirrored: the cells count the other way along each axis.</remarks>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="cellSize"/> is zero, which would put every point in one cell.</exception>
    public static void RemoveRedundantPoints(PackedList<Vector3> points, Fix64 cellSize)
    {
        if (cellSize == Fix64.Zero)
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must not be zero.");
        DictionarySet<BlockedCell> cells = CellSetPool.Take();
        try
        {
            for (int i = points.Count - 1; i >= 0; i--)
            {
                Vector3 point = points.Elements[i];
                var cell = new BlockedCell(CellOf(point.X, cellSize), CellOf(point.Y, cellSize), CellOf(point.Z, cellSize));
                if (!cells.Add(cell))
                    points.FastRemoveAt(i);
            }
        }
        finally
        {
            cells.Clear();
            CellSetPool.Return(cells);
        }
    }

    /// <summary>Thins the cloud with cells of 0.001.</summary>
    public static void RemoveRedundantPoints(PackedList<Vector3> points) => RemoveRedundantPoints(points, FixedConstants.C12);

    /// <summary>Thins a copy of the cloud and puts the survivors back into <paramref name="points"/> in the copy's order.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="cellSize"/> is zero.</exception>
    public static void RemoveRedundantPoints(IList<Vector3> points, Fix64 cellSize)
    {
        PackedList<Vector3> copy = TempListPools.TakeVector3List();
        try
        {
            copy.AddRange(points);
            RemoveRedundantPoints(copy, cellSize);
            points.Clear();
            for (int i = 0; i < copy.Count; i++)
                points.Add(copy.Elements[i]);
        }
        finally
        {
            TempListPools.ReturnVector3List(copy);
        }
    }

    /// <summary>Thins the cloud with cells of 0.001.</summary>
    public static void RemoveRedundantPoints(IList<Vector3> points) => RemoveRedundantPoints(points, FixedConstants.C12);

    private static int CellOf(Fix64 coordinate, Fix64 cellSize) => unchecked((int)Fix64.ToLong(Fix64.Floor(coordinate / cellSize)));

    // The first tetrahedron: the extremes along X, then the points farthest from the plane through that axis
    // and from the plane of the first three. Every other point starts as an outside candidate. Returns the
    // tetrahedron's centroid, the inside reference of every later winding.
    private static Vector3 ComputeInitialTetrahedron(PackedList<Vector3> points, PackedList<int> outside, PackedList<int> triangles)
    {
        Vector3[] p = points.Elements;
        Fix64 maxX = -Fix64.MaxValue, minX = Fix64.MaxValue;
        int maxIndex = 0, minIndex = 0;
        for (int i = 0; i < points.Count; i++)
        {
            if (p[i].X > maxX)
            {
                maxX = p[i].X;
                maxIndex = i;
            }
            else if (p[i].X < minX)
            {
                minX = p[i].X;
                minIndex = i;
            }
        }
        if (minIndex == maxIndex)
            throw new ArgumentException("The points have no extent: a convex hull needs four points not in one plane.", nameof(points));

        Vector3.Subtract(p[maxIndex], p[minIndex], out Vector3 axis);
        Vector3.Cross(axis, GeometryToolbox.PositiveYVector, out Vector3 normal);
        if (normal.LengthSquared() < GeometryToolbox.Epsilon)
            Vector3.Cross(axis, GeometryToolbox.PositiveXVector, out normal);
        int third = GetFarthestFromPlane(points, normal, p[minIndex]);
        if (third == minIndex || third == maxIndex)
            throw new ArgumentException("The points lie on one line: a convex hull needs four points not in one plane.", nameof(points));

        Vector3.Subtract(p[third], p[minIndex], out Vector3 side);
        Vector3.Cross(axis, side, out normal);
        int fourth = GetFarthestFromPlane(points, normal, p[minIndex]);
        if (fourth == minIndex || fourth == maxIndex || fourth == third)
            throw new ArgumentException("The points lie in one plane: a convex hull needs four points not in one plane.", nameof(points));

        AddTriangle(triangles, minIndex, maxIndex, third);
        AddTriangle(triangles, minIndex, maxIndex, fourth);
        AddTriangle(triangles, minIndex, third, fourth);
        AddTriangle(triangles, maxIndex, third, fourth);

        Vector3 centroid = ((p[minIndex] + p[maxIndex]) + p[third]) + p[fourth];
        Vector3.Multiply(centroid, FixedConstants.C14, out centroid);

        int[] t = triangles.Elements;
        for (int start = 0; start < triangles.Count; start += 3)
        {
            GetHullTriangleNormal(points, triangles, start, out Vector3 n);
            Vector3.Subtract(p[t[start]], centroid, out Vector3 fromCentroid);
            Fix64 d = Vector3.Dot(fromCentroid, n);
            if (Fix64.Abs(d) < GeometryToolbox.CoarseEpsilon)
                throw new ArgumentException("The points are too nearly coplanar for a convex hull.", nameof(points));
            if (d < Fix64.Zero)
                (t[start], t[start + 1]) = (t[start + 1], t[start]);
        }

        Span<int> chosen = [minIndex, maxIndex, third, fourth];
        chosen.Sort();
        int next = 0;
        for (int j = 0; j < points.Count; j++)
        {
            if (next < chosen.Length && chosen[next] == j)
                next++;
            else
                outside.Add(j);
        }
        return centroid;
    }

    // Of the extreme points along the normal, the one farther from the plane through the base point; a tie
    // takes the maximum.
    private static int GetFarthestFromPlane(PackedList<Vector3> points, in Vector3 normal, in Vector3 basePoint)
    {
        GetExtremePoints(points, normal, out Fix64 max, out Fix64 min, out int maxIndex, out int minIndex);
        Fix64 baseHeight = Vector3.Dot(normal, basePoint);
        return Fix64.Abs(baseHeight - min) > Fix64.Abs(baseHeight - max) ? minIndex : maxIndex;
    }

    private static void GetExtremePoints(PackedList<Vector3> points, in Vector3 normal, out Fix64 max, out Fix64 min, out int maxIndex, out int minIndex)
    {
        Vector3[] p = points.Elements;
        max = min = Vector3.Dot(p[0], normal);
        maxIndex = minIndex = 0;
        for (int i = 1; i < points.Count; i++)
        {
            Fix64 d = Vector3.Dot(p[i], normal);
            if (d > max)
            {
                max = d;
                maxIndex = i;
            }
            else if (d < min)
            {
                min = d;
                minIndex = i;
            }
        }
    }

    // One scan over the triangles: the first whose farthest outside point lies strictly in front of it takes
    // that point in. False when no triangle accepts one.
    private static bool AddExtremePoint(PackedList<Vector3> points, PackedList<int> triangles, PackedList<int> outside,
        PackedList<int> edges, PackedList<int> fan, in Vector3 centroid)
    {
        Vector3[] p = points.Elements;
        for (int start = 0; start < triangles.Count; start += 3)
        {
            GetHullTriangleNormal(points, triangles, start, out Vector3 normal);
            int k = GetExtremePoint(points, normal, outside);
            int e = outside.Elements[k];
            Vector3 eye = p[e];
            if (!(HeightAbove(points, triangles, start, normal, eye) > Fix64.Zero))
                continue;

            outside.FastRemoveAt(k);
            edges.Clear();
            for (int s = triangles.Count - 3; s >= 0; s -= 3)
            {
                if (!IsTriangleVisibleFromPoint(points, triangles, s, eye))
                    continue;
                int[] t = triangles.Elements;
                int u = t[s], v = t[s + 1], w = t[s + 2];
                ToggleEdge(u, v, edges);
                ToggleEdge(u, w, edges);
                ToggleEdge(v, w, edges);
                triangles.FastRemoveAt(s + 2);
                triangles.FastRemoveAt(s + 1);
                triangles.FastRemoveAt(s);
            }
            for (int i = 0; i < edges.Count; i += 2)
                AddTriangle(fan, edges.Elements[i], edges.Elements[i + 1], e);
            CorrectWindings(points, fan, centroid);
            triangles.AddRange(fan);
            fan.Clear();
            RemoveInsidePoints(points, triangles, outside);
            return true;
        }
        return false;
    }

    // Keeps as outside points only those strictly in front of some triangle.
    private static void RemoveInsidePoints(PackedList<Vector3> points, PackedList<int> triangles, PackedList<int> outside)
    {
        PackedList<int> candidates = TempListPools.TakeIntList();
        try
        {
            candidates.AddRange(outside);
            outside.Clear();
            Vector3[] p = points.Elements;
            for (int start = 0; candidates.Count > 0 && start < triangles.Count; start += 3)
            {
                GetHullTriangleNormal(points, triangles, start, out Vector3 normal);
                for (int k = candidates.Count - 1; k >= 0; k--)
                {
                    if (HeightAbove(points, triangles, start, normal, p[candidates.Elements[k]]) > Fix64.Zero)
                    {
                        outside.Add(candidates.Elements[k]);
                        candidates.FastRemoveAt(k);
                    }
                }
            }
        }
        finally
        {
            TempListPools.ReturnIntList(candidates);
        }
    }

    private static void GetHullTriangleNormal(PackedList<Vector3> points, PackedList<int> triangles, int start, out Vector3 normal)
    {
        Vector3[] p = points.Elements;
        int[] t = triangles.Elements;
        Vector3 a = p[t[start]];
        Vector3.Subtract(p[t[start + 2]], a, out Vector3 ac);
        Vector3.Subtract(p[t[start + 1]], a, out Vector3 ab);
        Vector3.Cross(ac, ab, out normal);
    }

    // A point on the triangle's plane sees it.
    private static bool IsTriangleVisibleFromPoint(PackedList<Vector3> points, PackedList<int> triangles, int start, in Vector3 point)
    {
        GetHullTriangleNormal(points, triangles, start, out Vector3 normal);
        return HeightAbove(points, triangles, start, normal, point) >= Fix64.Zero;
    }

    // The point's height above the triangle's plane, scaled by the normal's length. A point equal to one of
    // the triangle's corners lies on the plane: measured from the first corner, the rounded products would
    // leave it a few units off, and a repeated hull vertex would then count as outside the hull.
    private static Fix64 HeightAbove(PackedList<Vector3> points, PackedList<int> triangles, int start, in Vector3 normal, in Vector3 point)
    {
        Vector3[] p = points.Elements;
        int[] t = triangles.Elements;
        Vector3 a = p[t[start]];
        if (point == a || point == p[t[start + 1]] || point == p[t[start + 2]])
            return Fix64.Zero;
        Vector3.Subtract(point, a, out Vector3 offset);
        return Vector3.Dot(offset, normal);
    }

    // The position in the outside list of the point farthest along the normal; the first of equals wins.
    private static int GetExtremePoint(PackedList<Vector3> points, in Vector3 normal, PackedList<int> outside)
    {
        Vector3[] p = points.Elements;
        Fix64 best = -Fix64.MaxValue;
        int result = 0;
        for (int k = 0; k < outside.Count; k++)
        {
            Fix64 d = Vector3.Dot(p[outside.Elements[k]], normal);
            if (d > best)
            {
                best = d;
                result = k;
            }
        }
        return result;
    }

    // An edge shared by two removed triangles cancels out; what remains is the horizon. A removed pair's
    // place takes the list's last pair.
    private static void ToggleEdge(int u, int w, PackedList<int> edges)
    {
        int match = -1;
        int[] e = edges.Elements;
        for (int k = 0; k < edges.Count; k += 2)
        {
            if ((e[k] == u && e[k + 1] == w) || (e[k] == w && e[k + 1] == u))
                match = k;
        }
        if (match >= 0)
        {
            edges.FastRemoveAt(match + 1);
            edges.FastRemoveAt(match);
        }
        else
        {
            edges.Add(u);
            edges.Add(w);
        }
    }

    // Turns every new triangle that faces the centroid.
    private static void CorrectWindings(PackedList<Vector3> points, PackedList<int> fan, in Vector3 centroid)
    {
        int[] t = fan.Elements;
        for (int start = 0; start < fan.Count; start += 3)
        {
            if (IsTriangleVisibleFromPoint(points, fan, start, centroid))
                (t[start + 1], t[start + 2]) = (t[start + 2], t[start + 1]);
        }
    }

    private static void AddTriangle(PackedList<int> triangles, int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
