using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Physics.Tests.Events;

/// <summary>A body's collidable with nothing of its own: enough to stand on either side of a pair.</summary>
internal sealed class TestCollidable : EntityCollidable
{
    private readonly string name;

    public TestCollidable(string name)
    {
        this.name = name;
        Events = new ContactEventManager<EntityCollidable>(null);
    }

    public override string ToString() => name;
}

/// <summary>A pair of two collidables without contacts of its own.</summary>
internal sealed class TestPair(Collidable a, Collidable b) : CollidablePairHandler
{
    public TestPair() : this(new TestCollidable("a"), new TestCollidable("b"))
    {
    }

    public override Collidable CollidableA => a;

    public override Collidable CollidableB => b;

    public override int ContactCount => 0;

    public override void GetContactInformation(int index, out ContactInformation info) => throw new IndexOutOfRangeException();
}
