using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>
/// The convex hull of a point cloud, kept as its surface vertices moved so that the hull's centre of volume is
/// the local origin. The vertices never change; only the margin can.
/// </summary>
public class ConvexHullShape : ConvexShape
{
    private readonly Vector3[] vertices;

    /// <summary>The hull of <paramref name="points"/>.</summary>
    /// <exception cref="ArgumentException">The list is empty or degenerate (coincident, collinear or coplanar points).</exception>
    public ConvexHullShape(IList<Vector3> points) : this(points, out _)
    {
    }

    /// <summary>The hull of <paramref name="points"/>; <paramref name="center"/> is its centre of volume in the points' frame.</summary>
    /// <exception cref="ArgumentException">The list is empty or degenerate.</exception>
    public ConvexHullShape(IList<Vector3> points, out Vector3 center)
    {
        RequirePoints(points);
        PackedList<Vector3> surfacePoints = TempListPools.TakeVector3List();
        PackedList<int> triangles = TempListPools.TakeIntList();
        try
        {
            vertices = Build(points, out center, triangles, surfacePoints);
        }
        finally
        {
            TempListPools.ReturnVector3List(surfacePoints);
            TempListPools.ReturnIntList(triangles);
        }
    }

    /// <summary>
    /// The hull of <paramref name="points"/>, handing out its triangles (indices into <paramref name="points"/>,
    /// outward along (c − a) × (b − a)) and its recentred surface points through the caller's empty lists.
    /// </summary>
    /// <exception cref="ArgumentException">The point list is empty or degenerate, or an output list is not empty.</exception>
    public ConvexHullShape(IList<Vector3> points, out Vector3 center, IList<int> outputHullTriangleIndices, IList<Vector3> outputUniqueSurfacePoints)
    {
        RequirePoints(points);
        vertices = Build(points, out center, outputHullTriangleIndices, outputUniqueSurfacePoints);
    }

    /// <summary>A hull whose vertices are <paramref name="vertices"/> exactly as given, with <paramref name="description"/> as it is.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public ConvexHullShape(IList<Vector3> vertices, in ConvexShapeDescription description)
    {
        RequirePoints(vertices);
        this.vertices = new Vector3[vertices.Count];
        vertices.CopyTo(this.vertices, 0);
        UpdateFromDescription(description);
        UnexpandedMinimumRadius = description.MinimumRadius - description.CollisionMargin;
        UnexpandedMaximumRadius = description.MaximumRadius - description.CollisionMargin;
    }

    private Vector3[] Build(IList<Vector3> points, out Vector3 center, IList<int> triangles, IList<Vector3> surfacePoints)
    {
        UpdateFromDescription(ComputeDescription(points, CollisionMargin, out center, triangles, surfacePoints));
        var result = new Vector3[surfacePoints.Count];
        surfacePoints.CopyTo(result, 0);
        UnexpandedMinimumRadius = MinimumRadius - CollisionMargin;
        UnexpandedMaximumRadius = MaximumRadius - CollisionMargin;
        return result;
    }

    private static void RequirePoints(IList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
            throw new ArgumentException("A convex hull needs at least one point.", nameof(points));
    }

    /// <summary>The hull's surface points around its centre of volume, read only.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary><see cref="ConvexShape.MinimumRadius"/> less the margin.</summary>
    public Fix64 UnexpandedMinimumRadius { get; private set; }

    /// <summary><see cref="ConvexShape.MaximumRadius"/> less the margin.</summary>
    public Fix64 UnexpandedMaximumRadius { get; private set; }

    /// <summary>
    /// The description of the hull of <paramref name="points"/>: its triangles go into
    /// <paramref name="outputHullTriangleIndices"/> and its surface points, moved so that the centre of volume
    /// is the origin, into <paramref name="outputUniqueSurfacePoints"/>.
    /// </summary>
    /// <exception cref="ArgumentException">An output list is not empty, or the cloud is empty or degenerate.</exception>
    public static ConvexShapeDescription ComputeDescription(IList<Vector3> points, Fix64 collisionMargin, out Vector3 center,
        IList<int> outputHullTriangleIndices, IList<Vector3> outputUniqueSurfacePoints)
    {
        if (outputHullTriangleIndices.Count != 0 || outputUniqueSurfacePoints.Count != 0)
            throw new ArgumentException("The output lists must start empty.", nameof(outputHullTriangleIndices));
        ConvexHullBuilder.GetConvexHull(points, outputHullTriangleIndices, outputUniqueSurfacePoints);

        // The builder winds outward by (c − a) × (b − a); the volume sums count (b − a) × (c − a) as outward.
        InertiaToolbox.ReverseWinding(outputHullTriangleIndices);
        ConvexShapeDescription description;
        InertiaToolbox.ComputeShapeDistribution(points, outputHullTriangleIndices, out center,
            out description.EntityShapeVolume.Volume, out description.EntityShapeVolume.VolumeDistribution);
        InertiaToolbox.ReverseWinding(outputHullTriangleIndices);

        for (int i = 0; i < outputUniqueSurfacePoints.Count; i++)
            outputUniqueSurfacePoints[i] -= center;
        description.MinimumRadius = collisionMargin + InertiaToolbox.ComputeMinimumRadius(points, outputHullTriangleIndices, center);
        description.MaximumRadius = ComputeMaximumRadius(outputUniqueSurfacePoints, collisionMargin);
        description.CollisionMargin = collisionMargin;
        return description;
    }

