using System.Runtime.CompilerServices;
using Physics.Tests.BroadPhaseEntries;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

/// <summary>
/// A ball of radius 0.5 whose contacts with any other scripted collidable are not computed but read from
/// <see cref="Script"/> (of the pair's collidable A) at every manifold update.
/// </summary>
internal class ScriptedCollidable : ConvexCollidable<SphereShape>
{
    private readonly string name;

    public ScriptedCollidable(string name) : base(new SphereShape(0.5m))
    {
        this.name = name;
    }

    /// <summary>The contacts the pair should have after its next update, matched to the live ones by id.</summary>
    public List<ContactData> Script { get; } = [];

    public override string ToString() => name;
}

/// <summary>A scripted collidable of a kind of its own, paired by <see cref="ScriptedNonConvexPairHandler"/>.</summary>
internal sealed class ScriptedMeshCollidable(string name) : ScriptedCollidable(name);

/// <summary>A scripted collidable with a registry row used by one test only, so that its factory's stock can be counted.</summary>
internal sealed class TouchQueryCollidable(string name) : ScriptedCollidable(name);

/// <summary>Brings its contacts in line with collidable A's script: removals (last first), then additions in script order.</summary>
internal sealed class ScriptedManifold : ContactManifold
{
    private ScriptedCollidable? collidableA;

    public ScriptedManifold()
    {
        CreateContactStorage();
    }

    public int UpdateCount { get; private set; }

    public Fix64 LastStep { get; private set; }

    public override void Initialize(Collidable newCollidableA, Collidable newCollidableB) => collidableA = (ScriptedCollidable)newCollidableA;

    public override void CleanUp()
    {
        collidableA = null;
        UpdateCount = 0;
        base.CleanUp();
    }

    public override void Update(Fix64 dt)
    {
        UpdateCount++;
        LastStep = dt;
        List<ContactData> script = collidableA!.Script;
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            if (!Scripts(script, contacts.Elements[i].Id))
                Remove(i);
        }
        for (int i = 0; i < script.Count; i++)
        {
            if (!Holds(script[i].Id))
                Add(script[i]);
        }
    }

    private static bool Scripts(List<ContactData> script, int id)
    {
        for (int i = 0; i < script.Count; i++)
        {
            if (script[i].Id == id)
                return true;
        }
        return false;
    }

    private bool Holds(int id)
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            if (contacts.Elements[i].Id == id)
                return true;
        }
        return false;
    }
}

/// <summary>The convex-constraint handler of two scripted collidables; it counts its bindings.</summary>
internal sealed class ScriptedPairHandler : ConvexConstraintPairHandler
{
    private readonly ScriptedManifold manifold = new();
    private ScriptedCollidable? a;
    private ScriptedCollidable? b;

    public int InitializeCount { get; private set; }

    public override Collidable CollidableA => a!;

    public override Collidable CollidableB => b!;

    public override Entity? EntityA => a?.Entity;

    public override Entity? EntityB => b?.Entity;

    public override ContactManifold Manifold => manifold;

    public ScriptedManifold ScriptedManifold => manifold;

    public new ConvexContactConstraint Constraint => (ConvexContactConstraint)base.Constraint;

    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        InitializeCount++;
        a = (ScriptedCollidable)entryA;
        b = (ScriptedCollidable)entryB;
        base.Initialize(entryA, entryB);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        a = null;
        b = null;
    }
}

/// <summary>
/// The handler of a scripted mesh collidable and another collidable (a scripted mesh or a static one), served by a
/// non-convex constraint; the scripted mesh becomes collidable A.
/// </summary>
internal sealed class ScriptedNonConvexPairHandler : StandardPairHandler
{
    private readonly ScriptedManifold manifold = new();
    private readonly NonConvexContactConstraint constraint;
    private ScriptedCollidable? a;
    private Collidable? b;

    public ScriptedNonConvexPairHandler()
    {
        constraint = new NonConvexContactConstraint(this);
    }

    public override Collidable CollidableA => a!;

    public override Collidable CollidableB => b!;

    public override Entity? EntityA => a?.Entity;

    public override Entity? EntityB => (b as EntityCollidable)?.Entity;

    public override ContactManifold Manifold => manifold;

