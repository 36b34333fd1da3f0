using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>Whether an entity touches a sensor volume and whether the volume wholly contains it.</summary>
public struct ContainmentState
{
    public bool IsContained;
    public bool IsTouching;
    public bool IsStale;

    public ContainmentState(bool isTouching, bool isContained) : this(isTouching, isContained, false)
    {
    }

    public ContainmentState(bool isTouching, bool isContained, bool isStale)
    {
        IsTouching = isTouching;
        IsContained = isContained;
        IsStale = isStale;
    }
}

/// <summary>The kinds of change a sensor volume reports.</summary>
public enum ContainmentChangeKind : byte
{
    BeganTouching = 0,
    StoppedTouching = 1,
    BeganContaining = 2,
    StoppedContaining = 3,
}

/// <summary>One queued change of an entity's relation to a sensor volume.</summary>
public struct ContainmentChange
{
    public Entity Entity;
    public ContainmentChangeKind Change;
}

public delegate void EntityBeginsTouchingVolumeEventHandler(SensorVolume volume, Entity toucher);

public delegate void EntityStopsTouchingVolumeEventHandler(SensorVolume volume, Entity toucher);

public delegate void VolumeBeginsContainingEntityEventHandler(SensorVolume volume, Entity entity);

public delegate void VolumeStopsContainingEntityEventHandler(SensorVolume volume, Entity entity);

/// <summary>
/// A broad-phase entry whose extent is a closed triangle mesh in world space. It pushes nothing: its pairs work out
/// which entities touch its surface or lie wholly inside, and it raises one event per change after the step, from
/// the deferred-event stage, in the order the changes were queued.
/// </summary>
public class SensorVolume : BroadPhaseEntry, ISpaceObject, IDeferredEventCreator
{
    private static readonly Fix64 half = Fix64.One / 2;

    // Keyed by the body; the one walk sets each pair's rule on its own, so the map's order changes no result.
    private readonly Dictionary<Entity, SensorVolumePairHandler> pairs = new();
    private readonly EngineSpinLock changeLock = new();
    private readonly Queue<ContainmentChange> changes = new();
    private TriangleMesh triangleMesh;
    private bool innerFacingIsClockwise;
    private EntityBeginsTouchingVolumeEventHandler? entityBeginsTouchingVolume;
    private EntityStopsTouchingVolumeEventHandler? entityStopsTouchingVolume;
    private VolumeBeginsContainingEntityEventHandler? volumeBeginsContainingEntity;
    private VolumeStopsContainingEntityEventHandler? volumeStopsContainingEntity;

    /// <exception cref="IndexOutOfRangeException">The mesh has no triangle.</exception>
    public SensorVolume(TriangleMesh triangleMesh)
    {
        this.triangleMesh = triangleMesh;
        UpdateBoundingBox();
        Reinitialize();
        UpdateBoundingBox();
    }

    /// <summary>The closed mesh in world space; a new one takes its box and learns its winding anew.</summary>
    /// <exception cref="IndexOutOfRangeException">The mesh has no triangle.</exception>
    public TriangleMesh TriangleMesh
    {
        get => triangleMesh;
        set
        {
            triangleMesh = value;
            UpdateBoundingBox();
            Reinitialize();
        }
    }

    /// <summary>The live top-level pairs, by the body on the other side.</summary>
    public IReadOnlyDictionary<Entity, SensorVolumePairHandler> Pairs => pairs;

    internal Dictionary<Entity, SensorVolumePairHandler> PairMap => pairs;

    public event EntityBeginsTouchingVolumeEventHandler EntityBeginsTouchingVolume
    {
        add => HandlerChain.Add(ref entityBeginsTouchingVolume, value);
        remove => HandlerChain.Remove(ref entityBeginsTouchingVolume, value);
    }

    public event EntityStopsTouchingVolumeEventHandler EntityStopsTouchingVolume
    {
        add => HandlerChain.Add(ref entityStopsTouchingVolume, value);
        remove => HandlerChain.Remove(ref entityStopsTouchingVolume, value);
    }

    public event VolumeBeginsContainingEntityEventHandler VolumeBeginsContainingEntity
    {
        add => HandlerChain.Add(ref volumeBeginsContainingEntity, value);
        remove => HandlerChain.Remove(ref volumeBeginsContainingEntity, value);
    }

    public event VolumeStopsContainingEntityEventHandler VolumeStopsContainingEntity
    {
        add => HandlerChain.Add(ref volumeStopsContainingEntity, value);
        remove => HandlerChain.Remove(ref volumeStopsContainingEntity, value);
    }

    /// <summary>The space the volume is in, if any.</summary>
    public Space? Space { get; set; }

    public void OnAdditionToSpace(Space newSpace)
    {
    }

    public void OnRemovalFromSpace(Space oldSpace)
    {
    }

    /// <summary>Never active: the broad phase pairs it only with active entries.</summary>
    public override bool IsActive => false;

    public DeferredEventStage? DeferredEventDispatcher { get; set; }

    /// <summary>As an event source the volume is always active.</summary>
    /// <exception cref="NotSupportedException">On set.</exception>
    bool IDeferredEventCreator.IsActive
    {
        get => true;
        set => throw new NotSupportedException("A sensor volume is always active as an event source.");
    }

    /// <exception cref="NotSupportedException">On set.</exception>
    int IDeferredEventCreator.ActiveChildCount
    {
        get => 0;
        set => throw new NotSupportedException("A sensor volume has no nested event sources.");
    }

    /// <summary>Whether <paramref name="point"/> lies inside the volume.</summary>
    public bool ContainsPoint(Vector3 point)
    {
        PackedList<int> list = TempListPools.TakeIntList();
        bool inside = IsPointInside(point, list);
        TempListPools.ReturnIntList(list);
        return inside;
    }

