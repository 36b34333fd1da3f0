/*
 * Puts small scenes through each broad phase kind and checks which pairs reach Overlaps, given the
 * activity of the entries, their collision rule and boxes that merely touch. Run builds a new
 * broad phase per scene, fills it, updates it once and returns it for inspection. It does not
 * remove the entries afterwards, so each scene makes its own.
 */
using Physics.Tests.BroadPhaseEntries;
using Physics.Tests.CollisionRuleManagement;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Physics.Tests.BroadPhaseSystems;

/// <summary>The rule filter that every broad phase applies to the pairs it reports; it defines a ball group.</summary>
[Collection(GroupRuleTableCollection.Name)]
public class BroadPhaseFilterTests
{
    private static readonly CollisionGroup ballGroup = new();

    static BroadPhaseFilterTests()
    {
        // The rule is defined through a static method, once before the first test; naming
        // ballGroup twice makes it apply between two members of that group.
        CollisionGroup.DefineGroupRule(ballGroup, ballGroup, CollisionRule.NoBroadPhase);
    }

    private static BroadPhase Run(string kind, params BroadPhaseEntry[] entries)
    {
        BroadPhase broadPhase = BroadPhases.Create(kind);
        broadPhase.Enabled = true;
        foreach (var entry in entries)
            broadPhase.Add(entry);
        broadPhase.Update();
        return broadPhase;
    }

    [Theory]
    [MemberData(nameof(BroadPhases.Kinds), MemberType = typeof(BroadPhases))]
    public void OnlyPairsWithAnActiveEntryAndARuleBelowNoBroadPhaseAreListed(string kind)
    {
        Vector3 min = new(0, 0, 0), max = new(2, 2, 2);
        // The two boxes coincide, so only the lack of an active entry can keep the pair out.
        Assert.Empty(Run(kind, TestStatic.Spanning(min, max, "s1"), TestStatic.Spanning(min, max, "s2")).Overlaps);

        var sleeper = Bodies.Box(min, max, "sleeper");
        Bodies.Sleep(sleeper);
        Assert.Empty(Run(kind, sleeper, TestStatic.Spanning(min, max, "board")).Overlaps);

        var first = Bodies.Ball(new Vector3(1, 1, 1), 1, name: "first");
        var second = Bodies.Ball(new Vector3(1.5m, 1, 1), 1, name: "second");
        first.CollisionRules.SetGroup(ballGroup);
        second.CollisionRules.SetGroup(ballGroup);
        // The balls' boxes overlap from x = 0.5 to x = 2, so it is the group rule that empties the
        // list.
        Assert.Empty(Run(kind, first, second).Overlaps);

        var ball = Bodies.Ball(new Vector3(1, 3, 1), 1, name: "ball");
        ball.CollisionRules.SetPersonal(CollisionRule.NoSolver);
        var peg = TestStatic.Spanning(min, max, "peg");
        BroadPhase touching = Run(kind, ball, peg);
        // The ball spans y 2 to 4 and the peg ends at y 2, so they only touch, and NoSolver still
        // lets the pair through.
        BroadPhaseOverlap overlap = Assert.Single(touching.Overlaps);
        // Equality ignores order and rule, hence the separate check of the rule.
        Assert.Equal(new BroadPhaseOverlap(peg, ball), overlap);
        Assert.Equal(CollisionRule.NoSolver, overlap.CollisionRule);
    }

    [Theory]
    [MemberData(nameof(BroadPhases.Kinds), MemberType = typeof(BroadPhases))]
    public void BoxesThatOnlyTouchOverlap(string kind)
    {
        var a = Bodies.Box(new Vector3(0, 0, 0), new Vector3(1, 1, 1), "a");
        var onX = Bodies.Box(new Vector3(1, 0, 0), new Vector3(2, 1, 1), "x");
        var onY = Bodies.Box(new Vector3(0, 1, 0), new Vector3(1, 2, 1), "y");
        var onZ = Bodies.Box(new Vector3(0, 0, -1), new Vector3(1, 1, 0), "z");
        var apart = Bodies.Box(new Vector3(5, 5, 5), new Vector3(6, 6, 6), "apart");

        BroadPhase broadPhase = Run(kind, a, onX, onY, onZ, apart);
        string[] pairs = BroadPhases.PairSet(broadPhase);
        Assert.Contains("a-x", pairs);
        Assert.Contains("a-y", pairs);
        Assert.Contains("a-z", pairs);
        Assert.DoesNotContain(pairs, p => p.Contains("apart"));
        // PairSet sorts the two names, so a pair listed again in the opposite order counts as a
        // duplicate here.
        Assert.Equal(pairs.Length, pairs.Distinct().Count());
    }
}
