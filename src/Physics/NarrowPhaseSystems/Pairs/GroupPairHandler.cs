using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a collidable made of parts (a compound, a static group) and another collidable. It does no geometry
/// itself: each step the subclass's search names the pairs of collidables that may touch, a child pair handler from
/// the registry serves each, and the children appear to the rest of the engine as this one pair.
/// </summary>
public abstract class GroupPairHandler : CompositePairHandler<CollidablePair, CollidablePairHandler>
{
    private readonly DictionarySet<CollidablePair> containedPairs = new();
    private readonly PackedList<CollidablePair> pairsToRemove = new();

    protected override bool FiltersTimeOfImpact => true;

    /// <summary>Asks for the child pair of <paramref name="a"/> and <paramref name="b"/> in this step, blended from the bodies' materials.</summary>
    public void TryToAdd(Collidable a, Collidable b) => TryToAdd(a, b, null, null);

    public void TryToAdd(Collidable a, Collidable b, Material? materialA) => TryToAdd(a, b, materialA, null);

    /// <summary>
    /// Asks for the child pair of <paramref name="a"/> and <paramref name="b"/> in this step. A pair whose rule
    /// forbids a narrow-phase pair is neither made nor recorded. A new child gets the stricter of its own rule and
    /// this pair's, the given materials (each staying with its collidable, a null one standing for that side's own)
    /// and this handler as its parent.
    /// </summary>
    public void TryToAdd(Collidable a, Collidable b, Material? materialA, Material? materialB)
    {
        CollisionRule rule = CollisionRules.GetCollisionRule(a, b);
        if (rule > CollisionRule.NoNarrowPhaseUpdate)
            return;
        if (rule < CollisionRule)
            rule = CollisionRule;
        var pair = new CollidablePair(a, b);
        if (!subPairs.ContainsKey(pair) && PairHandlerRegistry.GetPairHandler(pair, rule) is { } child)
        {
            // A child that put b first (a convex before a mesh, a box before a sphere) gets the materials in its own order.
            if (ReferenceEquals(child.CollidableA, b))
                (materialA, materialB) = (materialB, materialA);
            child.UpdateMaterialProperties(materialA, materialB);
            child.Parent = this;
            subPairs.Add(pair, child);
        }
        containedPairs.Add(pair);
    }

    /// <summary>The subclass's search: calls <see cref="TryToAdd(Collidable, Collidable, Material?, Material?)"/> for every candidate.</summary>
    protected abstract void FindContainedPairs();

    /// <summary>
    /// Runs the search, removes the children it no longer asked for (each cleaned up and given back), then updates
    /// the children whose rule lets them be updated, all in the map's order.
    /// </summary>
    protected override void UpdateContainedPairs(Fix64 dt)
    {
        FindContainedPairs();
        foreach (KeyValuePair<CollidablePair, CollidablePairHandler> entry in subPairs)
        {
            if (!containedPairs.Contains(entry.Key))
                pairsToRemove.Add(entry.Key);
        }
        for (int i = 0; i < pairsToRemove.Count; i++)
            RemoveChild(pairsToRemove.Elements[i]);
        containedPairs.Clear();
        pairsToRemove.Clear();
        foreach (KeyValuePair<CollidablePair, CollidablePairHandler> entry in subPairs)
        {
            if (entry.Value.CollisionRule <= CollisionRule.NoSolver)
                entry.Value.UpdateCollision(dt);
        }
    }
}
