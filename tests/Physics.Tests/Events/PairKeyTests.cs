/*
 * Checks the equality and hashing that hash sets and lists rely on when they look up pairs of
 * broad phase entries. Two keys with the same entries in swapped order must count as one, for
 * CollidablePair in a DictionarySet and for BroadPhaseOverlap in a PackedList. The last test pins
 * how an entry computes its own hash.
 */
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Physics.Tests.Events;

/// <summary>The pair keys as the engine's sets and lists meet them.</summary>
public class PairKeyTests
{
    private readonly TestCollidable a = new("a");
    private readonly TestCollidable b = new("b");
    private readonly TestCollidable c = new("c");

    [Fact]
    public void ACollidablePairIsTheSameMemberInEitherOrder()
    {
        var set = new DictionarySet<CollidablePair>();
        Assert.True(set.Add(new CollidablePair(a, b)));
        // The swapped pair is refused as a duplicate, which needs both equality and hash to ignore
        // the order.
        Assert.False(set.Add(new CollidablePair(b, a)));
        Assert.True(set.Contains(new CollidablePair(b, a)));
        Assert.False(set.Contains(new CollidablePair(a, c)));
        // A sum does not depend on order: hashes 5 and 7 give 12 either way. It may overflow, so
        // it is computed unchecked.
        Assert.Equal(unchecked(a.GetHashCode() + b.GetHashCode()), new CollidablePair(b, a).GetHashCode());
    }

    [Fact]
    public void AnOverlapIsFoundWithItsEntriesSwappedWhateverItsRule()
    {
        var overlaps = new PackedList<BroadPhaseOverlap> { new(a, b, CollisionRule.Normal) };
        // The rule differs as well as the order, so a match shows that equality looks at the
        // entries alone.
        Assert.Contains(new BroadPhaseOverlap(b, a, CollisionRule.NoSolver), overlaps);
        Assert.Equal(-1, overlaps.IndexOf(new BroadPhaseOverlap(a, c, CollisionRule.Normal)));
    }

    [Fact]
    public void AnEntrysHashIsFixedAtConstruction()
    {
        Assert.Equal(a.GetHashCode(), a.GetHashCode());
        // The hash is the runtime's identity hash multiplied in 32-bit unsigned arithmetic with
        // wrapping, then reinterpreted as an int. The identity hash stays the same for an object's
        // lifetime, so the result does too.
        Assert.Equal(unchecked((int)((uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a) * 3625334849u)), a.GetHashCode());
    }
}
