/*
 * Supplies the smallest concrete collidables and pair that satisfy the engine's abstract classes,
 * so that events can be raised without shapes, bodies or a running space. TestPair joins two
 * collidables, by default two new TestCollidable objects. Geometry queries throw, while the update
 * and lifecycle methods do nothing.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.Events;

/// <summary>A body's collidable with nothing of its own: enough to stand on either side of a pair.</summary>
internal sealed class TestCollidable : EntityCollidable
{
    /// <summary>
    /// Returned by ToString, so a collidable can be recognised in logged text.
    /// </summary>
    private readonly string name;

    public TestCollidable(string name)
    {
        this.name = name;
        // The sender is null, so handlers subscribed through this manager receive null as their
        // first argument.
        Events = new ContactEventManager<EntityCollidable>(null);
    }

    /// <summary>
    /// Throws so that a test which reaches a geometry query fails at once instead of working with
    /// an invented miss.
    /// </summary>
    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) => throw new NotSupportedException();

    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit) => throw new NotSupportedException();

    /// <summary>
    /// Leaves the bounding box as it is, since there is no shape to measure.
    /// </summary>
    protected internal override void UpdateBoundingBoxInternal(Fix64 dt)
    {
    }

    public override string ToString() => name;
}

/// <summary>A compound collidable without geometry: its children and its event manager only.</summary>
internal sealed class TestCompound : CompoundCollidable
{
    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) => throw new NotSupportedException();

    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit) => throw new NotSupportedException();

    protected internal override void UpdateBoundingBoxInternal(Fix64 dt)
    {
    }
}

/// <summary>A pair of two collidables without contacts of its own; it counts its material refreshes.</summary>
internal sealed class TestPair(Collidable a, Collidable b) : CollidablePairHandler
{
    /// <summary>
    /// Chains to the primary constructor with two new collidables, for callers that need a pair but
    /// do not care what is in it.
    /// </summary>
    public TestPair() : this(new TestCollidable("a"), new TestCollidable("b"))
    {
    }

    /// <summary>
    /// Counts the calls to UpdateMaterialProperties, which lets a test see how often a refresh
    /// reached this pair.
    /// </summary>
    public int MaterialUpdates { get; private set; }

    public override Collidable CollidableA => a;

    public override Collidable CollidableB => b;

    public override int ContactCount => 0;

    /// <summary>
    /// Both entities are null: this pair has collidables but no bodies behind them.
    /// </summary>
    public override Entity? EntityA => null;

    public override Entity? EntityB => null;

    public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
    {
    }

    public override void SetMaterialProperties(InteractionProperties properties)
    {
    }

    /// <summary>
    /// ContactCount is 0, so no index can be valid.
    /// </summary>
    public override void GetContactInformation(int index, out ContactInformation info) => throw new IndexOutOfRangeException();

    /// <summary>
    /// The materials are ignored; a call does no more than raise the counter.
    /// </summary>
    public override void UpdateMaterialProperties(Material? materialA, Material? materialB) => MaterialUpdates++;

    public override void UpdateCollision(Fix64 dt)
    {
    }

    /// <summary>
    /// Ignores its entries: the collidables are those given to the constructor and cannot be
    /// replaced.
    /// </summary>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
    }

    public override void OnAddedToNarrowPhase()
    {
    }

    public override void CleanUp()
    {
    }
}
