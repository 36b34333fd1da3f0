/*
 * Checks how the solver iterates its items, how solvers and groups take in and release them, and
 * how constraints and springs turn their settings into state. The stepping tests put a
 * ScriptedConstraint in a solver, call Update and compare its call counts, so the scripted impulse
 * and the limits decide when the item stops. Their bodies come from Body(solver), which enters
 * them in the deactivation manager before the item is added. The ownership and wake tests use
 * bodies that are in no manager. The threaded path is reached through InlineLooper, which does the
 * work on the calling thread.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>A constraint of two bodies that returns impulses from a script and counts its calls.</summary>
internal sealed class ScriptedConstraint : TwoBodyConstraint
{
    /// <summary>
    /// Maps the zero-based number of an IterateOnce call to the impulse that call returns.
    /// </summary>
    private readonly Func<int, Fix64> impulseAt;

    public ScriptedConstraint(Entity? a, Entity? b, Func<int, Fix64> impulseAt)
    {
        this.impulseAt = impulseAt;
        ConnectionA = a;
        ConnectionB = b;
    }

    public int Updates { get; private set; }

    public int LockedUpdates { get; private set; }

    public int Iterations { get; set; }

    public override void Update(Fix64 dt) => Updates++;

    public override void LockedUpdate() => LockedUpdates++;

    /// <summary>
    /// The script gets the count before the increment, so the first call sees 0. Nothing here
    /// resets the count between steps: after a step of four calls, the next step starts at index 4.
    /// </summary>
    public override Fix64 IterateOnce() => impulseAt(Iterations++);
}

/// <summary>A group whose own solver calls are just its children's.</summary>
internal sealed class PlainGroup : BasicSolverUpdateableGroup
{
}

public class SolverTests
{
    /// <summary>
    /// The minimum impulse these tests expect of a new item. They subtract one raw unit from it to
    /// get the largest impulse that still counts as low.
    /// </summary>
    private static readonly Fix64 threshold = 0.001m;

    /// <summary>
    /// The mass argument makes the body dynamic; without it the same constructor gives a kinematic
    /// one. The body is in no deactivation manager.
    /// </summary>
    private static Entity Body() => new(new SphereShape(1), 1);

    /// <summary>A dynamic body whose member is in <paramref name="solver"/>'s deactivation manager, so it has an awake island.</summary>
    private static Entity Body(Solver solver)
    {
        Entity body = Body();
        solver.DeactivationManager!.Add(body.IslandMember);
        return body;
    }

    private static Solver NewSolver() => new(new StepSettings(), new DeactivationManager(new StepSettings()));

    private static (Solver Solver, ScriptedConstraint Item) Setup(Func<int, Fix64> impulses)
    {
        Solver solver = NewSolver();
        var item = new ScriptedConstraint(Body(solver), Body(solver), impulses);
        solver.Add(item);
        return (solver, item);
    }

    /// <summary>
    /// The smaller of limit and cap wins, so 10 and 3 give 3. A limit of -5 is kept as 0 and gives
    /// no iterations.
    /// </summary>
    public static TheoryData<string, int, int, int> IterationCases => new()
    {
        // name, limit, max iterations, expected iterations per step
        { "high impulses", 10, int.MaxValue, 10 },
        { "cap of the item", 10, 3, 3 },
        { "negative limit", -5, int.MaxValue, 0 },
    };

    [Theory]
    [MemberData(nameof(IterationCases))]
    public void HighImpulsesRunUntilTheLimitOrTheItemsCap(string name, int limit, int maxIterations, int expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        (Solver solver, ScriptedConstraint item) = Setup(_ => Fix64.One);
        solver.IterationLimit = limit;
        item.SolverSettings.MaxIterations = maxIterations;
        solver.Update();
        Assert.Equal(expected, item.Iterations);
        // Both updates run once per step whatever the iteration count, even when the limit leaves
        // room for none.
        Assert.Equal(1, item.Updates);
        Assert.Equal(1, item.LockedUpdates);
        Assert.Equal(System.Math.Max(limit, 0), solver.IterationLimit);
        // The item's count is a running total, so twice the expected number shows that the second
        // step has its full allowance again.
        solver.Update();
        Assert.Equal(2 * expected, item.Iterations);
    }

    /// <summary>
    /// The second low impulse in a row takes the item out for the rest of the step, well before the
    /// limit. The next Update lets it in again, so the total goes from 2 to 4.
    /// </summary>
    [Fact]
    public void TwoLowImpulsesInARowEndTheItemForTheStep()
    {
        (Solver solver, ScriptedConstraint item) = Setup(_ => Fix64.FromRaw(threshold.RawValue - 1));
        solver.Update();
        Assert.Equal(2, item.Iterations);
        Assert.False(item.RunsInSolver);
        solver.Update();
        Assert.Equal(4, item.Iterations);
    }

    /// <summary>
    /// An impulse counts as low only when strictly below the minimum. Were the minimum itself low,
    /// the item would end after call 1 with two iterations instead of four.
    /// </summary>
    [Fact]
    public void AnImpulseExactlyAtTheMinimumIsNotLowAndResetsTheCount()
    {
        Fix64 low = Fix64.FromRaw(threshold.RawValue - 1);
        // low, exactly the minimum, low, low: the count starts again after the second.
        (Solver solver, ScriptedConstraint item) = Setup(i => i == 1 ? threshold : low);
        solver.Update();
        Assert.Equal(4, item.Iterations);
    }

    /// <summary>
    /// The bodies are awake and the impulses high, so the item's own IsActive flag is the only
    /// thing that keeps it out of the step.
    /// </summary>
    [Fact]
    public void AnInactiveItemGetsNoCalls()
    {
        (Solver solver, ScriptedConstraint item) = Setup(_ => Fix64.One);
        item.IsActive = false;
        solver.Update();
        Assert.Equal((0, 0, 0), (item.Updates, item.LockedUpdates, item.Iterations));
        Assert.False(item.RunsInSolver);
    }

    /// <summary>
    /// A group iterates its children and stays in the step while one of them still runs. Both
    /// children end on their second low impulse, so the group itself ends with two iterations.
    /// </summary>
    [Fact]
    public void AGroupOfLowChildrenStopsAfterTheStepInWhichBothEnded()
    {
        Solver solver = NewSolver();
        Fix64 low = Fix64.FromRaw(1);
        var first = new ScriptedConstraint(Body(solver), Body(solver), _ => low);
        var second = new ScriptedConstraint(Body(solver), Body(solver), _ => low);
        var group = new PlainGroup();
        group.Add(first);
        group.Add(second);
        solver.Add(group);
        // Adding the group to the solver also gives its children that solver, though they were
        // never added to it themselves.
        Assert.Same(solver, first.Solver);
        Assert.Equal(4, group.InvolvedEntities.Count);
        solver.Update();
        Assert.Equal((2, 2), (first.Iterations, second.Iterations));
        Assert.Equal((1, 1), (first.Updates, first.LockedUpdates));
        Assert.False(group.RunsInSolver);
        Assert.Equal(2, group.SolverSettings.CurrentIterations);
    }

    /// <summary>
    /// The refused calls come before the removal, so the later checks on order and indices also
    /// show that a refusal leaves the solver's list as it was.
    /// </summary>
    [Fact]
    public void AddAndRemoveCheckTheOwnerAndKeepTheOrderAndIndices()
    {
        var solver = new Solver(new StepSettings(), new DeactivationManager(new StepSettings()));
        var other = new Solver(new StepSettings(), new DeactivationManager(new StepSettings()));
        ScriptedConstraint[] items = [.. Enumerable.Range(0, 3).Select(_ => new ScriptedConstraint(Body(), Body(), _ => Fix64.One))];
        foreach (ScriptedConstraint item in items)
            solver.Add(item);
        Assert.Throws<ArgumentException>(() => solver.Add(items[0]));
        Assert.Throws<ArgumentException>(() => other.Remove(items[0]));
        Assert.Throws<ArgumentException>(() => solver.Remove(new ScriptedConstraint(Body(), Body(), _ => Fix64.One)));
        Assert.All(items, item => Assert.Same(solver.DeactivationManager, item.IslandConnection.Manager));
        solver.Remove(items[0]);
        Assert.Equal([items[1], items[2]], solver.SolverUpdateables.ToArray());
        // A removal does not renumber the items that stay: the item now first in the list keeps
        // index 1. SolverIndex is therefore not a position in SolverUpdateables.
        Assert.Equal([1, 2], items.Skip(1).Select(item => item.SolverIndex));
        Assert.Null(items[0].Solver);
        // The connection leaves the manager at once but stays marked as pending removal.
        Assert.Null(items[0].IslandConnection.Manager);
        Assert.True(items[0].IslandConnection.PendingRemoval);
    }

    /// <summary>
    /// An item has one owner at a time, either a solver or a group. Groups report a breach with
    /// InvalidOperationException, whereas the solver throws ArgumentException.
    /// </summary>
    [Fact]
    public void AGroupRefusesAChildOfASolverOrGroupAndAForeignChild()
    {
        var solver = new Solver(new StepSettings(), new DeactivationManager(new StepSettings()));
        var inSolver = new ScriptedConstraint(Body(), Body(), _ => Fix64.One);
        solver.Add(inSolver);
        var group = new PlainGroup();
        var otherGroup = new PlainGroup();
        var child = new ScriptedConstraint(Body(), Body(), _ => Fix64.One);
        otherGroup.Add(child);
        Assert.Throws<InvalidOperationException>(() => group.Add(inSolver));
        Assert.Throws<InvalidOperationException>(() => group.Add(child));
        Assert.Throws<InvalidOperationException>(() => group.Remove(child));
        otherGroup.Remove(child);
        Assert.Null(child.SolverGroup);
        // A group's involved bodies follow its children, so removing the only child leaves the
        // list empty.
        Assert.Empty(otherGroup.InvolvedEntities);
    }

    /// <summary>
    /// The bodies are passed as b, a but listed as a, b, so the order comes from the bodies and not
    /// from the connection slots. The island connection lists their members in the same order.
    /// </summary>
    [Fact]
    public void InvolvedBodiesAreSortedAndTheWorldIsNeverOne()
    {
        Entity a = Body(), b = Body();
        var constraint = new ScriptedConstraint(b, a, _ => Fix64.One);
        Assert.Equal([a, b], constraint.InvolvedEntities.ToArray());
        Assert.Equal([a.IslandMember, b.IslandMember], constraint.IslandConnection.ConnectedMembers.ToArray());
        // Null stands for the world: the property reads back the shared WorldEntity, which is left
        // out of the involved bodies.
        constraint.ConnectionA = null;
        Assert.Same(TwoBodyConstraint.WorldEntity, constraint.ConnectionA);
        Assert.Equal([a], constraint.InvolvedEntities.ToArray());
        Assert.False(TwoBodyConstraint.WorldEntity.IsDynamic);
    }

    /// <summary>
    /// Follows one body change from sleep to wake. The old list is the kinematic body and a, and
    /// the new one is a and b.
    /// </summary>
    [Fact]
    public void ChangedBodiesWakeTheFirstDynamicBodyOfTheOldAndNewListsAndReplaceTheConnection()
    {
        Entity kinematic = new(new SphereShape(1)), a = Body(), b = Body(), c = Body();
        var constraint = new ScriptedConstraint(kinematic, a, _ => Fix64.One);
        var manager = new DeactivationManager(new StepSettings());
        var solver = new Solver(new StepSettings(), manager);
        solver.Add(constraint);
        IslandConnection old = constraint.IslandConnection;
        SimulationIslandMember[] oldEntries = [.. old.ConnectedMembers];
        // With this slow time the members read as inactive, so an IsActive of true further down
        // can only come from a wake.
        foreach (Entity body in new[] { a, b, c })
            body.IslandMember.SlowTime = 1;

        // Assigning the body that is already connected must do nothing: same connection, same
        // entries and nobody woken.
        constraint.ConnectionA = kinematic;
        Assert.Same(old, constraint.IslandConnection);
        Assert.Equal(oldEntries, old.ConnectedMembers.ToArray());
        Assert.False(a.IslandMember.IsActive);

        constraint.ConnectionA = b;
        Assert.True(a.IslandMember.IsActive);
        // The new list is a, b by id: its first dynamic body is a again, so b sleeps on.
        Assert.False(b.IslandMember.IsActive);
        Assert.Equal([a.IslandMember, b.IslandMember], constraint.IslandConnection.ConnectedMembers.ToArray());
        Assert.Same(manager, constraint.IslandConnection.Manager);
        Assert.Same(constraint, constraint.IslandConnection.Owner);
    }

    /// <summary>
    /// One body is woken, not both: a, which comes first in the sorted list.
    /// </summary>
    [Fact]
    public void SwitchingAnItemOffWakesItsFirstDynamicBody()
    {
        Entity a = Body(), b = Body();
        var constraint = new ScriptedConstraint(a, b, _ => Fix64.One);
        a.IslandMember.SlowTime = 1;
        b.IslandMember.SlowTime = 1;
        constraint.IsActive = false;
        Assert.True(a.IslandMember.IsActive);
        Assert.False(b.IslandMember.IsActive);
    }

    [Fact]
    public void SpringDefaultsAndTheirErrors()
    {
        var spring = new SpringParameters();
        Fix64 dt = 0.016m, rate = 60;
        spring.ComputeErrorReductionAndSoftness(dt, rate, out Fix64 errorReduction, out Fix64 softness);
        // With the default stiffness of 600000 and damping of 90000 the divisor is 0.016 * 600000
        // + 90000 = 99600. The error reduction is then about 6.02 and the softness about 0.0006.
        // The checks are exact, so the order of the operations here matters for the rounding.
        Fix64 d = Fix64.One / (dt * 600000 + 90000);
        Assert.Equal(d * 600000, errorReduction);
        Assert.Equal(rate * d, softness);

        // Both setters clamp: 2 becomes 1 and -1 becomes 0.
        spring.Advanced.ErrorReductionFactor = 2;
        spring.Advanced.Softness = -1;
        Assert.Equal((Fix64.One, Fix64.Zero), (spring.Advanced.ErrorReductionFactor, spring.Advanced.Softness));
        // Without usable stiffness or damping there is nothing to divide by, so the call throws.
        // The advanced settings do not read these two values, so the same spring works again once
        // they are on.
        spring.Stiffness = -3;
        spring.Damping = 0;
        Assert.Throws<InvalidOperationException>(() => spring.ComputeErrorReductionAndSoftness(dt, rate, out _, out _));
        spring.Advanced.UseAdvancedSettings = true;
        spring.ComputeErrorReductionAndSoftness(dt, rate, out errorReduction, out softness);
        // The error reduction is the factor 1 times the rate of 60.
        Assert.Equal((rate, Fix64.Zero), (errorReduction, softness));
    }

    [Fact]
    public void TheThreadedPathRunsEveryItemUnderItsLocks()
    {
        var looper = new InlineLooper();
        var solver = new Solver(new StepSettings(), new DeactivationManager(new StepSettings()), looper);
        ScriptedConstraint[] items = [.. Enumerable.Range(0, 3).Select(_ => new ScriptedConstraint(Body(solver), Body(solver), _ => Fix64.One))];
        foreach (ScriptedConstraint item in items)
            solver.Add(item);
        solver.Update();
        Assert.All(items, item => Assert.Equal((1, 1), (item.Updates, item.LockedUpdates)));
        // The cap is tested after the iteration with the count before it: up to two more than the limit.
        Assert.All(items, item => Assert.InRange(item.Iterations, 10, 10));
        // The seed moves on by one with each solver update, and there has been one.
        Assert.Equal(1, solver.PermutationMapper.GetSeed());
        Assert.All(items, item => Assert.True(item.TryEnterLock()));
        Assert.All(items, item => item.ExitLock());
    }

    /// <summary>
    /// Reports two threads but runs the indices in order on the caller's thread, with endIndex
    /// excluded, so the counts do not depend on scheduling.
    /// </summary>
    private sealed class InlineLooper : ParallelLooper
    {
        public int ThreadCount => 2;

        public void ForLoop(int startIndex, int endIndex, Action<int> body)
        {
            for (int i = startIndex; i < endIndex; i++)
                body(i);
        }
    }
}
