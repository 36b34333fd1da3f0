using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>Marks the group pair that owns sensor child pairs; a child with a parent queues no changes of its own.</summary>
public interface ISensorPairParent
{
}

/// <summary>
/// The pair of a sensor volume and an entity's collidable. It makes no contacts: each update decides whether the
/// other side touches the volume and whether the volume wholly contains it, and a top-level pair queues the changes.
/// </summary>
public abstract class SensorVolumePairHandler : NarrowPhasePair
{
    private static readonly Fix64 oneThird = Fix64.One / 3;

    public SensorVolume? Volume { get; set; }

    public bool WasTouching { get; set; }

    public bool WasContaining { get; set; }

    public bool Touching { get; set; }

    public bool Containing { get; set; }

    /// <summary>The group pair that owns this pair, or null for a pair of the narrow phase.</summary>
    public ISensorPairParent? Parent { get; set; }

    /// <summary>The entity collidable on the other side.</summary>
    public abstract EntityCollidable? GetEntityCollidable();

    /// <summary>Takes the volume from the entries.</summary>
    /// <exception cref="ArgumentException">Neither entry is a sensor volume.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        Volume = entryA as SensorVolume ?? entryB as SensorVolume ?? throw new ArgumentException("Inappropriate types used to initialize pair.");
    }

    /// <summary>Enters the pair in the volume's pairs under the other side's body.</summary>
    public override void OnAddedToNarrowPhase()
    {
        if (GetEntityCollidable()?.Entity is { } entity)
            Volume!.PairMap.TryAdd(entity, this);
    }

    /// <summary>
    /// A top-level pair queues the end of its containment, then of its touching; the flags clear, the pair leaves
    /// the volume's pairs and forgets its overlap, volume and parent.
    /// </summary>
    public override void CleanUp()
    {
        SensorVolume? volume = Volume;
        if (Parent is null && volume is not null)
        {
            if (Containing)
                volume.QueueStoppedContaining(this);
            if (Touching)
                volume.QueueStoppedTouching(this);
        }
        WasTouching = WasContaining = Touching = Containing = false;
        if (volume is not null && GetEntityCollidable()?.Entity is { } entity && volume.PairMap.TryGetValue(entity, out SensorVolumePairHandler? listed) && listed == this)
            volume.PairMap.Remove(entity);
        StoreOverlap(default);
        Volume = null;
        Parent = null;
    }

    /// <summary>Keeps the flags of the last update as the previous ones.</summary>
    protected void RememberFlags()
    {
        WasTouching = Touching;
        WasContaining = Containing;
    }

    /// <summary>
    /// The changes since the last update, queued by a top-level pair in this order: began touching, then stopped or
    /// began containing, then stopped touching.
    /// </summary>
    protected void NotifyContainmentChanges()
    {
        if (Parent is not null)
            return;
        SensorVolume volume = Volume!;
        if (Touching && !WasTouching)
            volume.QueueBeganTouching(this);
        if (WasContaining && !Containing)
            volume.QueueStoppedContaining(this);
        else if (Containing && !WasContaining)
            volume.QueueBeganContaining(this);
        if (WasTouching && !Touching)
            volume.QueueStoppedTouching(this);
    }

    /// <summary>Loads triangle <paramref name="index"/> of <paramref name="data"/> into <paramref name="triangle"/> recentred on its centroid, which it answers.</summary>
    protected static Vector3 LoadRecentred(MeshData data, int index, TriangleShape triangle)
    {
        data.GetTriangle(index, out Vector3 a, out Vector3 b, out Vector3 c);
        return LoadRecentred(a, b, c, triangle);
    }

    protected static Vector3 LoadRecentred(Vector3 a, Vector3 b, Vector3 c, TriangleShape triangle)
    {
        Vector3 center = (a + b + c) * oneThird;
        triangle.StoreCorners(a - center, b - center, c - center);
        return center;
    }
}

/// <summary>A sensor volume against a convex collidable (or a triangle collidable).</summary>
public class SensorVolumeConvexPairHandler : SensorVolumePairHandler
{
    private readonly PackedList<int> candidates = new(8);
    private readonly TriangleShape triangle = new();
    private ConvexCollidable? convex;

    public SensorVolumeConvexPairHandler()
    {
        triangle.StoreCollisionMargin(Fix64.Zero);
    }

    /// <summary>Whether a convex that touches no triangle is tested for lying inside; true at first.</summary>
    public bool CheckContainment { get; set; } = true;

    public override EntityCollidable? GetEntityCollidable() => convex;

