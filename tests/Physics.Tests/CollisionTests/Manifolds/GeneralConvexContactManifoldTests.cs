/*
 * Drives GeneralConvexContactManifold by hand and checks how Update merges the pair's one
 * candidate contact into the contacts already held. Capsules builds an overlapping pair whose
 * candidate has id 0, lies at x = 0.475 and points along +X, and it records add and remove events
 * in the caller's log, so tests can check event order as well as the final state. Tests seed
 * further contacts through Add, call Update, then compare Contacts with SupplementData, which must
 * stay in step index by index. A stands unturned at the origin, which makes local offsets on A
 * equal to world positions.
 */
using Physics.Tests.BroadPhaseEntries;
using Physics.Tests.CollisionTests.CollisionAlgorithms;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests.Manifolds;

public class GeneralConvexContactManifoldTests
{
    /// <summary>Two upright capsules of length 1 and radius 0.5 whose margins overlap by 0.05 at x = 0.475.</summary>
    private static (GeneralConvexContactManifold Manifold, ConvexCollidable B) Capsules(List<string> log)
    {
        var manifold = new GeneralConvexContactManifold();
        // The radii sum to 1 and the centres are 0.95 apart; A's side is at x = 0.5 and B's at
        // 0.45, so the contact falls midway.
        ConvexCollidable b = GeneralConvexPairTesterTests.Place(new CapsuleShape(1, 0.5m), new Vector3(0.95m, 0, 0));
        manifold.Initialize(GeneralConvexPairTesterTests.Place(new CapsuleShape(1, 0.5m), default), b);
        // An entry holds the contact's id as it is when the event fires. No Update has run yet, so
        // the log starts empty.
        manifold.ContactAdded += contact => log.Add("+" + contact.Id);
        manifold.ContactRemoved += contact => log.Add("-" + contact.Id);
        return (manifold, b);
    }

    /// <summary>
    /// The default depth of 0.01 is shallower than the candidate's 0.05; the reducer test passes
    /// 0.2 where seeded contacts must be deeper.
    /// </summary>
    private static ContactData Contact(int id, Vector3 position, Vector3 normal, decimal depth = 0.01m) =>
        new() { Id = id, Position = position, Normal = normal, PenetrationDepth = depth };

    [Fact]
    public void TheCandidateIsAddedThenTakesOverTheContactNearIt()
    {
        var log = new List<string>();
        (GeneralConvexContactManifold manifold, _) = Capsules(log);
        manifold.Update(0);
        Assert.Equal(["+0"], log);
        // 0.05 × 2^32 is 214748364.8, which appears here rounded up.
        Assert.Equal(214748365, manifold.Contacts[0].PenetrationDepth.RawValue);
        Assert.Equal(new Vector3(Fix64.FromRaw(2040109465), 0, 0), manifold.SupplementData[0].LocalOffsetA);

        // The new id and the 0.02 shift mark the held contact. Afterwards the id is still 7 but
        // the position is the candidate's, so the contact was refreshed in place.
        manifold.Contacts[0].Id = 7;
        manifold.Contacts[0].Position = new Vector3(0.475m, 0.02m, 0);
        manifold.Update(0);
        Assert.Equal(1, manifold.ContactCount);
        Assert.Equal((7, new Vector3(Fix64.FromRaw(2040109465), 0, 0)), (manifold.Contacts[0].Id, manifold.Contacts[0].Position));
        // Taking over a contact raises neither event; the only entry is the first add.
        Assert.Single(log);
    }

    [Fact]
    public void AnOpposingContactGoesFirstAndTheSupplementStaysWithItsContact()
    {
        var log = new List<string>();
        (GeneralConvexContactManifold manifold, _) = Capsules(log);
        manifold.Add(Contact(1, new Vector3(0.475m, 0.4m, 0), new Vector3(1, 0, 0)));
        manifold.Add(Contact(2, new Vector3(0.475m, -0.3m, 0), new Vector3(-1, 0, 0)));
        // This normal is perpendicular to the candidate's, a dot product of zero, and the contact
        // survives: only the opposing one goes.
        manifold.Add(Contact(3, new Vector3(0.475m, 0.3m, 0.1m), new Vector3(0, 0, -1)));
        manifold.Update(0);

        // Contact 2 opposes the candidate; 3 moves into its slot with its own supplement entry.
        Assert.Equal(["+1", "+2", "+3", "-2", "+0"], log);
        // Removing index 1 moves the last contact into the gap, giving 1, 3; the candidate is then
        // appended.
        Assert.Equal(new[] { 1, 3, 0 }, manifold.Contacts.Select(c => c.Id));
        for (int i = 0; i < manifold.ContactCount; i++)
            Assert.Equal(manifold.Contacts[i].Position, manifold.SupplementData[i].LocalOffsetA);
    }

