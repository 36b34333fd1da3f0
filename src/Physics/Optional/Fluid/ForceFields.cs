using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Fluid;

/// <summary>
/// Pushes every affected dynamic entity in its region by an impulse a subclass computes, once a step in the
/// during-forces stage. The region is a <see cref="ForceFieldShape"/>, owned by one field at a time.
/// </summary>
public abstract class ForceField : SpaceUpdateable, IDuringForcesUpdateable
{
    private readonly Action<int> applyToEntity;
    private IList<Entity> candidates = [];
    private Fix64 stepDuration;
    private ForceFieldShape? shape;

    protected ForceField(ForceFieldShape? shape)
    {
        Shape = shape;
        applyToEntity = ApplyToEntity;
        AllowMultithreading = true;
    }

    /// <summary>The region acted on.</summary>
    /// <exception cref="ArgumentException">The shape belongs to a field already (this one included); nothing changes.</exception>
    public ForceFieldShape? Shape
    {
        get => shape;
        set
        {
            if (value?.ForceField is not null)
                throw new ArgumentException("The shape already belongs to a force field.", nameof(value));
            if (shape is not null)
                shape.ForceField = null;
            shape = value;
            if (value is not null)
                value.ForceField = this;
        }
    }

    /// <summary>Whether the field may act on its candidates on several threads.</summary>
    public bool AllowMultithreading { get; set; }

    /// <summary>The broad phase's queries, which the box and sphere shapes ask; taken from the space.</summary>
    public IBroadPhaseQueries? QueryAccelerator { get; set; }

    public ParallelLooper? ParallelLooper { get; set; }

    /// <summary>Whether the field also acts on sleeping entities, waking them.</summary>
    public bool ForceWakeUp { get; set; }

    public override void OnAdditionToSpace(Space newSpace)
    {
        ParallelLooper = newSpace.ParallelLooper;
        QueryAccelerator = newSpace.BroadPhase?.Queries;
    }

    public override void OnRemovalFromSpace(Space oldSpace)
    {
        ParallelLooper = null;
        QueryAccelerator = null;
    }

    /// <summary>Called first in every update; nothing here.</summary>
    protected virtual void PreUpdate()
    {
    }

    /// <summary>The linear impulse for <paramref name="entity"/> this step; may run on several threads at once for different entities.</summary>
    protected abstract void CalculateImpulse(Entity entity, Fix64 dt, out Vector3 impulse);

    /// <summary>A field without a shape does nothing.</summary>
    public void Update(Fix64 dt)
    {
        PreUpdate();
        if (shape is null)
            return;
        candidates = shape.GetCandidateEntities();
        stepDuration = dt;
        if (AllowMultithreading && ParallelLooper is { ThreadCount: > 1 } looper)
        {
            looper.ForLoop(0, candidates.Count, applyToEntity);
        }
        else
        {
            for (int i = 0; i < candidates.Count; i++)
                ApplyToEntity(i);
        }
    }

    private void ApplyToEntity(int index)
    {
        Entity entity = candidates[index];
        if (!entity.IsDynamic || !(entity.IslandMember.IsActive || ForceWakeUp) || !shape!.Affects(entity))
            return;
        if (ForceWakeUp)
            entity.IslandMember.Activate();
        CalculateImpulse(entity, stepDuration, out Vector3 impulse);
        entity.ApplyLinearImpulse(impulse);
    }
}

/// <summary>The region of a force field.</summary>
public abstract class ForceFieldShape
{
    /// <summary>The field that owns the shape, set by the field's <see cref="ForceField.Shape"/>.</summary>
    public ForceField? ForceField { get; internal set; }

    /// <summary>The entities the field may act on this step.</summary>
    public abstract IList<Entity> GetCandidateEntities();

    /// <summary>Whether the field acts on <paramref name="entity"/>.</summary>
    public abstract bool Affects(Entity entity);
}

/// <summary>The entities whose collidables a broad-phase query finds.</summary>
public abstract class QueriedFieldShape : ForceFieldShape
{
    private readonly List<Entity> entities = [];
    private readonly List<BroadPhaseEntry> entries = [];

    private protected QueriedFieldShape()
    {
    }

    public override IList<Entity> GetCandidateEntities()
    {
        entities.Clear();
        IBroadPhaseQueries? queries = ForceField?.QueryAccelerator;
        if (queries is null)
            return entities;
        Query(queries, entries);
        foreach (BroadPhaseEntry entry in entries)
        {
            if (entry is EntityCollidable { Entity: { } entity })
                entities.Add(entity);
        }
        entries.Clear();
        return entities;
    }

    public override bool Affects(Entity entity) => true;

    private protected abstract void Query(IBroadPhaseQueries queries, List<BroadPhaseEntry> found);
}

/// <summary>The entities whose collidables overlap a box.</summary>
public class BoxFieldShape : QueriedFieldShape
{
    public BoxFieldShape(BoundingBox box) => Box = box;

    public BoundingBox Box { get; set; }

    private protected override void Query(IBroadPhaseQueries queries, List<BroadPhaseEntry> found) => queries.QueryEntries(Box, found);
}

/// <summary>The entities whose collidables overlap a sphere.</summary>
public class SphereFieldShape : QueriedFieldShape
{
    public SphereFieldShape(BoundingSphere sphere) => Sphere = sphere;

    public BoundingSphere Sphere { get; set; }

    private protected override void Query(IBroadPhaseQueries queries, List<BroadPhaseEntry> found) => queries.QueryEntries(Sphere, found);
}

/// <summary>Every entity of the field's space.</summary>
public class SpaceWideFieldShape : ForceFieldShape
{
    private IList<Entity>? view;

    /// <summary>The space's entity list, viewed once on the first call and kept.</summary>
    public override IList<Entity> GetCandidateEntities()
    {
        if (view is null)
        {
            Space? space = ForceField?.Space;
            if (space is null)
                return [];
            view = space.Entities;
        }
        return view;
    }

    public override bool Affects(Entity entity) => true;
}

/// <summary>The entities a sensor volume holds pairs with; the field acts on those the volume touches.</summary>
public class SensorVolumeFieldShape : ForceFieldShape
{
    private readonly PackedList<Entity> entities = new();

    public SensorVolumeFieldShape(SensorVolume volume) => Volume = volume;

    public SensorVolume Volume { get; set; }

    /// <summary>Every entity the volume's pair map holds, in the map's key order.</summary>
    public override IList<Entity> GetCandidateEntities()
    {
        entities.Clear();
        foreach (Entity entity in Volume.Pairs.Keys)
            entities.Add(entity);
        return entities;
    }

    /// <summary>Whether the entity's pair with the volume reports touching.</summary>
    public override bool Affects(Entity entity) =>
        Volume.Pairs.TryGetValue(entity, out SensorVolumePairHandler? pair) && pair.Touching;
}