    /// <summary>The margin plus the distance of the farthest point from the origin.</summary>
    public static Fix64 ComputeMaximumRadius(IList<Vector3> localSurfacePoints, Fix64 collisionMargin)
    {
        Fix64 maximum = Fix64.Zero;
        for (int i = 0; i < localSurfacePoints.Count; i++)
        {
            Fix64 lengthSquared = localSurfacePoints[i].LengthSquared();
            if (lengthSquared > maximum)
                maximum = lengthSquared;
        }
        return collisionMargin + Fix64.Sqrt(maximum);
    }

    /// <summary>Keeps the volume data and the vertices and moves both radii with the margin, then notifies the listeners.</summary>
    protected override void OnShapeChanged()
    {
        MinimumRadius = CollisionMargin + UnexpandedMinimumRadius;
        MaximumRadius = CollisionMargin + UnexpandedMaximumRadius;
        base.OnShapeChanged();
    }

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<ConvexHullShape>(this);

    /// <summary>The vertex farthest along the direction; of equal vertices the one with the lowest index.</summary>
    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
    {
        int best = 0;
        Fix64 bestDot = Vector3.Dot(vertices[0], direction);
        for (int i = 1; i < vertices.Length; i++)
        {
            Fix64 dot = Vector3.Dot(vertices[i], direction);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        extremePoint = vertices[best];
    }

    /// <summary>The box from one pass that keeps the extreme vertices along the world axes seen locally, widened by the margin.</summary>
    public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
    {
        Matrix3x3.CreateFromQuaternion(shapeTransform.Orientation, out Matrix3x3 m);
        var right = new Vector3(m.M11, m.M21, m.M31);
        var up = new Vector3(m.M12, m.M22, m.M32);
        var backward = new Vector3(m.M13, m.M23, m.M33);
        Vector3 first = vertices[0];
        int minX = 0, maxX = 0, minY = 0, maxY = 0, minZ = 0, maxZ = 0;
        Fix64 lowX = Vector3.Dot(first, right), highX = lowX;
        Fix64 lowY = Vector3.Dot(first, up), highY = lowY;
        Fix64 lowZ = Vector3.Dot(first, backward), highZ = lowZ;
        for (int i = 1; i < vertices.Length; i++)
        {
            Vector3 vertex = vertices[i];
            Keep(Vector3.Dot(vertex, right), i, ref lowX, ref minX, ref highX, ref maxX);
            Keep(Vector3.Dot(vertex, up), i, ref lowY, ref minY, ref highY, ref maxY);
            Keep(Vector3.Dot(vertex, backward), i, ref lowZ, ref minZ, ref highZ, ref maxZ);
        }
        TransformExtremePoints(vertices[maxX], vertices[maxY], vertices[maxZ], m, out Vector3 upper);
        TransformExtremePoints(vertices[minX], vertices[minY], vertices[minZ], m, out Vector3 lower);
        Fix64 margin = CollisionMargin;
        Vector3 position = shapeTransform.Position;
        boundingBox.Max = new Vector3(position.X + upper.X + margin, position.Y + upper.Y + margin, position.Z + upper.Z + margin);
        boundingBox.Min = new Vector3(position.X + lower.X - margin, position.Y + lower.Y - margin, position.Z + lower.Z - margin);
    }

    private static void Keep(Fix64 dot, int index, ref Fix64 low, ref int lowIndex, ref Fix64 high, ref int highIndex)
    {
        if (dot < low)
        {
            low = dot;
            lowIndex = index;
        }
        else if (dot > high)
        {
            high = dot;
            highIndex = index;
        }
    }
}
