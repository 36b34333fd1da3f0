/*
 * Covers the life of contacts in a manifold: adding, removing and recycling them, refreshing them
 * as bodies move, and reducing them to at most four. LoggingManifold exposes the protected storage
 * and records the events, so tests can follow single contact objects. Refresher and reducer do not
 * remove anything themselves; they queue indices in ascending order, which RemoveQueuedContacts
 * then works through from the end. The reducer tests place points in the XZ plane with normals
 * along Y, so the expected choice can be checked by hand.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests;

public class ContactManifoldTests
{
    /// <summary>A manifold with the standard storage whose update does nothing; it logs what its listeners hear.</summary>
    private sealed class LoggingManifold : ContactManifold
    {
        public LoggingManifold()
        {
            // The storage has to exist before the first Add; it starts with four spare contacts.
            CreateContactStorage();
            ContactAdded += contact => Log.Add(("added", contact));
            ContactRemoved += contact => Log.Add(("removed", contact));
        }

        /// <summary>
        /// Entries hold the contact objects themselves, which are recycled, so ids must be read
        /// before a later Add overwrites them.
        /// </summary>
        public List<(string What, Contact Contact)> Log { get; } = new();

        public PackedList<Contact> List => contacts;

        public int Spare => SpareContacts.Count;

        /// <summary>
        /// Indices should be passed in ascending order, as removal starts with the last one queued.
        /// </summary>
        public void Queue(params int[] indices)
        {
            foreach (int index in indices)
                ContactIndicesToRemove.Add(index);
        }

        public override void Initialize(Collidable newCollidableA, Collidable newCollidableB)
        {
        }

        public override void Update(Fix64 dt)
        {
        }
    }

    /// <summary>
    /// The height is fixed at 0 and the normal at +Y, which leaves x, z and depth as the values
    /// that decide a reduction.
    /// </summary>
    private static ContactData Candidate(int id, Fix64 x, Fix64 z, Fix64 depth) =>
        new() { Id = id, Position = new Vector3(x, 0, z), Normal = new Vector3(0, 1, 0), PenetrationDepth = depth };

    [Fact]
    public void AddTakesTheMostRecentlyRecycledContactAndRemoveFillsTheHoleWithTheLast()
    {
        var manifold = new LoggingManifold();
        Assert.Equal(4, manifold.Spare);
        for (int i = 0; i < 3; i++)
            manifold.Add(Candidate(i, i, 0, 0.1m));
        // Both references are taken before the removal, because afterwards index 0 holds another
        // contact and index 2 is gone.
        Contact first = manifold.List[0], last = manifold.List[2];
        Assert.Equal((0, 1), (first.Id, manifold.Spare));

        manifold.Remove(0);
        Assert.Same(last, manifold.List[0]);
        Assert.Equal(("removed", first), manifold.Log[^1]);
        // One spare was left after three adds, and the removed contact makes it two.
        Assert.Equal(2, manifold.Spare);

        manifold.Add(Candidate(7, 5, 5, 0.2m));
        // The spares work as a stack: the contact just removed is handed out again, with its old
        // id, position and depth overwritten.
        Assert.Same(first, manifold.List[2]);
        Assert.Equal((7, new Vector3(5, 0, 5), (Fix64)0.2m), (first.Id, first.Position, first.PenetrationDepth));
        Assert.Equal(("added", first), manifold.Log[^1]);
        Assert.Equal(3, manifold.ContactCount);

        Assert.Throws<ArgumentOutOfRangeException>(() => manifold.Remove(3));
    }

    [Fact]
    public void ClearingTellsEachRemovalLastFirstAndCleanUpTellsNobody()
    {
        var manifold = new LoggingManifold();
        for (int i = 0; i < 3; i++)
            manifold.Add(Candidate(i, i, 0, 0));
        // The additions are dropped from the log so that only the removals are compared.
        manifold.Log.Clear();
        manifold.ClearContacts();
        Assert.Equal(new[] { 2, 1, 0 }, manifold.Log.Select(entry => entry.Contact.Id));
        Assert.All(manifold.Log, entry => Assert.Equal("removed", entry.What));
        Assert.Equal(0, manifold.ContactCount);

        for (int i = 0; i < 3; i++)
            manifold.Add(Candidate(i, i, 0, 0));
        Contact lastAdded = manifold.List[2];
        manifold.Log.Clear();
        manifold.CleanUp();
        Assert.Empty(manifold.Log);
        Assert.Equal((0, 4), (manifold.ContactCount, manifold.Spare));
        // The first contact went back last, so it comes out first.
        manifold.Add(Candidate(9, 0, 0, 0));
        // Had CleanUp returned the contacts from first to last, the last one added would now be on
        // top of the spares and come out here.
        Assert.NotSame(lastAdded, manifold.List[0]);
    }

    [Fact]
    public void QueuedContactsGoFromTheLastQueuedIndexDown()
    {
        var manifold = new LoggingManifold();
        for (int i = 0; i < 4; i++)
            manifold.Add(Candidate(i, i, 0, 0));
        manifold.Log.Clear();
        manifold.Queue(0, 2);
        manifold.RemoveQueuedContacts();
        // Going down keeps the lower queued indices valid, because the last contact only fills
        // holes above them. Here [0, 1, 2, 3] becomes [0, 1, 3] and then [3, 1]. With 0 and 3
        // queued, removing 0 first would leave index 3 out of range.
        Assert.Equal(new[] { 2, 0 }, manifold.Log.Select(entry => entry.Contact.Id));
        Assert.Equal(new[] { 3, 1 }, manifold.List.Select(contact => contact.Id));
        // The first call empties the queue, so a repeated call removes nothing and the log stays
        // at two entries.
        manifold.RemoveQueuedContacts();
        Assert.Equal(2, manifold.Log.Count);
    }

    [Fact]
    public void TheRefresherFollowsTheBodiesAndDropsDriftedOrSeparatedContacts()
    {
        var contacts = new PackedList<Contact>();
        var supplements = new SimpleArrayList<ContactSupplementData>();
        void AddContact(Vector3 offsetA, Vector3 offsetB, Fix64 baseDepth)
        {
            // The depth of 7 is a marker that no refresh would produce, so a contact whose depth
            // was left alone can be recognized. Contacts and supplements are matched by index and
            // must be added together.
            contacts.Add(new Contact { Normal = new Vector3(0, 1, 0), PenetrationDepth = 7 });
            supplements.Add(new ContactSupplementData { LocalOffsetA = offsetA, LocalOffsetB = offsetB, BasePenetrationDepth = baseDepth });
        }
        // Drift of exactly 0.1 sideways (not above the limit), along the normal 0.05.
        AddContact(new Vector3(0, 0, 0), new Vector3(0.1m, 0.05m, 0), 0.2m);
        // Drift of 0.11 sideways.
        AddContact(new Vector3(0, 0, 0), new Vector3(0, 0, 0.11m), 0);
        // Separated along the normal: depth 0 − 0.2 = −0.2.
        AddContact(new Vector3(0, 0, 0), new Vector3(0, 0.2m, 0), 0);
        // Just at the separation limit: depth −0.1 stays.
        AddContact(new Vector3(0, 0, 0), new Vector3(0, 0.1m, 0), 0);

        // Both bodies share one pose without rotation, so the world offset between the two anchor
        // points is simply LocalOffsetB − LocalOffsetA.
        var transformA = new RigidTransform(new Vector3(1, 2, 3));
        var transformB = new RigidTransform(new Vector3(1, 2, 3));
        var toRemove = new PackedList<int>();
        ContactRefresher.RefreshContacts(contacts, supplements, transformA, transformB, toRemove);
        Assert.Equal(new[] { 1, 2 }, toRemove);

        // The new depth is the base depth less the separation along the normal, 0.2 − 0.05 = 0.15.
        // The position is the midpoint of the two anchors, (1, 2, 3) and (1.1, 2.05, 3).
        Assert.Equal((Fix64)0.2m - (Fix64)0.05m, contacts[0].PenetrationDepth);
        Assert.Equal(new Vector3(1.05m, 2.025m, 3), contacts[0].Position);
        Assert.Equal(new Vector3(0, 1, 0), contacts[0].Normal);
        // A contact that drifted sideways is queued without its depth being refreshed.
        Assert.Equal((Fix64)7, contacts[1].PenetrationDepth);
        Assert.Equal(-(Fix64)0.1m, contacts[3].PenetrationDepth);
    }

    [Fact]
    public void TheRefreshLimitsComeFromTheDetectionSettings()
    {
        // The drift limit is stored squared: raw 42949672 is about 0.01, a drift of 0.1. The reach
        // limit is about 0.1 as it stands.
        Assert.Equal((42949672L, 429496729L), (ContactDetectionSettings.ContactDriftLimitSquared.RawValue, ContactDetectionSettings.ContactReachLimit.RawValue));
        Assert.Throws<ArgumentException>(() => ContactDetectionSettings.ContactReachLimit = -Fix64.One);
        Assert.Equal(429496729L, ContactDetectionSettings.ContactReachLimit.RawValue);
    }

    /// <summary>
    /// Called without arguments it gives the empty list that the reducer fills. The lists are
    /// passed by ref, so tests have to keep them in locals.
    /// </summary>
    private static QuickList<ContactData> Candidates(params ContactData[] items)
    {
        var list = new QuickList<ContactData>(StaticArrayPools<ContactData>.ThreadPool, 3);
        foreach (ContactData item in items)
            list.Add(item);
        return list;
    }

    /// <summary>
    /// Elements may be longer than the number of items in use, so the entries beyond Count are cut
    /// off.
    /// </summary>
    private static int[] Ids(in QuickList<ContactData> list) => list.Elements.Take(list.Count).Select(c => c.Id).ToArray();

    [Fact]
    public void TheReducerKeepsTheDeepestTheFarthestAndTheTwoExtremes()
    {
        // Corners of a square in order round it, then its centre, all at one depth.
        var candidates = Candidates(Candidate(0, 0, 0, 0.1m), Candidate(1, 1, 0, 0.1m), Candidate(2, 1, 1, 0.1m), Candidate(3, 0, 1, 0.1m), Candidate(4, 0.5m, 0.5m, 0.1m));
        var reduced = Candidates();
        ContactReducer.ReduceContacts(new PackedList<Contact>(), ref candidates, new PackedList<int>(), ref reduced);
        // On equal depths the first point counts as deepest, which is corner 0. Corner 2 is the
        // farthest from it at √2, and corners 1 and 3 lie outermost on either side of that
        // diagonal. The centre is left over, and the kept candidates come out in input order.
        Assert.Equal(new[] { 0, 1, 2, 3 }, Ids(reduced));

        // Centre first: it is the deepest by order, the first corner the farthest, and the corner opposite goes.
        candidates = Candidates(Candidate(4, 0.5m, 0.5m, 0.1m), Candidate(0, 0, 0, 0.1m), Candidate(1, 1, 0, 0.1m), Candidate(2, 1, 1, 0.1m), Candidate(3, 0, 1, 0.1m));
        reduced = Candidates();
        ContactReducer.ReduceContacts(new PackedList<Contact>(), ref candidates, new PackedList<int>(), ref reduced);
        Assert.Equal(new[] { 4, 0, 1, 3 }, Ids(reduced));
    }

    [Fact]
    public void TheReducerQueuesContactsOutsideTheKeptSetInAscendingOrder()
    {
        var contacts = new PackedList<Contact>();
        foreach ((int id, Fix64 x, Fix64 z) in new[] { (0, (Fix64)0.5m, (Fix64)0.5m), (1, (Fix64)0, (Fix64)0), (2, (Fix64)0.4m, (Fix64)0.5m) })
            contacts.Add(new Contact { Id = id, Position = new Vector3(x, 0, z), Normal = new Vector3(0, 1, 0), PenetrationDepth = 0.1m });
        var candidates = Candidates(Candidate(3, 1, 0, 0.1m), Candidate(4, 1, 1, 0.2m), Candidate(5, 0, 1, 0.1m));
        var reduced = Candidates();
        var toRemove = new PackedList<int>();
        ContactReducer.ReduceContacts(contacts, ref candidates, toRemove, ref reduced);
        // Deepest: candidate 4 at (1, 1); farthest: contact 1 at (0, 0); extremes across: candidates 3 and 5.
        Assert.Equal(new[] { 3, 4, 5 }, Ids(reduced));
        // The queue holds indices into the contact list, not ids, though the two agree here.
        // Contact 1 is kept, so it shows up neither here nor among the reduced candidates.
        Assert.Equal(new[] { 0, 2 }, toRemove);
    }

    [Fact]
    public void CancellingNormalsFallBackToTheFirstContactsNormal()
    {
        // Along (0, 1, 0) the axis across runs along X and picks the contacts at x = ±1 as extremes; along the
        // cancelled sum it would be zero and pick nothing but the first element.
        var contacts = new PackedList<Contact>
        {
            new() { Id = 0, Position = new Vector3(0, 0, 0), Normal = new Vector3(0, 1, 0), PenetrationDepth = 0.2m },
            new() { Id = 1, Position = new Vector3(0, 0, 2), Normal = new Vector3(0, -1, 0), PenetrationDepth = 0.1m },
            new() { Id = 2, Position = new Vector3(1, 0, 1), Normal = new Vector3(0, 1, 0), PenetrationDepth = 0.1m },
            new() { Id = 3, Position = new Vector3(-1, 0, 1), Normal = new Vector3(0, -1, 0), PenetrationDepth = 0.1m },
            new() { Id = 4, Position = new Vector3(0.2m, 0, 1), Normal = new Vector3(0, 1, 0), PenetrationDepth = 0.1m },
            new() { Id = 5, Position = new Vector3(0.1m, 0, 1), Normal = new Vector3(0, -1, 0), PenetrationDepth = 0.1m },
        };
        // An empty candidate list is allowed as long as there are contacts. Contact 0 is the
        // deepest at 0.2 and contact 1 the farthest at a distance of 2, which leaves 2 to 5 to
        // compete for the extremes.
        var candidates = Candidates();
        var reduced = Candidates();
        var toRemove = new PackedList<int>();
        ContactReducer.ReduceContacts(contacts, ref candidates, toRemove, ref reduced);
        Assert.Equal(new[] { 4, 5 }, toRemove);
    }

    [Fact]
    public void NothingToReduceIsAnArgumentError()
    {
        var empty = Candidates();
        var reduced = Candidates();
        var toRemove = new PackedList<int>();
        Assert.Throws<ArgumentException>(() => ContactReducer.ReduceContacts(new PackedList<Contact>(), ref empty, toRemove, ref reduced));
        var three = new PackedList<Contact> { new(), new(), new() };
        // Reducing with a single candidate expects a manifold that is already full, so three
        // contacts are refused. Neither failure may leave anything in the queue.
        Assert.Throws<ArgumentException>(() => ContactReducer.ReduceWithCandidate(three, Candidate(0, 0, 0, 0), toRemove, out _));
        Assert.Equal(0, toRemove.Count);
    }

    [Fact]
    public void AllPointsAtOnePlaceKeepOneOfThem()
    {
        var contacts = new PackedList<Contact> { new() { PenetrationDepth = 0.1m }, new() { PenetrationDepth = 0.1m } };
        var candidates = Candidates(Candidate(5, 0, 0, 0.1m));
        var reduced = Candidates();
        var toRemove = new PackedList<int>();
        ContactReducer.ReduceContacts(contacts, ref candidates, toRemove, ref reduced);
        // With no distance between the points there is no farthest one and no extremes, so only
        // the deepest stays. Existing contacts are considered before candidates, so contact 0 wins
        // the tie and the candidate is dropped.
        Assert.Equal(new[] { 1 }, toRemove);
        Assert.Equal(0, reduced.Count);

        var onlyCandidates = Candidates(Candidate(5, 0, 0, 0.1m), Candidate(6, 0, 0, 0.1m));
        ContactReducer.ReduceContacts(new PackedList<Contact>(), ref onlyCandidates, new PackedList<int>(), ref reduced);
        Assert.Equal(new[] { 5 }, Ids(reduced));
    }

    /// <summary>
    /// Four corners of a unit square at equal depth, with ids equal to their indices. Corner 0 at
    /// the origin counts as deepest because it comes first.
    /// </summary>
    private static PackedList<Contact> Square()
    {
        var contacts = new PackedList<Contact>();
        foreach ((int id, int x, int z) in new[] { (0, 0, 0), (1, 1, 0), (2, 1, 1), (3, 0, 1) })
            contacts.Add(new Contact { Id = id, Position = new Vector3(x, 0, z), Normal = new Vector3(0, 1, 0), PenetrationDepth = 0.1m });
        return contacts;
    }

    [Fact]
    public void ACandidateThatWidensTheManifoldReplacesExactlyOneContact()
    {
        var toRemove = new PackedList<int>();
        // Deeper than all four: it becomes the deepest; the farthest from it is corner 2, the extremes 1 and 3,
        // so corner 0 goes.
        ContactReducer.ReduceWithCandidate(Square(), Candidate(9, 0.1m, 0.1m, 0.5m), toRemove, out bool add);
        Assert.True(add);
        Assert.Equal(new[] { 0 }, toRemove);

        // Inside the square at the same depth: nothing changes.
        toRemove.Clear();
        // The centre is √0.5 from corner 0 while corner 2 is √2 away, and it lies on the diagonal
        // between them, so it is neither farthest nor an extreme.
        ContactReducer.ReduceWithCandidate(Square(), Candidate(9, 0.5m, 0.5m, 0.1m), toRemove, out add);
        Assert.False(add);
        Assert.Equal(0, toRemove.Count);

        // Farther out than corner 2 from the deepest corner 0: it takes corner 2's place as the farthest.
        ContactReducer.ReduceWithCandidate(Square(), Candidate(9, 2, 2, 0.1m), toRemove, out add);
        Assert.True(add);
        Assert.Equal(new[] { 2 }, toRemove);
    }

    [Fact]
    public void ACandidateWithEveryPointAtTheDeepestKeepsTheFourContacts()
    {
        var contacts = new PackedList<Contact>();
        for (int i = 0; i < 4; i++)
            contacts.Add(new Contact { Id = i, Position = new Vector3(1, 1, 1), Normal = new Vector3(0, 1, 0), PenetrationDepth = 0.1m });
        var toRemove = new PackedList<int>();
        // Candidate puts the point at height 0, so the position is replaced to make it coincide
        // with the contacts. With no farthest point to find, the full manifold stays as it is,
        // unlike ReduceContacts, which cuts such a set down to one.
        ContactReducer.ReduceWithCandidate(contacts, Candidate(9, 1, 1, 0.1m) with { Position = new Vector3(1, 1, 1) }, toRemove, out bool add);
        Assert.False(add);
        Assert.Equal(0, toRemove.Count);
    }
}