    [Fact]
    public void AFullManifoldAddsTheCandidateOnlyWhenTheReducerSaysSo()
    {
        var log = new List<string>();
        (GeneralConvexContactManifold manifold, _) = Capsules(log);
        Vector3 normal = new(1, 0, 0);
        // Four deeper contacts spread wide: the candidate in their middle is no extreme and is dropped.
        manifold.Add(Contact(1, new Vector3(0.475m, 0.4m, 0.4m), normal, 0.2m));
        manifold.Add(Contact(2, new Vector3(0.475m, -0.4m, 0.4m), normal, 0.2m));
        manifold.Add(Contact(3, new Vector3(0.475m, -0.4m, -0.4m), normal, 0.2m));
        manifold.Add(Contact(4, new Vector3(0.475m, 0.4m, -0.4m), normal, 0.2m));
        // The candidate is 0.05 deep against 0.2 and about 0.57 from each corner, too far to take
        // one over.
        manifold.Update(0);
        Assert.Equal(4, manifold.ContactCount);
        Assert.Equal(new[] { 1, 2, 3, 4 }, manifold.Contacts.Select(c => c.Id));

        var deeper = new List<string>();
        (GeneralConvexContactManifold other, _) = Capsules(deeper);
        // Four shallow contacts bunched to one side: the deeper candidate beats the first of them.
        other.Add(Contact(1, new Vector3(0.475m, 0.1m, 0), normal));
        other.Add(Contact(2, new Vector3(0.475m, 0.2m, 0), normal));
        other.Add(Contact(3, new Vector3(0.475m, 0.3m, 0), normal));
        other.Add(Contact(4, new Vector3(0.475m, 0.4m, 0), normal));
        other.Update(0);
        Assert.Equal(4, other.ContactCount);
        Assert.Contains(0, other.Contacts.Select(c => c.Id));
        // Four seeded adds, one removal and the candidate's add make six events, while the count
        // stays at four.
        Assert.Equal(6, deeper.Count);
    }

    [Fact]
    public void NoCandidateRemovesEveryContactHighestFirst()
    {
        var log = new List<string>();
        (GeneralConvexContactManifold manifold, ConvexCollidable b) = Capsules(log);
        manifold.Update(0);
        manifold.Add(Contact(1, new Vector3(0.475m, 0.3m, 0), new Vector3(1, 0, 0)));
        manifold.Add(Contact(2, new Vector3(0.475m, -0.3m, 0), new Vector3(1, 0, 0)));
        // Drops the three add entries, so the final comparison also proves that the update at 0.98
        // raised no event.
        log.Clear();
        b.SetTransform(new RigidTransform(new Vector3(0.98m, 0, 0)));
        // Still touching, but only just, so the refresher keeps the three contacts; then the pair comes apart.
        manifold.Update(0);
        Assert.Equal(3, manifold.ContactCount);
        // 1.05 exceeds the radii's sum of 1, so the tester yields no candidate.
        b.SetTransform(new RigidTransform(new Vector3(1.05m, 0, 0)));
        manifold.Update(0);
        Assert.Equal(["-2", "-1", "-0"], log);
        Assert.Equal(0, manifold.SupplementData.Count);
        Assert.Equal(PairTesterState.Separated, manifold.Tester.State);
    }

    [Fact]
    public void BindingNeedsTwoConvexCollidablesAndCleanUpResetsTheTester()
    {
        var manifold = new GeneralConvexContactManifold();
        ConvexCollidable sphere = GeneralConvexPairTesterTests.Place(new SphereShape(1), default);
        // A static is no ConvexCollidable, so it is refused as the second argument.
        var board = new TestStatic(new BoxShape(4, 1, 4), default);
        Assert.Throws<ArgumentException>(() => manifold.Initialize(sphere, board));
        // The first collidable is bound before the second is checked, so it stays set after the
        // exception.
        Assert.Same(sphere, manifold.Tester.CollidableA);

        var log = new List<string>();
        (GeneralConvexContactManifold bound, _) = Capsules(log);
        bound.Update(0);
        bound.CleanUp();
        Assert.Equal((0, 0), (bound.ContactCount, bound.SupplementData.Count));
        Assert.Equal(PairTesterState.Separated, bound.Tester.State);
        Assert.Null(bound.CollidableA);
        Assert.Null(bound.Tester.CollidableB);
        // CleanUp unbinds both collidables, and a manifold must be initialized again before its
        // next Update.
        Assert.Throws<InvalidOperationException>(() => bound.Update(0));
    }
}