    /// <summary>
    /// Whether <paramref name="point"/> lies inside: the nearest triangle along a ray toward the centre of the
    /// volume's box (up from within 0.1 of it) is seen with the inner facing. <paramref name="candidates"/> is scratch
    /// space, left empty.
    /// </summary>
    public bool IsPointInside(Vector3 point, PackedList<int> candidates)
    {
        Vector3 direction = (boundingBox.Min + boundingBox.Max) * half - point;
        if (direction.LengthSquared() < FixedConstants.C34)
            direction = new Vector3(0, 1, 0);
        bool found = FindNearest(new Ray(point, direction), candidates, out bool clockwise);
        candidates.Clear();
        return found && clockwise == innerFacingIsClockwise;
    }

    private bool FindNearest(in Ray ray, PackedList<int> candidates, out bool clockwise)
    {
        clockwise = false;
        triangleMesh.Tree.GetOverlaps(ray, candidates);
        Fix64 best = Fix64.MaxValue;
        MeshData data = triangleMesh.Data;
        for (int i = 0; i < candidates.Count; i++)
        {
            data.GetTriangle(candidates.Elements[i], out Vector3 a, out Vector3 b, out Vector3 c);
            if (GeometryToolbox.FindRayTriangleIntersection(ray, Fix64.MaxValue, a, b, c, out bool seenClockwise, out RayHit hit) && hit.T < best)
            {
                best = hit.T;
                clockwise = seenClockwise;
            }
        }
        return best < Fix64.MaxValue;
    }

    /// <summary>Learns which facing a ray from inside sees, from a ray entering from beyond the box's maximum corner.</summary>
    /// <exception cref="IndexOutOfRangeException">The mesh has no triangle.</exception>
    public void Reinitialize()
    {
        BoundingBox box = triangleMesh.Tree.GetBoundingBox();
        Vector3 origin = box.Min + (box.Max - box.Min) * FixedConstants.C27;
        MeshData data = triangleMesh.Data;
        if (data.Indices.Length < 3)
            throw new IndexOutOfRangeException("A sensor volume needs a mesh with at least one triangle.");
        data.GetTriangle(0, out Vector3 a, out Vector3 b, out Vector3 c);
        Vector3 target = (a + b + c) / FixedConstants.C4;
        PackedList<int> candidates = TempListPools.TakeIntList();
        if (FindNearest(new Ray(origin, target - origin), candidates, out bool clockwise))
            innerFacingIsClockwise = !clockwise;
        TempListPools.ReturnIntList(candidates);
    }

    internal void QueueChange(SensorVolumePairHandler pair, ContainmentChangeKind kind)
    {
        if (pair.GetEntityCollidable()?.Entity is not { } entity)
            return;
        var change = new ContainmentChange { Entity = entity, Change = kind };
        changeLock.Enter();
        changes.Enqueue(change);
        changeLock.Exit();
    }

    public void QueueBeganTouching(SensorVolumePairHandler pair) => QueueChange(pair, ContainmentChangeKind.BeganTouching);

    public void QueueStoppedTouching(SensorVolumePairHandler pair) => QueueChange(pair, ContainmentChangeKind.StoppedTouching);

    public void QueueBeganContaining(SensorVolumePairHandler pair) => QueueChange(pair, ContainmentChangeKind.BeganContaining);

    public void QueueStoppedContaining(SensorVolumePairHandler pair) => QueueChange(pair, ContainmentChangeKind.StoppedContaining);

    /// <summary>Raises the queued changes, oldest first, each to the handlers of its event.</summary>
    public void DispatchEvents()
    {
        while (changes.TryDequeue(out ContainmentChange change))
        {
            switch (change.Change)
            {
                case ContainmentChangeKind.BeganTouching:
                    entityBeginsTouchingVolume?.Invoke(this, change.Entity);
                    break;
                case ContainmentChangeKind.StoppedTouching:
                    entityStopsTouchingVolume?.Invoke(this, change.Entity);
                    break;
                case ContainmentChangeKind.BeganContaining:
                    volumeBeginsContainingEntity?.Invoke(this, change.Entity);
                    break;
                case ContainmentChangeKind.StoppedContaining:
                    volumeStopsContainingEntity?.Invoke(this, change.Entity);
                    break;
            }
        }
    }

    /// <summary>Every pair takes the rule of its two entries anew.</summary>
    protected override void CollisionRulesUpdated()
    {
        foreach (SensorVolumePairHandler pair in pairs.Values)
            pair.CollisionRule = CollisionRules.GetCollisionRule(pair.Overlap.EntryA, pair.Overlap.EntryB);
    }

    /// <summary>The nearest hit on the mesh, both faces counting.</summary>
    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) =>
        triangleMesh.RayCast(ray, maximumLength, TriangleSidedness.DoubleSided, out rayHit);

    /// <summary>The earliest hit of the cast against the mesh's triangles under its swept box.</summary>
    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit)
    {
        hit = default;
        castShape.GetSweptBoundingBox(startingTransform, sweep, out BoundingBox box);
        PackedList<int> candidates = TempListPools.TakeIntList();
        if (!triangleMesh.Tree.GetOverlaps(box, candidates))
        {
            TempListPools.ReturnIntList(candidates);
            return false;
        }
        TriangleSweeps.SweepAgainstPlacedTriangles(castShape, startingTransform, sweep, triangleMesh.Data, candidates, AffineTransform.GetIdentity(), ref hit);
        TempListPools.ReturnIntList(candidates);
        return hit.T != Fix64.MaxValue;
    }

    public override void UpdateBoundingBox() => boundingBox = triangleMesh.Tree.GetBoundingBox();
}
