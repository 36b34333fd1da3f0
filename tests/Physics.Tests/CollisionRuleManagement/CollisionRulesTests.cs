/*
 * Checks how the collision rule of two entries is chosen: specific rules come before personal
 * ones, personal ones before the table of group pairs, and Normal remains when nothing decides.
 * Build turns a case name into a pair of entries, and the theory asks for its rule in both orders.
 * Other tests cover the group table, the specific rules with their change event, and the
 * replaceable calculator. The table and the calculator are static, so tests use groups of their
 * own, and put the calculator back.
 */
using Physics.Tests.BroadPhaseEntries;
using Physics.Tests.Events;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionRuleManagement;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// group rule table is shared by the whole process.
/// </summary>
[Collection(GroupRuleTableCollection.Name)]
public class CollisionRulesTests
{
    private static readonly CollisionGroup ballGroup = new();

    /// <summary>
    /// Runs once, before the class is first used, so the rule between two balls is in the table for
    /// every case that builds them. The group is private to this class, so its entry stays there
    /// without touching other tests' groups.
    /// </summary>
    static CollisionRulesTests()
    {
        CollisionGroup.DefineGroupRule(ballGroup, ballGroup, CollisionRule.NoBroadPhase);
    }

    private static TestCollidable Ball(string name)
    {
        var ball = new TestCollidable(name);
        ball.CollisionRules.SetGroup(ballGroup);
        return ball;
    }

    /// <summary>
    /// Neither entry gets a group or a specific rule here, so the personal rules decide unless the
    /// caller adds more.
    /// </summary>
    private static (BroadPhaseEntry, BroadPhaseEntry) WithPersonal(CollisionRule a, CollisionRule b)
    {
        var first = new TestCollidable("a");
        var second = new TestCollidable("b");
        first.CollisionRules.SetPersonal(a);
        second.CollisionRules.SetPersonal(b);
        return (first, second);
    }

    /// <summary>
    /// The names are the labels Build switches on. A new case needs the same text in both places,
    /// since an unmatched name falls into the default branch and gets two statics.
    /// </summary>
    public static TheoryData<string, CollisionRule> Cases => new()
    {
        { "default rules, no groups", CollisionRule.Normal },
        { "two balls of the ball group", CollisionRule.NoBroadPhase },
        { "a ball and a peg in no group", CollisionRule.Normal },
        { "personal NoSolver against Defer", CollisionRule.NoSolver },
        { "personal NoSolver against NoNarrowPhasePair", CollisionRule.NoNarrowPhasePair },
        { "specific Normal between two balls", CollisionRule.Normal },
        { "specific rule against a personal one", CollisionRule.NoNarrowPhaseUpdate },
        { "personal rule against the group table", CollisionRule.NoSolver },
        { "two statics", CollisionRule.NoBroadPhase },
    };