    /// <exception cref="ArgumentException">The entries are not a sensor volume and a convex collidable.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        base.Initialize(entryA, entryB);
        convex = entryA as ConvexCollidable ?? entryB as ConvexCollidable ?? throw new ArgumentException("Inappropriate types used to initialize pair.");
    }

    /// <summary>
    /// Touching and not containing when the convex meets a triangle under its box; otherwise both flags say whether
    /// its centre lies inside (when containment is checked).
    /// </summary>
    public override void UpdateCollision(Fix64 dt)
    {
        RememberFlags();
        SensorVolume volume = Volume!;
        ConvexCollidable body = convex!;
        volume.TriangleMesh.Tree.GetOverlaps(body.BoundingBox, candidates);
        bool intersecting = false;
        for (int i = 0; i < candidates.Count && !intersecting; i++)
        {
            Vector3 center = LoadRecentred(volume.TriangleMesh.Data, candidates.Elements[i], triangle);
            intersecting = MprTests.TestOverlap(body.Shape!, triangle, body.WorldTransform, new RigidTransform(center));
        }
        if (intersecting)
        {
            Touching = true;
            Containing = false;
        }
        else
        {
            Touching = Containing = CheckContainment && volume.IsPointInside(body.WorldTransform.Position, candidates);
        }
        candidates.Clear();
        NotifyContainmentChanges();
    }

    public override void CleanUp()
    {
        base.CleanUp();
        convex = null;
        CheckContainment = true;
    }
}

/// <summary>A sensor volume against a mobile mesh, triangle by triangle.</summary>
public class SensorVolumeMobileMeshPairHandler : SensorVolumePairHandler
{
    private readonly PackedList<int> candidates = new(8);
    private readonly TriangleShape meshTriangle = new();
    private readonly TriangleShape volumeTriangle = new();
    private MobileMeshCollidable? mobileMesh;

    public SensorVolumeMobileMeshPairHandler()
    {
        volumeTriangle.StoreCollisionMargin(Fix64.Zero);
    }

    public override EntityCollidable? GetEntityCollidable() => mobileMesh;

    /// <exception cref="ArgumentException">The entries are not a sensor volume and a mobile mesh.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        base.Initialize(entryA, entryB);
        mobileMesh = entryA as MobileMeshCollidable ?? entryB as MobileMeshCollidable ?? throw new ArgumentException("Inappropriate types used to initialize pair.");
    }

    /// <summary>
    /// Touching and not containing as soon as a mesh triangle meets a volume triangle; containing while every
    /// triangle's centre lies inside; and a solid mesh around the whole volume touches it.
    /// </summary>
    public override void UpdateCollision(Fix64 dt)
    {
        RememberFlags();
        SensorVolume volume = Volume!;
        MobileMeshCollidable mesh = mobileMesh!;
        MobileMeshShape shape = mesh.Shape;
        meshTriangle.StoreCollisionMargin(shape.CollisionMargin);
        Touching = false;
        Containing = true;
        MeshData data = shape.TriangleMesh.Data;
        AffineTransform.CreateFromRigidTransform(mesh.WorldTransform, out AffineTransform world);
        for (int t = 0; t + 2 < data.Indices.Length; t += 3)
        {
            data.GetTriangle(t, out Vector3 a, out Vector3 b, out Vector3 c);
            AffineTransform.Transform(a, world, out a);
            AffineTransform.Transform(b, world, out b);
            AffineTransform.Transform(c, world, out c);
            Vector3 center = LoadRecentred(a, b, c, meshTriangle);
            var meshPlacement = new RigidTransform(center);
            meshTriangle.GetBoundingBox(meshPlacement, out BoundingBox box);
            volume.TriangleMesh.Tree.GetOverlaps(box, candidates);
            bool intersecting = false;
            for (int i = 0; i < candidates.Count && !intersecting; i++)
            {
                Vector3 volumeCenter = LoadRecentred(volume.TriangleMesh.Data, candidates.Elements[i], volumeTriangle);
                intersecting = MprTests.TestOverlap(volumeTriangle, meshTriangle, new RigidTransform(volumeCenter), meshPlacement);
            }
            candidates.Clear();
            if (intersecting)
            {
                Touching = true;
                Containing = false;
                break;
            }
            if (Touching && !Containing)
                break;
            if (volume.IsPointInside(center, candidates))
            {
                Touching = true;
                if (!Containing)
                    break;
            }
            else
            {
                Containing = false;
                if (Touching)
                    break;
            }
        }
        if (shape.Solidity == MeshSolidity.Solid && !Touching && !Containing)
        {
            volume.TriangleMesh.Data.GetVertexPosition(0, out Vector3 vertex);
            RigidTransform.TransformByInverse(vertex, mesh.WorldTransform, out Vector3 local);
            if (shape.IsRayOriginInside(new Ray(local, new Vector3(0, 1, 0)), out _))
                Touching = true;
        }
        NotifyContainmentChanges();
    }

    public override void CleanUp()
    {
        base.CleanUp();
        mobileMesh = null;
    }
}

