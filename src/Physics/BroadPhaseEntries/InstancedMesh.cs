using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>
/// One placement of an <see cref="InstancedMeshShape"/> in the world by an affine transform, so that a single
/// mesh can stand in several places. Rays and sweeps are answered in the mesh's local frame.
/// </summary>
public class InstancedMesh : StaticCollidable
{
    private AffineTransform worldTransform;
    private ContactEventManager<InstancedMesh>? events;

    /// <summary>The shape placed by the identity transform.</summary>
    public InstancedMesh(InstancedMeshShape shape) : this(shape, AffineTransform.GetIdentity())
    {
    }

    public InstancedMesh(InstancedMeshShape shape, AffineTransform worldTransform)
    {
        ImproveBoundaryBehavior = true;
        this.worldTransform = worldTransform;
        Shape = shape;
        Events = new ContactEventManager<InstancedMesh>(this);
    }

    public InstancedMeshShape GetShape() => (InstancedMeshShape)Shape!;

    /// <summary>The placement of the mesh; a new one recomputes the bounding box.</summary>
    public AffineTransform WorldTransform
    {
        get => worldTransform;
        set
        {
            worldTransform = value;
            UpdateBoundingBox();
        }
    }

    /// <summary>Which faces collide and are hit by rays.</summary>
    public TriangleSidedness Sidedness { get; set; }

    /// <summary>Whether contacts on the internal edges and vertices between triangles are corrected; true at first.</summary>
    public bool ImproveBoundaryBehavior { get; set; }

    /// <summary>The mesh's collision events. A manager that belongs to another collidable is refused.</summary>
    /// <exception cref="ArgumentException">The manager has another owner; the mesh keeps its own.</exception>
    public ContactEventManager<InstancedMesh> Events
    {
        get => events!;
        set => EventManagerOwnership.Replace(ref events, value, this);
    }

    public override IContactEventSink EventSource => events!;

    public override IDeferredEventCreator DeferredEventSource => events!;

    public override void UpdateBoundingBox() => GetShape().ComputeBoundingBox(worldTransform, out boundingBox);

    /// <summary>The nearest hit on the faces this mesh's sidedness lets count.</summary>
    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) => RayCast(ray, maximumLength, Sidedness, out rayHit);

    /// <summary>
    /// The nearest hit on the faces <paramref name="sidedness"/> lets count, found in the mesh's local frame. The
    /// location is the world ray's point at T; the normal comes back through the transpose of the inverse linear
    /// part, so it stays perpendicular to the placed face, and is not normalized.
    /// </summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, TriangleSidedness sidedness, out RayHit rayHit)
    {
        AffineTransform.Invert(worldTransform, out AffineTransform inverse);
        AffineTransform.Transform(ray.Position, inverse, out Vector3 origin);
        Matrix3x3.Transform(ray.Direction, inverse.LinearTransform, out Vector3 direction);
        if (!GetShape().TriangleMesh.RayCast(new Ray(origin, direction), maximumLength, sidedness, out RayHit local))
        {
            rayHit = default;
            return false;
        }
        rayHit.T = local.T;
        rayHit.Location = ray.Position + ray.Direction * local.T;
        Matrix3x3.TransformTranspose(local.Normal, inverse.LinearTransform, out rayHit.Normal);
        return true;
    }

    /// <summary>
    /// The earliest hit of <paramref name="castShape"/> swept from <paramref name="startingTransform"/> by
    /// <paramref name="sweep"/> against the triangles under its swept box in the mesh's frame, both faces counting.
    /// Without candidates the hit is all zero; with candidates but no hit, T is <see cref="Fix64.MaxValue"/>.
    /// </summary>
    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit)
    {
        hit = default;
        castShape.GetSweptAffineBoundingBox(startingTransform, worldTransform, sweep, out BoundingBox localBox);
        TriangleMesh mesh = GetShape().TriangleMesh;
        PackedList<int> candidates = TempListPools.TakeIntList();
        if (!mesh.Tree.GetOverlaps(localBox, candidates))
        {
            TempListPools.ReturnIntList(candidates);
            return false;
        }
        TriangleSweeps.SweepAgainstPlacedTriangles(castShape, startingTransform, sweep, mesh.Data, candidates, worldTransform, ref hit);
        TempListPools.ReturnIntList(candidates);
        return hit.T != Fix64.MaxValue;
    }
}
