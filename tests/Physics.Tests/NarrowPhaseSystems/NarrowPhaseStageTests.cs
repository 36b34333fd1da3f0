/*
 * Drives the narrow phase by hand: a test fills the shared overlap list through Report, calls
 * Update and inspects the live pairs, their rules and their scripted manifolds' update counts. No
 * broad phase pass produces the overlaps; the hierarchy is there so that bodies belong to one and
 * can be removed from it. Because Update reads the list as it stands, leaving an overlap out of
 * the next Report is how a test makes a pair stale. Sleep and Activate switch bodies between rest
 * and motion, which decides whether such a pair stays. The last tests measure allocations and
 * compare a threaded pass with a single-threaded one.
 */
using Physics.Tests.BroadPhaseEntries;
using Physics.Tests.Events;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;
using Tests.Shared;

namespace Physics.Tests.NarrowPhaseSystems;

public class NarrowPhaseStageTests
{
    private readonly StepSettings settings = new() { StepDuration = 0.016m };
    /// <summary>
    /// The narrow phase holds this same list, so the tests change its input by editing the list in
    /// place and must never replace it.
    /// </summary>
    private readonly PackedList<BroadPhaseOverlap> overlaps = new();
    private readonly BoundingBoxHierarchy broadPhase = new();
    private readonly NarrowPhase narrowPhase;

    public NarrowPhaseStageTests()
    {
        narrowPhase = new NarrowPhase(settings, overlaps) { Solver = new RecordingSolver() };
    }

    /// <summary>An awake body's scripted collidable, in the broad phase.</summary>
    private ScriptedCollidable Body(string name)
    {
        var collidable = new ScriptedCollidable(name);
        new Entity().Initialize(collidable, 1);
        broadPhase.Add(collidable);
        return collidable;
    }

    /// <summary>
    /// A nonzero slow time on the island member is what makes these tests' bodies count as asleep;
    /// Activate on the same member wakes them again.
    /// </summary>
    private static void Sleep(EntityCollidable collidable) => collidable.Entity!.IslandMember.SlowTime = 1;

    private void Report(params (BroadPhaseEntry A, BroadPhaseEntry B, CollisionRule Rule)[] reported)
    {
        // Clearing first makes the arguments the complete set of overlaps for the next pass, so a
        // call without arguments reports none.
        overlaps.Clear();
        foreach (var (a, b, rule) in reported)
            overlaps.Add(new BroadPhaseOverlap(a, b, rule));
    }

    /// <summary>
    /// The result is null when no live pair joins the two entries, despite the null-forgiving
    /// operator, so a missing pair surfaces as a failure where the caller first uses it.
    /// </summary>
    private ScriptedPairHandler PairOf(BroadPhaseEntry a, BroadPhaseEntry b) => (ScriptedPairHandler)narrowPhase.GetPair(a, b)!;

    [Theory]
    [InlineData(CollisionRule.Defer, true, 2)]
    [InlineData(CollisionRule.Normal, true, 2)]
    [InlineData(CollisionRule.NoSolver, true, 2)]
    [InlineData(CollisionRule.NoNarrowPhaseUpdate, true, 0)]
    [InlineData(CollisionRule.NoNarrowPhasePair, false, 0)]
    [InlineData(CollisionRule.NoBroadPhase, false, 0)]
    public void TheOverlapsRuleDecidesWhetherItIsPairedAndUpdated(CollisionRule rule, bool paired, int updates)
    {
        ScriptedCollidable a = Body("a"), b = Body("b");
        Report((a, b, rule));
        narrowPhase.Update();
        // The first pass makes the pair and updates it at once, the second finds it again. A rule
        // that allows updates therefore gives a count of 2, while NoNarrowPhaseUpdate keeps the
        // pair at 0.
        narrowPhase.Update();

        Assert.Equal(paired ? 1 : 0, narrowPhase.Pairs.Count);
        if (!paired)
            return;
        ScriptedPairHandler pair = PairOf(a, b);
        Assert.Equal(rule, pair.CollisionRule);
        Assert.Equal(updates, pair.ScriptedManifold.UpdateCount);
        if (updates > 0)
            Assert.Equal(settings.StepDuration, pair.ScriptedManifold.LastStep);
    }

