using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The world of the physics engine. It owns one of every stage, hands every added object to the stages that
/// handle its kind, and runs the stages in one fixed order per time step.
/// </summary>
public class Space
{
    private BroadPhase? broadPhase;
    private ParallelLooper? parallelLooper;
    private StepSettings stepSettings;

    /// <summary>A space whose stages all run on the calling thread.</summary>
    public Space() : this(null)
    {
    }

    /// <summary>A space whose threadable stages may spread their work over <paramref name="parallelLooper"/>.</summary>
    public Space(ParallelLooper? parallelLooper)
    {
        stepSettings = new StepSettings();
        this.parallelLooper = parallelLooper;
        SpaceObjectBuffer = new SpaceObjectBuffer(this);
        EntityStateWriteBuffer = new EntityStateWriteBuffer();
        DeactivationManager = new DeactivationManager(stepSettings, parallelLooper);
        ForceUpdater = new ForceUpdater(stepSettings, parallelLooper);
        BoundingBoxUpdater = new BoundingBoxUpdater(stepSettings, parallelLooper);
        BroadPhase = new BoundingBoxHierarchy(parallelLooper) { Enabled = true };
        NarrowPhase = new NarrowPhase(stepSettings, BroadPhase.Overlaps, parallelLooper);
        Solver = new Solver(stepSettings, DeactivationManager, parallelLooper);
        NarrowPhase.Solver = Solver;
        PositionUpdater = new ContinuousPositionUpdater(stepSettings, parallelLooper);
        BufferedStatesManager = new BufferedStatesManager(parallelLooper);
        DeferredEventDispatcher = new DeferredEventStage();
        DuringForcesUpdateables = new DuringForcesUpdateableManager(stepSettings, parallelLooper) { Space = this };
        BeforeNarrowPhaseUpdateables = new BeforeNarrowPhaseUpdateableManager(stepSettings, parallelLooper) { Space = this };
        BeforeSolverUpdateables = new BeforeSolverUpdateableManager(stepSettings, parallelLooper) { Space = this };
        BeforePositionUpdateUpdateables = new BeforePositionUpdateUpdateableManager(stepSettings, parallelLooper) { Space = this };
        EndOfTimeStepUpdateables = new EndOfTimeStepUpdateableManager(stepSettings, parallelLooper) { Space = this };
        EndOfFrameUpdateables = new EndOfFrameUpdateableManager(stepSettings, parallelLooper) { Space = this };
    }

    /// <summary>
    /// The settings shared with the stages. A new object reaches the deactivation manager, the force updater,
    /// the solver and the position updater; the other stages keep the one they were built with.
    /// </summary>
    public StepSettings StepSettings
    {
        get => stepSettings;
        set
        {
            stepSettings = value;
            DeactivationManager.StepSettings = value;
            ForceUpdater.StepSettings = value;
            Solver.StepSettings = value;
            PositionUpdater.StepSettings = value;
        }
    }

    /// <summary>The looper of the threadable stages, handed to each of them when set.</summary>
    public ParallelLooper? ParallelLooper
    {
        get => parallelLooper;
        set
        {
            parallelLooper = value;
            DeactivationManager.ParallelLooper = value;
            ForceUpdater.ParallelLooper = value;
            BoundingBoxUpdater.ParallelLooper = value;
            if (broadPhase is not null)
                broadPhase.ParallelLooper = value;
            NarrowPhase.ParallelLooper = value;
            Solver.ParallelLooper = value;
            PositionUpdater.ParallelLooper = value;
            DuringForcesUpdateables.ParallelLooper = value;
            BeforeNarrowPhaseUpdateables.ParallelLooper = value;
            BeforeSolverUpdateables.ParallelLooper = value;
            BeforePositionUpdateUpdateables.ParallelLooper = value;
            EndOfTimeStepUpdateables.ParallelLooper = value;
            EndOfFrameUpdateables.ParallelLooper = value;
        }
    }

    public SpaceObjectBuffer SpaceObjectBuffer { get; set; }

    public EntityStateWriteBuffer EntityStateWriteBuffer { get; set; }

