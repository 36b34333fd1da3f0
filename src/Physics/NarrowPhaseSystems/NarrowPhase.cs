using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems;

/// <summary>
/// The stage that keeps one pair for every overlap of the broad phase that the collision rules allow. Each step
/// it walks the overlaps in index order, making a pair for each new one and updating every pair whose rule
/// allows it; then it removes, from the last pair down, the pairs whose overlap was not reported (unless both
/// entries sleep in their broad phase); then it adds the step's new pairs in the order they were made.
/// </summary>
public class NarrowPhase : ThreadableUpdateStage
{
    // The live pairs by overlap, only looked up, never walked. Its arrays come from the shared pools and go back when
    // it grows, and when the last pair leaves it returns to its first size: a narrow phase made later takes them
    // again instead of allocating while it steps.
    private QuickDictionary<BroadPhaseOverlap, NarrowPhasePair> pairTable = NewPairTable();
    private readonly PackedList<NarrowPhasePair> pairs = new();
    // Beside each live pair, by its place in the list: whether it still waits for its visit of the step, and its two
    // entries. The removal of stale pairs walks these slots and reaches no pair the pass visited, nor any pair it
    // keeps; the entries' activity is read straight from them.
    private PairSlot[] slots = [];
    private readonly LockedDeque<NarrowPhasePair> newPairs = new();
    // The pair that each overlap index led to in the last pass. The broad phase reports most overlaps where it
    // reported them the step before, so the pair found there, still live and still of the same two entries, is
    // the one the table holds for the overlap, and the lookup is left out.
    private NarrowPhasePair?[] pairsByOverlapIndex = [];
    private readonly Action<int> updateOverlapAction;
    private Action<NarrowPhasePair>? pairAdded;
    private Action<NarrowPhasePair>? pairDiscarded;

    public NarrowPhase(StepSettings stepSettings)
    {
        StepSettings = stepSettings;
        updateOverlapAction = UpdateOverlap;
        Enabled = true;
    }

    public NarrowPhase(StepSettings stepSettings, PackedList<BroadPhaseOverlap> overlaps) : this(stepSettings)
    {
        Overlaps = overlaps;
    }

    /// <summary>The form the space uses; the looper lets the overlap pass run on several threads.</summary>
    public NarrowPhase(StepSettings stepSettings, PackedList<BroadPhaseOverlap> overlaps, ParallelLooper? parallelLooper) : this(stepSettings, overlaps)
    {
        ParallelLooper = parallelLooper;
        AllowMultithreading = true;
    }

    /// <summary>The broad phase's overlap list, shared rather than copied; none counts as empty.</summary>
    public PackedList<BroadPhaseOverlap>? Overlaps { get; set; }

    /// <summary>The live pairs: in the order they were added, changed by the swap removal of stale pairs.</summary>
    public ReadOnlyList<NarrowPhasePair> Pairs => new(pairs);

    /// <summary>Gives the step length passed to every pair update.</summary>
    public StepSettings StepSettings { get; set; }

    /// <summary>Receives the contact constraints of touching pairs.</summary>
    public Solver? Solver { get; set; }

    private const int PairTableFirstPoolIndex = 4;

    private static QuickDictionary<BroadPhaseOverlap, NarrowPhasePair> NewPairTable() => new(
        StaticArrayPools<BroadPhaseOverlap>.LockingPool, StaticArrayPools<NarrowPhasePair>.LockingPool, StaticArrayPools<int>.LockingPool,
        PairTableFirstPoolIndex, 1);

    /// <summary>The live pair of the two entries, in either order, or null.</summary>
    public NarrowPhasePair? GetPair(BroadPhaseEntry entryA, BroadPhaseEntry entryB) =>
        pairTable.TryGetValue(new BroadPhaseOverlap(entryA, entryB), out NarrowPhasePair? pair) ? pair : null;

    internal bool PairNeedsUpdate(int listIndex) => slots[listIndex].Pending;

    internal void SetPairNeedsUpdate(int listIndex, bool value) => slots[listIndex].Pending = value;

    /// <summary>Adds a handler called when a pair has been added; safe from any thread.</summary>
    public void AddPairAddedHandler(Action<NarrowPhasePair> handler) => HandlerChain.Add(ref pairAdded, handler);

    public void RemovePairAddedHandler(Action<NarrowPhasePair> handler) => HandlerChain.Remove(ref pairAdded, handler);

    /// <summary>Adds a handler called when a pair is about to be removed; safe from any thread.</summary>
    public void AddPairDiscardedHandler(Action<NarrowPhasePair> handler) => HandlerChain.Add(ref pairDiscarded, handler);

    public void RemovePairDiscardedHandler(Action<NarrowPhasePair> handler) => HandlerChain.Remove(ref pairDiscarded, handler);

    /// <summary>Puts the constraint of a pair that started touching into the solver.</summary>
    /// <exception cref="InvalidOperationException">No solver has been set.</exception>
    public void NotifyUpdateableAdded(SolverUpdateable updateable) => RequireSolver().Add(updateable);