    [Theory]
    [InlineData(CollisionRule.NoNarrowPhasePair, false, false)]
    [InlineData(CollisionRule.NoBroadPhase, false, false)]
    [InlineData(CollisionRule.NoNarrowPhasePair, true, true)]
    public void APairWhoseRuleTurnsAgainstItIsDroppedUnlessBothEntriesSleep(CollisionRule later, bool sleeping, bool kept)
    {
        ScriptedCollidable a = Body("a"), b = Body("b");
        Report((a, b, CollisionRule.Normal));
        narrowPhase.Update();
        // The handler is fetched before the rule turns, because after a drop GetPair returns null
        // and its state could no longer be checked.
        ScriptedPairHandler pair = PairOf(a, b);
        if (sleeping)
        {
            Sleep(a);
            Sleep(b);
        }

        Report((a, b, later));
        narrowPhase.Update();
        Assert.Equal(kept, narrowPhase.GetPair(a, b) is not null);
        // A dropped pair has been cleaned up, so its count is back to 0 and its rule to Defer. The
        // kept one still shows the single update of the first pass and the old rule Normal: with
        // both bodies asleep, neither the update nor the newly reported rule reaches it.
        Assert.Equal(kept ? 1 : 0, pair.ScriptedManifold.UpdateCount);
        Assert.Equal(kept ? CollisionRule.Normal : CollisionRule.Defer, pair.CollisionRule);
    }

    [Fact]
    public void TheRuleIsCopiedIntoThePairEveryStepWithoutBindingItAgain()
    {
        ScriptedCollidable a = Body("a"), b = Body("b");
        int created = 0;
        a.Events.CreatingPair += (_, _, _) => created++;
        Report((a, b, CollisionRule.Normal));
        narrowPhase.Update();
        ScriptedPairHandler pair = PairOf(a, b);

        foreach (CollisionRule rule in new[] { CollisionRule.NoSolver, CollisionRule.NoNarrowPhaseUpdate, CollisionRule.Defer })
        {
            Report((a, b, rule));
            narrowPhase.Update();
            Assert.Equal(rule, pair.CollisionRule);
        }
        Assert.Same(pair, PairOf(a, b));
        Assert.Equal((1, 1), (pair.InitializeCount, created));
        // The Normal, NoSolver and Defer passes add one update apiece and the NoNarrowPhaseUpdate
        // pass adds none, which makes 3 over four passes.
        Assert.Equal(3, pair.ScriptedManifold.UpdateCount);
    }

    [Fact]
    public void NewPairsAreUpdatedAtOnceAndJoinInOverlapOrderAfterTheStaleOnesLeave()
    {
        ScriptedCollidable a = Body("a"), b = Body("b"), c = Body("c"), d = Body("d"), e = Body("e"), f = Body("f");
        Report((a, b, CollisionRule.Normal));
        narrowPhase.Update();
        // Fetched while it is live, so that the added handler can check that it has left the list
        // by then.
        NarrowPhasePair old = PairOf(a, b);

        var seen = new List<string>();
        narrowPhase.AddPairDiscardedHandler(pair =>
        {
            seen.Add("discarded " + pair.Overlap.EntryA + pair.Overlap.EntryB);
            // Discarding comes before the new pairs join, so the pair of e and f cannot be found
            // yet.
            Assert.Null(narrowPhase.GetPair(e, f));
            // The first item is still the stale pair with its one update, so the handler runs
            // before clean-up resets it.
            Assert.Equal(1, ((ScriptedPairHandler)narrowPhase.Pairs[0]).ScriptedManifold.UpdateCount);
        });
        narrowPhase.AddPairAddedHandler(pair =>
        {
            seen.Add("added " + pair.Overlap.EntryA + pair.Overlap.EntryB);
            Assert.DoesNotContain(old, narrowPhase.Pairs);
            // A count of 1 inside the handler shows that a new pair is updated before it is
            // announced.
            Assert.Equal(1, ((ScriptedPairHandler)pair).ScriptedManifold.UpdateCount);
        });
        // e and f are reported ahead of c and d, so the order asserted below can come from the
        // overlap list and not from the names or the order in which the bodies were made.
        Report((e, f, CollisionRule.Normal), (c, d, CollisionRule.Normal));
        narrowPhase.Update();

        Assert.Equal(["discarded ab", "added ef", "added cd"], seen);
        Assert.Equal<NarrowPhasePair>([PairOf(e, f), PairOf(c, d)], narrowPhase.Pairs);
        Assert.All(narrowPhase.Pairs, pair => Assert.True(pair.NeedsUpdate));
        Assert.Equal(settings.StepDuration, PairOf(c, d).ScriptedManifold.LastStep);
    }

    [Fact]
    public void AnOverlapOfKindsWithoutAHandlerIsSkippedEveryStep()
    {
        var a = new TestCollidable("a");
        var b = new TestCollidable("b");
        Report((a, b, CollisionRule.Normal));
        narrowPhase.Update();
        // A second pass checks that the overlap, which never got a pair, is skipped again without
        // failing.
        narrowPhase.Update();
        Assert.Empty(narrowPhase.Pairs);
        Assert.Null(narrowPhase.GetPair(a, b));
    }

