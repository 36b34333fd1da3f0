/*
 * Checks how a group pair creates, updates and removes child pairs, and how it combines their
 * rules, events, contacts and constraints. A scripted handler asks for the child pairs listed in
 * Candidates, and the parts' scripts decide which contacts those children report. The tests mostly
 * call UpdateCollision on the group directly, change the candidates, scripts or rules, and call it
 * again. Children come from a static pooled factory shared by the tests of the class, so its Count
 * is compared with a value read earlier in the same test. The last tests follow the slot order of
 * the child map, which decides the contact indices.
 */
using System.Runtime.CompilerServices;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

/// <summary>A scripted part of a group pair, with a registry row and a factory of its own, so that no other test shares its handlers.</summary>
internal sealed class GroupPartCollidable(string name) : ScriptedCollidable(name)
{
    /// <summary>
    /// The factory is static because the registry table keeps one row per type pair for the whole
    /// process. Its Count is the number of handlers lying in the pool: it falls when a child is
    /// made and rises when one is given back.
    /// </summary>
    public static readonly PooledPairHandlerFactory<ScriptedPairHandler> Factory = new();

#pragma warning disable CA2255 // the row must be in the process-wide table before tests run on several threads.
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Register() =>
        PairHandlerRegistry.Table.Add(new TypePair(typeof(GroupPartCollidable), typeof(GroupPartCollidable)), Factory);
}

/// <summary>A group pair of two scripted collidables whose search asks for the listed pairs of scripted parts.</summary>
internal sealed class ScriptedGroupPairHandler : GroupPairHandler
{
    private ScriptedCollidable? a;
    private ScriptedCollidable? b;

    /// <summary>
    /// Read afresh in each update. A pair that is no longer listed loses its child at the end of
    /// that update.
    /// </summary>
    public List<(Collidable, Collidable)> Candidates { get; } = [];

    public override Collidable CollidableA => a!;

    public override Collidable CollidableB => b!;

    public override Entity? EntityA => a?.Entity;

    public override Entity? EntityB => b?.Entity;

    /// <summary>
    /// The fields are set before the base runs, so the overridden CollidableA, CollidableB and
    /// entity properties already answer during base.Initialize. An entry that is not a
    /// ScriptedCollidable fails at the cast.
    /// </summary>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        a = (ScriptedCollidable)entryA;
        b = (ScriptedCollidable)entryB;
        base.Initialize(entryA, entryB);
    }

    /// <summary>
    /// The base cleans up first, while the overridden properties still return the two parents.
    /// Clearing the fields earlier would hand it null collidables as it gives the children back.
    /// </summary>
    public override void CleanUp()
    {
        base.CleanUp();
        a = null;
        b = null;
    }

    /// <summary>
    /// Only proposes pairs. TryToAdd applies the collision rules, so a listed pair can still end up
    /// without a child.
    /// </summary>
    protected override void FindContainedPairs()
    {
        foreach ((Collidable first, Collidable second) in Candidates)
            TryToAdd(first, second);
    }
}

public class GroupPairHandlerTests
{
    private static readonly Fix64 dt = 0.016m;

    private readonly TestWorld world = new();
    private readonly ScriptedCollidable parentA = new("A");
    private readonly ScriptedCollidable parentB = new("B");
    private readonly GroupPartCollidable part1 = new("part 1");
    private readonly GroupPartCollidable part2 = new("part 2");
    private readonly GroupPartCollidable other = new("other");

    private ScriptedGroupPairHandler Group(CollisionRule rule = CollisionRule.Normal)
    {
        var group = new ScriptedGroupPairHandler { NarrowPhase = world.NarrowPhase };
        // The tests never call Initialize themselves: assigning Overlap binds the group to its
        // parents and passes on the parents' rule. NarrowPhase is already set by then.
        group.Overlap = new BroadPhaseOverlap(parentA, parentB, rule);
        return group;
    }

    /// <summary>
    /// Looks the child up by its two parts and fails the test if the group has none for them.
    /// </summary>
    private static ScriptedPairHandler Child(ScriptedGroupPairHandler group, Collidable a, Collidable b)
    {
        Assert.True(group.SubPairs.TryGetValue(new CollidablePair(a, b), out CollidablePairHandler child));
        return (ScriptedPairHandler)child;
    }

