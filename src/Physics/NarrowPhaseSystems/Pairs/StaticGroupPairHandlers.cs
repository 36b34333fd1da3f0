using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a static group and another collidable: one child pair per member the other side's box reaches, with
/// the member's own material when it is a static collidable and the group's otherwise.
/// </summary>
public abstract class StaticGroupPairHandler : GroupPairHandler
{
    private StaticGroup? staticGroup;

    /// <summary>The group while the pair is bound.</summary>
    protected StaticGroup? Group => staticGroup;

    public override Collidable CollidableA => staticGroup!;

    public override Entity? EntityA => null;

    /// <summary>Takes the other side from the entries; false when neither is of this pair's kind.</summary>
    protected abstract bool TryBindOther(BroadPhaseEntry entryA, BroadPhaseEntry entryB);

    protected abstract void ForgetOther();

    /// <exception cref="ArgumentException">The entries are not a static group and a collidable of this pair's kind.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        if (!TryBindOther(entryA, entryB))
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        staticGroup = entryA as StaticGroup ?? entryB as StaticGroup;
        if (staticGroup is null)
        {
            ForgetOther();
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        }
        base.Initialize(entryA, entryB);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        staticGroup = null;
        ForgetOther();
    }

    /// <summary>A static member's own material, else the group's.</summary>
    protected Material? MemberMaterial(Collidable member) => member is StaticCollidable staticMember ? staticMember.Material : staticGroup!.Material;
}

/// <summary>A static group against a collidable of one piece, searched by its box.</summary>
public abstract class StaticGroupSingleTreePairHandler<TOther> : StaticGroupPairHandler where TOther : EntityCollidable
{
    private TOther? other;

    public override Collidable CollidableB => other!;

    public override Entity? EntityB => other?.Entity;

    protected override bool TryBindOther(BroadPhaseEntry entryA, BroadPhaseEntry entryB) => (other = entryA as TOther ?? entryB as TOther) is not null;

    protected override void ForgetOther() => other = null;

    protected override void FindContainedPairs()
    {
        PackedList<Collidable> members = EngineListPools.TakeCollidableList();
        Collidable target = other!;
        Group!.Shape.CollidableTree.GetOverlaps(target.BoundingBox, members);
        for (int i = 0; i < members.Count; i++)
        {
            Collidable member = members.Elements[i];
            TryToAdd(member, target, MemberMaterial(member));
        }
        EngineListPools.ReturnCollidableList(members);
    }
}

/// <summary>A static group against any convex collidable.</summary>
public class StaticGroupConvexPairHandler : StaticGroupSingleTreePairHandler<ConvexCollidable>
{
}

/// <summary>A static group against a mobile mesh.</summary>
public class StaticGroupMobileMeshPairHandler : StaticGroupSingleTreePairHandler<MobileMeshCollidable>
{
}

/// <summary>A static group against a compound: one child pair per overlapping (member, child) of the two trees, in their order.</summary>
public class StaticGroupCompoundPairHandler : StaticGroupPairHandler
{
    private readonly PackedList<TreeOverlapPair<Collidable, CompoundChild>> overlaps = new();
    private CompoundCollidable? compound;

    public override Collidable CollidableB => compound!;

    public override Entity? EntityB => compound?.Entity;

    protected override bool TryBindOther(BroadPhaseEntry entryA, BroadPhaseEntry entryB) =>
        (compound = entryA as CompoundCollidable ?? entryB as CompoundCollidable) is not null;

    protected override void ForgetOther() => compound = null;

    protected override void FindContainedPairs()
    {
        Group!.Shape.CollidableTree.GetOverlaps(compound!.Hierarchy.Tree, overlaps);
        for (int i = 0; i < overlaps.Count; i++)
        {
            TreeOverlapPair<Collidable, CompoundChild> overlap = overlaps.Elements[i];
            TryToAdd(overlap.OverlapA, overlap.OverlapB.CollisionInformation, MemberMaterial(overlap.OverlapA), overlap.OverlapB.Material);
        }
        overlaps.Clear();
    }
}
