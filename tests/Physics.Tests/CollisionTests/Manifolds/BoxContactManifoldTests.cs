/*
 * Checks how BoxContactManifold keeps its contacts from one update to the next, matching them by
 * id. Some tests hand Merge lists made by Fresh, which fixes ids and depths without any geometry;
 * others run Initialize and Update on real boxes made by Box. Listened writes added and removed
 * events to one shared log, so a test can check their order across both kinds as well as the
 * contacts left at the end.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests.Manifolds;

public class BoxContactManifoldTests
{
    private static readonly Vector3 down = new(0, -1, 0);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the log starts empty every time.
    /// </summary>
    private readonly List<string> log = [];

    private BoxContactManifold Listened()
    {
        var manifold = new BoxContactManifold();
        manifold.ContactAdded += contact => log.Add("added " + contact.Id);
        manifold.ContactRemoved += contact => log.Add("removed " + contact.Id);
        return manifold;
    }

    /// <summary>
    /// The depth is given as a positive penetration and stored negated, since Merge turns a data
    /// depth of −3 into a penetration depth of 3. The position repeats id and depth, so (2, 3)
    /// becomes (2, 3, 0) and shows which entry a contact was refreshed from.
    /// </summary>
    private static TinyStructList<BoxContactData> Fresh(params (int Id, int Depth)[] entries)
    {
        var list = new TinyStructList<BoxContactData>();
        foreach ((int id, int depth) in entries)
            list.Add(new BoxContactData { Id = id, Depth = -(Fix64)depth, Position = new Vector3(id, depth, 0) });
        return list;
    }

    private static int[] Ids(ContactManifold manifold) => manifold.Contacts.Select(c => c.Id).ToArray();

    /// <summary>
    /// Id 2 is in both lists, so its Contact object must survive with new depth and position,
    /// though it moves from index 1 to 0 once id 1 is gone. The contact normals are the negation of
    /// the axis given to Merge.
    /// </summary>
    [Fact]
    public void AContactWhoseIdIsGoneIsRemovedBeforeANewOneIsAdded()
    {
        BoxContactManifold manifold = Listened();
        TinyStructList<BoxContactData> first = Fresh((1, 1), (2, 1));
        manifold.Merge(down, ref first);
        Contact kept = manifold.Contacts[1];

        TinyStructList<BoxContactData> second = Fresh((2, 3), (3, 1));
        manifold.Merge(down, ref second);

        Assert.Equal(["added 1", "added 2", "removed 1", "added 3"], log);
        Assert.Equal([2, 3], Ids(manifold));
        Assert.Same(kept, manifold.Contacts[0]);
        Assert.Equal((Fix64)3, kept.PenetrationDepth);
        Assert.Equal(new Vector3(2, 3, 0), kept.Position);
        Assert.All(manifold.Contacts, c => Assert.Equal(new Vector3(0, 1, 0), c.Normal));
    }

    /// <summary>
    /// Ids need not be unique within a list. The existing contact takes depth 3 from the later
    /// entry, and the earlier one becomes a second contact with depth 2, with no removal.
    /// </summary>
    [Fact]
    public void OfTwoEntriesWithOneIdTheLaterRefreshesAndTheEarlierIsAdded()
    {
        BoxContactManifold manifold = Listened();
        TinyStructList<BoxContactData> first = Fresh((5, 1));
        manifold.Merge(down, ref first);
        Contact kept = manifold.Contacts[0];

        TinyStructList<BoxContactData> twice = Fresh((5, 2), (5, 3));
        manifold.Merge(down, ref twice);

        Assert.Equal(["added 5", "added 5"], log);
        Assert.Same(kept, manifold.Contacts[0]);
        Assert.Equal([(Fix64)3, 2], manifold.Contacts.Select(c => c.PenetrationDepth));
    }

    [Fact]
    public void AdditionsKeepListOrderAndRemovalsGoFromTheLastIndex()
    {
        BoxContactManifold manifold = Listened();
        TinyStructList<BoxContactData> three = Fresh((7, 1), (8, 1), (9, 1));
        manifold.Merge(down, ref three);
        Assert.Equal([7, 8, 9], Ids(manifold));

        TinyStructList<BoxContactData> none = Fresh();
        manifold.Merge(down, ref none);

        Assert.Equal(["added 7", "added 8", "added 9", "removed 9", "removed 8", "removed 7"], log);
    }

    /// <summary>
    /// Heights of 0.9, 0.95 and 1.01 between unit boxes give depths of 0.1 and 0.05, then a gap of
    /// 0.01. The raw height 3865470567 is 0.9 in 32 fraction bits, and 2^32 less that is the
    /// expected 429496729.
    /// </summary>
    [Fact]
    public void ABoxRestingOnABoxKeepsItsFourContactsAndLosesThemLastFirstWhenLifted()
    {
        ConvexCollidable<BoxShape> below = Box(Vector3.GetZero());
        ConvexCollidable<BoxShape> above = Box(new Vector3(0, Fix64.FromRaw(3865470567), 0));
        BoxContactManifold manifold = Listened();
        manifold.Initialize(below, above);

        manifold.Update(0.016m);
        // The spread copies the contacts into an array, so the later comparison is against this
        // first set and not against the live list.
        Contact[] contacts = [.. manifold.Contacts];
        Assert.Equal([5, 4, 1, 0], Ids(manifold));
        Assert.All(contacts, c => Assert.Equal((429496729L, new Vector3(0, 1, 0)), (c.PenetrationDepth.RawValue, c.Normal)));

        // Each move is followed by UpdateBoundingBox before the manifold is updated, the same
        // order that Box uses.
        above.Entity!.Position = new Vector3(0, 0.95m, 0);
        above.UpdateBoundingBox(Fix64.Zero);
        manifold.Update(0.016m);
        Assert.Equal(contacts, manifold.Contacts);
        Assert.All(contacts, c => Assert.Equal(214748365L, c.PenetrationDepth.RawValue));

        above.Entity!.Position = new Vector3(0, 1.01m, 0);
        above.UpdateBoundingBox(Fix64.Zero);
        manifold.Update(0.016m);
        Assert.Equal(0, manifold.ContactCount);
        Assert.Equal(["added 5", "added 4", "added 1", "added 0", "removed 0", "removed 1", "removed 4", "removed 5"], log);
    }

    [Fact]
    public void TheManifoldPairsTwoBoxesInTheirOrderAndLetsGoOnCleanUp()
    {
        ConvexCollidable<BoxShape> a = Box(Vector3.GetZero());
        ConvexCollidable<BoxShape> b = Box(new Vector3(0, 0.9m, 0));
        var manifold = new BoxContactManifold();

        // A collidable that is not a box is refused, and the manifold stays without a pair, so
        // Update throws until an Initialize succeeds.
        Assert.Throws<ArgumentException>(() => manifold.Initialize(a, new ConvexCollidable<SphereShape>(new SphereShape(1))));
        Assert.Throws<InvalidOperationException>(() => manifold.Update(0.016m));
        // The upper box goes first on purpose: the pair must keep the caller's order, and the
        // normal then points down.
        manifold.Initialize(b, a);
        Assert.Equal((b, a), (manifold.BoxA, manifold.BoxB));
        manifold.Update(0.016m);
        // B is now below: the normal still points from collidable A toward collidable B.
        Assert.All(manifold.Contacts, c => Assert.Equal(new Vector3(0, -1, 0), c.Normal));

        manifold.CleanUp();
        Assert.Equal((0, null, null), (manifold.ContactCount, manifold.BoxA, manifold.BoxB));
    }

    /// <summary>
    /// Makes a unit box on an entity. The position is set before the bounding box is updated, so
    /// the collidable is ready for a manifold when it is returned.
    /// </summary>
    private static ConvexCollidable<BoxShape> Box(Vector3 position)
    {
        var collidable = new ConvexCollidable<BoxShape>(new BoxShape(1, 1, 1));
        var entity = new Entity();
        entity.Initialize(collidable, 1);
        entity.Position = position;
        collidable.UpdateBoundingBox(Fix64.Zero);
        return collidable;
    }
}
