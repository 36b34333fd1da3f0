using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a compound and another collidable: its search names the children (or pairs of children) whose tree
/// boxes overlap the other side, and the group base keeps a child pair for each.
/// </summary>
public abstract class CompoundGroupPairHandler : GroupPairHandler
{
    private CompoundCollidable? compound;

    /// <summary>The compound side while the pair is bound.</summary>
    protected CompoundCollidable? Compound => compound;

    public override Collidable CollidableA => compound!;

    public override Entity? EntityA => compound?.Entity;

    /// <summary>Takes the other side from the entries; false when neither is of this pair's second kind.</summary>
    protected abstract bool TryBindOther(BroadPhaseEntry entryA, BroadPhaseEntry entryB);

    /// <summary>Forgets the other side.</summary>
    protected abstract void ForgetOther();

    /// <summary>Takes the other side, then the compound, from the entries.</summary>
    /// <exception cref="ArgumentException">The entries are not a compound and a collidable of this pair's second kind.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        if (!TryBindOther(entryA, entryB))
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        compound = entryA as CompoundCollidable ?? entryB as CompoundCollidable;
        if (compound is null)
        {
            ForgetOther();
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        }
        base.Initialize(entryA, entryB);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        ForgetOther();
        compound = null;
    }
}

/// <summary>
/// A compound against a collidable of one piece: every child whose tree box overlaps the other collidable's box gets
/// a child pair, with the child's material and the second material of the kind.
/// </summary>
public abstract class CompoundSingleTreePairHandler<TOther> : CompoundGroupPairHandler where TOther : Collidable
{
    private TOther? other;

    public override Collidable CollidableB => other!;

    public override Entity? EntityB => (other as EntityCollidable)?.Entity;

    /// <summary>The material a new child pair gets for the other side: none (the other body's own) unless the kind says otherwise.</summary>
    protected virtual Material? OtherMaterial => null;

    /// <summary>The other side while the pair is bound.</summary>
    protected TOther? Other => other;

    protected override bool TryBindOther(BroadPhaseEntry entryA, BroadPhaseEntry entryB) => (other = entryA as TOther ?? entryB as TOther) is not null;

    protected override void ForgetOther() => other = null;

    protected override void FindContainedPairs()
    {
        PackedList<CompoundChild> children = EngineListPools.TakeCompoundChildList();
        Collidable target = other!;
        Compound!.Hierarchy.Tree.GetOverlaps(target.BoundingBox, children);
        Material? second = OtherMaterial;
        for (int i = 0; i < children.Count; i++)
        {
            CompoundChild child = children.Elements[i];
            TryToAdd(child.CollisionInformation, target, child.Material, second);
        }
        EngineListPools.ReturnCompoundChildList(children);
    }
}

/// <summary>A compound against a static collidable, whose own material the child pairs blend with.</summary>
public abstract class CompoundStaticPairHandler<TOther> : CompoundSingleTreePairHandler<TOther> where TOther : StaticCollidable
{
    public override Entity? EntityB => null;

    protected override Material? OtherMaterial => Other?.Material;
}

/// <summary>A compound against any convex collidable, spheres included.</summary>
public class CompoundConvexPairHandler : CompoundSingleTreePairHandler<ConvexCollidable>
{
}

/// <summary>A compound against a mobile mesh.</summary>
public class CompoundMobileMeshPairHandler : CompoundSingleTreePairHandler<MobileMeshCollidable>
{
}

/// <summary>A compound against a static mesh.</summary>
public class CompoundStaticMeshPairHandler : CompoundStaticPairHandler<StaticMesh>
{
}

/// <summary>A compound against an instanced mesh.</summary>
public class CompoundInstancedMeshPairHandler : CompoundStaticPairHandler<InstancedMesh>
{
}

/// <summary>A compound against a terrain.</summary>
public class CompoundTerrainPairHandler : CompoundStaticPairHandler<Terrain>
{
}

/// <summary>
/// Two compounds: every pair of a child of the first and a child of the second whose tree boxes overlap gets a child
/// pair, in the tree-against-tree order, with both children's materials.
/// </summary>
public class CompoundPairHandler : CompoundGroupPairHandler
{
    private readonly PackedList<TreeOverlapPair<CompoundChild, CompoundChild>> overlaps = new();
    private CompoundCollidable? second;

    public override Collidable CollidableB => second!;

    public override Entity? EntityB => second?.Entity;

    /// <summary>The second compound must be entry B.</summary>
    protected override bool TryBindOther(BroadPhaseEntry entryA, BroadPhaseEntry entryB) => (second = entryB as CompoundCollidable) is not null;

    protected override void ForgetOther() => second = null;

    protected override void FindContainedPairs()
    {
        Compound!.Hierarchy.Tree.GetOverlaps(second!.Hierarchy.Tree, overlaps);
        for (int i = 0; i < overlaps.Count; i++)
        {
            TreeOverlapPair<CompoundChild, CompoundChild> overlap = overlaps.Elements[i];
            TryToAdd(overlap.OverlapA.CollisionInformation, overlap.OverlapB.CollisionInformation, overlap.OverlapA.Material, overlap.OverlapB.Material);
        }
        overlaps.Clear();
    }
}
