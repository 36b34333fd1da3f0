/*
 * Checks the two manifolds that hold at most one contact, SphereContactManifold and
 * BoxSphereContactManifold, through touching, separating, clearing and misuse. Body gives a shape
 * an entity and a position, Place moves it between updates, and Listen records the depth carried
 * by add and remove events in the shared log. A contact is added only once the shapes touch, but
 * is then kept, with a negative depth, across a small gap; tests move one body through these
 * stages and compare raw 32.32 fixed-point values. Both manifolds reuse a single contact object,
 * which the tests check by reference.
 */
using Physics.Tests.CollisionTests.CollisionAlgorithms;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests.Manifolds;

/// <summary>The sphere and box-sphere manifolds, driven by hand with bodies placed between updates.</summary>
[Collection(SphereTangencyCollection.Name)]
public class SingleContactManifoldTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the log starts empty every time.
    /// </summary>
    private readonly List<string> log = [];

    /// <summary>
    /// The entity is needed because Update throws when a bound collidable has none, as the last
    /// test shows.
    /// </summary>
    private static ConvexCollidable<T> Body<T>(T shape, Vector3 position) where T : ConvexShape
    {
        var collidable = new ConvexCollidable<T>(shape);
        var entity = new Entity();
        entity.Initialize(collidable, 1);
        Place(collidable, position);
        return collidable;
    }

    /// <summary>
    /// The collidable must already have an entity. The position is set first so that the bounding
    /// box is updated for the new place.
    /// </summary>
    private static void Place(EntityCollidable collidable, Vector3 position)
    {
        collidable.Entity!.Position = position;
        collidable.UpdateBoundingBox(Fix64.Zero);
    }

    /// <summary>
    /// Logs the depth at the moment of the event, which shows whether a removed contact was
    /// refreshed beforehand.
    /// </summary>
    private void Listen(ContactManifold manifold)
    {
        manifold.ContactAdded += contact => log.Add("added " + contact.PenetrationDepth.RawValue);
        manifold.ContactRemoved += contact => log.Add("removed " + contact.PenetrationDepth.RawValue);
    }

    [Fact]
    public void ASpherePairAddsItsContactOnTouchingAndKeepsItUntilTheGapPassesTheLimit()
    {
        ConvexCollidable<SphereShape> a = Body(new SphereShape(0.5m), Vector3.GetZero());
        // Raw 4509715660 is 1.05, so spheres of radius 0.5 start with a gap of 0.05 and get no
        // contact.
        ConvexCollidable<SphereShape> b = Body(new SphereShape(0.5m), new Vector3(Fix64.FromRaw(4509715660), 0, 0));
        var manifold = new SphereContactManifold();
        manifold.Initialize(a, b);
        Listen(manifold);

        manifold.Update(0.016m);
        Assert.Equal(0, manifold.ContactCount);
        Assert.False(manifold.HadContact);

        // Raw 4252017623 is 0.99. The depth is 4294967296 − 4252017623 = 42949673, about 0.01.
        Place(b, new Vector3(Fix64.FromRaw(4252017623), 0, 0));
        manifold.Update(0.016m);
        Contact contact = Assert.Single(manifold.Contacts);
        Assert.True(manifold.HadContact);
        Assert.Equal(42949673L, contact.PenetrationDepth.RawValue);
        Assert.Equal([4294967295L, 0L, 0L], BoxBoxColliderTests.Raw(contact.Normal));
        // Half of 4252017623, rounded down: with equal radii the contact lies midway between the
        // centres.
        Assert.Equal([2126008811L, 0L, 0L], BoxBoxColliderTests.Raw(contact.Position));
        Assert.Equal(-1, contact.Id);

        // The same 0.05 gap that added nothing at the start now keeps the contact, with depth
        // 4294967296 − 4509715660 = −214748364.
        Place(b, new Vector3(Fix64.FromRaw(4509715660), 0, 0));
        manifold.Update(0.016m);
        Assert.Same(contact, Assert.Single(manifold.Contacts));
        Assert.Equal(-214748364L, contact.PenetrationDepth.RawValue);

        Place(b, new Vector3(1.1m, 0, 0));
        manifold.Update(0.016m);
        Assert.Equal(0, manifold.ContactCount);
        Assert.False(manifold.HadContact);
        // The removal reports the depth of the previous update, so a contact that is dropped is
        // not refreshed first.
        Assert.Equal(["added 42949673", "removed -214748364"], log);
    }

    [Fact]
    public void TheSphereManifoldPassesTheBodiesVelocitiesToTheTest()
    {
        ConvexCollidable<SphereShape> a = Body(new SphereShape(0.5m), Vector3.GetZero());
        ConvexCollidable<SphereShape> b = Body(new SphereShape(0.5m), new Vector3(0.8m, 0.3m, 0));
        // Only A moves, along X. Carried back along that motion, the centres are one radius sum
        // apart at offset (0.954, 0.3), since 0.954² + 0.3² is about 1.
        a.Entity!.LinearVelocity = new Vector3(1, 0, 0);
        var manifold = new SphereContactManifold();
        manifold.Initialize(a, b);

        SphereTangencyCollection.With(true, () => manifold.Update(0.016m));

        Contact contact = Assert.Single(manifold.Contacts);
        // Without the velocities the overlap would be 1 − √0.73, about 0.146; the zero depth shows
        // that the tangent moment was used.
        Assert.Equal(Fix64.Zero, contact.PenetrationDepth);
        Assert.Equal([4097137673L, 1288490187L, 0L], BoxBoxColliderTests.Raw(contact.Normal));
    }

    [Fact]
    public void ABoxSpherePairThatStartsApartAddsNothingUntilItTouches()
    {
        ConvexCollidable<BoxShape> box = Body(new BoxShape(1, 1, 1), Vector3.GetZero());
        ConvexCollidable<SphereShape> ball = Body(new SphereShape(0.5m), new Vector3(0, 1.05m, 0));
        var manifold = new BoxSphereContactManifold();
        // The sphere is passed first on purpose: the manifold sorts the pair by shape, whatever
        // the argument order.
        manifold.Initialize(ball, box);
        Listen(manifold);
        Assert.Same(box, manifold.Box);
        Assert.Same(ball, manifold.Sphere);

        manifold.Update(0.016m);
        // The top face at 0.5 plus the radius makes 1, so the gap is 0.05. That is within the
        // keeping limit, which does not help to create a contact.
        Assert.Equal(0, manifold.ContactCount);

        Place(ball, new Vector3(0, 0.95m, 0));
        manifold.Update(0.016m);
        Contact contact = Assert.Single(manifold.Contacts);
        Assert.Equal(214748365L, contact.PenetrationDepth.RawValue);
        Assert.Equal(new Vector3(0, 1, 0), contact.Normal);
        Assert.Equal(new Vector3(0, 0.5m, 0), contact.Position);

        // A gap of exactly the limit still keeps the box-sphere contact.
        Place(ball, new Vector3(0, 1.1m, 0));
        manifold.Update(0.016m);
        Assert.Same(contact, Assert.Single(manifold.Contacts));
        // About −0.1, a raw unit or two away from the exact −429496729.6.
        Assert.Equal(-429496728L, contact.PenetrationDepth.RawValue);

        Place(ball, new Vector3(0, 1.2m, 0));
        manifold.Update(0.016m);
        // At 1.2 the gap is 0.2, past the limit, and the event still carries the depth from the
        // update at 1.1.
        Assert.Equal(["added 214748365", "removed -429496728"], log);
    }

    [Fact]
    public void ClearingAndCleaningUpForgetTheContact()
    {
        ConvexCollidable<BoxShape> box = Body(new BoxShape(1, 1, 1), Vector3.GetZero());
        ConvexCollidable<SphereShape> ball = Body(new SphereShape(0.5m), new Vector3(0, 0.9m, 0));
        var manifold = new BoxSphereContactManifold();
        manifold.Initialize(box, ball);
        Listen(manifold);
        manifold.Update(0.016m);
        Contact contact = manifold.Contacts[0];

        // ClearContacts raises the removed event for the contact it drops, unlike CleanUp below.
        manifold.ClearContacts();
        Assert.False(manifold.HadContact);
        Assert.Equal(0, manifold.ContactCount);

        // The next touch adds the same object again.
        manifold.Update(0.016m);
        Assert.Same(contact, manifold.Contacts[0]);

        manifold.CleanUp();
        Assert.Equal((0, false), (manifold.ContactCount, manifold.HadContact));
        Assert.Null(manifold.Box);
        Assert.Null(manifold.Sphere);
        // There is no fourth entry, so CleanUp dropped the second contact without raising an
        // event.
        Assert.Equal(["added 429496730", "removed 429496730", "added 429496730"], log);
    }

    [Fact]
    public void AddAndRemoveUseTheOneContactAndShiftingRemoval()
    {
        var manifold = new SphereContactManifold();
        Listen(manifold);

        // Add works on a manifold that is not bound. It copies depth, normal and position but not
        // the id, which stays −1 instead of 9.
        manifold.Add(new ContactData { Id = 9, PenetrationDepth = 2, Normal = new Vector3(1, 0, 0), Position = new Vector3(1, 2, 3) });

        Contact contact = Assert.Single(manifold.Contacts);
        Assert.Equal((-1, (Fix64)2, new Vector3(1, 0, 0), new Vector3(1, 2, 3)), (contact.Id, contact.PenetrationDepth, contact.Normal, contact.Position));
        // With one contact held, index 0 is the only valid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => manifold.Remove(1));
        manifold.Remove(0);
        Assert.Equal(0, manifold.ContactCount);
        Assert.Equal(["added 8589934592", "removed 8589934592"], log);
    }

    [Fact]
    public void WrongKindsAndAnUnboundUpdateAreRefused()
    {
        ConvexCollidable<BoxShape> box = Body(new BoxShape(1, 1, 1), Vector3.GetZero());
        ConvexCollidable<SphereShape> ball = Body(new SphereShape(0.5m), Vector3.GetZero());

        Assert.Throws<ArgumentException>(() => new SphereContactManifold().Initialize(ball, box));
        Assert.Throws<ArgumentException>(() => new BoxSphereContactManifold().Initialize(box, box));
        Assert.Throws<InvalidOperationException>(() => new SphereContactManifold().Update(0.016m));
        Assert.Throws<InvalidOperationException>(() => new BoxSphereContactManifold().Update(0.016m));

        var loose = new SphereContactManifold();
        // Initialize accepts a collidable without an entity; the missing entity is only refused by
        // Update.
        loose.Initialize(ball, new ConvexCollidable<SphereShape>(new SphereShape(1)));
        Assert.Throws<InvalidOperationException>(() => loose.Update(0.016m));
    }
}