    [Fact]
    public void SleepingPairsStayUntilABodyWakes()
    {
        ScriptedCollidable a = Body("a"), b = Body("b");
        Report((a, b, CollisionRule.Normal));
        narrowPhase.Update();
        Sleep(a);
        Sleep(b);
        // Nothing is reported from here on, so sleep is the one thing that keeps the pair alive
        // through the next two passes.
        Report();
        narrowPhase.Update();
        narrowPhase.Update();
        Assert.NotNull(narrowPhase.GetPair(b, a));

        // Waking one of the two bodies is enough: the pair is not reported, so the next pass drops
        // it.
        a.Entity!.IslandMember.Activate();
        narrowPhase.Update();
        Assert.Empty(narrowPhase.Pairs);
    }

    [Fact]
    public void ASleepingBodysPairWithAStaticCollidableStaysUntilTheBodyWakes()
    {
        var board = new TestStatic(new BoxShape(4, 1, 4), Vector3.GetZero(), "board");
        board.UpdateBoundingBox();
        broadPhase.Add(board);
        var ball = new ScriptedMeshCollidable("ball");
        new Entity().Initialize(ball, 1);
        broadPhase.Add(ball);
        Report((board, ball, CollisionRule.Normal));
        narrowPhase.Update();
        var pair = (CollidablePairHandler)narrowPhase.GetPair(ball, board)!;
        // The overlap names the board first, yet the pair puts the ball in the first place, so the
        // handler's order depends on the kinds of the entries and not on the report.
        Assert.Equal((ball, board), (pair.CollidableA, pair.CollidableB));

        Sleep(ball);
        // The static side has no body that could sleep, so the ball's sleep alone has to hold the
        // unreported pair.
        Report();
        narrowPhase.Update();
        Assert.Same(pair, narrowPhase.GetPair(board, ball));
        ball.Entity!.IslandMember.Activate();
        narrowPhase.Update();
        Assert.Empty(narrowPhase.Pairs);
    }

