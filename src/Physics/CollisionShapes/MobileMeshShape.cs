using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>Which faces of a mobile mesh count, or that it is a closed surface enclosing a solid.</summary>
public enum MeshSolidity
{
    DoubleSided = 0,
    Clockwise = 1,
    Counterclockwise = 2,
    Solid = 3,
}

/// <summary>
/// A triangle mesh a rigid body carries. Its vertices are read relative to its centre; it has a volume and a volume
/// distribution for the body's inertia, and a solid one counts a point inside it as colliding.
/// </summary>
public class MobileMeshShape : EntityShape
{
    /// <summary>Two ray hits closer than this along a ray count as one.</summary>
    public static readonly Fix64 HitDistanceTolerance = FixedConstants.C36;

    private static readonly Fix64 oneThird = Fix64.One / 3;
    private static readonly Fix64 half = Fix64.One / 2;

    private readonly TriangleMesh triangleMesh;
    private readonly PackedList<Vector3> surfaceVertices = new();
    private Fix64 collisionMargin = ContactDetectionSettings.DefaultMargin;

    /// <exception cref="ArgumentException">
    /// The mesh has no triangle, its index count is not a multiple of three, or it is solid without a positive volume.
    /// </exception>
    public MobileMeshShape(Vector3[] vertices, int[] indices, AffineTransform localTransform, MeshSolidity solidity)
        : this(vertices, indices, localTransform, solidity, out _)
    {
    }