    public DeactivationManager DeactivationManager { get; set; }

    public ForceUpdater ForceUpdater { get; set; }

    public BoundingBoxUpdater BoundingBoxUpdater { get; set; }

    /// <summary>The broad phase; setting it points the narrow phase at the new one's overlaps.</summary>
    public BroadPhase BroadPhase
    {
        get => broadPhase!;
        set
        {
            broadPhase = value;
            if (NarrowPhase is not null)
                NarrowPhase.Overlaps = value?.Overlaps;
        }
    }

    public NarrowPhase NarrowPhase { get; set; }

    public Solver Solver { get; set; }

    public PositionUpdater PositionUpdater { get; set; }

    public BufferedStatesManager BufferedStatesManager { get; set; }

    public DeferredEventStage DeferredEventDispatcher { get; set; }

    public DuringForcesUpdateableManager DuringForcesUpdateables { get; set; }

    public BeforeNarrowPhaseUpdateableManager BeforeNarrowPhaseUpdateables { get; set; }

    public BeforeSolverUpdateableManager BeforeSolverUpdateables { get; set; }

    public BeforePositionUpdateUpdateableManager BeforePositionUpdateUpdateables { get; set; }

    public EndOfTimeStepUpdateableManager EndOfTimeStepUpdateables { get; set; }

    public EndOfFrameUpdateableManager EndOfFrameUpdateables { get; set; }

    /// <summary>The bodies of the space, in the order they were added.</summary>
    public ReadOnlyList<Entity> Entities => new(BufferedStatesManager.Entities);

    /// <summary>Adds the object at once and hands it to every stage that handles one of its kinds.</summary>
    /// <exception cref="ArgumentException">The object already belongs to a space; nothing changes.</exception>
    public void Add(ISpaceObject spaceObject)
    {
        if (spaceObject.Space is not null)
            throw new ArgumentException("The object already belongs to a space.", nameof(spaceObject));
        spaceObject.Space = this;
        Dispatch(spaceObject, true);
        spaceObject.OnAdditionToSpace(this);
    }

    /// <summary>Removes the object at once from every stage that holds it.</summary>
    /// <exception cref="ArgumentException">The object does not belong to this space; nothing changes.</exception>
    public void Remove(ISpaceObject spaceObject)
    {
        if (spaceObject.Space != this)
            throw new ArgumentException("The object does not belong to this space.", nameof(spaceObject));
        Dispatch(spaceObject, false);
        spaceObject.Space = null;
        spaceObject.OnRemovalFromSpace(this);
    }