    [Fact]
    public void AStaticCollidableWhoseRulesChangeRewritesOnlyItsPairsRule()
    {
        var board = new TestStatic(new BoxShape(4, 1, 4), Vector3.GetZero(), "board");
        var ball = new ScriptedMeshCollidable("ball");
        new Entity().Initialize(ball, 1);
        int created = 0;
        ball.Events.CreatingPair += (_, _, _) => created++;
        Report((ball, board, CollisionRule.Normal));
        narrowPhase.Update();
        NarrowPhasePair pair = narrowPhase.GetPair(ball, board)!;

        // No Update follows: changing the personal rule must reach the live pair at once. The
        // entries keep their places and no second CreatingPair event is raised, so the pair is not
        // bound again.
        board.CollisionRules.SetPersonal(CollisionRule.NoSolver);
        Assert.Equal(CollisionRule.NoSolver, pair.CollisionRule);
        Assert.Equal((ball, board), (pair.Overlap.EntryA, pair.Overlap.EntryB));
        Assert.Equal(1, created);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEntryThatLeftItsBroadPhaseLosesAllItsPairs(bool sleeping)
    {
        ScriptedCollidable a = Body("a"), b = Body("b"), c = Body("c");
        Report((a, b, CollisionRule.Normal), (a, c, CollisionRule.Normal), (b, c, CollisionRule.Normal));
        narrowPhase.Update();
        if (sleeping)
        {
            Sleep(a);
            Sleep(b);
            Sleep(c);
            // Sleep would keep all three unreported pairs, so the two that involve a can go only
            // because a left the broad phase.
            Report();
        }
        else
        {
            // The bodies are awake here, so the pair of b and c has to be reported again or it
            // would go stale with the others.
            Report((b, c, CollisionRule.Normal));
        }
        broadPhase.Remove(a);
        narrowPhase.Update();
        Assert.Equal<NarrowPhasePair>([PairOf(b, c)], narrowPhase.Pairs);
    }

    [Fact]
    public void StalePairsLeaveFromTheLastDownInTheirFixedOrder()
    {
        ScriptedCollidable[] bodies = [Body("a"), Body("b"), Body("c"), Body("d"), Body("e"), Body("f"), Body("g"), Body("h")];
        var reported = new (BroadPhaseEntry, BroadPhaseEntry, CollisionRule)[4];
        for (int i = 0; i < 4; i++)
            reported[i] = (bodies[2 * i], bodies[2 * i + 1], CollisionRule.Normal);
        Report(reported);
        narrowPhase.Update();
        // A copy in creation order, needed because removals reorder the live list. Its indices 0
        // to 3 stand for ab, cd, ef and gh.
        NarrowPhasePair[] made = [.. narrowPhase.Pairs];

        var log = new List<string>();
        narrowPhase.AddPairDiscardedHandler(pair =>
        {
            log.Add("discarded " + Array.IndexOf(made, pair));
            // When the discarded handler runs, the pair can still be looked up and is still in the
            // list.
            Assert.Same(pair, narrowPhase.GetPair(pair.Overlap.EntryA, pair.Overlap.EntryB));
            Assert.Contains(pair, narrowPhase.Pairs);
        });
        foreach (ScriptedCollidable body in bodies)
        {
            body.Events.RemovingPair += (sender, other) =>
            {
                log.Add("cleaned " + sender);
                // By the time RemovingPair is raised, the pair has left both the list and the
                // lookup, though its narrow phase and its entries are still set, as the search
                // through the copy below relies on.
                Assert.DoesNotContain(narrowPhase.Pairs, pair => pair.Overlap.EntryA == sender || pair.Overlap.EntryB == sender);
                Assert.Null(narrowPhase.GetPair(sender, other));
                Assert.Same(narrowPhase, made[Array.FindIndex(made, pair => pair.Overlap.EntryA == sender || pair.Overlap.EntryB == sender)].NarrowPhase);
            };
        }
        // Pairs 1 and 3 are reported again, which leaves 0 and 2 stale.
        Report(reported[1], reported[3]);
        narrowPhase.Update();

        Assert.Equal(["discarded 2", "cleaned e", "cleaned f", "discarded 0", "cleaned a", "cleaned b"], log);
        // Going from the end, pair 2 leaves first and the last pair takes its slot, giving 0, 1,
        // 3. Then pair 0 leaves and pair 3 moves to the front, giving 3, 1. Walking forwards or
        // shifting items would give another order, and with it another simulation order.
        Assert.Equal<NarrowPhasePair>([made[3], made[1]], narrowPhase.Pairs);
        // After clean-up the link to the narrow phase and the entries are gone, so a discarded
        // pair must not be read for them once Update has returned.
        Assert.Null(made[0].NarrowPhase);
        Assert.Null(made[2].NarrowPhase);
        Assert.Null(made[0].Overlap.EntryA);
    }

    [Fact]
    public void GetPairFindsALivePairWithItsEntriesInEitherOrder()
    {
        ScriptedCollidable a = Body("a"), b = Body("b"), c = Body("c");
        Report((a, b, CollisionRule.NoSolver));
        narrowPhase.Update();
        Assert.NotNull(narrowPhase.GetPair(a, b));
        Assert.Same(narrowPhase.GetPair(a, b), narrowPhase.GetPair(b, a));
        // Both a and c exist, but no overlap joined them, so the lookup answers null.
        Assert.Null(narrowPhase.GetPair(a, c));
    }

    /// <summary>
    /// Overlaps that trade places between passes, leave, come back with their entries reversed or at an index
    /// whose pair of the last pass now serves other entries: every reported overlap is updated once per pass,
    /// through the one live pair of its two entries.
    /// </summary>
    [Fact]
    public void EveryReportedOverlapIsUpdatedOnceThroughItsOwnPairWhateverTheLastPassHadAtItsIndex()
    {
        // The third pass swaps the two overlaps' places and the fourth replaces both with ef. The
        // fifth brings ab back as a new pair, and the sixth reports the same two entries reversed.
        // The last two add and reorder pairs while ab changes direction again.
        ScriptedCollidable a = Body("a"), b = Body("b"), c = Body("c"), d = Body("d"), e = Body("e"), f = Body("f");
        (ScriptedCollidable, ScriptedCollidable)[][] passes =
        [
            [(a, b), (c, d)],
            [(a, b), (c, d)],
            [(c, d), (a, b)],
            [(e, f)],
            [(a, b)],
            [(b, a), (e, f)],
            [(e, f), (c, d), (b, a)],
            [(c, d), (e, f), (a, b)],
        ];
        // The updates of each live pair before the pass; a pair that was not live starts from none.
        var updates = new Dictionary<ScriptedPairHandler, int>();
        foreach ((ScriptedCollidable, ScriptedCollidable)[] pass in passes)
        {
            Report([.. pass.Select(p => ((BroadPhaseEntry)p.Item1, (BroadPhaseEntry)p.Item2, CollisionRule.NoSolver))]);
            narrowPhase.Update();

            Assert.Equal(pass.Length, narrowPhase.Pairs.Count);
            foreach ((ScriptedCollidable x, ScriptedCollidable y) in pass)
            {
                ScriptedPairHandler pair = PairOf(x, y);
                // Names are sorted on both sides because the live pair may keep its entries in the
                // order of an earlier report.
                Assert.Equal(new[] { x, y }.OrderBy(n => n.ToString()), new[] { pair.CollidableA, pair.CollidableB }.OrderBy(n => n.ToString()));
                // A pair that was live before the pass must gain exactly one update. One that was
                // not has no record, so the default 0 makes 1 the expected count.
                Assert.Equal(updates.GetValueOrDefault(pair) + 1, pair.ScriptedManifold.UpdateCount);
            }
            // Rebuilding the record from the live pairs forgets the dropped ones, so a handler
            // that comes back later is expected to start from zero.
            updates.Clear();
            foreach (NarrowPhasePair live in narrowPhase.Pairs)
                updates[(ScriptedPairHandler)live] = ((ScriptedPairHandler)live).ScriptedManifold.UpdateCount;
        }
    }

    [Fact]
    public void ASteadyStepAllocatesNothing()
    {
        ScriptedCollidable a = Body("a"), b = Body("b"), c = Body("c"), d = Body("d");
        // Scripted contacts bring contact handling into the measured passes; without them the
        // pairs would have nothing to keep.
        a.Script.Add(ScriptedRows.Contact(1, 0.01m));
        c.Script.Add(ScriptedRows.Contact(1, 0.01m));
        c.Script.Add(ScriptedRows.Contact(2, 0.02m));
        Report((a, b, CollisionRule.Normal), (c, d, CollisionRule.Normal), (a, d, CollisionRule.NoSolver));
        // These unmeasured passes create the pairs and let lists and other buffers reach their
        // size, so that the measurement sees the steady state.
        for (int i = 0; i < 5; i++)
            narrowPhase.Update();

        long before = ThreadAllocations.StartCount();
        for (int i = 0; i < 20; i++)
            narrowPhase.Update();
        // The counter covers the current thread alone, which fits because this narrow phase was
        // built without a looper.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, narrowPhase.Pairs.Count);
    }

    /// <summary>Runs the even indices on one worker and the odd ones on another.</summary>
    private sealed class TwoThreadLooper : ParallelLooper
    {
        public int ThreadCount => 2;

        public void ForLoop(int startIndex, int endIndex, Action<int> body)
        {
            // The end index is exclusive. For 0 to 5, one task runs 0, 2, 4 and the other 1, 3, so
            // neighbouring indices fall on different workers.
            Task[] workers = [.. Enumerable.Range(0, 2).Select(offset => Task.Run(() =>
            {
                for (int i = startIndex + offset; i < endIndex; i += 2)
                    body(i);
            }))];
            // The loop must not return before both workers are done. A hang fails the assertion
            // after the timeout, and an exception in the body is rethrown here.
            Assert.True(Task.WaitAll(workers, TimeSpan.FromSeconds(30)));
        }
    }

    [Fact]
    public void TheThreadedPassMakesTheSamePairsAsTheSingleThreadedOne()
    {
        ScriptedCollidable[] bodies = [.. Enumerable.Range(0, 12).Select(i => Body("n" + i))];
        for (int i = 0; i < bodies.Length; i++)
        {
            // Partners lie 1, 4, 7 and 10 places further on, which gives 26 overlaps for 12
            // bodies. No two bodies are joined twice, so the number of pairs must equal the number
            // of overlaps.
            for (int j = i + 1; j < bodies.Length; j += 3)
                overlaps.Add(new BroadPhaseOverlap(bodies[i], bodies[j], CollisionRule.Normal));
        }
        // Both narrow phases read the same overlap list but keep their own pairs, so their results
        // can be compared.
        var threaded = new NarrowPhase(settings, overlaps, new TwoThreadLooper()) { Solver = new RecordingSolver() };
        narrowPhase.Update();
        threaded.Update();
        // The second pass runs over pairs that already exist, so threading is tried both when
        // pairs are made and when they are found again.
        threaded.Update();

        Assert.Equal(overlaps.Count, threaded.Pairs.Count);
        foreach (BroadPhaseOverlap overlap in overlaps)
        {
            Assert.NotNull(narrowPhase.GetPair(overlap.EntryA, overlap.EntryB));
            Assert.NotNull(threaded.GetPair(overlap.EntryB, overlap.EntryA));
        }
    }
}