    /// <summary>The same, with the centre the vertices were shifted by, in the frame of the transformed vertices.</summary>
    /// <exception cref="ArgumentException">
    /// The mesh has no triangle, its index count is not a multiple of three, or it is solid without a positive volume.
    /// </exception>
    public MobileMeshShape(Vector3[] vertices, int[] indices, AffineTransform localTransform, MeshSolidity solidity, out Vector3 center)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length < 3)
            throw new ArgumentException("A mobile mesh needs at least one triangle.", nameof(indices));
        Solidity = solidity;
        var data = new TransformableMeshData(vertices, indices, localTransform);
        ComputeVolumeDistribution(data, out Matrix3x3 distribution, out center, out Fix64 volume);
        AffineTransform recentred = data.WorldTransform;
        recentred.Translation -= center;
        data.WorldTransform = recentred;
        triangleMesh = new TriangleMesh(data);
        Volume = volume;
        VolumeDistribution = distribution;
        SolidSidedness = ComputeSolidSidedness();
        ComputeSurfaceVertices();
    }

    /// <summary>A shape over prepared data: no recentring and no volume computation.</summary>
    internal MobileMeshShape(TransformableMeshData data, IList<Vector3> surfacePoints, MeshSolidity solidity, TriangleSidedness solidSidedness,
        Fix64 collisionMargin, EntityShapeVolumeDescription volumeDescription)
    {
        triangleMesh = new TriangleMesh(data);
        for (int i = 0; i < surfacePoints.Count; i++)
            surfaceVertices.Add(surfacePoints[i]);
        Solidity = solidity;
        SolidSidedness = solidSidedness;
        this.collisionMargin = collisionMargin;
        SetVolumeDescription(volumeDescription);
    }

    /// <summary>The margin around the surface; a new one raises the shape-changed notification.</summary>
    /// <exception cref="ArgumentException">The margin is negative; the shape keeps its margin.</exception>
    public Fix64 CollisionMargin
    {
        get => collisionMargin;
        set
        {
            if (value < Fix64.Zero)
                throw new ArgumentException("A collision margin must not be negative.", nameof(value));
            collisionMargin = value;
            OnShapeChanged();
        }
    }

    public TriangleMesh TriangleMesh => triangleMesh;

    /// <summary>The transform of the stored vertices into the shape's frame, centre at the origin.</summary>
    public AffineTransform LocalTransform => ((TransformableMeshData)triangleMesh.Data).WorldTransform;

    /// <summary>The points the bounding boxes are computed from, in the shape's frame.</summary>
    public ReadOnlyList<Vector3> SurfaceVertices => new(surfaceVertices);

    public MeshSolidity Solidity { get; }

    /// <summary>The facing a solid mesh's triangles have from outside; settable, and no notification follows.</summary>
    public TriangleSidedness SolidSidedness { get; set; }

    /// <summary>The faces that collide: the solidity's own for an open mesh, <see cref="SolidSidedness"/> for a solid one.</summary>
    public TriangleSidedness Sidedness => Solidity switch
    {
        < MeshSolidity.Solid and >= MeshSolidity.DoubleSided => (TriangleSidedness)Solidity,
        MeshSolidity.Solid => SolidSidedness,
        _ => TriangleSidedness.DoubleSided,
    };

    public override EntityCollidable CreateCollidable() => new MobileMeshCollidable(this);

    private void ComputeVolumeDistribution(TransformableMeshData data, out Matrix3x3 distribution, out Vector3 center, out Fix64 volume)
    {
        if (Solidity == MeshSolidity.Solid)
        {
            PackedList<Vector3> points = TempListPools.TakeVector3List();
            for (int i = 0; i < data.Vertices.Length; i++)
            {
                data.GetVertexPosition(i, out Vector3 p);
                points.Add(p);
            }
            InertiaToolbox.ComputeShapeDistribution(points, data.Indices, out center, out volume, out distribution);
            TempListPools.ReturnVector3List(points);
            if (!(volume > Fix64.Zero))
                throw new ArgumentException("A solid mesh must enclose a positive volume; its triangles must face outward.", nameof(data));
            return;
        }
        // An open surface: its area carried by point masses at the triangles' corners.
        volume = Fix64.Zero;
        Vector3 weightedSum = default;
        Matrix3x3 sum = default;
        Fix64 total = Fix64.Zero;
        int[] indices = data.Indices;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            data.GetTriangle(i, out Vector3 a, out Vector3 b, out Vector3 c);
            Fix64 w = Vector3.Cross(b - a, c - a).Length();
            Fix64 third = w * oneThird;
            weightedSum += (a + b + c) * third;
            InertiaToolbox.GetPointContribution(third, default, a, out Matrix3x3 contributionA);
            InertiaToolbox.GetPointContribution(third, default, b, out Matrix3x3 contributionB);
            InertiaToolbox.GetPointContribution(third, default, c, out Matrix3x3 contributionC);
            Matrix3x3.Add(sum, contributionA, out sum);
            Matrix3x3.Add(sum, contributionB, out sum);
            Matrix3x3.Add(sum, contributionC, out sum);
            total += w;
        }
        Vector3.Divide(weightedSum, total, out center);
        Matrix3x3.MultiplyByScalar(sum, Fix64.One / (2 * total), out Matrix3x3 scaled);
        InertiaToolbox.GetPointContribution(half, default, center, out Matrix3x3 shift);
        Matrix3x3.Subtract(scaled, shift, out distribution);
    }

    /// <summary>The facing of a ray from the centre through the middle triangle of the index list.</summary>
    private TriangleSidedness ComputeSolidSidedness()
    {
        int index = triangleMesh.Data.Indices.Length / 6 * 3;
        triangleMesh.Data.GetTriangle(index, out Vector3 a, out Vector3 b, out Vector3 c);
        Vector3 centroid = (a + b + c) * oneThird;
        return ComputeSidednessFromRay(new Ray(default, Vector3.Normalize(centroid)));
    }

    /// <summary>
    /// The facing the triangles have from outside, read from the hits of <paramref name="ray"/> (hits closer than
    /// <see cref="HitDistanceTolerance"/> count once): with an odd count the origin is inside and the farthest triangle
    /// is seen from inside, with an even count the nearest one is seen from outside. No triangle under the ray:
    /// double-sided.
    /// </summary>
    public TriangleSidedness ComputeSidednessFromRay(Ray ray)
    {
        PackedList<int> candidates = TempListPools.TakeIntList();
        MeshData data = triangleMesh.Data;
        if (!triangleMesh.Tree.GetOverlaps(ray, candidates))
        {
            TempListPools.ReturnIntList(candidates);
            return TriangleSidedness.DoubleSided;
        }
        PackedList<RayHit> hits = TempListPools.TakeRayHitList();
        Fix64 minT = Fix64.MaxValue, maxT = -Fix64.One;
        int nearest = 0, farthest = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            int triangle = candidates.Elements[i];
            data.GetTriangle(triangle, out Vector3 a, out Vector3 b, out Vector3 c);
            if (!GeometryToolbox.FindRayTriangleIntersection(ray, Fix64.MaxValue, TriangleSidedness.DoubleSided, a, b, c, out RayHit hit) ||
                !TryAddUniqueHit(hits, hit))
                continue;
            if (hit.T < minT)
            {
                minT = hit.T;
                nearest = triangle;
            }
            if (hit.T > maxT)
            {
                maxT = hit.T;
                farthest = triangle;
            }
        }
        bool inside = (hits.Count & 1) == 1;
        data.GetTriangle(inside ? farthest : nearest, out Vector3 p, out Vector3 q, out Vector3 r);
        Fix64 d = Vector3.Dot(Vector3.Cross(q - p, r - p), ray.Direction);
        TempListPools.ReturnIntList(candidates);
        TempListPools.ReturnRayHitList(hits);
        if (inside)
            return d < Fix64.Zero ? TriangleSidedness.Counterclockwise : TriangleSidedness.Clockwise;
        return d < Fix64.Zero ? TriangleSidedness.Clockwise : TriangleSidedness.Counterclockwise;
    }

    /// <summary>Appends <paramref name="hit"/> unless a listed hit lies within <see cref="HitDistanceTolerance"/> of it along the ray.</summary>
    public static bool TryAddUniqueHit(IList<RayHit> hits, in RayHit hit)
    {
        for (int i = 0; i < hits.Count; i++)
        {
            if (Fix64.Abs(hits[i].T - hit.T) < HitDistanceTolerance)
                return false;
        }
        hits.Add(hit);
        return true;
    }

    /// <summary>
    /// Whether the origin of <paramref name="ray"/> (in the shape's frame) lies inside: the nearest triangle along
    /// it is seen from its back, given <see cref="SolidSidedness"/>. <paramref name="hit"/> is that nearest hit, with
    /// the triangle's normal (b − a) × (c − a) as it stands; T is <see cref="Fix64.MaxValue"/> when nothing is hit.
    /// </summary>
    public bool IsRayOriginInside(in Ray ray, out RayHit hit)
    {
        hit = default;
        hit.T = Fix64.MaxValue;
        PackedList<int> candidates = TempListPools.TakeIntList();
        if (!triangleMesh.Tree.GetOverlaps(ray, candidates))
        {
            TempListPools.ReturnIntList(candidates);
            return false;
        }
        MeshData data = triangleMesh.Data;
        bool found = false, clockwise = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            data.GetTriangle(candidates.Elements[i], out Vector3 a, out Vector3 b, out Vector3 c);
            if (GeometryToolbox.FindRayTriangleIntersection(ray, Fix64.MaxValue, a, b, c, out bool seenClockwise, out RayHit candidate) &&
                candidate.T < hit.T)
            {
                hit = candidate;
                clockwise = seenClockwise;
                found = true;
            }
        }
        TempListPools.ReturnIntList(candidates);
        if (!found)
            return false;
        return (SolidSidedness == TriangleSidedness.Counterclockwise && clockwise) || (SolidSidedness == TriangleSidedness.Clockwise && !clockwise);
    }

    private void ComputeSurfaceVertices()
    {
        surfaceVertices.Clear();
        var data = (TransformableMeshData)triangleMesh.Data;
        AffineTransform transform = data.WorldTransform;
        if (Volume > Fix64.Zero)
        {
            ConvexHullBuilder.GetHullSurfacePoints(data.Vertices, surfaceVertices);
            for (int i = 0; i < surfaceVertices.Count; i++)
                AffineTransform.Transform(surfaceVertices.Elements[i], transform, out surfaceVertices.Elements[i]);
            return;
        }
        Vector3 min = default, max = default;
        for (int i = 0; i < data.Vertices.Length; i++)
        {
            data.GetVertexPosition(i, out Vector3 v);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        surfaceVertices.Add(new Vector3(min.X, min.Y, min.Z));
        surfaceVertices.Add(new Vector3(max.X, max.Y, max.Z));
        surfaceVertices.Add(new Vector3(min.X, min.Y, max.Z));
        surfaceVertices.Add(new Vector3(min.X, max.Y, min.Z));
        surfaceVertices.Add(new Vector3(max.X, min.Y, min.Z));
        surfaceVertices.Add(new Vector3(min.X, max.Y, max.Z));
        surfaceVertices.Add(new Vector3(max.X, max.Y, min.Z));
        surfaceVertices.Add(new Vector3(max.X, min.Y, max.Z));
    }

    public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
    {
        Matrix3x3.CreateFromQuaternion(shapeTransform.Orientation, out Matrix3x3 m);
        GetLocalBoundingBox(m, out boundingBox);
        boundingBox.Min += shapeTransform.Position;
        boundingBox.Max += shapeTransform.Position;
    }

    /// <summary>The box of the shape placed by <paramref name="shapeTransform"/>, in the frame of <paramref name="spaceTransform"/>.</summary>
    public void GetAffineBoundingBox(in RigidTransform shapeTransform, in AffineTransform spaceTransform, out BoundingBox boundingBox)
    {
        AffineTransform.Invert(spaceTransform, out AffineTransform inverse);
        AffineTransform.MultiplyRigidByAffine(shapeTransform, inverse, out AffineTransform local);
        GetLocalBoundingBox(local.LinearTransform, out boundingBox);
        boundingBox.Min += local.Translation;
        boundingBox.Max += local.Translation;
    }

    /// <summary><see cref="GetAffineBoundingBox"/> widened by the sweep, taken into the frame by the transpose of its linear part.</summary>
    public void GetSweptAffineBoundingBox(in RigidTransform shapeTransform, in AffineTransform spaceTransform, in Vector3 sweep, out BoundingBox boundingBox)
    {
        GetAffineBoundingBox(shapeTransform, spaceTransform, out boundingBox);
        Matrix3x3.TransformTranspose(sweep, spaceTransform.LinearTransform, out Vector3 localSweep);
        GeometryToolbox.ExpandBoundingBox(ref boundingBox, localSweep);
    }

    /// <summary>
    /// The box of the surface points under <paramref name="m"/>: along each column of <paramref name="m"/> the
    /// extreme points (the first wins a tie), pushed out by the margin measured in the frame the matrix leads into.
    /// </summary>
    private void GetLocalBoundingBox(in Matrix3x3 m, out BoundingBox boundingBox)
    {
        var axisX = new Vector3(m.M11, m.M21, m.M31);
        var axisY = new Vector3(m.M12, m.M22, m.M32);
        var axisZ = new Vector3(m.M13, m.M23, m.M33);
        int minX = 0, maxX = 0, minY = 0, maxY = 0, minZ = 0, maxZ = 0;
        Fix64 lowX = Fix64.MaxValue, highX = -Fix64.MaxValue, lowY = Fix64.MaxValue, highY = -Fix64.MaxValue, lowZ = Fix64.MaxValue, highZ = -Fix64.MaxValue;
        for (int i = 0; i < surfaceVertices.Count; i++)
        {
            Vector3 p = surfaceVertices.Elements[i];
            Track(Vector3.Dot(p, axisX), i, ref lowX, ref minX, ref highX, ref maxX);
            Track(Vector3.Dot(p, axisY), i, ref lowY, ref minY, ref highY, ref maxY);
            Track(Vector3.Dot(p, axisZ), i, ref lowZ, ref minZ, ref highZ, ref maxZ);
        }
        // margin / |axis| keeps the margin as wide as it is in the target frame for any scaled axis.
        axisX *= collisionMargin / axisX.Length();
        axisY *= collisionMargin / axisY.Length();
        axisZ *= collisionMargin / axisZ.Length();
        Vector3[] points = surfaceVertices.Elements;
        TransformExtremePoints(points[maxX] + axisX, points[maxY] + axisY, points[maxZ] + axisZ, m, out boundingBox.Max);
        TransformExtremePoints(points[minX] - axisX, points[minY] - axisY, points[minZ] - axisZ, m, out boundingBox.Min);
    }

    private static void Track(Fix64 dot, int index, ref Fix64 low, ref int lowIndex, ref Fix64 high, ref int highIndex)
    {
        if (dot < low)
        {
            low = dot;
            lowIndex = index;
        }
        if (dot > high)
        {
            high = dot;
            highIndex = index;
        }
    }
}