/// <summary>
/// A sensor volume against a collidable of parts: one child sensor pair per part, whose flags combine into the
/// group's own.
/// </summary>
public abstract class SensorVolumeGroupPairHandler : SensorVolumePairHandler, ISensorPairParent
{
    private readonly SlotMap<EntityCollidable, SensorVolumePairHandler> children = new();
    private readonly DictionarySet<EntityCollidable> containedCollidables = new();
    private readonly PackedList<EntityCollidable> collidablesToRemove = new();

    /// <summary>The child pairs by the part they test, in the map's order.</summary>
    public ReadOnlySlotMap<EntityCollidable, SensorVolumePairHandler> Pairs => new(children);

    /// <summary>The subclass's search: calls <see cref="TryToAdd"/> for every part.</summary>
    protected abstract void FindContainedPairs();

    /// <summary>
    /// Asks for the child pair of the volume and <paramref name="collidable"/> in this step. A part whose rule forbids a
    /// pair is neither made nor recorded; a new child takes the stricter of its rule and this pair's.
    /// </summary>
    public void TryToAdd(EntityCollidable collidable)
    {
        SensorVolume volume = Volume!;
        CollisionRule rule = CollisionRules.GetCollisionRule(volume, collidable);
        if (rule > CollisionRule.NoNarrowPhaseUpdate)
            return;
        if (rule < CollisionRule)
            rule = CollisionRule;
        if (!children.ContainsKey(collidable) && PairHandlerRegistry.GetPairHandler(volume, collidable, rule) is { } found)
        {
            if (found is SensorVolumePairHandler child)
            {
                child.Parent = this;
                children.Add(collidable, child);
            }
            else
            {
                found.CleanUp();
                found.Factory!.GiveBack(found);
            }
        }
        containedCollidables.Add(collidable);
    }

    /// <summary>
    /// Finds this step's parts and drops the stale children, then walks the children: the group touches when any
    /// child touches and contains while every child contains; the walk stops once the answer is touching and not
    /// containing.
    /// </summary>
    public override void UpdateCollision(Fix64 dt)
    {
        RememberFlags();
        FindContainedPairs();
        foreach (KeyValuePair<EntityCollidable, SensorVolumePairHandler> entry in children)
        {
            if (!containedCollidables.Contains(entry.Key))
                collidablesToRemove.Add(entry.Key);
        }
        for (int i = 0; i < collidablesToRemove.Count; i++)
        {
            EntityCollidable key = collidablesToRemove.Elements[i];
            children.TryGetValue(key, out SensorVolumePairHandler child);
            children.Remove(key);
            child.CleanUp();
            child.Factory!.GiveBack(child);
        }
        containedCollidables.Clear();
        collidablesToRemove.Clear();
        Touching = false;
        Containing = children.Count > 0;
        foreach (KeyValuePair<EntityCollidable, SensorVolumePairHandler> entry in children)
        {
            SensorVolumePairHandler child = entry.Value;
            if (child is SensorVolumeConvexPairHandler convexChild)
                convexChild.CheckContainment = Containing || !Touching;
            child.UpdateCollision(dt);
            if (child.Touching)
                Touching = true;
            else
                Containing = false;
            if (!child.Containing)
                Containing = false;
            if (Touching && !Containing)
                break;
        }
        NotifyContainmentChanges();
    }

    /// <summary>Cleans up every child and gives it back to its factory, then the base clean-up.</summary>
    public override void CleanUp()
    {
        foreach (KeyValuePair<EntityCollidable, SensorVolumePairHandler> entry in children)
        {
            entry.Value.CleanUp();
            entry.Value.Factory!.GiveBack(entry.Value);
        }
        children.Clear();
        base.CleanUp();
    }
}

/// <summary>A sensor volume against a compound: one child pair per child of the compound. No registry row reaches it.</summary>
public class SensorVolumeCompoundPairHandler : SensorVolumeGroupPairHandler
{
    private CompoundCollidable? compound;

    public CompoundCollidable? Compound => compound;

    public override EntityCollidable? GetEntityCollidable() => compound;

    /// <exception cref="ArgumentException">The entries are not a sensor volume and a compound.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        compound = entryA as CompoundCollidable ?? entryB as CompoundCollidable ?? throw new ArgumentException("Inappropriate types used to initialize pair.");
        base.Initialize(entryA, entryB);
    }

    protected override void FindContainedPairs()
    {
        ReadOnlyList<CompoundChild> parts = compound!.Children;
        for (int i = 0; i < parts.Count; i++)
            TryToAdd(parts[i].CollisionInformation);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        compound = null;
    }
}