    /// <summary>Takes the constraint of a pair that stopped touching out of the solver.</summary>
    /// <exception cref="InvalidOperationException">No solver has been set.</exception>
    public void NotifyUpdateableRemoved(SolverUpdateable updateable) => RequireSolver().Remove(updateable);

    private Solver RequireSolver() => Solver ?? throw new InvalidOperationException("The narrow phase has no solver to hand contact constraints to.");

    /// <summary>The overlap pass spread over the looper; the order of the new pairs then follows the workers' timing.</summary>
    protected override void UpdateMultithreaded()
    {
        int count = Overlaps?.Count ?? 0;
        ReservePairsByOverlapIndex(count);
        ParallelLooper!.ForLoop(0, count, updateOverlapAction);
        RemoveStalePairs();
        AddNewPairs();
    }

    protected override void UpdateSingleThreaded()
    {
        int count = Overlaps?.Count ?? 0;
        ReservePairsByOverlapIndex(count);
        for (int i = 0; i < count; i++)
            UpdateOverlap(i);
        RemoveStalePairs();
        AddNewPairs();
    }

    /// <summary>
    /// Pairs the overlap at <paramref name="index"/> when its rule allows a pair, copies its rule into the pair and
    /// updates the pair unless its rule stops narrow-phase updates. A new pair waits in the queue, out of the table.
    /// </summary>
    private void UpdateOverlap(int index)
    {
        BroadPhaseOverlap overlap = Overlaps!.Elements[index];
        if (overlap.CollisionRule > CollisionRule.NoNarrowPhaseUpdate)
            return;
        NarrowPhasePair? pair = pairsByOverlapIndex[index];
        if (pair is null || pair.ListIndex < 0 || !ReferenceEquals(pair.NarrowPhase, this) || !pair.Overlap.Equals(overlap))
        {
            if (!pairTable.TryGetValue(overlap, out pair))
            {
                pair = PairHandlerRegistry.GetPairHandler(overlap);
                if (pair is null)
                    return;
                pair.NarrowPhase = this;
                newPairs.Enqueue(pair);
            }
            pairsByOverlapIndex[index] = pair;
        }
        pair.CollisionRule = overlap.CollisionRule;
        if (pair.CollisionRule <= CollisionRule.NoSolver)
            pair.UpdateCollision(StepSettings.StepDuration);
        pair.NeedsUpdate = false;
    }

    /// <summary>
    /// Walks the pairs from the last down, so that the pair moved into a hole has been visited already. A pair
    /// the pass did not visit stays only while both its entries are inactive and still in a broad phase.
    /// </summary>
    private void RemoveStalePairs()
    {
        PairSlot[] live = slots;
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            ref PairSlot slot = ref live[i];
            if (!slot.Pending)
            {
                slot.Pending = true;
                continue;
            }
            if (!slot.EntryA.IsActive && !slot.EntryB.IsActive && slot.EntryA.BroadPhase is not null && slot.EntryB.BroadPhase is not null)
                continue;
            NarrowPhasePair pair = pairs.Elements[i];
            BroadPhaseOverlap overlap = pair.Overlap;
            pairDiscarded?.Invoke(pair);
            int last = pairs.Count - 1;
            pairs.FastRemoveAt(i);
            if (i < last)
            {
                // The last pair, visited already, moves into the hole with its slot.
                live[i] = live[last];
                pairs.Elements[i].ListIndex = i;
            }
            live[last] = default;
            pair.ListIndex = -1;
            pair.NeedsUpdate = true;
            pairTable.FastRemove(overlap);
            pair.CleanUp();
            pair.Factory!.GiveBack(pair);
        }
        if (pairTable.Count == 0 && pairTable.ElementPoolIndex != PairTableFirstPoolIndex)
            pairTable.Resize(PairTableFirstPoolIndex, PairTableFirstPoolIndex + 1);
    }

    /// <summary>Adds the step's new pairs first in, first out; no worker runs any more, so the queue is read unlocked.</summary>
    private void AddNewPairs()
    {
        while (newPairs.TryUnsafeDequeueFirst(out NarrowPhasePair? pair))
        {
            pairs.Add(pair);
            if (slots.Length < pairs.Elements.Length)
                Array.Resize(ref slots, pairs.Elements.Length);
            BroadPhaseOverlap overlap = pair.Overlap;
            slots[pairs.Count - 1] = new PairSlot { EntryA = overlap.EntryA, EntryB = overlap.EntryB };
            pair.ListIndex = pairs.Count - 1;
            pair.NeedsUpdate = true;
            pairTable.Add(pair.Overlap, pair);
            pair.OnAddedToNarrowPhase();
            pairAdded?.Invoke(pair);
        }
    }

    private void ReservePairsByOverlapIndex(int count)
    {
        if (pairsByOverlapIndex.Length < count)
            Array.Resize(ref pairsByOverlapIndex, Overlaps!.Elements.Length);
    }

    private struct PairSlot
    {
        public BroadPhaseEntry EntryA;
        public BroadPhaseEntry EntryB;
        public bool Pending;
    }
}