    /// <summary>Offers the object to the stages in the fixed order; each kind it has is added or removed on its own.</summary>
    private void Dispatch(ISpaceObject spaceObject, bool add)
    {
        if (spaceObject is SimulationIslandMember member)
            Change(DeactivationManager.Add, DeactivationManager.Remove, member, add);
        if (spaceObject is ISimulationIslandMemberOwner memberOwner)
            Change(DeactivationManager.Add, DeactivationManager.Remove, memberOwner.IslandMember, add);
        if (spaceObject is IForceUpdateable forceUpdateable)
            Change(ForceUpdater.Add, ForceUpdater.Remove, forceUpdateable, add);
        if (spaceObject is MobileCollidable mobile)
            Change(BoundingBoxUpdater.Add, BoundingBoxUpdater.Remove, mobile, add);
        if (spaceObject is BroadPhaseEntry entry)
            Change(BroadPhase.Add, BroadPhase.Remove, entry, add);
        if (spaceObject is IBroadPhaseEntryOwner entryOwner)
        {
            Change(BroadPhase.Add, BroadPhase.Remove, entryOwner.Entry, add);
            if (entryOwner.Entry is MobileCollidable ownedMobile)
                Change(BoundingBoxUpdater.Add, BoundingBoxUpdater.Remove, ownedMobile, add);
        }
        if (spaceObject is SolverUpdateable solverUpdateable)
            Change(Solver.Add, Solver.Remove, solverUpdateable, add);
        if (spaceObject is IPositionUpdateable positionUpdateable)
            Change(PositionUpdater.Add, PositionUpdater.Remove, positionUpdateable, add);
        if (spaceObject is Entity entity)
            Change(BufferedStatesManager.Add, BufferedStatesManager.Remove, entity, add);
        if (spaceObject is IDeferredEventCreator eventSource)
            Change(DeferredEventDispatcher.Add, DeferredEventDispatcher.Remove, eventSource, add);
        if (spaceObject is IDeferredEventCreatorOwner eventOwner)
            Change(DeferredEventDispatcher.Add, DeferredEventDispatcher.Remove, eventOwner.EventCreator, add);
        if (spaceObject is IDuringForcesUpdateable duringForces)
            Change(DuringForcesUpdateables.Add, DuringForcesUpdateables.Remove, duringForces, add);
        if (spaceObject is IBeforeNarrowPhaseUpdateable beforeNarrowPhase)
            Change(BeforeNarrowPhaseUpdateables.Add, BeforeNarrowPhaseUpdateables.Remove, beforeNarrowPhase, add);
        if (spaceObject is IBeforeSolverUpdateable beforeSolver)
            Change(BeforeSolverUpdateables.Add, BeforeSolverUpdateables.Remove, beforeSolver, add);
        if (spaceObject is IBeforePositionUpdateUpdateable beforePositionUpdate)
            Change(BeforePositionUpdateUpdateables.Add, BeforePositionUpdateUpdateables.Remove, beforePositionUpdate, add);
        if (spaceObject is IEndOfTimeStepUpdateable endOfTimeStep)
            Change(EndOfTimeStepUpdateables.Add, EndOfTimeStepUpdateables.Remove, endOfTimeStep, add);
        if (spaceObject is IEndOfFrameUpdateable endOfFrame)
            Change(EndOfFrameUpdateables.Add, EndOfFrameUpdateables.Remove, endOfFrame, add);
    }

    private static void Change<T>(Action<T> add, Action<T> remove, T item, bool adding)
    {
        if (adding)
            add(item);
        else
            remove(item);
    }

    private void DoTimeStep()
    {
        SpaceObjectBuffer.Update();
        EntityStateWriteBuffer.Update();
        DeactivationManager.Update();
        ForceUpdater.Update();
        DuringForcesUpdateables.Update();
        BoundingBoxUpdater.Update();
        BroadPhase.Update();
        BeforeNarrowPhaseUpdateables.Update();
        NarrowPhase.Update();
        BeforeSolverUpdateables.Update();
        Solver.Update();
        BeforePositionUpdateUpdateables.Update();
        PositionUpdater.Update();
        BufferedStatesManager.ReadBuffers.Update();
        DeferredEventDispatcher.Update();
        EndOfTimeStepUpdateables.Update();
    }

    /// <summary>One time step, then the end-of-frame updateables; the accumulated time is left alone.</summary>
    public void Update()
    {
        DoTimeStep();
        EndOfFrameUpdateables.Update();
    }

    /// <summary>
    /// Adds <paramref name="dt"/> to the accumulated time and runs time steps while a whole step is accumulated,
    /// at most <see cref="StepSettings.MaxStepsPerFrame"/> of them; what is left stays for later calls. Then the
    /// interpolated states and the end-of-frame updateables.
    /// </summary>
    public void Update(Fix64 dt)
    {
        stepSettings.AccumulatedTime += dt;
        for (int steps = 0; steps < stepSettings.MaxStepsPerFrame && stepSettings.AccumulatedTime >= stepSettings.StepDuration; steps++)
        {
            stepSettings.AccumulatedTime -= stepSettings.StepDuration;
            DoTimeStep();
        }
        BufferedStatesManager.InterpolatedStates.BlendAmount = stepSettings.AccumulatedTime / stepSettings.StepDuration;
        BufferedStatesManager.InterpolatedStates.Update();
        EndOfFrameUpdateables.Update();
    }

    /// <summary>The closest hit of the ray; false and a zero result when it hits nothing.</summary>
    public bool RayCast(Ray ray, out RayCastResult result) => RayCast(ray, Fix64.MaxValue, null, out result);

