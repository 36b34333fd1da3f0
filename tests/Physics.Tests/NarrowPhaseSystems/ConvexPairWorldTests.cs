/*
 * Runs two convex bodies through the world loop and checks which pair handler the narrow phase
 * picks, the contacts it makes, the events raised and what reaches the solver. Each test adds its
 * bodies with Add, logs events with Listen, calls world.Step and then reads the live handler
 * through Pair. The world and the event list are fields, and xunit builds a new instance for each
 * test, so no test sees another's bodies or events. Depths are compared as raw Fix64 numbers,
 * where 4294967296 stands for 1.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

/// <summary>The sphere, box-sphere and box pairs stepped in the small world, with bodies placed by hand between steps.</summary>
public class ConvexPairWorldTests
{
    private readonly TestWorld world = new();
    private readonly List<string> events = [];

    private ConvexCollidable<T> Add<T>(T shape, Vector3 position, Fix64 mass) where T : Qor_EnginePhysics.CollisionShapes.ConvexShape
    {
        var collidable = new ConvexCollidable<T>(shape);
        world.Add(collidable, position, mass);
        return collidable;
    }

    private void Listen(EntityCollidable collidable, string name)
    {
        // The depth is logged as its raw integer, so the comparison is exact and needs no
        // tolerance.
        collidable.Events.ContactCreated += (_, _, _, contact) => events.Add(name + " contact " + contact.PenetrationDepth.RawValue);
        collidable.Events.CollisionEnded += (_, _, _) => events.Add(name + " ended");
    }

    /// <summary>
    /// Fails unless the narrow phase holds exactly one pair and that pair is a T itself, since
    /// IsType rejects derived types.
    /// </summary>
    private T Pair<T>() where T : CollidablePairHandler => Assert.IsType<T>(Assert.Single(world.NarrowPhase.Pairs));

    [Fact]
    public void TwoBallsCollideAndPartAgain()
    {
        ConvexCollidable<SphereShape> a = Add(new SphereShape(0.5m), Vector3.GetZero(), 1);
        // Raw 4252017623 is 0.99, so two radii of 0.5 overlap by 4294967296 - 4252017623 =
        // 42949673, about 0.01.
        ConvexCollidable<SphereShape> b = Add(new SphereShape(0.5m), new Vector3(Fix64.FromRaw(4252017623), 0, 0), 1);
        Listen(a, "a");

        world.Step();
        SpherePairHandler pair = Pair<SpherePairHandler>();
        Contact contact = Assert.Single(pair.Contacts).Contact;
        Assert.Equal(42949673L, contact.PenetrationDepth.RawValue);
        // The normal points from CollidableA to CollidableB, so its sign depends on the order of
        // the pair. Towards +X it comes out one raw unit short of 1, towards -X it is exactly -1.
        Assert.Equal(pair.CollidableA == a ? Fix64.FromRaw(4294967295) : -Fix64.FromRaw(4294967296), contact.Normal.X);
        Assert.Equal([("add", (SolverUpdateable)pair.Constraint)], world.Solver.Log);

        // At 0.995 the balls still overlap, so the Contact object is kept and the step logs no
        // second contact event.
        b.Entity!.Position = new Vector3(0.995m, 0, 0);
        world.Step();
        Assert.Same(contact, Assert.Single(pair.Contacts).Contact);

        b.Entity!.Position = new Vector3(3, 0, 0);
        world.Step();
        Assert.Empty(world.NarrowPhase.Pairs);
        Assert.Equal(["a contact 42949673", "a ended"], events);
        Assert.Equal(["add", "remove"], world.Solver.Log.Select(entry => entry.Change));
    }

    [Fact]
    public void ABallOnABoxBodyIsPairedWithTheBoxFirst()
    {
        ConvexCollidable<SphereShape> ball = Add(new SphereShape(0.5m), new Vector3(0, 0.95m, 0), 1);
        ConvexCollidable<BoxShape> box = Add(new BoxShape(1, 1, 1), Vector3.GetZero(), 0);
        Listen(ball, "ball");

        world.Step();

        BoxSpherePairHandler pair = Pair<BoxSpherePairHandler>();
        // The ball was added first, yet the box becomes CollidableA, and the overlap entries are
        // swapped to match.
        Assert.Equal((box, ball), (pair.CollidableA, pair.CollidableB));
        Assert.Equal((box, ball), (pair.Overlap.EntryA, pair.Overlap.EntryB));
        Contact contact = Assert.Single(pair.Contacts).Contact;
        // The depth is 0.5 + 0.5 - 0.95 = 0.05, which is 214748365 in raw units.
        Assert.Equal((214748365L, new Vector3(0, 1, 0), new Vector3(0, 0.5m, 0)), (contact.PenetrationDepth.RawValue, contact.Normal, contact.Position));
        Assert.Equal(["ball contact 214748365"], events);
        Assert.Equal([("add", (SolverUpdateable)pair.Constraint)], world.Solver.Log);
    }

    [Fact]
    public void ABoxRestingOnABoxKeepsItsFourContactsStepAfterStep()
    {
        ConvexCollidable<BoxShape> below = Add(new BoxShape(1, 1, 1), Vector3.GetZero(), 0);
        // Raw 3865470567 is 0.9, which leaves an overlap of 429496729, about 0.1.
        ConvexCollidable<BoxShape> above = Add(new BoxShape(1, 1, 1), new Vector3(0, Fix64.FromRaw(3865470567), 0), 1);
        Listen(above, "above");

        world.Step();
        BoxPairHandler pair = Pair<BoxPairHandler>();
        Contact[] first = pair.Contacts.Select(info => info.Contact).ToArray();
        Assert.Equal(4, first.Length);
        Vector3 up = pair.CollidableA == below ? new Vector3(0, 1, 0) : new Vector3(0, -1, 0);
        Assert.All(first, c => Assert.Equal((429496729L, up), (c.PenetrationDepth.RawValue, c.Normal)));

        for (int step = 0; step < 5; step++)
            world.Step();
        Assert.Equal(first, pair.Contacts.Select(info => info.Contact));
        // Six steps have run by now, but four events and one solver entry show that only the first
        // step created anything.
        Assert.Equal(Enumerable.Repeat("above contact 429496729", 4), events);
        Assert.Single(world.Solver.Log);
        Assert.Same(below.Entity, pair.CollidableA == below ? pair.EntityA : pair.EntityB);
        Assert.Same(pair.CollidableA, pair.BoxA);
        Assert.Same(pair.CollidableB, pair.BoxB);
    }
}
