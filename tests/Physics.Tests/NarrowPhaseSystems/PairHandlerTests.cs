/*
 * Drives one pair handler by hand, with no space and no broad phase, and checks the order of its
 * events, what it hands to the solver, its material blend and the contact information it gives
 * out. Collidable a holds the script of contacts that the next UpdateCollision reports; b has none
 * of its own. Events of both sides go into one shared text log, while solver traffic goes into the
 * log of the recording solver. A test sets the overlap, scripts contacts, updates, and then drains
 * both logs through Take and SolverLog, so that each assertion sees only what happened since the
 * last drain.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

public class PairHandlerTests
{
    private static readonly Fix64 dt = 0.016m;

    private readonly ScriptedCollidable a = new("a");
    private readonly ScriptedCollidable b = new("b");
    private readonly RecordingSolver solver = new();
    /// <summary>
    /// One list for both collidables and for RecordingParent, so the entries keep the order in
    /// which things happened across all of them.
    /// </summary>
    private readonly List<string> log = [];
    private readonly ScriptedPairHandler pair = new();

    /// <summary>
    /// Both sides subscribe to the same events, so one happening is logged twice, first as a&gt;b
    /// and then as b&gt;a. The sender in the text tells whose event it was.
    /// </summary>
    public PairHandlerTests()
    {
        new Entity().Initialize(a, 1);
        new Entity().Initialize(b, 2);
        foreach (ScriptedCollidable collidable in new[] { a, b })
        {
            var events = collidable.Events;
            events.CreatingPair += (sender, other, _) => log.Add($"pair created {sender}>{other}");
            events.RemovingPair += (sender, other) => log.Add($"pair removed {sender}>{other}");
            events.PairUpdating += (sender, other, _) => log.Add($"pair updated {sender}>{other}");
            events.CreatingContact += (sender, other, _, contact) => log.Add($"contact created {sender}>{other} {contact.Id}");
            events.RemovingContact += (sender, other, _, contact) => log.Add($"contact removed {sender}>{other} {contact.Id}");
            events.PairTouching += (sender, other, _) => log.Add($"pair touched {sender}>{other}");
            events.DetectingInitialCollision += (sender, other, _) => log.Add($"initial collision {sender}>{other}");
            events.CollisionEnding += (sender, other, _) => log.Add($"collision ended {sender}>{other}");
        }
        pair.NarrowPhase = new NarrowPhase(new StepSettings()) { Solver = solver };
    }

    /// <summary>
    /// The copy has to come before the clearing: the event lambdas go on writing to this same list,
    /// so returning it directly would hand back an emptied one.
    /// </summary>
    private List<string> Take()
    {
        List<string> taken = [.. log];
        log.Clear();
        return taken;
    }

    /// <summary>
    /// Replaces the rows rather than adding to them. An id left out of the new script is a contact
    /// lost in the next update, and a call without ids loses them all.
    /// </summary>
    private void Script(params int[] ids)
    {
        a.Script.Clear();
        foreach (int id in ids)
            a.Script.Add(ScriptedRows.Contact(id, 0.01m, new Vector3(id, 0, 0)));
    }

    private List<(string, SolverUpdateable)> SolverLog()
    {
        List<(string, SolverUpdateable)> taken = [.. solver.Log];
        solver.Log.Clear();
        return taken;
    }

    [Fact]
    public void GainingAndLosingContactsRaisesTheEventsInOrderAndMovesTheConstraint()
    {
        // Setting the overlap is enough to raise the creation events; no update has run yet.
        pair.Overlap = new BroadPhaseOverlap(a, b, CollisionRule.Normal);
        Assert.Equal(["pair created a>b", "pair created b>a"], Take());

        Script(1, 2);
        // From no contacts to two: the pair events come first, then the contacts in script order,
        // then touching, and last the initial collision, once for the pair and not once per
        // contact.
        pair.UpdateCollision(dt);
        Assert.Equal(
        [
            "pair updated a>b", "pair updated b>a",
            "contact created a>b 1", "contact created b>a 1", "contact created a>b 2", "contact created b>a 2",
            "pair touched a>b", "pair touched b>a", "initial collision a>b", "initial collision b>a",
        ], Take());
        // The solver gets one constraint for the whole pair, and the two contacts are two
        // penetration constraints inside it.
        Assert.Equal([("add", pair.Constraint)], SolverLog());
        Assert.Equal(2, pair.Constraint.PenetrationConstraints.Count);

        // With the script unchanged the contacts are kept, so touching is raised again but neither
        // creation nor initial collision is, and the solver hears nothing.
        pair.UpdateCollision(dt);
        Assert.Equal(["pair updated a>b", "pair updated b>a", "pair touched a>b", "pair touched b>a"], Take());
        Assert.Empty(SolverLog());

        // Losing everything removes the contacts from the back, 2 before 1, and ends the collision
        // only after the last of them is gone.
        Script();
        pair.UpdateCollision(dt);
        Assert.Equal(
        [
            "pair updated a>b", "pair updated b>a",
            "contact removed a>b 2", "contact removed b>a 2", "contact removed a>b 1", "contact removed b>a 1",
            "collision ended a>b", "collision ended b>a",
        ], Take());
        Assert.Equal([("remove", pair.Constraint)], SolverLog());
        Assert.Empty(pair.Constraint.PenetrationConstraints);
        Assert.Equal(0, pair.PreviousContactCount);
    }

    /// <summary>A group pair that logs what its child tells it.</summary>
    private sealed class RecordingParent(List<string> log) : IPairHandlerParent
    {
        public void OnChildContactAdded(Contact contact) => log.Add($"child contact added {contact.Id}");

        public void OnChildContactRemoved(Contact contact) => log.Add($"child contact removed {contact.Id}");

        public void AddSolverUpdateable(SolverUpdateable solverUpdateable) => log.Add("parent takes " + solverUpdateable.GetType().Name);

        public void RemoveSolverUpdateable(SolverUpdateable solverUpdateable) => log.Add("parent lets go " + solverUpdateable.GetType().Name);
    }

    /// <summary>
    /// With a parent set, contacts and the constraint are reported to it, and the solver's own log
    /// stays empty.
    /// </summary>
    [Fact]
    public void AChildPairReportsToItsParentInsteadOfTheSolver()
    {
        // Suppression has to come before the overlap, because setting the overlap already raises
        // the creation events. The parent writes to the same log, so a stray event would show up
        // among its four entries.
        pair.SuppressEvents = true;
        pair.Overlap = new BroadPhaseOverlap(a, b);
        pair.Parent = new RecordingParent(log);
        Script(4);
        pair.UpdateCollision(dt);
        Script();
        pair.UpdateCollision(dt);
        Assert.Equal(["child contact added 4", "parent takes ConvexContactConstraint", "child contact removed 4", "parent lets go ConvexContactConstraint"], Take());
        Assert.Empty(SolverLog());
    }

    [Fact]
    public void SuppressedEventsLeaveTheSolverChangesAsTheyAre()
    {
        pair.SuppressEvents = true;
        pair.Overlap = new BroadPhaseOverlap(a, b);
        Script(1);
        pair.UpdateCollision(dt);
        Script();
        pair.UpdateCollision(dt);
        Assert.Empty(Take());
        Assert.Equal([("add", pair.Constraint), ("remove", pair.Constraint)], SolverLog());
    }

    /// <summary>
    /// Here the collision ends before the contacts are removed, the reverse of an update that finds
    /// no contacts left. Listeners to CollisionEnding therefore hear of it first in this case.
    /// </summary>
    [Fact]
    public void ClearingATouchingPairEndsTheCollisionBeforeTheContactsGo()
    {
        pair.Overlap = new BroadPhaseOverlap(a, b);
        Script(1, 2);
        pair.UpdateCollision(dt);
        Take();
        SolverLog();

        pair.ClearContacts();
        Assert.Equal(
        [
            "collision ended a>b", "collision ended b>a",
            "contact removed a>b 2", "contact removed b>a 2", "contact removed a>b 1", "contact removed b>a 1",
        ], Take());
        Assert.Equal([("remove", pair.Constraint)], SolverLog());
        Assert.Equal((0, 0), (pair.ContactCount, pair.PreviousContactCount));
    }

    /// <summary>
    /// CleanUp takes the contacts first, then ends the collision, then removes the pair, and
    /// afterwards puts the handler back to its unbound state.
    /// </summary>
    [Fact]
    public void CleanUpRemovesTheContactsThenEndsThePairAndResetsIt()
    {
        // A rule other than Defer, like the time of impact of 0.5 below, makes the reset visible:
        // CleanUp has to bring them back to Defer and to one.
        pair.Overlap = new BroadPhaseOverlap(a, b, CollisionRule.NoSolver);
        pair.OnAddedToNarrowPhase();
        // This is the only pair of either side, so it sits at index 0 in both lists. After CleanUp
        // both indices are -1.
        Assert.Equal((0, 0), (pair.IndexInA, pair.IndexInB));
        Script(1, 2);
        pair.UpdateCollision(dt);
        pair.TimeOfImpact = 0.5m;
        pair.Parent = null;
        Take();
        SolverLog();
        int events = 0;
        // This assertion runs inside the event: by the time the collision ends, the solver must
        // already have let the constraint go. It counts on the log having been drained just above,
        // as Single fails on a leftover entry.
        a.Events.CollisionEnding += (_, _, _) => Assert.Equal(("remove", pair.Constraint), solver.Log.Single());
        // Counts the calls, since the assertion in the other listener would pass unnoticed if the
        // event were never raised.
        a.Events.CollisionEnding += (_, _, _) => events++;

        pair.CleanUp();
        Assert.Equal(
        [
            "contact removed a>b 2", "contact removed b>a 2", "contact removed a>b 1", "contact removed b>a 1",
            "collision ended a>b", "collision ended b>a", "pair removed a>b", "pair removed b>a",
        ], Take());
        Assert.Equal(1, events);
        Assert.Empty(a.Pairs);
        Assert.Empty(b.Pairs);
        Assert.Equal((-1, -1, CollisionRule.Defer, Fix64.One, 0), (pair.IndexInA, pair.IndexInB, pair.CollisionRule, pair.TimeOfImpact, pair.PreviousContactCount));
        Assert.Equal((null, null, null, null), (pair.Parent, pair.Overlap.EntryA, pair.CollidableA, pair.EntityA));
        Assert.Equal(0, pair.ContactCount);
        // The constraint is unbound along with the handler, so it holds on to no body after the
        // clean-up.
        Assert.Null(pair.Constraint.EntityA);
        Assert.False(pair.Constraint.SpinFriction.IsActive);
    }

    [Fact]
    public void TheBlendFollowsTheBodiesMaterialsAndTheirChanges()
    {
        a.Entity!.Material = new Material(1.5m, 0.5m, 0.25m);
        b.Entity!.Material = new Material(2, 3, 4);
        pair.Overlap = new BroadPhaseOverlap(a, b);
        pair.OnAddedToNarrowPhase();
        InteractionProperties blend = pair.Constraint.Interaction;
        // The blend is the product of both sides. Static friction is 1.5 × 2 = 3, kinetic friction
        // 0.5 × 3 = 1.5 and bounciness 0.25 × 4 = 1, so the constructor takes static friction
        // before kinetic.
        Assert.Equal(((Fix64)1.5m, (Fix64)3, (Fix64)1), (blend.KineticFriction, blend.StaticFriction, blend.Bounciness));

        // Changing a material in place reaches the pair without an update: 0.25 × 2 = 0.5.
        // Replacing a's whole material does too: 1 × 2 = 2.
        b.Entity.Material!.SetBounciness(2);
        Assert.Equal((Fix64)0.5m, pair.Constraint.Interaction.Bounciness);
        a.Entity.Material = new Material(1, 1, 1);
        Assert.Equal((Fix64)2, pair.Constraint.Interaction.Bounciness);

        // Null here means that side keeps its body's material: 3 from the override times b's 2
        // gives 6. SetMaterialProperties then stores its values as they are, without a blend.
        pair.UpdateMaterialProperties(new Material(1, 2, 3), null);
        Assert.Equal((Fix64)6, pair.Constraint.Interaction.Bounciness);
        pair.SetMaterialProperties(new InteractionProperties { Bounciness = 7 });
        Assert.Equal((Fix64)7, pair.Constraint.Interaction.Bounciness);
        // On the constraint itself null means no material: the other side's values stand alone, so
        // kinetic friction is 2, and with none on either side the result is the default.
        pair.Constraint.BlendMaterials(null, new Material(1, 2, 3));
        Assert.Equal((Fix64)2, pair.Constraint.Interaction.KineticFriction);
        pair.Constraint.BlendMaterials(null, null);
        Assert.Equal(default, pair.Constraint.Interaction);
    }

    /// <summary>
    /// A convex pair has one sliding and one spin friction for the whole manifold, so the friction
    /// of a single contact is worked out as its share of the normal impulse.
    /// </summary>
    [Fact]
    public void ConvexContactInformationSharesTheFrictionByNormalImpulse()
    {
        a.Entity!.LinearVelocity = new Vector3(1, 0, 0);
        a.Entity.AngularVelocity = new Vector3(0, 0, 1);
        b.Entity!.Position = new Vector3(0, 0, 5);
        b.Entity.LinearVelocity = new Vector3(0, 2, 0);
        pair.Overlap = new BroadPhaseOverlap(a, b);
        a.Script.Add(ScriptedRows.Contact(1, 0.01m, new Vector3(0, 1, 0)));
        a.Script.Add(ScriptedRows.Contact(2, 0.01m, new Vector3(2, 1, 0)));
        pair.UpdateCollision(dt);

        // Before any impulse is set the normal impulses add up to zero, and the share must still
        // come out as zero friction instead of failing on the division.
        ContactInformation quiet = pair.Contacts[1];
        Assert.Equal((Fix64.Zero, Fix64.Zero), (quiet.NormalImpulse, quiet.FrictionImpulse));

        ConvexContactConstraint constraint = pair.Constraint;
        // No solver runs here, so the impulses are written in by hand.
        constraint.PenetrationConstraints[0].AccumulatedImpulse = 1;
        constraint.PenetrationConstraints[1].AccumulatedImpulse = 3;
        constraint.SlidingFriction.AccumulatedImpulse = new Vector2(3, 4);
        constraint.SlidingFriction.ManifoldCenter = new Vector3(1, 1, 0);
        constraint.SpinFriction.AccumulatedImpulse = 2;
        ContactInformation info = pair.Contacts[1];

        Assert.Same(pair, info.Pair);
        Assert.Same(pair.Manifold.Contacts[1], info.Contact);
        Assert.Equal((Fix64)3, info.NormalImpulse);
        // Contact 2 carries 3 of the 4 units of normal impulse. Sliding gives the length of (3,
        // 4), which is 5; spin gives 2 × 1, the contact lying 1 from the manifold centre. The
        // result is 3/4 × 7 = 5.25.
        Assert.Equal((Fix64)3 / 4 * ((Fix64)5 + (Fix64)2 * 1), info.FrictionImpulse);
        // A spins about z at the origin: at (2, 1, 0) it moves by (1, 0, 0) + (−1, 2, 0); B only translates.
        Assert.Equal(new Vector3(0, 0, 0), info.RelativeVelocity);
        // At (0, 1, 0) the spin gives (-1, 0, 0), which cancels A's own (1, 0, 0); taking off B's
        // (0, 2, 0) leaves (0, -2, 0).
        Assert.Equal(new Vector3(1, -2, 0) + new Vector3(-1, 0, 0), pair.Contacts[0].RelativeVelocity);
    }

    /// <summary>
    /// A non-convex pair keeps a friction constraint per contact, so the impulse is read from the
    /// one with the same index and not shared out.
    /// </summary>
    [Fact]
    public void NonConvexContactInformationReadsTheFrictionOfItsContact()
    {
        var meshA = new ScriptedMeshCollidable("ma");
        var meshB = new ScriptedMeshCollidable("mb");
        // Only the first mesh gets a body. The second has none and adds no velocity, so the
        // relative velocity is A's (0, 3, 0) alone.
        new Entity().Initialize(meshA, 1);
        meshA.Entity!.LinearVelocity = new Vector3(0, 3, 0);
        var handler = (ScriptedNonConvexPairHandler)PairHandlerRegistry.GetPairHandler(meshA, meshB)!;
        meshA.Script.Add(ScriptedRows.Contact(1, 0.01m));
        meshA.Script.Add(ScriptedRows.Contact(2, 0.01m));
        handler.UpdateCollision(dt);
        var constraint = (NonConvexContactConstraint)handler.Constraint;
        constraint.PenetrationConstraints[1].AccumulatedImpulse = 5;
        constraint.FrictionConstraints[1].AccumulatedImpulse = 6;

        ContactInformation info = handler.Contacts[1];
        Assert.Equal(((Fix64)5, (Fix64)6, new Vector3(0, 3, 0)), (info.NormalImpulse, info.FrictionImpulse, info.RelativeVelocity));
        Assert.Equal((Fix64.Zero, Fix64.Zero), (handler.Contacts[0].NormalImpulse, handler.Contacts[0].FrictionImpulse));
        Assert.Equal(2, handler.Contacts.Count);
        // The handler was taken from its factory, so it is cleaned up first and then given back,
        // free of this test's contacts and meshes.
        handler.CleanUp();
        handler.Factory!.GiveBack(handler);
    }
}