    public bool RayCast(Ray ray, Fix64 maximumLength, out RayCastResult result) => RayCast(ray, maximumLength, null, out result);

    public bool RayCast(Ray ray, Func<BroadPhaseEntry, bool> filter, out RayCastResult result) => RayCast(ray, Fix64.MaxValue, filter, out result);

    /// <summary>The closest hit within <paramref name="maximumLength"/> among the entries the filter accepts; of equal distances the first found.</summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, Func<BroadPhaseEntry, bool>? filter, out RayCastResult result)
    {
        PackedList<RayCastResult> hits = EngineListPools.TakeRayCastResultList();
        bool hit = RayCast(ray, maximumLength, filter, hits);
        result = Closest(hits);
        EngineListPools.ReturnRayCastResultList(hits);
        return hit;
    }

    /// <summary>Appends every hit within <paramref name="maximumLength"/>; true when the list holds any result afterwards.</summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, IList<RayCastResult> outputResults) => RayCast(ray, maximumLength, null, outputResults);

    public bool RayCast(Ray ray, Fix64 maximumLength, Func<BroadPhaseEntry, bool>? filter, IList<RayCastResult> outputResults)
    {
        PackedList<BroadPhaseEntry> entries = EngineListPools.TakeBroadPhaseEntryList();
        if (BroadPhase.Queries!.RayCast(ray, maximumLength, entries))
        {
            for (int i = 0; i < entries.Count; i++)
            {
                BroadPhaseEntry entry = entries.Elements[i];
                bool hit = filter is null ? entry.RayCast(ray, maximumLength, out RayHit rayHit) : entry.RayCast(ray, maximumLength, filter, out rayHit);
                if (hit)
                    outputResults.Add(new RayCastResult(rayHit, entry));
            }
        }
        EngineListPools.ReturnBroadPhaseEntryList(entries);
        return outputResults.Count > 0;
    }

    /// <summary>The first hit of the shape swept from <paramref name="startingTransform"/> along <paramref name="sweep"/>.</summary>
    public bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayCastResult result) =>
        ConvexCast(castShape, startingTransform, sweep, null, out result);

    public bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, Func<BroadPhaseEntry, bool>? filter, out RayCastResult result)
    {
        PackedList<RayCastResult> hits = EngineListPools.TakeRayCastResultList();
        bool hit = ConvexCast(castShape, startingTransform, sweep, filter, hits);
        result = Closest(hits);
        EngineListPools.ReturnRayCastResultList(hits);
        return hit;
    }

    /// <summary>Appends every hit of the swept shape; true when the list holds any result afterwards.</summary>
    public bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, IList<RayCastResult> outputResults) =>
        ConvexCast(castShape, startingTransform, sweep, null, outputResults);

    public bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, Func<BroadPhaseEntry, bool>? filter, IList<RayCastResult> outputResults)
    {
        PackedList<BroadPhaseEntry> entries = EngineListPools.TakeBroadPhaseEntryList();
        castShape.GetSweptBoundingBox(startingTransform, sweep, out BoundingBox box);
        BroadPhase.Queries!.QueryEntries(box, entries);
        for (int i = 0; i < entries.Count; i++)
        {
            BroadPhaseEntry entry = entries.Elements[i];
            bool hit = filter is null
                ? entry.ConvexCast(castShape, startingTransform, sweep, out RayHit rayHit)
                : entry.ConvexCast(castShape, startingTransform, sweep, filter, out rayHit);
            if (hit)
                outputResults.Add(new RayCastResult(rayHit, entry));
        }
        EngineListPools.ReturnBroadPhaseEntryList(entries);
        return outputResults.Count > 0;
    }

    /// <summary>The hit of least distance, the earlier one on ties; slot 0 (zero when the list is empty) to start.</summary>
    private static RayCastResult Closest(PackedList<RayCastResult> hits)
    {
        RayCastResult result = hits.Elements[0];
        for (int i = 1; i < hits.Count; i++)
        {
            if (hits.Elements[i].HitData.T < result.HitData.T)
                result = hits.Elements[i];
        }
        return result;
    }
}