    public static TheoryData<CollisionRule, bool> RuleCases() => new()
    {
        // the parts' own rule, whether a child pair exists after the update
        { CollisionRule.Normal, true },
        { CollisionRule.Defer, true },
        { CollisionRule.NoSolver, true },
        { CollisionRule.NoNarrowPhaseUpdate, true },
        { CollisionRule.NoNarrowPhasePair, false },
        { CollisionRule.NoBroadPhase, false },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void ARuleThatForbidsAPairMakesNoChildAndRemovesAnExistingOne(CollisionRule rule, bool kept)
    {
        ScriptedGroupPairHandler group = Group();
        group.Candidates.Add((part1, other));
        group.UpdateCollision(dt);
        ScriptedPairHandler child = Child(group, part1, other);
        // Read while the child is out of the pool, so giving the child back must show as stock +
        // 1.
        int stock = GroupPartCollidable.Factory.Count;

        // The rule changes after the child exists, so the next update has to decide whether to
        // keep it.
        part1.CollisionRules.SetPersonal(rule);
        group.UpdateCollision(dt);

        Assert.Equal(kept, group.SubPairs.ContainsKey(new CollidablePair(part1, other)));
        // A child made before the change keeps the rule it was made with.
        if (kept)
            Assert.Equal(CollisionRule.Normal, child.CollisionRule);
        else
            Assert.Equal(stock + 1, GroupPartCollidable.Factory.Count);

        // A second group starts with no child and so tests creation alone, with the rule already
        // in force.
        var fresh = Group();
        fresh.Candidates.Add((part1, other));
        fresh.UpdateCollision(dt);
        Assert.Equal(kept, fresh.SubPairs.Count == 1);
        group.CleanUp();
        fresh.CleanUp();
    }

    [Fact]
    public void AChildIsNeverLessRestrictedThanItsParentAndANoUpdateChildIsNeverUpdated()
    {
        // The parents' rule is NoSolver. Part 1 has the milder Normal and is raised to NoSolver,
        // while part 2 has the stricter NoNarrowPhaseUpdate and keeps it.
        ScriptedGroupPairHandler strict = Group(CollisionRule.NoSolver);
        strict.Candidates.Add((part1, other));
        part2.CollisionRules.SetPersonal(CollisionRule.NoNarrowPhaseUpdate);
        strict.Candidates.Add((part2, other));
        part1.Script.Add(ScriptedRows.Contact(1, 0.1m));
        part2.Script.Add(ScriptedRows.Contact(2, 0.1m));

        strict.UpdateCollision(dt);
        strict.UpdateCollision(dt);

        ScriptedPairHandler first = Child(strict, part1, other), second = Child(strict, part2, other);
        Assert.Equal(CollisionRule.NoSolver, first.CollisionRule);
        Assert.Equal(CollisionRule.NoNarrowPhaseUpdate, second.CollisionRule);
        Assert.Equal(2, first.ScriptedManifold.UpdateCount);
        // The child exists but its manifold is never run, so the scripted contact of part 2 is
        // missing and the group counts 1 contact instead of 2.
        Assert.Equal(0, second.ScriptedManifold.UpdateCount);
        Assert.Equal(1, strict.ContactCount);
        strict.CleanUp();
    }

    [Fact]
    public void EventsComeAtEachLevelInOrderAndNotAtAllWhileSuppressed()
    {
        var log = new List<string>();
        // These are the immediate events, raised inside UpdateCollision. The test never steps the
        // world or updates its event queue, so deferred events would not arrive here.
        parentA.Events.PairUpdating += (_, _, _) => log.Add("updated");
        parentA.Events.CreatingContact += (_, other, _, _) => log.Add("contact " + other);
        parentA.Events.RemovingContact += (_, _, _, _) => log.Add("contact removed");
        parentA.Events.PairTouching += (_, _, _) => log.Add("touched");
        parentA.Events.DetectingInitialCollision += (_, _, _) => log.Add("initial");
        parentA.Events.CollisionEnding += (_, _, _) => log.Add("ended");
        var childLog = new List<string>();
        part1.Events.CreatingContact += (_, other, _, _) => childLog.Add("contact " + other);
        ScriptedGroupPairHandler group = Group();
        group.Candidates.Add((part1, other));
        part1.Script.Add(ScriptedRows.Contact(1, 0.1m));

        group.UpdateCollision(dt);
        // The parent's event names the other parent, B, while the part's own event names the other
        // part. One contact is thus reported once at each level.
        Assert.Equal(["updated", "contact B", "touched", "initial"], log);
        Assert.Equal(["contact other"], childLog);

        log.Clear();
        // An empty script makes the child drop its contact, and as it was the only one, the
        // collision of the parents ends too.
        part1.Script.Clear();
        group.UpdateCollision(dt);
        Assert.Equal(["updated", "contact removed", "ended"], log);

        log.Clear();
        // With events suppressed a contact comes and goes in two updates, which would otherwise
        // have logged both sequences checked above.
        group.SuppressEvents = true;
        part1.Script.Add(ScriptedRows.Contact(1, 0.1m));
        group.UpdateCollision(dt);
        part1.Script.Clear();
        group.UpdateCollision(dt);
        Assert.Empty(log);
        group.CleanUp();
    }

    [Fact]
    public void TheConstraintGroupIsInTheSolverWhileAnyChildHasContacts()
    {
        ScriptedGroupPairHandler group = Group();
        group.Candidates.Add((part1, other));
        group.Candidates.Add((part2, other));
        part1.Script.Add(ScriptedRows.Contact(1, 0.1m));
        group.UpdateCollision(dt);
        Assert.Equal([("add", (SolverUpdateable)group.ConstraintGroup)], world.Solver.Log);
        // Both children exist, but only part 1 has a contact, so only its constraint is in the
        // group.
        Assert.Single(group.ConstraintGroup.SolverUpdateables);

        part2.Script.Add(ScriptedRows.Contact(2, 0.1m));
        group.UpdateCollision(dt);
        // The second child's constraint joins a group that is already in the solver, so the solver
        // log gets no second add.
        Assert.Single(world.Solver.Log);
        Assert.Equal(2, group.ConstraintGroup.SolverUpdateables.Count);

        part1.Script.Clear();
        part2.Script.Clear();
        group.UpdateCollision(dt);
        // Once the last child loses its contacts, the whole group leaves the solver.
        Assert.Equal(("remove", (SolverUpdateable)group.ConstraintGroup), world.Solver.Log[^1]);
        Assert.Empty(group.ConstraintGroup.SolverUpdateables);
        group.CleanUp();
    }

    [Fact]
    public void ContactIndicesRunOverTheChildrenInMapOrderAndMaterialsReachEveryChild()
    {
        ScriptedGroupPairHandler group = Group();
        group.Candidates.Add((part1, other));
        group.Candidates.Add((part2, other));
        part1.Script.Add(ScriptedRows.Contact(1, 0.1m));
        part2.Script.Add(ScriptedRows.Contact(2, 0.2m));
        part2.Script.Add(ScriptedRows.Contact(3, 0.3m));
        group.UpdateCollision(dt);

        Assert.Equal(3, group.ContactCount);
        // The index runs through the first child's single contact and then into the second child's
        // two: 0 is id 1, 1 is id 2 and 2 is id 3.
        int[] ids = Enumerable.Range(0, 3).Select(i =>
        {
            group.GetContactInformation(i, out ContactInformation info);
            return info.Contact.Id;
        }).ToArray();
        Assert.Equal([1, 2, 3], ids);
        // Valid indices are 0 to ContactCount - 1, so 3 is the first one out of range.
        Assert.Throws<IndexOutOfRangeException>(() => group.GetContactInformation(3, out _));

        // The bounciness of the pair is the product 0.5 * 0.5 = 0.25. The other coefficients would
        // give 0.5 * 1 = 0.5, so a mix-up of the values would show.
        group.UpdateMaterialProperties(new Material(0.5m, 0.5m, 0.5m), new Material(1, 1, 0.5m));
        Assert.All([Child(group, part1, other), Child(group, part2, other)], child => Assert.Equal(0.25m, Fix64.ToDecimal(child.Constraint.Interaction.Bounciness)));
        Assert.Equal(Fix64.One, group.TimeOfImpact);
        group.CleanUp();
    }

    [Fact]
    public void CleanUpGivesEveryChildBackAndTheirRemovalsBringTheCountToZero()
    {
        ScriptedGroupPairHandler group = Group();
        int stock = GroupPartCollidable.Factory.Count;
        group.Candidates.Add((part1, other));
        group.Candidates.Add((part2, other));
        part1.Script.Add(ScriptedRows.Contact(1, 0.1m));
        group.UpdateCollision(dt);
        // Two children are taken although only part 1 has a contact. The check needs at least two
        // handlers in the pool when stock is read.
        Assert.Equal(stock - 2, GroupPartCollidable.Factory.Count);

        group.CleanUp();

        Assert.Equal(stock, GroupPartCollidable.Factory.Count);
        Assert.Equal(0, group.ContactCount);
        Assert.Equal(0, group.SubPairs.Count);
        Assert.Null(group.ConstraintGroup.EntityA);
        // The contact of part 1 is still there when the clean-up starts, so giving its child back
        // must also take the group out of the solver.
        Assert.Equal(("remove", (SolverUpdateable)group.ConstraintGroup), world.Solver.Log[^1]);

        // A cleaned-up group has no children and no parents left, yet the call must still run and
        // leave the time at 1.
        group.UpdateTimeOfImpact(parentA, dt);
        Assert.Equal(Fix64.One, group.TimeOfImpact);
    }

    [Fact]
    public void TheChildMapKeepsInsertionOrderAndReusesTheMostRecentlyFreedSlot()
    {
        var map = new SlotMap<int, string>();
        map.Add(1, "A");
        map.Add(2, "B");
        map.Add(3, "C");
        // Frees the middle slot, which D then takes, so D is listed between A and C.
        map.Remove(2);
        map.Add(4, "D");
        Assert.Equal(["A", "D", "C"], Values(map));
        // The first slot is freed before the third, so E takes the third and F the first, giving
        // F, D, E.
        map.Remove(1);
        map.Remove(3);
        map.Add(5, "E");
        map.Add(6, "F");
        Assert.Equal(["F", "D", "E"], Values(map));
        Assert.Throws<ArgumentException>(() => map.Add(6, "again"));
        // Clear also forgets the freed slots: the next entry is the only one listed.
        map.Clear();
        map.Add(7, "G");
        Assert.Equal(["G"], Values(map));
    }

    private static List<string> Values(SlotMap<int, string> map)
    {
        var values = new List<string>();
        foreach (KeyValuePair<int, string> entry in map)
            values.Add(entry.Value);
        return values;
    }

    [Fact]
    public void ContactIndicesFollowTheMapOrderAfterAChildIsReplaced()
    {
        var part3 = new GroupPartCollidable("part 3");
        ScriptedGroupPairHandler group = Group();
        group.Candidates.AddRange([(part1, other), (part2, other)]);
        part1.Script.Add(ScriptedRows.Contact(1, 0.1m));
        part2.Script.Add(ScriptedRows.Contact(2, 0.1m));
        part3.Script.Add(ScriptedRows.Contact(3, 0.1m));
        group.UpdateCollision(dt);

        // The search runs before the removals: a child asked for in the step its predecessor goes comes after the rest.
        group.Candidates.RemoveAt(0);
        group.Candidates.Add((part3, other));
        group.UpdateCollision(dt);
        group.GetContactInformation(0, out ContactInformation late);
        Assert.Equal(2, late.Contact.Id);

        // A child made in a later step takes the most recently freed slot, so its contact comes first.
        group.Candidates.RemoveAt(0);
        group.UpdateCollision(dt);
        group.Candidates.Insert(0, (part2, other));
        group.UpdateCollision(dt);

        group.GetContactInformation(0, out ContactInformation first);
        group.GetContactInformation(1, out ContactInformation second);
        // The new child of part 2 sits in a slot before part 3, so the ids read 2, 3 although part
        // 3's child is older.
        Assert.Equal((2, 3), (first.Contact.Id, second.Contact.Id));
        group.CleanUp();
    }
}
