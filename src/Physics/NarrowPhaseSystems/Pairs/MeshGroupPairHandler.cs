using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// A triangle of the other mesh of a mesh group pair: the position of its first index and the pooled triangle
/// collidable that stands for it while its child pair lives. Equal by the index alone.
/// </summary>
public readonly struct TriangleEntry : IEquatable<TriangleEntry>
{
    public TriangleEntry(int index, TriangleCollidable? collidable)
    {
        Index = index;
        Collidable = collidable;
    }

    public int Index { get; }

    public TriangleCollidable? Collidable { get; }

    public bool Equals(TriangleEntry other) => Index == other.Index;

    public override bool Equals(object? obj) => obj is TriangleEntry other && Equals(other);

    public override int GetHashCode() => Index;

    public static bool operator ==(TriangleEntry left, TriangleEntry right) => left.Equals(right);

    public static bool operator !=(TriangleEntry left, TriangleEntry right) => !left.Equals(right);
}

/// <summary>
/// The pair of a mobile mesh and another mesh. Each triangle of the other mesh the search finds stands in as a
/// pooled triangle collidable, and a mobile-mesh pair tests the whole mobile mesh against it.
/// </summary>
public abstract class MeshGroupPairHandler : CompositePairHandler<TriangleEntry, MobileMeshPairHandler>
{
    private readonly DictionarySet<TriangleEntry> containedTriangles = new();
    private readonly PackedList<TriangleEntry> entriesToRemove = new();

    protected override bool FiltersTimeOfImpact => false;

    /// <summary>The material of the mobile mesh's side.</summary>
    protected abstract Material? MaterialA { get; }

    /// <summary>The material of the other mesh's side.</summary>
    protected abstract Material? MaterialB { get; }

    /// <summary>A pooled triangle collidable configured for the triangle whose first index is at <paramref name="index"/>.</summary>
    protected abstract TriangleCollidable GetTriangleCollidable(int index);

    /// <summary>Places the triangle collidable of a live entry again before its child pair is updated.</summary>
    protected abstract void UpdateTriangleCollidable(in TriangleEntry entry, Fix64 dt);

    /// <summary>Gives a triangle collidable back to the engine's pool.</summary>
    protected virtual void CleanUpTriangleCollidable(TriangleCollidable collidable) => EngineListPools.ReturnTriangleCollidable(collidable);

    /// <summary>The subclass's search: calls <see cref="TryToAdd"/> for every triangle it finds.</summary>
    protected abstract void FindOverlappingTriangles(Fix64 dt);

    /// <summary>
    /// Asks for the child pair of the triangle whose first index is at <paramref name="index"/> in this step. A new
    /// child comes from the registry without a rule calculation and takes this pair's rule, the two sides' materials
    /// and this handler as its parent. A triangle asked for twice in a step has one child.
    /// </summary>
    public void TryToAdd(int index)
    {
        var entry = new TriangleEntry(index, null);
        if (!subPairs.ContainsKey(entry))
        {
            TriangleCollidable triangle = GetTriangleCollidable(index);
            CollidablePairHandler? found = PairHandlerRegistry.GetPairHandler(new CollidablePair(CollidableA, triangle));
            if (found is MobileMeshPairHandler child)
            {
                child.CollisionRule = CollisionRule;
                child.UpdateMaterialProperties(MaterialA, MaterialB);
                child.Parent = this;
                entry = new TriangleEntry(index, triangle);
                subPairs.Add(entry, child);
            }
            else
            {
                if (found is not null)
                {
                    found.CleanUp();
                    found.Factory!.GiveBack(found);
                }
                CleanUpTriangleCollidable(triangle);
            }
        }
        containedTriangles.Add(entry);
    }

    protected override void OnChildCleaningUp(MobileMeshPairHandler child) => CleanUpTriangleCollidable((TriangleCollidable)child.CollidableA);

    /// <summary>
    /// Runs the search, removes the children of the triangles it no longer found (each triangle collidable given
    /// back, each child cleaned up and given back), then updates the children whose rule lets them be updated, each
    /// after its triangle is placed again and its manifold told this pair's contact count.
    /// </summary>
    protected override void UpdateContainedPairs(Fix64 dt)
    {
        FindOverlappingTriangles(dt);
        foreach (KeyValuePair<TriangleEntry, MobileMeshPairHandler> entry in subPairs)
        {
            if (!containedTriangles.Contains(entry.Key))
                entriesToRemove.Add(entry.Key);
        }
        for (int i = 0; i < entriesToRemove.Count; i++)
            RemoveChild(entriesToRemove.Elements[i]);
        containedTriangles.Clear();
        entriesToRemove.Clear();
        foreach (KeyValuePair<TriangleEntry, MobileMeshPairHandler> entry in subPairs)
        {
            MobileMeshPairHandler child = entry.Value;
            if (child.CollisionRule > CollisionRule.NoSolver)
                continue;
            UpdateTriangleCollidable(entry.Key, dt);
            child.MeshManifold.ParentContactCount = ContactCount;
            child.UpdateCollision(dt);
        }
    }
}
