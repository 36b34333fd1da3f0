/*
 * Checks the pair base class through a stub whose contacts sit in a plain list, so the tests
 * decide what a pair holds without running collision detection. One test sets the overlap and the
 * rule and looks at the logged bindings, another compares type pairs as keys. The last two go
 * through the contact view, which asks the pair for its count and contact information, so a change
 * to the stub's list shows up in the view.
 */
using Physics.Tests.Events;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

public class NarrowPhasePairTests
{
    /// <summary>A pair over a list of contacts that logs its bindings.</summary>
    private sealed class ListPair : CollidablePairHandler
    {
        public List<Contact> ContactList { get; } = [];

        public List<(BroadPhaseEntry A, BroadPhaseEntry B)> Bindings { get; } = [];

        public override Collidable CollidableA => throw new NotSupportedException();

        public override Collidable CollidableB => throw new NotSupportedException();

        public override int ContactCount => ContactList.Count;

        public override Entity? EntityA => null;

        public override Entity? EntityB => null;

        public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
        {
        }

        public override void SetMaterialProperties(InteractionProperties properties)
        {
        }

        /// <summary>
        /// The index doubles as the normal impulse, so a test can tell from the impulse alone which
        /// index was read.
        /// </summary>
        public override void GetContactInformation(int index, out ContactInformation info) =>
            info = new ContactInformation { Contact = ContactList[index], Pair = this, NormalImpulse = index };

        public override void UpdateMaterialProperties(Qor_EnginePhysics.Materials.Material? materialA, Qor_EnginePhysics.Materials.Material? materialB)
        {
        }

        public override void UpdateCollision(Fix64 dt)
        {
        }

        public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB) => Bindings.Add((entryA, entryB));

        public override void OnAddedToNarrowPhase()
        {
        }

        public override void CleanUp()
        {
        }
    }

    [Fact]
    public void SettingTheOverlapBindsThePairButSettingTheRuleDoesNot()
    {
        var a = new TestCollidable("a");
        var b = new TestCollidable("b");
        // Assigning the overlap calls Initialize with its two entries, which the stub logs. That
        // is the one binding expected through the end of the test.
        var pair = new ListPair { Overlap = new BroadPhaseOverlap(a, b, CollisionRule.Normal) };
        Assert.Equal([(a, b)], pair.Bindings);

        pair.CollisionRule = CollisionRule.NoSolver;
        // The rule is written into the stored overlap and the entries stay as they were, so
        // Initialize must not run a second time.
        Assert.Single(pair.Bindings);
        Assert.Equal(CollisionRule.NoSolver, pair.Overlap.CollisionRule);
        Assert.Same(a, pair.Overlap.EntryA);
    }

    [Fact]
    public void TypePairsIgnoreTheOrderOfTheirClasses()
    {
        Type box = typeof(ConvexCollidable<BoxShape>), sphere = typeof(ConvexCollidable<SphereShape>);
        Assert.Equal(new TypePair(box, sphere), new TypePair(sphere, box));
        // Equal keys must hash alike, or the dictionary lookup with swapped types below would
        // miss.
        Assert.Equal(new TypePair(box, sphere).GetHashCode(), new TypePair(sphere, box).GetHashCode());
        Assert.NotEqual(new TypePair(box, box), new TypePair(box, sphere));
        // Types are compared exactly: the base class ConvexCollidable does not stand in for
        // ConvexCollidable<BoxShape>, although the second derives from the first.
        Assert.NotEqual(new TypePair(typeof(ConvexCollidable), box), new TypePair(box, box));
        var table = new Dictionary<TypePair, string> { [new TypePair(box, sphere)] = "box-sphere" };
        Assert.Equal("box-sphere", table[new TypePair(sphere, box)]);
    }

    [Fact]
    public void TheContactViewReadsThroughThePairAndRefusesChanges()
    {
        var pair = new ListPair();
        Contact first = new() { Id = 1 }, second = new() { Id = 2 }, stranger = new();
        pair.ContactList.AddRange([first, second]);
        ContactCollection view = pair.Contacts;

        Assert.Equal((2, true), (view.Count, view.IsReadOnly));
        Assert.Same(second, view[1].Contact);
        Assert.Same(pair, view[1].Pair);
        // The probe carries a contact but no pair and a zero impulse, while the item at index 1
        // has a pair and an impulse of 1. Finding it shows that the search goes by the contact
        // alone.
        Assert.Equal(1, view.IndexOf(new ContactInformation { Contact = second }));
        Assert.Equal(-1, view.IndexOf(new ContactInformation { Contact = stranger }));
        Assert.Contains(new ContactInformation { Contact = first }, view);

        // Copying two contacts from index 1 into three slots leaves slot 0 at its default, whose
        // contact is null.
        var copy = new ContactInformation[3];
        view.CopyTo(copy, 1);
        Assert.Equal((null, first, second), (copy[0].Contact, copy[1].Contact, copy[2].Contact));

        Assert.Throws<NotSupportedException>(() => view.Add(default));
        Assert.Throws<NotSupportedException>(() => view.Clear());
        Assert.Throws<NotSupportedException>(() => view.Insert(0, default));
        Assert.Throws<NotSupportedException>(() => view.Remove(default));
        Assert.Throws<NotSupportedException>(() => view.RemoveAt(0));
        Assert.Throws<NotSupportedException>(() => view[0] = default);
        // The refused calls must also leave the pair's own list as it was.
        Assert.Equal(2, pair.ContactList.Count);
    }

    [Fact]
    public void TheEnumeratorCountsWhenMadeAndWhenReset()
    {
        var pair = new ListPair();
        pair.ContactList.AddRange([new Contact(), new Contact()]);
        ContactCollection.Enumerator enumerator = pair.Contacts.GetEnumerator();
        // The enumerator took its count of 2 when it was made, so this third contact stays unseen
        // until Reset reads the count again.
        pair.ContactList.Add(new Contact());
        int seen = 0;
        while (enumerator.MoveNext())
            seen++;
        Assert.Equal(2, seen);

        enumerator.Reset();
        seen = 0;
        // After Reset the impulses run 0, 1, 2, matching the indices, which shows that enumeration
        // restarts at the first contact and reaches the added one.
        while (enumerator.MoveNext())
            Assert.Equal((Fix64)seen++, enumerator.Current.NormalImpulse);
        Assert.Equal(3, seen);
    }
}