    public override ContactConstraintBase Constraint => constraint;

    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        if (entryA is not ScriptedMeshCollidable)
            (entryA, entryB) = (entryB, entryA);
        a = (ScriptedCollidable)entryA;
        b = (Collidable)entryB;
        base.Initialize(entryA, entryB);
    }

    public override void GetContactInformation(int index, out ContactInformation info) => GetNonConvexContactInformation(constraint, index, out info);

    public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
    {
    }

    public override void CleanUp()
    {
        base.CleanUp();
        a = null;
        b = null;
    }
}

/// <summary>The registry rows of the scripted kinds, added before any test runs so that no test writes the shared table.</summary>
internal static class ScriptedRows
{
    public static readonly PooledPairHandlerFactory<ScriptedPairHandler> Scripted = new();
    public static readonly PooledPairHandlerFactory<ScriptedNonConvexPairHandler> ScriptedMesh = new();
    public static readonly PooledPairHandlerFactory<ScriptedPairHandler> TouchQuery = new();

#pragma warning disable CA2255 // the rows must be in the process-wide table before tests run on several threads.
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Register()
    {
        PairHandlerRegistry.Table.Add(new TypePair(typeof(ScriptedCollidable), typeof(ScriptedCollidable)), Scripted);
        PairHandlerRegistry.Table.Add(new TypePair(typeof(ScriptedMeshCollidable), typeof(ScriptedMeshCollidable)), ScriptedMesh);
        PairHandlerRegistry.Table.Add(new TypePair(typeof(TouchQueryCollidable), typeof(TouchQueryCollidable)), TouchQuery);
        PairHandlerRegistry.Table.Add(new TypePair(typeof(ScriptedMeshCollidable), typeof(TestStatic)), ScriptedMesh);
    }

    /// <summary>A contact record of the given id and depth, with the normal up.</summary>
    public static ContactData Contact(int id, Fix64 depth, Vector3 position = default) =>
        new() { Id = id, PenetrationDepth = depth, Normal = new Vector3(0, 1, 0), Position = position };
}

/// <summary>A solver that logs every add and remove; the base checks the ownership.</summary>
internal sealed class RecordingSolver : Solver
{
    public List<(string Change, SolverUpdateable Item)> Log { get; } = [];

    public override void Add(SolverUpdateable item)
    {
        base.Add(item);
        Log.Add(("add", item));
    }

    public override void Remove(SolverUpdateable item)
    {
        base.Remove(item);
        Log.Add(("remove", item));
    }
}

/// <summary>
/// A small world stepped in the space's order with steps of 0.016: bounding boxes, the hierarchy, the narrow
/// phase (with a recording solver), then the deferred events.
/// </summary>
internal sealed class TestWorld
{
    private readonly List<EntityCollidable> collidables = [];

    public TestWorld()
    {
        NarrowPhase = new NarrowPhase(StepSettings, BroadPhase.Overlaps) { Solver = Solver };
    }

    public StepSettings StepSettings { get; } = new() { StepDuration = 0.016m };

    public BoundingBoxHierarchy BroadPhase { get; } = new() { Enabled = true };

    public NarrowPhase NarrowPhase { get; }

    public RecordingSolver Solver { get; } = new();

    public DeferredEventStage Events { get; } = new();

    /// <summary>A dynamic body (kinematic when the mass is 0) over <paramref name="collidable"/> at <paramref name="position"/>, added to the world.</summary>
    public Entity Add(EntityCollidable collidable, Vector3 position, Fix64 mass)
    {
        var entity = new Entity();
        entity.Initialize(collidable, mass);
        entity.Position = position;
        collidable.UpdateBoundingBox(Fix64.Zero);
        BroadPhase.Add(collidable);
        Events.Add(collidable.Events);
        collidables.Add(collidable);
        return entity;
    }

    /// <summary>A static collidable, such as a board mesh, added to the broad phase and the event stage.</summary>
    public void AddStatic(StaticCollidable collidable)
    {
        BroadPhase.Add(collidable);
        Events.Add(collidable.DeferredEventSource);
    }

    /// <summary>One whole step.</summary>
    public void Step()
    {
        Simulate();
        Events.Update();
    }

    /// <summary>A step up to the deferred events, which stay queued.</summary>
    public void Simulate()
    {
        foreach (EntityCollidable collidable in collidables)
            collidable.UpdateBoundingBox(StepSettings.StepDuration);
        BroadPhase.Update();
        NarrowPhase.Update();
    }
}
