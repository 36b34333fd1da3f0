/*
 * Checks what the broad phase kinds have in common: overlaps that compare as unordered pairs,
 * ownership of entries, and equal results with and without threads. The comparison uses a brute
 * force broad phase as reference and passes the same entries from a single-threaded instance to a
 * threaded one. That order matters, because a kind that binds its entries refuses one that still
 * has an owner.
 */
using Physics.Tests.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Physics.Tests.BroadPhaseSystems;

public class BroadPhaseTests
{
    [Fact]
    public void OverlapsAreUnorderedPairsWhateverTheirRule()
    {
        var a = Bodies.Ball(default, 1, name: "a");
        var b = Bodies.Ball(default, 1, name: "b");
        var forward = new BroadPhaseOverlap(a, b, CollisionRule.NoSolver);
        var backward = new BroadPhaseOverlap(b, a);
        Assert.Equal(forward, backward);
        Assert.Equal(forward.GetHashCode(), backward.GetHashCode());
        Assert.Equal(CollisionRule.Normal, backward.CollisionRule);
        // The sum is the same for (a, b) and (b, a), which makes the hash independent of order;
        // the uint product is meant to wrap.
        Assert.Equal(unchecked((int)((uint)(a.GetHashCode() + b.GetHashCode()) * 0xD8163841)), forward.GetHashCode());
        Assert.NotEqual(forward, new BroadPhaseOverlap(a, a));
    }

    [Theory]
    [MemberData(nameof(BroadPhases.Kinds), MemberType = typeof(BroadPhases))]
    public void AnEntryBelongsToOneBroadPhaseAtATime(string kind)
    {
        BroadPhase broadPhase = BroadPhases.Create(kind);
        var ball = Bodies.Ball(default, 1);
        broadPhase.Add(ball);
        if (kind == "brute force")
        {
            // The brute force keeps a list of its own and never binds its entries.
            var owner = BroadPhases.Create("hierarchy");
            owner.Add(ball);
            // The second Add succeeds although the ball is already listed here and bound to owner,
            // and leaves that binding alone.
            broadPhase.Add(ball);
            Assert.Same(owner, ball.BroadPhase);
            return;
        }
        Assert.Same(broadPhase, ball.BroadPhase);
        Assert.Throws<ArgumentException>(() => broadPhase.Add(ball));
        Assert.Throws<ArgumentException>(() => BroadPhases.Create("axis sweep").Add(ball));
        broadPhase.Remove(ball);
        Assert.Null(ball.BroadPhase);
        Assert.ThrowsAny<Exception>(() => broadPhase.Remove(ball));
    }

    [Theory]
    [MemberData(nameof(BroadPhases.Kinds), MemberType = typeof(BroadPhases))]
    public void EveryBroadPhaseFindsTheSameOverlapsSingleAndMultithreaded(string kind)
    {
        var random = new Random(11);
        // The fixed seed repeats the scene. Centres lie on half units from -15 to 14.5, 60 values
        // per axis for 80 balls, so equal coordinates are certain to occur.
        var entries = Enumerable.Range(0, 80)
            .Select(i => Bodies.Ball(new Vector3(random.Next(-30, 30), random.Next(-30, 30), random.Next(-30, 30)) / 2, 1 + random.Next(0, 3), name: "b" + i))
            .ToArray();
        // Brute force does not bind entries, so the reference can hold them while single owns
        // them.
        var reference = new BruteForceBroadPhase { Enabled = true };
        BroadPhase single = BroadPhases.Create(kind);
        BroadPhase threaded = BroadPhases.Create(kind, 4);
        foreach (var broadPhase in new[] { single, threaded })
            broadPhase.Enabled = true;
        foreach (var entry in entries)
        {
            reference.Add(entry);
            single.Add(entry);
        }
        reference.Update();
        single.Update();
        // Without this, two empty lists would pass as equal.
        Assert.NotEmpty(reference.Overlaps);
        Assert.Equal(BroadPhases.PairSet(reference), BroadPhases.PairSet(single));

        foreach (var entry in entries)
        {
            single.Remove(entry);
            threaded.Add(entry);
        }
        threaded.Update();
        Assert.Equal(BroadPhases.PairSet(reference), BroadPhases.PairSet(threaded));
        // The emptied broad phase must also drop the overlaps of its earlier update.
        single.Update();
        Assert.Empty(single.Overlaps);
    }
}
