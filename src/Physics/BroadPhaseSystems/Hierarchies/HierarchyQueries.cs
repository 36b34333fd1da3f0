/*
 * Answers ray, box and sphere queries by handing them to the root of the hierarchy's tree, which
 * appends matching entries to the caller's list. A branch tests its children's boxes before
 * descending and a leaf adds its entry untested, so a root that is itself a leaf must be tested
 * here first. An empty tree adds nothing.
 */
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;

/// <summary>The ray and volume queries of a bounding-box hierarchy, answered by walking its tree, child A first.</summary>
public class HierarchyQueries : IBroadPhaseQueries
{
    private readonly BoundingBoxHierarchy hierarchy;

    public HierarchyQueries(BoundingBoxHierarchy hierarchy)
    {
        this.hierarchy = hierarchy;
    }

    public BroadPhase BroadPhase => hierarchy;

    public bool RayCast(in Ray ray, IList<BroadPhaseEntry> entries) => RayCast(ray, Fix64.MaxValue, entries);

    public bool RayCast(in Ray ray, Fix64 maximumLength, IList<BroadPhaseEntry> entries)
    {
        HierarchyNode? root = hierarchy.Root;
        if (root is null)
            return false;
        // The limit is exclusive: with maximumLength 5, a leaf root entered at t = 4 is added and
        // one at t = 5 is not.
        if (!root.IsLeaf || (ray.Intersects(root.BoundingBox, out Fix64 t) && t < maximumLength))
            root.QueryRay(ray, maximumLength, entries);
        return entries.Count > 0;
    }

    public void QueryEntries(in BoundingBox box, IList<BroadPhaseEntry> entries)
    {
        HierarchyNode? root = hierarchy.Root;
        if (root is not null && (!root.IsLeaf || root.BoundingBox.Intersects(box)))
            root.QueryBox(box, entries);
    }

    public void QueryEntries(in BoundingSphere sphere, IList<BroadPhaseEntry> entries)
    {
        HierarchyNode? root = hierarchy.Root;
        if (root is null)
            return;
        // Stays true for a branch root, whose children are tested during the descent.
        bool intersects = true;
        if (root.IsLeaf)
            root.BoundingBox.IntersectsSphere(sphere, out intersects);
        if (intersects)
            root.QuerySphere(sphere, entries);
    }
}