    private static (BroadPhaseEntry A, BroadPhaseEntry B) Build(string name)
    {
        switch (name)
        {
            case "default rules, no groups":
                return (new TestCollidable("a"), new TestCollidable("b"));
            case "two balls of the ball group":
                return (Ball("a"), Ball("b"));
            case "a ball and a peg in no group":
                return (Ball("ball"), new TestCollidable("peg"));
            case "personal NoSolver against Defer":
                return WithPersonal(CollisionRule.NoSolver, CollisionRule.Defer);
            case "personal NoSolver against NoNarrowPhasePair":
                return WithPersonal(CollisionRule.NoSolver, CollisionRule.NoNarrowPhasePair);
            case "specific Normal between two balls":
            {
                var (a, b) = (Ball("a"), Ball("b"));
                // The ball group says NoBroadPhase, so the expected Normal shows that a specific
                // rule beats the group table even when it is the more permissive.
                CollisionRules.AddSpecificRule(a, b, CollisionRule.Normal);
                return (a, b);
            }
            case "specific rule against a personal one":
            {
                var (a, b) = WithPersonal(CollisionRule.NoNarrowPhasePair, CollisionRule.Defer);
                // Each rule is stored with its first argument, so the two directions can hold
                // different rules. The expected NoNarrowPhaseUpdate is the one stored with a, and
                // the personal NoNarrowPhasePair is not consulted.
                CollisionRules.AddSpecificRule(b.CollisionRules, a, CollisionRule.NoSolver);
                CollisionRules.AddSpecificRule(a, b.CollisionRules, CollisionRule.NoNarrowPhaseUpdate);
                return (a, b);
            }
            case "personal rule against the group table":
            {
                var (a, b) = (Ball("a"), Ball("b"));
                // Only a has a personal rule, and that is enough to keep the group table's
                // NoBroadPhase from being used.
                a.CollisionRules.SetPersonal(CollisionRule.NoSolver);
                return (a, b);
            }
            default:
                return (TestStatic.Spanning(default, new Vector3(1, 1, 1)), TestStatic.Spanning(default, new Vector3(1, 1, 1)));
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRuleComesFromTheFirstLevelThatDecidesWhicheverEntryComesFirst(string name, CollisionRule expected)
    {
        var (a, b) = Build(name);
        // Asking in both orders matters because a and b often carry different rules, and the
        // answer must not depend on which comes first.
        Assert.Equal(expected, CollisionRules.GetCollisionRule(a, b));
        Assert.Equal(expected, CollisionRules.GetCollisionRule(b, a));
    }

    [Fact]
    public void GroupPairsAreUnorderedAndNeedBothGroups()
    {
        var (g1, g2) = (new CollisionGroup(), new CollisionGroup());
        Assert.Equal(new CollisionGroupPair(g1, g2), new CollisionGroupPair(g2, g1));
        // The pair is a dictionary key, so pairs that are equal in either order must also have
        // equal hashes, or a lookup with the groups swapped would miss.
        Assert.Equal(new CollisionGroupPair(g1, g2).GetHashCode(), new CollisionGroupPair(g2, g1).GetHashCode());
        Assert.NotEqual(new CollisionGroupPair(g1, g1), new CollisionGroupPair(g1, g2));
        // Both groups are null here, so the name shows that a is checked first.
        Assert.Equal("a", Assert.Throws<ArgumentNullException>(() => new CollisionGroupPair(null!, null!)).ParamName);
        Assert.Equal("b", Assert.Throws<ArgumentNullException>(() => new CollisionGroupPair(g1, null!)).ParamName);
    }

    [Fact]
    public void DefiningRulesInASetWritesTheSelfPairsFirstThenEachPairOnce()
    {
        var groups = new[] { new CollisionGroup(), new CollisionGroup(), new CollisionGroup() };
        CollisionGroup.DefineGroupRulesInSet(groups, CollisionRule.NoBroadPhase, CollisionRule.Normal);
        // The table also holds rules from elsewhere, so only pairs within these groups are kept. A
        // key may hold its groups either way round, so the lower position is put first, counted
        // from 1, and the sort removes any dependence on the table's order.
        var written = CollisionRules.GroupRuleTable
            .Where(entry => groups.Contains(entry.Key.A) && groups.Contains(entry.Key.B))
            .Select(entry => (System.Math.Min(Array.IndexOf(groups, entry.Key.A), Array.IndexOf(groups, entry.Key.B)) + 1,
                System.Math.Max(Array.IndexOf(groups, entry.Key.A), Array.IndexOf(groups, entry.Key.B)) + 1, entry.Value))
            .Order()
            .ToArray();
        // Three groups give six entries: three self pairs and the pairs 1-2, 1-3 and 2-3.
        Assert.Equal(new[]
        {
            (1, 1, CollisionRule.NoBroadPhase), (1, 2, CollisionRule.Normal), (1, 3, CollisionRule.Normal),
            (2, 2, CollisionRule.NoBroadPhase), (2, 3, CollisionRule.Normal), (3, 3, CollisionRule.NoBroadPhase),
        }, written);

        // A group listed twice: its self rule is written first and then overwritten by the pair rule.
        var twice = new[] { groups[0], groups[0] };
        CollisionGroup.DefineGroupRulesInSet(twice, CollisionRule.NoSolver, CollisionRule.NoNarrowPhasePair);
        Assert.Equal(CollisionRule.NoNarrowPhasePair, CollisionRules.GroupRuleTable[new CollisionGroupPair(groups[0], groups[0])]);

        // Takes the test's entries out of the shared table again.
        CollisionGroup.RemoveGroupRulesInSet(groups);
        Assert.DoesNotContain(CollisionRules.GroupRuleTable.Keys, key => groups.Contains(key.A));
    }

    [Fact]
    public void TheSetFormsDefineAndRemoveEveryCombination()
    {
        var (a, b, c) = (new CollisionGroup(), new CollisionGroup(), new CollisionGroup());
        // Group a is in both sets, so the four combinations include its pair with itself: a-c,
        // a-a, b-c and b-a.
        CollisionGroup.DefineGroupRulesBetweenSets([a, b], [c, a], CollisionRule.NoSolver);
        CollisionGroup.DefineGroupRulesWithSet(c, [c], CollisionRule.NoNarrowPhaseUpdate);
        var rules = new[] { (a, c), (a, a), (b, c), (b, a), (c, c) }
            .Select(pair => CollisionRules.GroupRuleTable[new CollisionGroupPair(pair.Item1, pair.Item2)]);
        Assert.Equal(new[] { CollisionRule.NoSolver, CollisionRule.NoSolver, CollisionRule.NoSolver, CollisionRule.NoSolver, CollisionRule.NoNarrowPhaseUpdate }, rules);

        CollisionGroup.RemoveGroupRulesBetweenSets([a, b], [c, a]);
        CollisionGroup.RemoveGroupRulesWithSet(c, [c]);
        Assert.DoesNotContain(CollisionRules.GroupRuleTable.Keys, key => key.A == a || key.A == b || key.A == c);
    }

    [Fact]
    public void SpecificRulesAreAddedOnceAndRemovedFromEitherSide()
    {
        var (a, b) = (new TestCollidable("a"), new TestCollidable("b"));
        int changes = 0;
        // Listens to a alone, so the count shows which operations change the rules stored with a.
        a.CollisionRules.RulesChanged += () => changes++;

        CollisionRules.AddSpecificRule(a, b, CollisionRule.NoSolver);
        Assert.Equal(1, changes);
        // A second rule for the same direction is refused, not overwritten.
        Assert.Throws<ArgumentException>(() => CollisionRules.AddSpecificRule(a, b, CollisionRule.Normal));
        // The rule is stored with a, yet it is found when b is named first.
        Assert.Equal(CollisionRule.NoSolver, CollisionRules.GetSpecificRule(b.CollisionRules, a.CollisionRules));

        // Removal also works with the arguments swapped: it changes a's rules, bringing the count
        // to 2, and the lookup falls back to Defer, the answer when no specific rule exists.
        CollisionRules.RemoveSpecificRule(b, a);
        Assert.Equal((CollisionRule.Defer, 2), (CollisionRules.GetSpecificRule(a.CollisionRules, b.CollisionRules), changes));

        var table = new NotifyingDictionary<CollisionRules, CollisionRule>();
        a.CollisionRules.Specific = table;
        Assert.Equal(3, changes);
        // The rule is added to the table directly, and a raises its event all the same because it
        // follows the table assigned to it.
        table.Add(b.CollisionRules, CollisionRule.NoNarrowPhasePair);
        Assert.Equal((4, CollisionRule.NoNarrowPhasePair), (changes, CollisionRules.GetCollisionRule(a, b)));
        // Assigning the table already in use is no change, so the count stays at 4.
        a.CollisionRules.Specific = table;
        Assert.Equal(4, changes);
    }

    [Fact]
    public void AnotherCalculatorDecidesEveryRule()
    {
        CollisionRuleCalculator original = CollisionRules.RuleCalculator;
        try
        {
            // The calculator replaces the whole choice, since these two entries would otherwise
            // get Normal.
            CollisionRules.RuleCalculator = (a, b) => CollisionRule.NoSolver;
            Assert.Equal(CollisionRule.NoSolver, CollisionRules.GetCollisionRule(new TestCollidable("a"), new TestCollidable("b")));
        }
        finally
        {
            // The calculator is static, so without this every later test in the process would get
            // NoSolver, even after a failed assertion here.
            CollisionRules.RuleCalculator = original;
        }
    }
}
