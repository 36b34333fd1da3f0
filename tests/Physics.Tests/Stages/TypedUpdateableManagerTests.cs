/*
 * Tests how TypedUpdateableManager files its items into a sequential and a parallel list, keeps
 * them there and runs them during Update. Updateable writes its name to a shared log, so the log
 * shows which items ran and in what order. Manager supplies the per-item overrides that the base
 * class calls by index, and CountingLooper records the loops it is asked to run. Setting an item's
 * sequential flag reaches its manager through the item's Managers list, which Add and Remove
 * maintain.
 */
using Qor_EnginePhysics;

namespace Physics.Tests.Stages;

public class TypedUpdateableManagerTests
{
    private sealed class Updateable(string name, List<string> log) : SpaceUpdateable
    {
        public void Update(Qor_EngineUtilities.Fix64 dt) => log.Add(name);
    }

    /// <summary>A stage manager that updates its items the way the space's six stages do.</summary>
    private sealed class Manager : TypedUpdateableManager<Updateable>
    {
        public Manager() : base(new StepSettings())
        {
        }

        public Manager(ParallelLooper looper) : base(new StepSettings(), looper)
        {
        }

        public Updateable[] SequentialItems => SequentialUpdateables.ToArray();

        public Updateable[] ParallelItems => ParallelUpdateables.ToArray();

        protected override void UpdateItemMultithreaded(int index) => UpdateItem(ParallelUpdateables.Elements[index]);

        protected override void UpdateItemSequential(int index) => UpdateItem(SequentialUpdateables.Elements[index]);

        private void UpdateItem(Updateable item)
        {
            // An item at rest stays in its list and is passed over here, so the IsUpdating check
            // belongs to the overrides and must not be dropped from them.
            if (item.IsUpdating)
                item.Update(StepSettings.StepDuration);
        }
    }

    private sealed class CountingLooper(int threads) : ParallelLooper
    {
        public List<(int Start, int End)> Loops { get; } = [];

        public int ThreadCount => threads;

        /// <summary>
        /// Runs the body in index order on the calling thread, which keeps the log order fixed and
        /// avoids concurrent writes to a plain list. The end index is exclusive.
        /// </summary>
        public void ForLoop(int startIndex, int endIndex, Action<int> body)
        {
            Loops.Add((startIndex, endIndex));
            for (int i = startIndex; i < endIndex; i++)
                body(i);
        }
    }

    /// <summary>
    /// Shared by the items and hooks of a test. xUnit creates a new instance of the class for each
    /// test, so it starts empty.
    /// </summary>
    private readonly List<string> log = [];

    [Fact]
    public void AddingFilesAnUpdateableByItsFlagAndRefusesItTwice()
    {
        var manager = new Manager();
        var sequential = new Updateable("s", log);
        var parallel = new Updateable("p", log) { IsUpdatedSequentially = false };
        manager.Add(sequential);
        manager.Add(parallel);
        Assert.Equal([sequential], manager.SequentialItems);
        Assert.Equal([parallel], manager.ParallelItems);
        Assert.Equal([manager], sequential.Managers.ToArray());
        Assert.Throws<ArgumentException>(() => manager.Add(sequential));
        // The refused second Add must not leave a duplicate entry behind.
        Assert.Single(manager.SequentialItems);
    }

    [Fact]
    public void AFlagChangeMovesTheUpdateableToTheEndOfTheOtherList()
    {
        var manager = new Manager();
        var a = new Updateable("a", log);
        var b = new Updateable("b", log) { IsUpdatedSequentially = false };
        var c = new Updateable("c", log);
        manager.Add(a);
        manager.Add(b);
        manager.Add(c);
        // The lists go from [a, c] and [b] to [c] and [b, a]. When b then changes its flag, it
        // joins behind c, not at its place in the order of adding.
        a.IsUpdatedSequentially = false;
        Assert.Equal([c], manager.SequentialItems);
        Assert.Equal([b, a], manager.ParallelItems);
        b.IsUpdatedSequentially = true;
        Assert.Equal([c, b], manager.SequentialItems);

        Assert.Throws<ArgumentException>(() => manager.SequentialFlagChanged(new Updateable("stranger", log)));
    }

    [Fact]
    public void RemovingTakesTheUpdateableOutOfItsListAndItsManagers()
    {
        var manager = new Manager();
        var a = new Updateable("a", log);
        Assert.Throws<ArgumentException>(() => manager.Remove(a));
        manager.Add(a);
        manager.Remove(a);
        Assert.Empty(manager.SequentialItems);
        Assert.Empty(a.Managers);
        // No assertion is needed: SequentialFlagChanged throws for an item the manager does not
        // hold, so this line would fail if a were still tied to its manager.
        a.IsUpdatedSequentially = false;
    }

    [Fact]
    public void SequentialItemsRunFirstThenTheParallelOnes()
    {
        var manager = new Manager();
        // The kinds are added alternately, so the expected log shows both that sequential items go
        // first and that each list keeps its order of adding.
        foreach (var (name, sequential) in new[] { ("p1", false), ("s1", true), ("p2", false), ("s2", true) })
            manager.Add(new Updateable(name, log) { IsUpdatedSequentially = sequential });
        var resting = new Updateable("resting", log) { IsUpdating = false };
        manager.Add(resting);
        manager.Update();
        Assert.Equal(["s1", "s2", "p1", "p2"], log);
    }

    [Fact]
    public void TheLooperRunsTheParallelItemsOnlyWithMoreThanOneThread()
    {
        var single = new CountingLooper(1);
        var several = new CountingLooper(4);
        foreach (var looper in new[] { single, several })
        {
            var manager = new Manager(looper);
            manager.Add(new Updateable("s", log));
            manager.Add(new Updateable("p", log) { IsUpdatedSequentially = false });
            manager.Update();
        }
        // With one thread the looper is bypassed, yet the log below shows that its parallel item
        // still ran. With four threads, the loop (0, 1) covers the single parallel item.
        Assert.Empty(single.Loops);
        Assert.Equal([(0, 1)], several.Loops);
        Assert.Equal(["s", "p", "s", "p"], log);
    }

    [Fact]
    public void AStepLastsOneSixtiethOfASecondTruncated()
    {
        // 2^32 / 60 is about 71582788.27, and the fraction is dropped.
        Assert.Equal(71582788, new StepSettings().StepDuration.RawValue);
    }

    [Fact]
    public void ADisabledStageUpdatesNothingAndHooksFrameAnUpdate()
    {
        var manager = new Manager();
        manager.Add(new Updateable("item", log));
        manager.AddStartingHook(() => log.Add("starting"));
        manager.AddFinishingHook(() => log.Add("finishing"));
        manager.Update();
        manager.Enabled = false;
        manager.Update();
        // The second Update adds nothing, so disabling the stage silences its hooks as well as its
        // items.
        Assert.Equal(["starting", "item", "finishing"], log);
    }
}
