using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>A mesh data object bound to a bounding-box tree over it, with ray casts that filter by sidedness.</summary>
public class TriangleMesh
{
    private MeshData data;

    /// <exception cref="ArgumentException">The index count is not a multiple of three.</exception>
    public TriangleMesh(MeshData data)
    {
        this.data = data;
        Tree = new MeshBoundingBoxTree(data);
    }

    /// <summary>The triangles; a new data object rebuilds the tree over it.</summary>
    /// <exception cref="ArgumentException">The index count is not a multiple of three; the mesh keeps its old data.</exception>
    public MeshData Data
    {
        get => data;
        set
        {
            Tree.Data = value;
            data = value;
        }
    }

    public MeshBoundingBoxTree Tree { get; }

    /// <summary>Counts the hits of the ray along its whole length on either face.</summary>
    public bool RayCast(Ray ray, out int hitCount)
    {
        PackedList<RayHit> hits = TempListPools.TakeRayHitList();
        bool found = RayCast(ray, Fix64.MaxValue, TriangleSidedness.DoubleSided, hits);
        hitCount = hits.Count;
        TempListPools.ReturnRayHitList(hits);
        return found;
    }

    public bool RayCast(Ray ray, IList<RayHit> hits) => RayCast(ray, Fix64.MaxValue, TriangleSidedness.DoubleSided, hits);

    public bool RayCast(Ray ray, out RayHit rayHit) => RayCast(ray, Fix64.MaxValue, TriangleSidedness.DoubleSided, out rayHit);

    public bool RayCast(Ray ray, TriangleSidedness sidedness, out RayHit rayHit) => RayCast(ray, Fix64.MaxValue, sidedness, out rayHit);

    public bool RayCast(Ray ray, TriangleSidedness sidedness, IList<RayHit> hits) => RayCast(ray, Fix64.MaxValue, sidedness, hits);

    public bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) => RayCast(ray, maximumLength, TriangleSidedness.DoubleSided, out rayHit);

    public bool RayCast(Ray ray, Fix64 maximumLength, IList<RayHit> hits) => RayCast(ray, maximumLength, TriangleSidedness.DoubleSided, hits);

    /// <summary>
    /// The nearest hit up to <paramref name="maximumLength"/>; of equal distances the first in tree order wins.
    /// A miss gives the all-zero hit.
    /// </summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, TriangleSidedness sidedness, out RayHit rayHit)
    {
        PackedList<RayHit> hits = TempListPools.TakeRayHitList();
        bool found = RayCast(ray, maximumLength, sidedness, hits);
        rayHit = default;
        if (found)
        {
            rayHit = hits.Elements[0];
            for (int i = 1; i < hits.Count; i++)
            {
                if (hits.Elements[i].T < rayHit.T)
                    rayHit = hits.Elements[i];
            }
        }
        TempListPools.ReturnRayHitList(hits);
        return found;
    }

    /// <summary>
    /// Appends every hit up to <paramref name="maximumLength"/> on the faces <paramref name="sidedness"/> lets count,
    /// in tree order, and answers whether the list holds any hit; the list is not cleared first.
    /// </summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, TriangleSidedness sidedness, IList<RayHit> hits)
    {
        PackedList<int> candidates = TempListPools.TakeIntList();
        Tree.GetOverlaps(ray, maximumLength, candidates);
        for (int i = 0; i < candidates.Count; i++)
        {
            data.GetTriangle(candidates.Elements[i], out Vector3 a, out Vector3 b, out Vector3 c);
            if (GeometryToolbox.FindRayTriangleIntersection(ray, maximumLength, sidedness, a, b, c, out RayHit hit))
                hits.Add(hit);
        }
        TempListPools.ReturnIntList(candidates);
        return hits.Count > 0;
    }
}
